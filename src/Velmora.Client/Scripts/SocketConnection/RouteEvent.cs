using Velmora.Engine.Json;

namespace Velmora.SocketConnection;

/// <summary>An event a route raises and what it carries.</summary>
/// <param name="Event">The event name.</param>
/// <param name="Argument">What the event carries.</param>
/// <param name="Read">For <see cref="RouteArgument.Record"/>: reads the record from the router's parse of the text.</param>
public readonly record struct RouteEvent(string Event, RouteArgument Argument, Func<JsonObjectText, IMessageRead<object>>? Read = null)
{
    /// <summary>The event carries the whole message text.</summary>
    public static RouteEvent Text(string name) => new(name, RouteArgument.Text);

    /// <summary>
    /// The event carries the whole message text and its record: <paramref name="read"/> reads it from the
    /// parse the router read the header from, and that reading goes to every record listener, so neither
    /// the router nor a listener reads the text again. Listeners of the text still get the text.
    /// </summary>
    public static RouteEvent Record<T>(string name, Func<JsonObjectText, IMessageRead<T>> read)
        where T : class => new(name, RouteArgument.Record, read);

    /// <summary>The event carries the message's <c>msg</c> name.</summary>
    public static RouteEvent Name(string name) => new(name, RouteArgument.Name);

    /// <summary>The event carries nothing.</summary>
    public static RouteEvent Bare(string name) => new(name, RouteArgument.None);
}
