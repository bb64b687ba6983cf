namespace Velmora;

/// <summary>The Vessik round result.</summary>
public sealed class VessikresultClass : TimedRoundRecord;
