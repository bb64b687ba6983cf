using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Velmora.Engine;
using Velmora.Engine.UI;
using EngineColor = Velmora.Engine.Color;
using Image = Velmora.Engine.UI.Image;
using Transform = Velmora.Engine.Transform;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// Draws every loaded scene's UI into the current target in design pixels, in the engine's draw
/// order: images (sprite, tint, radial fill, nine-piece stretching, the transform chain), texts
/// (rich-text sizes, colours, bold, alignment, wrapping), control state tints, the focused input
/// field's caret, canvas-group alpha and camera views at their camera object's place.
/// </summary>
public sealed class UiRenderer(SpriteLibrary sprites, FontSet fonts)
{
    /// <summary>Blink period of the caret, seconds.</summary>
    private const double CaretBlink = 1.06;

    private readonly List<GameObject> _screen = [];
    private readonly List<GameObject> _view = [];
    private readonly Dictionary<Graphic, EngineColor> _stateTints = [];
    private readonly ConditionalWeakTable<Text, CachedLayout> _layouts = [];
    private Text? _caretText;
    private bool _caretVisible;
    private HashCode _hash;

    /// <summary>How much larger text is drawn, 1.0-1.5, as far as each text's rectangle allows.</summary>
    public float TextScale { get; init; } = 1f;

    /// <summary>A digest of what the last frame showed; equal digests mean nothing visible changed.</summary>
    public int Signature { get; private set; }

    /// <summary>Draws the whole UI; <paramref name="realSeconds"/> times the caret.</summary>
    public void Draw(double realSeconds)
    {
        Rlgl.DisableBackfaceCulling();
        _hash = default;
        UiTraversal.CollectScreen(_screen);
        CollectTints(_screen);
        var focused = EventSystem.current?.currentSelectedGameObject?.GetComponent<InputField>();
        _caretText = focused is { isActiveAndEnabled: true } ? focused.textComponent : null;
        _caretVisible = realSeconds % CaretBlink < CaretBlink / 2;
        foreach (var go in _screen)
            DrawObject(go, ViewTransform.Screen);
        _screen.Clear();
        _stateTints.Clear();
        _hash.Add(_caretText is not null && _caretVisible);
        Signature = _hash.ToHashCode();
    }

    private void CollectTints(List<GameObject> objects)
    {
        foreach (var go in objects)
        {
            var selectable = go.GetComponent<Selectable>();
            if (selectable is { isActiveAndEnabled: true } && selectable.TargetGraphic is { } target)
                _stateTints[target] = selectable.CurrentTint;
        }
    }

    private void DrawObject(GameObject go, ViewTransform view)
    {
        var image = go.GetComponent<Image>();
        var text = go.GetComponent<Text>();
        var camera = go.GetComponent<Camera>();
        if ((image is null || !image.isActiveAndEnabled) && (text is null || !text.isActiveAndEnabled) && camera is null)
            return;
        var alpha = UiTraversal.GroupAlpha(go);
        if (alpha <= 0.001f)
            return;
        if (image is { isActiveAndEnabled: true })
            DrawImage(image, view, alpha);
        if (text is { isActiveAndEnabled: true })
            DrawText(text, view, alpha);
        if (camera is { isActiveAndEnabled: true })
            DrawCamera(camera, view);
    }

    private Matrix3x2 ToTarget(Transform t, ViewTransform view) =>
        t.localToWorldMatrix * Matrix3x2.CreateScale(view.Scale) * Matrix3x2.CreateTranslation(view.Offset);

    private void Note(Matrix3x2 m, EngineColor c, object? what, float extra)
    {
        _hash.Add(m);
        _hash.Add(c);
        _hash.Add(what);
        _hash.Add(extra);
    }

    private EngineColor Tinted(Graphic g, float alpha)
    {
        var c = g.color;
        if (_stateTints.TryGetValue(g, out var tint))
            c *= tint;
        return c with { a = c.a * alpha };
    }

    private void DrawImage(Image image, ViewTransform view, float alpha)
    {
        var t = image.transform;
        var size = t.size;
        if (size.X <= 0 || size.Y <= 0)
            return;
        var tinted = Tinted(image, alpha);
        var color = ToRaylib(tinted);
        if (color.A == 0)
            return;
        var name = image.sprite?.name ?? Scenes.SpriteNames.White;
        var art = sprites.Get(name);
        var m = ToTarget(t, view);
        Note(m, tinted, name, image.type == ImageType.Filled ? image.fillAmount : -1f);
        if (image.preserveAspect && art.Border <= 0f)
        {
            var aspect = (float)art.Width / art.Height;
            size = size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
        }
        if (image.type == ImageType.Filled)
            QuadDrawer.Radial(art, m, size, image.fillAmount, image.fillClockwise, color);
        else
            QuadDrawer.Sprite(art, m, size, color);
    }

