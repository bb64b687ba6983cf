namespace Velmora;

/// <summary>The Tamzel bet as replay keeps it.</summary>
public sealed class ReplayBetClass : TimedBetAmounts;
