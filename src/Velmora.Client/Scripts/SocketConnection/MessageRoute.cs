using Velmora.UserAuthentications;

namespace Velmora.SocketConnection;

/// <summary>
/// One row of the router's table: what a server message named <see cref="Msg"/> does when
/// <see cref="SocketController.ActiveGame"/> is <see cref="WhenGame"/> (null: whatever is in front).
/// In this order: the state word is set (null leaves it), <see cref="Before"/> runs, the events are
/// raised, <see cref="After"/> runs. A listener that fails stops the row there.
/// </summary>
/// <param name="Msg">The <c>msg</c> name, matched exactly.</param>
/// <param name="WhenGame">The scene that must be in front for this row; null for any.</param>
/// <param name="State">The state word <see cref="Receiver.ServerMsg"/> takes; null leaves it unchanged.</param>
/// <param name="Events">The events raised, in order, each with its argument.</param>
/// <param name="Before">Runs after the state word is set and before the events, with the message header and text.</param>
/// <param name="After">Runs after the events, with the message header and text.</param>
public sealed record MessageRoute(
    string Msg,
    string? WhenGame,
    string? State,
    RouteEvent[] Events,
    Action<GetSessionKey, string>? Before = null,
    Action<GetSessionKey, string>? After = null);
