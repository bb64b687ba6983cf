namespace Velmora;

/// <summary>
/// A server message's text and the record read from it once. The event that carries the text hands
/// the same reading to every listener that takes a record, so no listener reads the text again; a
/// listener of the text alone still gets the text.
/// </summary>
/// <typeparam name="T">The record, or a type every record of the event is (a base, an interface).</typeparam>
public interface IMessageRead<out T>
    where T : class
{
    /// <summary>The message as it came.</summary>
    string Text { get; }

    /// <summary>The record; null when the text is not one (see <see cref="Error"/>).</summary>
    T? Record { get; }

    /// <summary>The reader's account of why <see cref="Record"/> is null; null when it is not.</summary>
    string? Error { get; }
}
