using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Velmora.Engine.Json;

/// <summary>
/// The text forms both JSON writers share. Strings escape exactly what JSON requires (quotation mark,
/// backslash and control characters below U+0020) and nothing more, so the texts on the wire read as
/// their values do. Numbers are written in the invariant culture; a float or double is written in its
/// shortest round-trip form, with ".0" on whole values so it reads back as a floating-point number.
/// </summary>
internal static class JsonText
{
    internal static void AppendString(StringBuilder sb, string? value)
    {
        sb.Append('"');
        AppendEscaped(sb, value);
        sb.Append('"');
    }

    /// <summary>Appends the value as the inside of a JSON string.</summary>
    internal static void AppendEscaped(StringBuilder sb, string? value)
    {
        if (value is null)
            return;
        var start = 0;
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            if (c >= 0x20 && c != '"' && c != '\\')
                continue;
            sb.Append(value, start, i - start);
            sb.Append(c switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                '\b' => "\\b",
                '\f' => "\\f",
                _ => "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture),
            });
            start = i + 1;
        }
        sb.Append(value, start, value.Length - start);
    }

    internal static string Quote(string? value)
    {
        var sb = new StringBuilder((value?.Length ?? 0) + 2);
        AppendString(sb, value);
        return sb.ToString();
    }

    /// <summary>A double as JSON: shortest round-trip digits; NaN and infinities as the strings "NaN", "Infinity", "-Infinity".</summary>
    internal static string FormatDouble(double value) =>
        double.IsFinite(value) ? WholeAsFloat(value.ToString("R", CultureInfo.InvariantCulture)) : Quote(NonFinite(value));

    /// <summary>A float as JSON, with the digits of the float itself (0.1f is written 0.1).</summary>
    internal static string FormatFloat(float value) =>
        float.IsFinite(value) ? WholeAsFloat(value.ToString("R", CultureInfo.InvariantCulture)) : Quote(NonFinite(value));

    private static string NonFinite(double value) =>
        double.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity";

    private static string WholeAsFloat(string text) =>
        text.AsSpan().IndexOfAny('.', 'E', 'e') >= 0 ? text : text + ".0";

    /// <summary>
    /// Writes UTF-8 JSON again as compact text with this escaping: the general writer lets
    /// System.Text.Json lay the value out and takes only its structure and numbers.
    /// </summary>
    internal static string Rewrite(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8);
        var sb = new StringBuilder(utf8.Length + 16);
        // True once a value was written at the current level, so the next one needs a comma.
        var written = new Stack<bool>();
        var afterName = false;
        void BeforeValue()
        {
            if (afterName)
            {
                afterName = false;
                return;
            }
            if (written.Count > 0)
            {
                if (written.Peek())
                    sb.Append(',');
                written.Pop();
                written.Push(true);
            }
        }
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject:
                    BeforeValue();
                    sb.Append('{');
                    written.Push(false);
                    break;
                case JsonTokenType.StartArray:
                    BeforeValue();
                    sb.Append('[');
                    written.Push(false);
                    break;
                case JsonTokenType.EndObject:
                    written.Pop();
                    sb.Append('}');
                    break;
                case JsonTokenType.EndArray:
                    written.Pop();
                    sb.Append(']');
                    break;
                case JsonTokenType.PropertyName:
                    BeforeValue();
                    AppendString(sb, reader.GetString());
                    sb.Append(':');
                    afterName = true;
                    break;
                case JsonTokenType.String:
                    BeforeValue();
                    AppendString(sb, reader.GetString());
                    break;
                case JsonTokenType.Number:
                    BeforeValue();
                    sb.Append(Encoding.UTF8.GetString(reader.ValueSpan));
                    break;
                case JsonTokenType.True:
                    BeforeValue();
                    sb.Append("true");
                    break;
                case JsonTokenType.False:
                    BeforeValue();
                    sb.Append("false");
                    break;
                case JsonTokenType.Null:
                    BeforeValue();
                    sb.Append("null");
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>The start of a text for a log line, cut at a readable length.</summary>
    internal static string Excerpt(string? text)
    {
        const int Max = 200;
        if (text is null)
            return "(null)";
        return text.Length <= Max ? text : string.Concat(text.AsSpan(0, Max), "…");
    }
}
