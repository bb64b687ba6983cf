using Velmora.Engine;

namespace Velmora.PlayerAids;

/// <summary>
/// The keyboard of the tables: 1-8 pick the chips in row order, Space confirms (timed tables) or
/// spins (the single-player table), R replays, D doubles, C clears, Backspace takes back the last
/// tap, Escape opens the quit panel, Tab and Shift+Tab move the focus over the spots and Enter places
/// the selected chip on the focused spot.
/// </summary>
public static class TableKeys
{
    public static TableKey For(KeyCode key, bool singlePlayer, bool shift = false) => key switch
    {
        >= KeyCode.Alpha1 and <= KeyCode.Alpha8 => new TableKey(TableAction.SelectChip, key - KeyCode.Alpha1),
        KeyCode.Space => new TableKey(singlePlayer ? TableAction.Spin : TableAction.Confirm),
        KeyCode.R => new TableKey(TableAction.Replay),
        KeyCode.D => new TableKey(TableAction.Double),
        KeyCode.C => new TableKey(TableAction.Clear),
        KeyCode.Backspace => new TableKey(TableAction.Undo),
        KeyCode.Escape => new TableKey(TableAction.QuitPanel),
        KeyCode.Tab => new TableKey(shift ? TableAction.FocusPrevious : TableAction.FocusNext),
        KeyCode.Return or KeyCode.KeypadEnter => new TableKey(TableAction.PlaceAtFocus),
        _ => new TableKey(TableAction.None),
    };

    /// <summary>The keys a table reads each frame, in the order they are tested.</summary>
    public static readonly KeyCode[] Watched =
    [
        KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5, KeyCode.Alpha6, KeyCode.Alpha7, KeyCode.Alpha8,
        KeyCode.Space, KeyCode.R, KeyCode.D, KeyCode.C, KeyCode.Backspace, KeyCode.Tab, KeyCode.Return, KeyCode.KeypadEnter,
    ];

    /// <summary>The lines of the rules panel that list the keys.</summary>
    public static IReadOnlyList<(string Keys, string Does)> Help(bool singlePlayer, int chipCount) =>
    [
        ("1 - " + Math.Clamp(chipCount, 1, 8).ToString(System.Globalization.CultureInfo.InvariantCulture), "pick a chip, in the order of the chip row"),
        ("Space", singlePlayer ? "spin" : "confirm the bet"),
        ("R / D / C", "replay, double, clear"),
        ("Backspace", "take back the last chip placed"),
        ("Tab, Shift+Tab", "move the focus over the spots"),
        ("Enter", "place the chip on the focused spot"),
        ("Esc", "quit panel"),
    ];
}
