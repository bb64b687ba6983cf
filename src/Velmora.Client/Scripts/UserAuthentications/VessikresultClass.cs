namespace Velmora.UserAuthentications;

/// <summary>The Vessik round result.</summary>
public sealed class VessikresultClass : TimedRoundRecord;
