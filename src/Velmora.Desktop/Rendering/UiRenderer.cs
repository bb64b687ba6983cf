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
/// A frame is first collected into a draw list; only the pixels whose items changed since the
/// last frame are drawn again (the target keeps the rest), so a still screen costs no drawing
/// and a turning wheel costs its own square.
/// </summary>
public sealed class UiRenderer(SpriteLibrary sprites, FontSet fonts) : IDisposable
{
    /// <summary>Blink period of the caret, seconds.</summary>
    private const double CaretBlink = 1.06;

    private readonly List<GameObject> _screen = [];
    private readonly List<GameObject> _view = [];
    private readonly Dictionary<Graphic, EngineColor> _stateTints = [];
    private readonly ConditionalWeakTable<Text, CachedLayout> _layouts = [];
    private readonly ConditionalWeakTable<Text, CachedFit> _fits = [];
    private readonly Dictionary<Text, float> _rowScales = [];
    private readonly List<DrawItem> _items = [];
    private readonly Stack<PixelRect> _clips = new();
    private DamageTracker _damage = new(new PixelRect(0, 0, Screen.DesignWidth, Screen.DesignHeight));
    private readonly KeptLayers _layers = new();
    private int _stillBelow;
    private ViewTransform _screenView = ViewTransform.Screen;
    private Text? _caretText;
    private bool _caretVisible;

    /// <summary>True when the last <see cref="Collect"/> found something to draw again.</summary>
    public bool Changed => _damage.Regions.Count > 0;

    /// <summary>How much larger text is drawn, 1.0-1.5, as far as each text's rectangle allows.</summary>
    public float TextScale { get; init; } = 1f;

    /// <summary>The regions the last <see cref="Collect"/> found changed, in target pixels.</summary>
    public IReadOnlyList<PixelRect> Regions => _damage.Regions;

    /// <summary>Frees the kept layers (on the window's thread, while its context exists).</summary>
    public void Dispose() => _layers.Clear();

    /// <summary>The target lost its pixels (or is new): the next frame is drawn whole.</summary>
    public void Invalidate()
    {
        _damage.Invalidate();
        _layers.Clear();
    }

    /// <summary>
    /// Draws into a target of <paramref name="width"/> × <paramref name="height"/> pixels with the
    /// design scaled by <paramref name="scale"/> (the window's own pixels, so nothing is drawn
    /// larger than it is shown); the next frame is drawn whole.
    /// </summary>
    public void SetTarget(int width, int height, float scale)
    {
        _damage = new DamageTracker(new PixelRect(0, 0, width, height));
        _layers.Clear();
        _screenView = new ViewTransform(Vector2.Zero, scale);
    }

    /// <summary>Collects this frame's draw list and finds what changed; <paramref name="realSeconds"/> times the caret.</summary>
    public void Collect(double realSeconds)
    {
        _items.Clear();
        _clips.Clear();
        _clips.Push(_damage.Screen);
        UiTraversal.CollectScreen(_screen);
        CollectTints(_screen);
        ShareRowScales();
        var focused = EventSystem.current?.currentSelectedGameObject?.GetComponent<InputField>();
        _caretText = focused is { isActiveAndEnabled: true } ? focused.textComponent : null;
        _caretVisible = realSeconds % CaretBlink < CaretBlink / 2;
        foreach (var go in _screen)
            CollectObject(go, _screenView);
        _screen.Clear();
        _stateTints.Clear();
        _damage.Begin();
        foreach (var item in _items)
            _damage.Add(item.Hash, item.Bounds);
        _damage.End();
        _stillBelow = StillBelow(_damage.Unchanged);
        _layers.Forget(_damage.Unchanged, _damage.Regions);
    }

    /// <summary>
    /// How many items at the start of the list draw what they drew in the last frame and end outside
    /// every camera view, so that drawing can start after them.
    /// </summary>
    private int StillBelow(int unchanged)
    {
        var best = 0;
        var depth = 0;
        for (var i = 0; i < unchanged && i < _items.Count; i++)
        {
            depth += _items[i].Kind switch
            {
                ItemKind.ViewBegin => 1,
                ItemKind.ViewEnd => -1,
                _ => 0,
            };
            if (depth == 0)
                best = i + 1;
        }
        return best;
    }

