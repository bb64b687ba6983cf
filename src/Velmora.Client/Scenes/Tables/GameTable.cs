using Velmora.Engine;
using Velmora.UserAuthentications;

namespace Velmora.Scenes.Tables;

/// <summary>
/// One table of the game as the rest of the client knows it: its scene, its lobby tile, the result
/// its server sends and the winning event the wheel raises for it. <see cref="GameTables"/> lists them.
/// </summary>
public class GameTable
{
    /// <summary>The scene name, which is also the active-game word.</summary>
    public required string Name { get; init; }

    /// <summary>The table's tile in the lobby.</summary>
    public required LobbyTile Tile { get; init; }

    /// <summary>The event the router raises with the server's result; the reality check reads the balance from it.</summary>
    public required string ResultEvent { get; init; }

    /// <summary>Reads the result's text as the table's own record, once for every listener of <see cref="ResultEvent"/>.</summary>
    public required Func<string, IMessageRead<IRoundResult>> ReadResult { get; init; }

    /// <summary>The event the wheel raises when its ball stops.</summary>
    public required string WinningEvent { get; init; }

    /// <summary>
    /// Where the wheel raises <see cref="WinningEvent"/> among the tables' (lowest first, equal ones in
    /// list order). Only the open table listens; the built-in tables keep the order their listeners have
    /// always heard: Vessik, Tamzel, Drumel.
    /// </summary>
    public int WinningOrder { get; init; }

    /// <summary>Builds the table's scene (the build list's builder).</summary>
    public required Action<Scene> Build { get; init; }
}
