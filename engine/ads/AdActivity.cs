namespace Engine.Ads;

/// <summary>One entry of the layer's recent history, shown on the mediation debugger screen.</summary>
/// <param name="AtSeconds">Game time of the entry.</param>
/// <param name="Kind">What happened.</param>
/// <param name="Format">The ad format, for ad entries.</param>
/// <param name="AdUnitId">The ad unit, for ad entries; kept out of the text form, as unit ids stay out of the log.</param>
public sealed record AdActivity(double AtSeconds, AdActivityKind Kind, AdFormat? Format = null, string? AdUnitId = null)
{
    public override string ToString() => Format is { } format ? $"{AtSeconds:0.00} s {Kind} ({format})" : $"{AtSeconds:0.00} s {Kind}";
}