    /// <summary>
    /// Draws the changed regions of the last collected frame into the current target (of
    /// <see cref="SetTarget"/>'s size), each cleared first, or started from its kept layers.
    /// </summary>
    public void Paint()
    {
        Rlgl.DisableBackfaceCulling();
        var target = Rlgl.GetActiveFramebuffer();
        foreach (var region in _damage.Regions)
        {
            Scissor(region);
            _clips.Clear();
            _clips.Push(region);
            var from = _layers.Restore(region, target, _damage.Screen.Height);
            if (from == 0)
                Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            for (var i = from; i < _items.Count; i++)
            {
                if (i == _stillBelow && from == 0)
                {
                    _layers.Keep(region, i, target, _damage.Screen.Height);
                    Scissor(region);
                }
                PaintItem(_items[i]);
            }
        }
        QuadDrawer.FilterAllThroughMipmaps();
        Raylib.EndScissorMode();
    }

    /// <summary>Collects and paints the whole frame (tests and tools that draw one frame).</summary>
    public void Draw(double realSeconds)
    {
        Invalidate();
        Collect(realSeconds);
        Paint();
    }

    private static void Scissor(PixelRect r) => Raylib.BeginScissorMode(r.X, r.Y, Math.Max(0, r.Width), Math.Max(0, r.Height));

    private void CollectTints(List<GameObject> objects)
    {
        foreach (var go in objects)
        {
            var selectable = go.GetComponent<Selectable>();
            if (selectable is { isActiveAndEnabled: true } && selectable.TargetGraphic is { } target)
                _stateTints[target] = selectable.CurrentTint;
        }
    }

