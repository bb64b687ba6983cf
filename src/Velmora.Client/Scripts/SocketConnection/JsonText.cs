using System.Globalization;
using System.Text;

namespace Velmora;

/// <summary>Escapes a value for the inside of a JSON string, so that it cannot end the string early.</summary>
public static class JsonText
{
    /// <summary>The value with quotation marks, backslashes and control characters escaped; other characters unchanged.</summary>
    public static string Escape(string? value)
    {
        if (string.IsNullOrEmpty(value))
            return string.Empty;
        StringBuilder? sb = null;
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            var escaped = c switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                '\b' => "\\b",
                '\f' => "\\f",
                < ' ' => "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture),
                _ => null,
            };
            if (escaped is null)
            {
                sb?.Append(c);
                continue;
            }
            sb ??= new StringBuilder(value, 0, i, value.Length + 16);
            sb.Append(escaped);
        }
        return sb?.ToString() ?? value;
    }
}
