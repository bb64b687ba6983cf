using System.Globalization;

namespace Velmora.SocketConnection;

/// <summary>
/// How a message from or to a peer goes into the log: whole up to <see cref="MaxLoggedChars"/>
/// characters, past that cut there with its length, so a peer that sends large messages cannot make
/// the log grow by more than a line's worth per message. The log mask still applies to what is kept.
/// </summary>
public static class MessageLog
{
    /// <summary>Characters of a message that a log line keeps: 1 KiB of the links' ASCII text.</summary>
    public const int MaxLoggedChars = 1024;

    /// <summary>The text as a log line carries it.</summary>
    public static string Cut(string text) =>
        text.Length <= MaxLoggedChars
            ? text
            : string.Concat(text.AsSpan(0, MaxLoggedChars), "\u2026 (", text.Length.ToString(CultureInfo.InvariantCulture), " bytes)");
}
