namespace Engine.Ads;

/// <summary>The ad record handed to the ad handlers: which unit and format, where it was shown, what it earned.</summary>
/// <remarks>The unit id is a build setting that stays out of the log, so the text form leaves it out.</remarks>
public sealed record AdInfo(string AdUnitId, AdFormat Format, string? Placement, double Revenue)
{
    /// <summary>The name the layer reports as the serving network (ads are served by the layer itself).</summary>
    public const string HouseNetwork = "house";

    public string NetworkName => HouseNetwork;

    public override string ToString() => $"{Format} ad (network {NetworkName}, placement {Placement ?? "none"}, revenue {Revenue})";
}
