namespace Velmora;

/// <summary>The Vessik bet as replay keeps it.</summary>
public sealed class VessikReplayBetClass : TimedBetAmounts;