    private void CollectObject(GameObject go, ViewTransform view)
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
            CollectImage(image, view, alpha);
        if (text is { isActiveAndEnabled: true })
            CollectText(text, view, alpha);
        if (camera is { isActiveAndEnabled: true })
            CollectCamera(camera, view);
    }

    private Matrix3x2 ToTarget(Transform t, ViewTransform view) =>
        t.localToWorldMatrix * Matrix3x2.CreateScale(view.Scale) * Matrix3x2.CreateTranslation(view.Offset);

    /// <summary>Adds an item, its pixels cut to the camera view it is in; an item outside every view is left out.</summary>
    private void Add(DrawItem item, ReadOnlySpan<Vector2> corners, int pad)
    {
        var bounds = PixelRect.Around(corners, pad).Intersect(_clips.Peek());
        if (bounds.IsEmpty)
            return;
        _items.Add(item with { Bounds = bounds });
    }

    private EngineColor Tinted(Graphic g, float alpha)
    {
        var c = g.color;
        if (_stateTints.TryGetValue(g, out var tint))
            c *= tint;
        return c with { a = c.a * alpha };
    }

    private void CollectImage(Image image, ViewTransform view, float alpha)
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
        if (image.preserveAspect && art.Border <= 0f)
        {
            var aspect = (float)art.Width / art.Height;
            size = size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
        }
        var filled = image.type == ImageType.Filled;
        var hash = HashCode.Combine(m, color, name, size, filled ? image.fillAmount : -1f, filled && image.fillClockwise);
        var half = size / 2;
        Span<Vector2> corners =
        [
            Vector2.Transform(-half, m), Vector2.Transform(half, m),
            Vector2.Transform(new Vector2(-half.X, half.Y), m), Vector2.Transform(new Vector2(half.X, -half.Y), m),
        ];
        Add(new DrawItem(filled ? ItemKind.Radial : ItemKind.Sprite, hash, default, m, size, color, art, image.fillAmount, image.fillClockwise, null, null, default, false, alpha, 1f), corners, 1);
    }

    private void CollectText(Text text, ViewTransform view, float alpha)
    {
        var t = text.transform;
        var size = t.size;
        var baseColor = Tinted(text, alpha);
        var caret = ReferenceEquals(text, _caretText) && _caretVisible;
        if (baseColor.a <= 0.001f && !caret)
            return;
        var layout = Layout(text, size);
        var m = ToTarget(t, view);
        var hash = HashCode.Combine(m, baseColor, text.text, text.fontSize, size, text.alignment, caret, RuntimeHelpers.GetHashCode(layout));
        // The glyphs may reach past their line boxes (accents, descenders, the font's padding).
        var origin = -size / 2;
        var min = origin;
        var max = -origin;
        foreach (var line in layout)
        {
            min = Vector2.Min(min, origin + new Vector2(line.X, line.Y));
            max = Vector2.Max(max, origin + new Vector2(line.X + line.Width + 6, line.Y + line.Height));
        }
        var margin = text.fontSize * 0.4f + 2;
        min -= new Vector2(margin);
        max += new Vector2(margin);
        Span<Vector2> corners =
        [
            Vector2.Transform(min, m), Vector2.Transform(max, m),
            Vector2.Transform(new Vector2(min.X, max.Y), m), Vector2.Transform(new Vector2(max.X, min.Y), m),
        ];
        Add(new DrawItem(ItemKind.Text, hash, default, m, size, default, null, 0, false, text, layout, baseColor, caret, alpha, t.lossyScale.Y * view.Scale), corners, 2);
    }

    private void PaintText(in DrawItem item)
    {
        var text = item.Text!;
        var t = text.transform;
        var m = item.M;
        var baseColor = item.BaseColor;
        var scale = item.Scale;
        var rotation = t.rotation;
        var origin = -item.Size / 2;
        if (baseColor.a > 0.001f)
        {
            foreach (var line in item.Lines!)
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
                    QuadDrawer.Filter(font.Texture, flat: false);
                    Raylib.DrawTextPro(font, piece.Text, at, Vector2.Zero, rotation, px, Spacing(piece.Size) * scale, ToRaylib(pieceColor));
                }
            }
        }
        if (item.Caret)
            DrawCaret(text, item.Lines!, m, origin, item.Alpha);
    }

    private void DrawCaret(Text text, List<TextLine> layout, Matrix3x2 m, Vector2 origin, float alpha)
    {
        var last = layout[^1];
        var x = last.X + last.Width + 2;
        var height = text.fontSize * 1.1f;
        var top = last.Y + (last.Height - height) / 2;
        var art = sprites.Get(Scenes.SpriteNames.White);
        var caret = text.color with { a = text.color.a * alpha };
        QuadDrawer.Filter(art.Texture, flat: false);
        QuadDrawer.Quad(art.Texture, m, origin + new Vector2(x, top), origin + new Vector2(x + 2.5f, top + height), art.Uv(0.25f, 0.25f), art.Uv(0.75f, 0.75f), ToRaylib(caret));
    }

    private static float Spacing(int size) => size / 40f;

    /// <summary>Button captions of one row are grown alike: each by the least any of them fits.</summary>
    private void ShareRowScales()
    {
        if (TextScale <= 1f)
            return;
        CaptionRows.Share(Texts(_screen), text => FitScale(text, text.transform.size), _rowScales);
    }

    private static IEnumerable<Text> Texts(List<GameObject> objects)
    {
        foreach (var go in objects)
        {
            if (go.GetComponent<Text>() is { isActiveAndEnabled: true } text)
                yield return text;
        }
    }

    private float FitScale(Text text, Vector2 size)
    {
        var key = Key(text, size, 0f);
        if (_fits.TryGetValue(text, out var cached) && cached.Key == key)
            return cached.Scale;
        var scale = TextLayout.FitScale(Runs(text), size.X, size.Y, text.wrap, text.alignment, MeasureRun, TextScale);
        _fits.AddOrUpdate(text, new CachedFit(key, scale));
        return scale;
    }

    private static LayoutKey Key(Text text, Vector2 size, float scale) =>
        new(text.text, text.fontSize, size, text.wrap, text.alignment, text.fontStyle, text.richText, scale);

    private List<RichTextRun> Runs(Text text)
    {
        var bold = text.fontStyle == FontStyle.Bold;
        var shown = fonts.Displayable(text.text);
        return text.richText
            ? RichText.Parse(shown, text.fontSize, bold)
            : [new RichTextRun(shown, text.fontSize, bold, null)];
    }

    private List<TextLine> Layout(Text text, Vector2 size)
    {
        var scale = TextScale <= 1f ? 1f : _rowScales.TryGetValue(text, out var shared) ? shared : FitScale(text, size);
        var key = Key(text, size, scale);
        if (_layouts.TryGetValue(text, out var cached) && cached.Key == key)
            return cached.Lines;
        var lines = TextLayout.LayAt(Runs(text), size.X, size.Y, text.wrap, text.alignment, MeasureRun, scale);
        _layouts.AddOrUpdate(text, new CachedLayout(key, lines));
        return lines;
    }

    private float MeasureRun(string s, int size, bool bold)
    {
        var font = fonts.For(size, bold);
        return Raylib.MeasureTextEx(font, s, size, Spacing(size)).X + Spacing(size);
    }

    private void CollectCamera(Camera camera, ViewTransform outer)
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
        var rect = new PixelRect((int)MathF.Floor(min.X), (int)MathF.Floor(min.Y), (int)MathF.Ceiling(w), (int)MathF.Ceiling(h));
        var clip = rect.Intersect(_clips.Peek());
        if (clip.IsEmpty)
            return;
        var background = camera.clearViewport ? ToRaylib(camera.backgroundColor) : default;
        _items.Add(new DrawItem(ItemKind.ViewBegin, HashCode.Combine(rect, camera.clearViewport, background), clip, default, default, background, null, 0, camera.clearViewport, null, null, default, false, 1f, k));
        _clips.Push(clip);
        UiTraversal.CollectForCamera(camera, _view);
        CollectTints(_view);
        // The view list is reused by nested views, so walk a copy.
        foreach (var go in _view.ToArray())
            CollectObject(go, view);
        _clips.Pop();
        _items.Add(new DrawItem(ItemKind.ViewEnd, 1, clip, default, default, default, null, 0, false, null, null, default, false, 1f, 1f));
    }

    private void PaintItem(in DrawItem item)
    {
        var clip = _clips.Peek();
        switch (item.Kind)
        {
            case ItemKind.ViewBegin:
                var inner = item.Bounds.Intersect(clip);
                _clips.Push(inner);
                Scissor(inner);
                if (item.Clockwise && !inner.IsEmpty)
                    Raylib.DrawRectangle(item.Bounds.X, item.Bounds.Y, item.Bounds.Width, item.Bounds.Height, item.Color);
                return;
            case ItemKind.ViewEnd:
                _clips.Pop();
                Scissor(_clips.Peek());
                return;
        }
        if (!item.Bounds.Intersects(clip))
            return;
        switch (item.Kind)
        {
            case ItemKind.Sprite:
                QuadDrawer.Sprite(item.Art!, item.M, item.Size, item.Color);
                break;
            case ItemKind.Radial:
                QuadDrawer.Radial(item.Art!, item.M, item.Size, item.Fill, item.Clockwise, item.Color);
                break;
            case ItemKind.Text:
                PaintText(item);
                break;
        }
    }

    public static Raylib_cs.Color ToRaylib(EngineColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255), 0, 255));

    private enum ItemKind : byte
    {
        Sprite,
        Radial,
        Text,
        ViewBegin,
        ViewEnd,
    }

    /// <summary>
    /// One entry of the draw list. <c>Hash</c> digests everything that decides its pixels, <c>Bounds</c>
    /// are the pixels it may touch. A view's begin uses <c>Clockwise</c> for "clears its viewport"
    /// and <c>Color</c> for the clearing colour.
    /// </summary>
    private readonly record struct DrawItem(
        ItemKind Kind, int Hash, PixelRect Bounds, Matrix3x2 M, Vector2 Size, Raylib_cs.Color Color, SpriteArt? Art,
        float Fill, bool Clockwise, Text? Text, List<TextLine>? Lines, EngineColor BaseColor, bool Caret, float Alpha, float Scale);

    private readonly record struct LayoutKey(string Text, int Size, Vector2 Rect, bool Wrap, TextAnchor Alignment, FontStyle Style, bool Rich, float Scale);

    private sealed record CachedLayout(LayoutKey Key, List<TextLine> Lines);

    private sealed record CachedFit(LayoutKey Key, float Scale);
}
