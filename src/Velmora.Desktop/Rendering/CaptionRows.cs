using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// Button captions that read as one row: the captions of one size, on buttons whose centres share a
/// height on screen, under one root. Grown text (<c>Window:TextScale</c>) grows a row by one amount,
/// the least any of its captions can take inside its own button, so the row stays even.
/// </summary>
public static class CaptionRows
{
    /// <summary>The row of a button's caption; null for any other text.</summary>
    public static RowKey? KeyOf(Text text)
    {
        var button = text.transform.parent;
        if (button is null || button.GetComponent<Selectable>() is null)
            return null;
        var y = button.position.Y;
        return new RowKey(button.root, text.fontSize, (int)MathF.Round(y / RowTolerance));
    }

    /// <summary>
    /// The scale each caption of <paramref name="texts"/> is drawn at: the smallest <paramref name="fit"/>
    /// of its row. Texts that are not captions are left out.
    /// </summary>
    public static void Share(IEnumerable<Text> texts, Func<Text, float> fit, Dictionary<Text, float> into)
    {
        into.Clear();
        var rows = new Dictionary<RowKey, float>();
        var keys = new List<(Text Text, RowKey Key)>();
        foreach (var text in texts)
        {
            if (KeyOf(text) is not { } key)
                continue;
            var scale = fit(text);
            rows[key] = rows.TryGetValue(key, out var least) ? Math.Min(least, scale) : scale;
            keys.Add((text, key));
        }
        foreach (var (text, key) in keys)
            into[text] = rows[key];
    }

    /// <summary>Centres this close (design pixels) count as one row.</summary>
    private const float RowTolerance = 4f;

    public readonly record struct RowKey(Transform Root, int Size, int Row);
}
