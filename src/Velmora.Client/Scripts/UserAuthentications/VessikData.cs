namespace Velmora.UserAuthentications;

/// <summary>The Vessik table's current time, reconnect response and timer update.</summary>
public sealed class VessikData : TimedRoundRecord;
