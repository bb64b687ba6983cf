namespace Velmora.UserAuthentications;

/// <summary>The Vessik bet as replay keeps it.</summary>
public sealed class VessikReplayBetClass : TimedBetAmounts;
