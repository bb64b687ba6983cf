using Velmora.Engine;

namespace Velmora.Scenes.Tables;

/// <summary>A table's tile in the lobby: its title, a line on its kind of play, the felt and tint of its picture and its badge.</summary>
public sealed record LobbyTile(string Title, string Line, string Felt, Color Tint, string Icon);
