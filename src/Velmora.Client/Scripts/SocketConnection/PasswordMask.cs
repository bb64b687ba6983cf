using System.Text;

namespace Velmora;

/// <summary>Hides the values of the password fields in the log copy of a message.</summary>
internal static class PasswordMask
{
    public const string Mask = "***";

    private static readonly string[] Keys = ["password", "old_password", "new_password"];

    /// <summary>
    /// The text with the value of every "password", "old_password" and "new_password" key replaced by
    /// "***". Works on text that is not valid JSON too: the log shows whatever arrived, never a password.
    /// </summary>
    public static string Apply(string text)
    {
        if (!text.Contains("password", StringComparison.Ordinal))
            return text;
        var sb = new StringBuilder(text.Length);
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] != '"')
            {
                sb.Append(text[i++]);
                continue;
            }
            var end = StringEnd(text, i);
            var token = text.AsSpan(i + 1, Math.Max(0, end - i - 2));
            sb.Append(text, i, end - i);
            i = end;
            if (!IsPasswordKey(token))
                continue;
            var colon = SkipBlanks(text, i);
            if (colon >= text.Length || text[colon] != ':')
                continue;
            var value = SkipBlanks(text, colon + 1);
            sb.Append(text, i, value - i);
            var valueEnd = value < text.Length && text[value] == '"' ? StringEnd(text, value) : ScalarEnd(text, value);
            sb.Append('"').Append(Mask).Append('"');
            i = valueEnd;
        }
        return sb.ToString();
    }

    private static bool IsPasswordKey(ReadOnlySpan<char> token)
    {
        foreach (var key in Keys)
        {
            if (token.SequenceEqual(key))
                return true;
        }
        return false;
    }

    /// <summary>The index just past the closing quotation mark of the string opening at <paramref name="start"/> (or the text's end).</summary>
    private static int StringEnd(string text, int start)
    {
        for (var j = start + 1; j < text.Length; j++)
        {
            if (text[j] == '\\')
                j++;
            else if (text[j] == '"')
                return j + 1;
        }
        return text.Length;
    }

    private static int ScalarEnd(string text, int start)
    {
        var j = start;
        while (j < text.Length && text[j] is not (',' or '}' or ']') && !char.IsWhiteSpace(text[j]))
            j++;
        return j;
    }

    private static int SkipBlanks(string text, int start)
    {
        var j = start;
        while (j < text.Length && char.IsWhiteSpace(text[j]))
            j++;
        return j;
    }
}
