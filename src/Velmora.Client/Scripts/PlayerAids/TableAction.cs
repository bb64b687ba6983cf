namespace Velmora.PlayerAids;

/// <summary>What a key does at a table; each is the operation of a control on the table.</summary>
public enum TableAction
{
    None,
    SelectChip,
    Confirm,
    Spin,
    Replay,
    Double,
    Clear,
    Undo,
    QuitPanel,
    FocusNext,
    FocusPrevious,
    PlaceAtFocus,
}
