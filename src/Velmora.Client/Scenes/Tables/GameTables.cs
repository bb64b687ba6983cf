using Velmora.Engine;

namespace Velmora.Scenes;

/// <summary>
/// The tables of the game, in lobby order. The router's table rows, the lobby's tiles, the login
/// screen's game list, the build list, the bundles, the history's game codes, the winning events and
/// the reality check's results all come from here: a new table is declared once, beside its scene,
/// and listed here.
/// </summary>
public static class GameTables
{
    private static readonly GameTable[] BuiltIn = [TamzelScene.Table, VessikScene.Table, DrumelScene.Table];

    private static readonly List<GameTable> Added = [];

    // A table added by a test or an extension goes with the next reset; the built-in ones stay.
    static GameTables() => ProcessState.RegisterReset(Reset);

    /// <summary>Every table, in lobby order. A new list whenever a table is added or the added ones go, so that what is derived from it can tell when to derive again.</summary>
    public static IReadOnlyList<GameTable> All { get; private set; } = BuiltIn;

    /// <summary>The timed tables, in lobby order.</summary>
    public static IEnumerable<TimedGameTable> Timed => All.OfType<TimedGameTable>();

    /// <summary>The scene names of every table, in lobby order.</summary>
    public static string[] Names => [.. All.Select(t => t.Name)];

    /// <summary>The table of scene <paramref name="name"/>, or null.</summary>
    public static GameTable? Find(string? name)
    {
        foreach (var table in All)
        {
            if (table.Name == name)
                return table;
        }
        return null;
    }

    /// <summary>The timed table of scene <paramref name="name"/>, or null.</summary>
    public static TimedGameTable? FindTimed(string? name) => Find(name) as TimedGameTable;

    /// <summary>The winning events in the order the wheel raises them.</summary>
    public static IEnumerable<string> WinningEvents => All.OrderBy(t => t.WinningOrder).Select(t => t.WinningEvent);

    /// <summary>
    /// Adds a table after the built-in ones until the next <see cref="ProcessState.Reset"/>. Register its
    /// scene with the build list (<see cref="SceneCatalog"/> does so for the listed tables) before the
    /// lobby is built.
    /// </summary>
    /// <exception cref="ArgumentException">A table of that name is listed already.</exception>
    public static void Add(GameTable table)
    {
        if (Find(table.Name) is not null)
            throw new ArgumentException("A table named " + table.Name + " is listed already.", nameof(table));
        Added.Add(table);
        All = [.. BuiltIn, .. Added];
    }

    private static void Reset()
    {
        if (Added.Count == 0)
            return;
        foreach (var table in Added)
            table.ResetStatics();
        Added.Clear();
        All = BuiltIn;
    }
}
