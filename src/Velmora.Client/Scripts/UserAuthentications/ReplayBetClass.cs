namespace Velmora.UserAuthentications;

/// <summary>The Tamzel bet as replay keeps it.</summary>
public sealed class ReplayBetClass : TimedBetAmounts;
