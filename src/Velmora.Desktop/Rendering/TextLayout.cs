using Velmora.Engine.UI;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// Lays text out in a rectangle: rich-text runs split into words, wrapped greedily at the
/// rectangle's width (a word longer than the width keeps a line of its own), explicit line breaks
/// kept, each line placed by the alignment. Pure: the width of a stretch comes from <c>measure</c>.
/// </summary>
public static class TextLayout
{
    /// <summary>Line height as a multiple of the largest size on the line.</summary>
    public const float LineSpacing = 1.2f;

    public delegate float Measure(string text, int size, bool bold);

    public static List<TextLine> Lay(IReadOnlyList<RichTextRun> runs, float width, float height, bool wrap, TextAnchor alignment, Measure measure)
    {
        var lines = new List<List<TextPiece>>();
        var current = new List<TextPiece>();
        var x = 0f;
        var lastSize = runs.Count > 0 ? runs[0].Size : 0;

        void Break()
        {
            Trim(current);
            lines.Add(current);
            current = [];
            x = 0f;
        }

        foreach (var run in runs)
        {
            lastSize = run.Size;
            foreach (var token in Tokens(run.Text))
            {
                if (token == "\n")
                {
                    if (current.Count == 0)
                        current.Add(new TextPiece(string.Empty, 0, 0, run.Size, run.Bold, run.Color));
                    Break();
                    continue;
                }
                var w = measure(token, run.Size, run.Bold);
                var isSpace = token.Trim().Length == 0;
                if (wrap && !isSpace && x + w > width + 0.5f && HasInk(current))
                    Break();
                if (isSpace && current.Count == 0 && lines.Count > 0 && wrap)
                    continue;
                current.Add(new TextPiece(token, x, w, run.Size, run.Bold, run.Color));
                x += w;
            }
        }
        if (current.Count > 0 || lines.Count == 0)
        {
            if (current.Count == 0)
                current.Add(new TextPiece(string.Empty, 0, 0, lastSize, false, null));
            Trim(current);
            lines.Add(current);
        }

        var heights = lines.ConvertAll(l => l.Max(p => p.Size) * LineSpacing);
        var total = heights.Sum();
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var y = row switch
        {
            0 => 0f,
            1 => (height - total) / 2,
            _ => height - total,
        };
        var result = new List<TextLine>(lines.Count);
        for (var i = 0; i < lines.Count; i++)
        {
            var pieces = Merge(lines[i]);
            var lineWidth = pieces.Count == 0 ? 0 : pieces[^1].X + pieces[^1].Width;
            var lx = column switch
            {
                0 => 0f,
                1 => (width - lineWidth) / 2,
                _ => width - lineWidth,
            };
            result.Add(new TextLine(pieces, lx, y, lineWidth, heights[i]));
            y += heights[i];
        }
        return result;
    }

    /// <summary>
    /// Lays the runs with every size grown by up to <paramref name="scale"/> (1.0-1.5): the largest
    /// scale, from <paramref name="scale"/> down in steps of 0.05, whose lines fit the rectangle in no more
    /// lines than at its own size, so a larger text never spills over its neighbours nor wraps where it
    /// did not. Text that does not fit even at its own size is laid at it.
    /// </summary>
    public static List<TextLine> LayScaled(IReadOnlyList<RichTextRun> runs, float width, float height, bool wrap, TextAnchor alignment, Measure measure, float scale) =>
        LayAt(runs, width, height, wrap, alignment, measure, FitScale(runs, width, height, wrap, alignment, measure, scale));

    /// <summary>The scale <see cref="LayScaled"/> lays the runs at: 1 when no larger one fits.</summary>
    public static float FitScale(IReadOnlyList<RichTextRun> runs, float width, float height, bool wrap, TextAnchor alignment, Measure measure, float scale)
    {
        var own = Lay(runs, width, height, wrap, alignment, measure);
        for (var s = Math.Min(scale, 1.5f); s > 1.001f; s -= 0.05f)
        {
            var lines = LayAt(runs, width, height, wrap, alignment, measure, s);
            // Growing never breaks a line that fits at the text's own size ("2 to 1" stays one line).
            if (lines.Count <= own.Count && Fits(lines, width, height))
                return s;
        }
        return 1f;
    }

    /// <summary>Lays the runs with every size multiplied by <paramref name="scale"/>.</summary>
    public static List<TextLine> LayAt(IReadOnlyList<RichTextRun> runs, float width, float height, bool wrap, TextAnchor alignment, Measure measure, float scale) =>
        scale <= 1.001f
            ? Lay(runs, width, height, wrap, alignment, measure)
            : Lay(runs.Select(r => r with { Size = (int)MathF.Round(r.Size * scale) }).ToList(), width, height, wrap, alignment, measure);

    private static bool Fits(List<TextLine> lines, float width, float height) =>
        lines.Sum(l => l.Height) <= height + 0.5f && lines.TrueForAll(l => l.Width <= width + 0.5f);

    private static bool HasInk(List<TextPiece> line) => line.Exists(p => p.Text.Trim().Length > 0);

    private static void Trim(List<TextPiece> line)
    {
        while (line.Count > 1 && line[^1].Text.Trim().Length == 0)
            line.RemoveAt(line.Count - 1);
    }

    /// <summary>Neighbouring pieces of one style become one, so a line draws in as few calls as it can.</summary>
    private static List<TextPiece> Merge(List<TextPiece> line)
    {
        var merged = new List<TextPiece>(line.Count);
        foreach (var p in line)
        {
            if (merged.Count > 0)
            {
                var last = merged[^1];
                if (last.Size == p.Size && last.Bold == p.Bold && last.Color == p.Color)
                {
                    merged[^1] = last with { Text = last.Text + p.Text, Width = p.X + p.Width - last.X };
                    continue;
                }
            }
            merged.Add(p);
        }
        return merged;
    }

    /// <summary>Words, runs of spaces and line breaks.</summary>
    private static IEnumerable<string> Tokens(string text)
    {
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\n')
            {
                if (i > start)
                    yield return text[start..i];
                yield return "\n";
                start = i + 1;
                continue;
            }
            if (c == '\r')
            {
                if (i > start)
                    yield return text[start..i];
                start = i + 1;
                continue;
            }
            if (i > start && char.IsWhiteSpace(c) != char.IsWhiteSpace(text[i - 1]))
            {
                yield return text[start..i];
                start = i;
            }
        }
        if (start < text.Length)
            yield return text[start..];
    }
}
