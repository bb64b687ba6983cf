using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Scenes;

/// <summary>
/// Small builders that scene code reads like the screen it makes. Positions are the centre of the
/// object in its parent's space (design pixels, y down); a root made by <see cref="Root"/> sits at
/// the origin, so its children are placed in screen pixels.
/// </summary>
public static class SceneKit
{
    /// <summary>A root object at the origin, ordered among roots by <paramref name="sortingOrder"/>.</summary>
    public static GameObject Root(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.Add<Canvas>(c => c.sortingOrder = sortingOrder);
        return go;
    }

    /// <summary>An empty object with a rectangle.</summary>
    public static GameObject Node(string name, Transform? parent, float x, float y, float width = 0, float height = 0, bool active = true)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = new Vector2(x, y);
        go.transform.size = new Vector2(width, height);
        if (!active)
            go.SetActive(false);
        return go;
    }

    /// <summary>A picture; it takes the pointer only when <paramref name="raycast"/> is set.</summary>
    public static Image Picture(string name, Transform? parent, string sprite, float x, float y, float width, float height, Color? color = null, bool raycast = false)
    {
        var go = Node(name, parent, x, y, width, height);
        return go.Add<Image>(i =>
        {
            i.spriteName = sprite;
            i.color = color ?? Color.white;
            i.raycastTarget = raycast;
        });
    }

    /// <summary>A text label.</summary>
    public static Text Label(string name, Transform? parent, string text, float x, float y, float width, float height,
        int size = 28, Color? color = null, TextAnchor align = TextAnchor.MiddleCenter, FontStyle style = FontStyle.Normal)
    {
        var go = Node(name, parent, x, y, width, height);
        return go.Add<Text>(t =>
        {
            t.text = text;
            t.fontSize = size;
            t.color = color ?? Palette.White;
            t.alignment = align;
            t.fontStyle = style;
        });
    }

    /// <summary>A button with an optional caption (a child label named after the button plus " Label").</summary>
    public static Button Button(string name, Transform? parent, string sprite, float x, float y, float width, float height,
        Action? onClick = null, string? caption = null, int captionSize = 28, Color? captionColor = null, Color? tint = null)
    {
        var image = Picture(name, parent, sprite, x, y, width, height, tint, raycast: true);
        var button = image.gameObject.Add<Button>(b => b.targetGraphic = image);
        if (onClick is not null)
            button.onClick.AddListener(onClick);
        if (caption is not null)
            Label(name + " Label", image.transform, caption, 0, 0, width - 12, height, captionSize, captionColor ?? Palette.White, style: FontStyle.Bold);
        return button;
    }

    /// <summary>A one-line input field with its text and placeholder labels.</summary>
    public static InputField Field(string name, Transform? parent, float x, float y, float width, float height,
        string placeholder, bool password = false, int size = 30, string sprite = "field")
    {
        var image = Picture(name, parent, sprite, x, y, width, height, raycast: true);
        var text = Label(name + " Text", image.transform, string.Empty, 0, 0, width - 32, height, size, Palette.White, TextAnchor.MiddleLeft);
        var hint = Label(name + " Placeholder", image.transform, placeholder, 0, 0, width - 32, height, size, Palette.TextDim, TextAnchor.MiddleLeft);
        return image.gameObject.Add<InputField>(f =>
        {
            f.targetGraphic = image;
            f.textComponent = text;
            f.placeholder = hint;
            f.contentType = password ? ContentType.Password : ContentType.Standard;
        });
    }

    /// <summary>An on/off box with a check mark child.</summary>
    public static Toggle Toggle(string name, Transform? parent, float x, float y, float size, bool isOn = false,
        string boxSprite = "toggle_box", string checkSprite = "toggle_check")
    {
        var box = Picture(name, parent, boxSprite, x, y, size, size, raycast: true);
        var check = Picture(name + " Check", box.transform, checkSprite, 0, 0, size * 0.7f, size * 0.7f);
        var toggle = box.gameObject.Add<Toggle>(t =>
        {
            t.targetGraphic = box;
            t.graphic = check;
        });
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A panel: a picture that blocks the pointer to what lies below it.</summary>
    public static Image Panel(string name, Transform? parent, float x, float y, float width, float height,
        string sprite = "panel", Color? color = null, bool active = true)
    {
        var image = Picture(name, parent, sprite, x, y, width, height, color, raycast: true);
        if (!active)
            image.gameObject.SetActive(false);
        return image;
    }

    /// <summary>The centre of a rectangle given by its top-left corner and size.</summary>
    public static Vector2 CentreOf(float left, float top, float width, float height) => new(left + width / 2, top + height / 2);
}