    private void DrawText(Text text, ViewTransform view, float alpha)
    {
        var t = text.transform;
        var size = t.size;
        var baseColor = Tinted(text, alpha);
        var layout = Layout(text, size);
        var m = ToTarget(t, view);
        Note(m, baseColor, text.text, text.fontSize);
        var scale = t.lossyScale.Y * view.Scale;
        var rotation = t.rotation;
        var origin = -size / 2;
        if (baseColor.a > 0.001f)
        {
            foreach (var line in layout)
            {
                foreach (var piece in line.Pieces)
                {
                    if (piece.Text.Length == 0)
                        continue;
                    var pieceColor = piece.Color is { } pc ? pc with { a = pc.a * baseColor.a } : baseColor;
                    var lineTop = line.Y + line.Height - piece.Size * TextLayout.LineSpacing;
                    var local = origin + new Vector2(line.X + piece.X, lineTop + piece.Size * (TextLayout.LineSpacing - 1) / 2);
                    var at = Vector2.Transform(local, m);
                    var px = piece.Size * scale;
                    var font = fonts.For(px, piece.Bold);
                    Raylib.DrawTextPro(font, piece.Text, at, Vector2.Zero, rotation, px, Spacing(piece.Size) * scale, ToRaylib(pieceColor));
                }
            }
        }
        if (ReferenceEquals(text, _caretText) && _caretVisible)
            DrawCaret(text, layout, m, origin, alpha);
    }

    private void DrawCaret(Text text, List<TextLine> layout, Matrix3x2 m, Vector2 origin, float alpha)
    {
        var last = layout[^1];
        var x = last.X + last.Width + 2;
        var height = text.fontSize * 1.1f;
        var top = last.Y + (last.Height - height) / 2;
        var art = sprites.Get(Scenes.SpriteNames.White);
        var caret = text.color with { a = text.color.a * alpha };
        QuadDrawer.Quad(art.Texture, m, origin + new Vector2(x, top), origin + new Vector2(x + 2.5f, top + height), art.Uv(0.25f, 0.25f), art.Uv(0.75f, 0.75f), ToRaylib(caret));
    }

    private static float Spacing(int size) => size / 40f;

    private List<TextLine> Layout(Text text, Vector2 size)
    {
        var key = new LayoutKey(text.text, text.fontSize, size, text.wrap, text.alignment, text.fontStyle, text.richText);
        if (_layouts.TryGetValue(text, out var cached) && cached.Key == key)
            return cached.Lines;
        var bold = text.fontStyle == FontStyle.Bold;
        var shown = fonts.Displayable(text.text);
        var runs = text.richText
            ? RichText.Parse(shown, text.fontSize, bold)
            : [new RichTextRun(shown, text.fontSize, bold, null)];
        var lines = TextScale > 1f
            ? TextLayout.LayScaled(runs, size.X, size.Y, text.wrap, text.alignment, MeasureRun, TextScale)
            : TextLayout.Lay(runs, size.X, size.Y, text.wrap, text.alignment, MeasureRun);
        _layouts.AddOrUpdate(text, new CachedLayout(key, lines));
        return lines;
    }

    private float MeasureRun(string s, int size, bool bold)
    {
        var font = fonts.For(size, bold);
        return Raylib.MeasureTextEx(font, s, size, Spacing(size)).X + Spacing(size);
    }

    private void DrawCamera(Camera camera, ViewTransform outer)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        UiTraversal.WorldCorners(camera.transform, corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = outer.Apply(c);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        var w = max.X - min.X;
        var h = max.Y - min.Y;
        if (w < 1 || h < 1 || camera.orthographicSize <= 0)
            return;
        var k = h / (2 * camera.orthographicSize);
        var view = new ViewTransform((min + max) / 2 - camera.viewCenter * k, k);
        Raylib.BeginScissorMode((int)MathF.Floor(min.X), (int)MathF.Floor(min.Y), (int)MathF.Ceiling(w), (int)MathF.Ceiling(h));
        if (camera.clearViewport)
            Raylib.DrawRectangle((int)min.X, (int)min.Y, (int)MathF.Ceiling(w), (int)MathF.Ceiling(h), ToRaylib(camera.backgroundColor));
        UiTraversal.CollectForCamera(camera, _view);
        CollectTints(_view);
        // The view list is reused by nested draws, so walk a copy.
        foreach (var go in _view.ToArray())
            DrawObject(go, view);
        Raylib.EndScissorMode();
    }

    public static Raylib_cs.Color ToRaylib(EngineColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255), 0, 255));

    private readonly record struct LayoutKey(string Text, int Size, Vector2 Rect, bool Wrap, TextAnchor Alignment, FontStyle Style, bool Rich);

    private sealed record CachedLayout(LayoutKey Key, List<TextLine> Lines);
}
