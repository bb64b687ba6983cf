namespace Velmora.UserAuthentications;

/// <summary>The Tamzel table's current time, reconnect response and timer update.</summary>
public sealed class TamzelData : TimedRoundRecord;
