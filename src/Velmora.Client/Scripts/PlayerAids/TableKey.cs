namespace Velmora.PlayerAids;

/// <summary>A key's action; <see cref="Chip"/> is the chip's place in the row (0-7) for <see cref="TableAction.SelectChip"/>.</summary>
public readonly record struct TableKey(TableAction Action, int Chip = -1);
