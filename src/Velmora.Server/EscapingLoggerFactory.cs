using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Velmora.Server;

/// <summary>
/// Wraps the server's logger factory so that every line is written with its control characters
/// escaped: a user name or a request carrying "\r", a terminal escape code or a bell can neither
/// forge a log line nor act on the terminal that shows the log.
/// </summary>
internal sealed class EscapingLoggerFactory : ILoggerFactory
{
    private static readonly System.Buffers.SearchValues<char> Controls = System.Buffers.SearchValues.Create(
        [.. Enumerable.Range(0, 0x20).Concat(Enumerable.Range(0x7f, 0x21)).Concat([0x2028, 0x2029]).Concat(Enumerable.Range(0x202a, 5)).Concat(Enumerable.Range(0x2066, 4)).Select(i => (char)i)]);

    private readonly ILoggerFactory _inner;

    public EscapingLoggerFactory(ILoggerFactory inner) => _inner = inner;

    public void AddProvider(ILoggerProvider provider) => _inner.AddProvider(provider);

    public ILogger CreateLogger(string categoryName) => new EscapingLogger(_inner.CreateLogger(categoryName));

    public void Dispose() => _inner.Dispose();

    /// <summary>
    /// The text with each control character written as an escape: \r, \n, \t, \e, \a by name, the
    /// rest of C0, DEL and C1 as \xHH, and the Unicode line separators and direction overrides as \u{HHHH}.
    /// </summary>
    public static string Escape(string text)
    {
        if (!text.AsSpan().ContainsAny(Controls))
        {
            return text;
        }

        var escaped = new StringBuilder(text.Length + 16);
        foreach (var c in text)
        {
            if (!Controls.Contains(c))
            {
                escaped.Append(c);
                continue;
            }

            escaped.Append(c switch
            {
                '\r' => @"\r",
                '\n' => @"\n",
                '\t' => @"\t",
                '\u001b' => @"\e",
                '\a' => @"\a",
                < '\u0100' => @"\x" + ((int)c).ToString("x2", CultureInfo.InvariantCulture),
                _ => @"\u{" + ((int)c).ToString("x4", CultureInfo.InvariantCulture) + "}",
            });
        }

        return escaped.ToString();
    }

    private sealed class EscapingLogger(ILogger inner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => inner.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => inner.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!inner.IsEnabled(logLevel))
            {
                return;
            }

            inner.Log(logLevel, eventId, Escape(formatter(state, exception)), exception, static (text, _) => text);
        }
    }
}
