using System.Text;

namespace Velmora.SocketConnection;

/// <summary>
/// Hides secrets in log lines: the values of the password fields entirely, and the session keys but
/// for their first characters (enough to tell two sessions apart in a log, not enough to use one).
/// </summary>
internal static class LogMask
{
    public const string Mask = "***";

    /// <summary>Characters of a session key the log keeps; a key not longer than twice this is hidden whole.</summary>
    public const int KeptKeyCharacters = 4;

    private static readonly string[] PasswordKeys = ["password", "old_password", "new_password"];

    private static readonly string[] SessionKeys = ["session_key", "session_id"];

    /// <summary>
    /// The text with the value of every "password", "old_password" and "new_password" key replaced by
    /// "***" and that of every "session_key" and "session_id" cut to its first four characters and
    /// "***". Works on text that is not valid JSON too: the log shows whatever arrived, never a secret.
    /// </summary>
    public static string Apply(string text)
    {
        if (!text.Contains("password", StringComparison.Ordinal) && !text.Contains("session_", StringComparison.Ordinal))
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
            var password = IsOneOf(token, PasswordKeys);
            if (!password && !IsOneOf(token, SessionKeys))
                continue;
            var colon = SkipBlanks(text, i);
            if (colon >= text.Length || text[colon] != ':')
                continue;
            var value = SkipBlanks(text, colon + 1);
            sb.Append(text, i, value - i);
            var quoted = value < text.Length && text[value] == '"';
            var valueEnd = quoted ? StringEnd(text, value) : ScalarEnd(text, value);
            if (password)
            {
                sb.Append('"').Append(Mask).Append('"');
            }
            else
            {
                var inner = quoted ? text.AsSpan(value + 1, Math.Max(0, valueEnd - value - 2)) : text.AsSpan(value, valueEnd - value);
                AppendKey(sb, inner);
            }
            i = valueEnd;
        }
        return sb.ToString();
    }

    /// <summary>An empty key stays empty (nothing to hide); a short one is hidden whole.</summary>
    private static void AppendKey(StringBuilder sb, ReadOnlySpan<char> key)
    {
        sb.Append('"');
        if (key.Length > 2 * KeptKeyCharacters)
            sb.Append(key[..KeptKeyCharacters]).Append(Mask);
        else if (key.Length > 0)
            sb.Append(Mask);
        sb.Append('"');
    }

    private static bool IsOneOf(ReadOnlySpan<char> token, string[] keys)
    {
        foreach (var key in keys)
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
