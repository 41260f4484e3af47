namespace Engine.Ads;

/// <summary>The reward record of a rewarded ad watched to the end: a label and an amount.</summary>
public sealed record AdReward(string Label, int Amount);
