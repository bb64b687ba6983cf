using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Velmora.Server;

/// <summary>
/// Wraps the server's logger factory so that every line is written with its control characters
/// escaped: a user name or a request carrying "\r", a terminal escape code or a bell can neither
/// forge a log line nor act on the terminal that shows the log. Every text value of a line is
/// clipped to <see cref="MaxValueChars"/> characters, with its length, so that a 16 KiB name
/// costs a line of ordinary size.
/// </summary>
internal sealed class EscapingLoggerFactory : ILoggerFactory
{
    /// <summary>Longest text value written whole into a line.</summary>
    public const int MaxValueChars = 200;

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

    /// <summary>The value itself when it is short enough; else its first <see cref="MaxValueChars"/> characters and its length.</summary>
    public static string Clip(string value)
    {
        if (value.Length <= MaxValueChars)
        {
            return value;
        }

        // A cut between the halves of a surrogate pair would leave half a character.
        var cut = char.IsHighSurrogate(value[MaxValueChars - 1]) ? MaxValueChars - 1 : MaxValueChars;
        return string.Concat(value.AsSpan(0, cut), "… (", value.Length.ToString(CultureInfo.InvariantCulture), " chars)");
    }

    /// <summary>
    /// The line of a message template ("Login of {User} refused") with its text values clipped; null
    /// when nothing needs clipping or the state is not a template's.
    /// </summary>
    private static string? FormatClipped<TState>(TState state)
    {
        if (state is not IReadOnlyList<KeyValuePair<string, object?>> { Count: > 1 } values
            || values[^1] is not { Key: "{OriginalFormat}", Value: string template }
            || !values.Take(values.Count - 1).Any(v => v.Value is string { Length: > MaxValueChars }))
        {
            return null;
        }

        // The template's named holes become the numbered ones of a composite format, in order, as the
        // logging library itself formats them; "{{" and "}}" stay literal braces.
        var composite = new StringBuilder(template.Length);
        var hole = 0;
        for (var i = 0; i < template.Length; i++)
        {
            if (template[i] == '{' && i + 1 < template.Length && template[i + 1] == '{')
            {
                composite.Append("{{");
                i++;
            }
            else if (template[i] == '{' && template.IndexOf('}', i) is var end and > 0)
            {
                var name = template.AsSpan(i + 1, end - i - 1);
                var suffix = name.IndexOfAny(',', ':') is var at and >= 0 ? name[at..] : [];
                composite.Append('{').Append(hole++.ToString(CultureInfo.InvariantCulture)).Append(suffix).Append('}');
                i = end;
            }
            else if (template[i] == '}')
            {
                composite.Append("}}");
                i += i + 1 < template.Length && template[i + 1] == '}' ? 1 : 0;
            }
            else
            {
                composite.Append(template[i]);
            }
        }

        var clipped = values.Take(Math.Min(hole, values.Count - 1)).Select(v => v.Value switch
        {
            string text => Clip(text),
            null => "(null)",
            var other => other,
        }).ToArray();
        return hole == clipped.Length ? string.Format(CultureInfo.InvariantCulture, composite.ToString(), clipped) : null;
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

            inner.Log(logLevel, eventId, Escape(FormatClipped(state) ?? formatter(state, exception)), exception, static (text, _) => text);
        }
    }
}
