namespace Velmora.PlayerAids;

/// <summary>A spot and the whole coins on it.</summary>
public readonly record struct SpotAmount(SpotRef Spot, int Amount);
