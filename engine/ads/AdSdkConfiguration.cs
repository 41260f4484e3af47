namespace Engine.Ads;

/// <summary>The configuration record handed to the initialisation-completed handlers.</summary>
/// <param name="InitializedAtSeconds">Game time, in seconds, at which the initialisation completed.</param>
public sealed record AdSdkConfiguration(double InitializedAtSeconds);
