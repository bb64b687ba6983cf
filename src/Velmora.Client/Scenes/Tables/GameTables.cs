using Velmora.Engine;
using Velmora.Scenes.Drumel;
using Velmora.Scenes.Tamzel;
using Velmora.Scenes.Vessik;
using Velmora.UserAuthentications;

namespace Velmora.Scenes.Tables;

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

    // A table added by a test or an extension goes with the next reset (its components' values reset
    // themselves); the built-in ones stay.
    static GameTables() => ProcessState.RegisterReset(Reset);

    /// <summary>Every table, in lobby order.</summary>
    public static IReadOnlyList<GameTable> All { get; private set; } = BuiltIn;

    /// <summary>Raised when a table is added or the added ones go, so that what is derived from the list is derived again at once.</summary>
    public static event Action? Changed;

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

    /// <summary>How the table whose server result is <paramref name="resultEvent"/> reads it.</summary>
    /// <exception cref="ArgumentException">No table's result is raised under that name.</exception>
    public static Func<string, IMessageRead<IRoundResult>> ResultReader(string resultEvent)
    {
        foreach (var table in All)
        {
            if (table.ResultEvent == resultEvent)
                return table.ReadResult;
        }
        throw new ArgumentException("No table's result is raised as " + resultEvent + ".", nameof(resultEvent));
    }

    /// <summary>The timed table of scene <paramref name="name"/>, or null.</summary>
    public static TimedGameTable? FindTimed(string? name) => Find(name) as TimedGameTable;

    /// <summary>The winning events in the order the wheel raises them.</summary>
    public static IEnumerable<string> WinningEvents => All.OrderBy(t => t.WinningOrder).Select(t => t.WinningEvent);

    /// <summary>
    /// Adds a table after the built-in ones until the next <see cref="ProcessState.Reset"/>. Add it before
    /// the boot scene starts (its parts read the list when they are enabled) and register its scene with
    /// the build list (<see cref="SceneCatalog"/> does so for the listed tables).
    /// </summary>
    /// <exception cref="ArgumentException">A table of that name is listed already.</exception>
    public static void Add(GameTable table)
    {
        if (Find(table.Name) is not null)
            throw new ArgumentException("A table named " + table.Name + " is listed already.", nameof(table));
        Added.Add(table);
        All = [.. BuiltIn, .. Added];
        Changed?.Invoke();
    }

    private static void Reset()
    {
        if (Added.Count == 0)
            return;
        Added.Clear();
        All = BuiltIn;
        Changed?.Invoke();
    }
}
