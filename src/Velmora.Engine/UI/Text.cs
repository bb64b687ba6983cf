namespace Velmora.Engine.UI;

/// <summary>
/// Text drawn in the object's rectangle. With <see cref="richText"/> the tags &lt;size=N&gt;,
/// &lt;b&gt; and &lt;color=#RRGGBB&gt; are read (see <see cref="RichText"/>). Text does not take the
/// pointer unless <see cref="Graphic.raycastTarget"/> is set, so a label never hides its button.
/// </summary>
public sealed class Text : Graphic
{
    public Text() => raycastTarget = false;

    public string text = string.Empty;

    /// <summary>Size in design pixels.</summary>
    public int fontSize = 28;

    public TextAnchor alignment = TextAnchor.MiddleCenter;

    public FontStyle fontStyle = FontStyle.Normal;

    public bool richText = true;

    /// <summary>Wrap at the rectangle's width.</summary>
    public bool wrap = true;
}
