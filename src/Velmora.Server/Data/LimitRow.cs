namespace Velmora.Server.Data;

/// <summary>One stored limit: its kind ("loss_day" …), value (cents, or minutes) and when it takes effect (Unix ms).</summary>
internal readonly record struct LimitRow(string Kind, long Value, long FromMs);
