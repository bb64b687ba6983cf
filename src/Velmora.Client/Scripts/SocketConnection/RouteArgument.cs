namespace Velmora.SocketConnection;

/// <summary>What a routed event carries.</summary>
public enum RouteArgument
{
    /// <summary>No argument.</summary>
    None,

    /// <summary>The whole message text.</summary>
    Text,

    /// <summary>The message's <c>msg</c> name.</summary>
    Name,

    /// <summary>The whole message text with its record, read in the router's one parse of the text.</summary>
    Record,
}
