namespace Upright.Engine.Ads;

/// <summary>What a directly loaded rewarded video pays, as the network reports it.</summary>
public readonly record struct AdReward(double Amount, string Type);
