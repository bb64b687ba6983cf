using System.Globalization;
using System.Text;

namespace Velmora.Engine.UI;

/// <summary>
/// Reads the rich-text tags &lt;size=N&gt;, &lt;b&gt; and &lt;color=...&gt; with their closing tags, and
/// &lt;noparse&gt;…&lt;/noparse&gt;, whose content is shown as written; anything else stays text.
/// </summary>
public static class RichText
{
    private const string NoParse = "<noparse>";
    private const string EndNoParse = "</noparse>";

    /// <summary>
    /// A text from outside (a server, a file) made safe to put into rich text: every '&lt;' is shown as
    /// itself, so no tag in it can change how anything is drawn.
    /// </summary>
    public static string Escape(string text) =>
        text.Contains('<', StringComparison.Ordinal) ? text.Replace("<", NoParse + "<" + EndNoParse, StringComparison.Ordinal) : text;

    public static List<RichTextRun> Parse(string text, int baseSize, bool baseBold = false)
    {
        var runs = new List<RichTextRun>();
        var sizes = new Stack<int>();
        var colors = new Stack<Color?>();
        var boldDepth = 0;
        var sb = new StringBuilder();
        int Size() => sizes.Count > 0 ? sizes.Peek() : baseSize;
        Color? Col() => colors.Count > 0 ? colors.Peek() : null;
        void Flush()
        {
            if (sb.Length == 0)
                return;
            runs.Add(new RichTextRun(sb.ToString(), Size(), baseBold || boldDepth > 0, Col()));
            sb.Clear();
        }
        var i = 0;
        while (i < text.Length)
        {
            if (string.CompareOrdinal(text, i, NoParse, 0, NoParse.Length) == 0)
            {
                var end = text.IndexOf(EndNoParse, i + NoParse.Length, StringComparison.Ordinal);
                var stop = end < 0 ? text.Length : end;
                sb.Append(text, i + NoParse.Length, stop - i - NoParse.Length);
                i = end < 0 ? text.Length : end + EndNoParse.Length;
                continue;
            }
            if (text[i] == '<')
            {
                var close = text.IndexOf('>', i);
                if (close > i)
                {
                    var tag = text[(i + 1)..close];
                    if (TryTag(tag, out var apply))
                    {
                        Flush();
                        apply(sizes, colors, ref boldDepth);
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return runs;
    }

    private delegate void TagAction(Stack<int> sizes, Stack<Color?> colors, ref int bold);

    private static bool TryTag(string tag, out TagAction apply)
    {
        apply = null!;
        if (tag == "b")
        {
            apply = static (_, _, ref bold) => bold++;
            return true;
        }
        if (tag == "/b")
        {
            apply = static (_, _, ref bold) => bold = Math.Max(0, bold - 1);
            return true;
        }
        if (tag == "/size")
        {
            apply = static (sizes, _, ref _) => { if (sizes.Count > 0) sizes.Pop(); };
            return true;
        }
        if (tag == "/color")
        {
            apply = static (_, colors, ref _) => { if (colors.Count > 0) colors.Pop(); };
            return true;
        }
        if (tag.StartsWith("size=", StringComparison.Ordinal)
            && float.TryParse(tag.AsSpan(5).TrimEnd('%'), NumberStyles.Float, CultureInfo.InvariantCulture, out var size))
        {
            var s = (int)MathF.Round(size);
            apply = (sizes, _, ref _) => sizes.Push(s);
            return true;
        }
        if (tag.StartsWith("color=", StringComparison.Ordinal)
            && ColorUtility.TryParseHtmlString(tag[6..].Trim('"'), out var c))
        {
            apply = (_, colors, ref _) => colors.Push(c);
            return true;
        }
        return false;
    }

    /// <summary>The text with every recognised tag removed.</summary>
    public static string Strip(string text)
    {
        var sb = new StringBuilder();
        foreach (var run in Parse(text, 1))
            sb.Append(run.Text);
        return sb.ToString();
    }
}
