namespace Engine.Ads;

/// <summary>The error record handed to load-failed and display-failed handlers.</summary>
public sealed record AdError(AdErrorCode Code, string Message);
