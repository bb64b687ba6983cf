namespace Velmora.SocketConnection;

/// <summary>An event a route raises and what it carries.</summary>
/// <param name="Event">The event name.</param>
/// <param name="Argument">What the event carries.</param>
public readonly record struct RouteEvent(string Event, RouteArgument Argument)
{
    /// <summary>The event carries the whole message text.</summary>
    public static RouteEvent Text(string name) => new(name, RouteArgument.Text);

    /// <summary>The event carries the message's <c>msg</c> name.</summary>
    public static RouteEvent Name(string name) => new(name, RouteArgument.Name);

    /// <summary>The event carries nothing.</summary>
    public static RouteEvent Bare(string name) => new(name, RouteArgument.None);
}
