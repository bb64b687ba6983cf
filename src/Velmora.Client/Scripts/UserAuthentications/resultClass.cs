namespace Velmora.UserAuthentications;

/// <summary>The Tamzel round result.</summary>
public sealed class resultClass : TimedRoundRecord;
