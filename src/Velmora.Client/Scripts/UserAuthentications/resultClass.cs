namespace Velmora;

/// <summary>The Tamzel round result.</summary>
public sealed class resultClass : TimedRoundRecord;
