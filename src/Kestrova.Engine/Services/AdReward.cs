namespace Kestrova.Engine.Services;

/// <summary>What a rewarded video grants: the network's reward type and amount.</summary>
public readonly record struct AdReward(string Type, double Amount);
