using System.Linq.Expressions;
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
    public static GameObject Node(Transform? parent, string name, Box at, bool active = true)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = at.Centre;
        go.transform.size = at.Size;
        if (!active)
            go.SetActive(false);
        return go;
    }

    /// <summary>A picture; it takes the pointer only when <paramref name="raycast"/> is set.</summary>
    public static Image Picture(Transform? parent, string name, Box at, string sprite, Color? color = null, bool raycast = false)
    {
        var go = Node(parent, name, at);
        return go.Add<Image>(i =>
        {
            i.spriteName = sprite;
            i.color = color ?? Color.white;
            i.raycastTarget = raycast;
        });
    }

    /// <summary>A text label.</summary>
    public static Text Label(Transform? parent, string name, Box at, string text = "", int size = 28, Color? color = null,
        TextAnchor align = TextAnchor.MiddleCenter, FontStyle style = FontStyle.Normal)
    {
        var go = Node(parent, name, at);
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
    public static Button Button(Transform? parent, string name, Box at, string sprite, Expression<Action>? onClick = null,
        string? caption = null, int captionSize = 28, Color? captionColor = null, Color? tint = null)
    {
        var image = Picture(parent, name, at, sprite, tint, raycast: true);
        var button = image.gameObject.Add<Button>(b => b.targetGraphic = image);
        if (onClick is not null)
            button.onClick.AddCall(onClick);
        if (caption is not null)
        {
            Label(image.transform, name + " Label", at: new(0, 0, at.Width - 12, at.Height), text: caption,
                size: captionSize, color: captionColor ?? Palette.White, style: FontStyle.Bold);
        }
        return button;
    }

    /// <summary>A one-line input field with its text and placeholder labels.</summary>
    public static InputField Field(Transform? parent, string name, Box at, string placeholder, bool password = false,
        int size = 30, string sprite = "field")
    {
        var image = Picture(parent, name, at, sprite, raycast: true);
        var inner = new Box(0, 0, at.Width - 32, at.Height);
        var text = Label(image.transform, name + " Text", inner, size: size, align: TextAnchor.MiddleLeft);
        var hint = Label(image.transform, name + " Placeholder", inner, text: placeholder, size: size, color: Palette.TextDim,
            align: TextAnchor.MiddleLeft);
        return image.gameObject.Add<InputField>(f =>
        {
            f.targetGraphic = image;
            f.textComponent = text;
            f.placeholder = hint;
            f.contentType = password ? ContentType.Password : ContentType.Standard;
        });
    }

    /// <summary>An on/off box with a check mark child; the box is square, <paramref name="at"/>'s width wide.</summary>
    public static Toggle Toggle(Transform? parent, string name, Box at, bool isOn = false,
        string boxSprite = "toggle_box", string checkSprite = "toggle_check")
    {
        var side = at.Width;
        var box = Picture(parent, name, at with { Height = side }, boxSprite, raycast: true);
        var check = Picture(box.transform, name + " Check", new(0, 0, side * 0.7f, side * 0.7f), checkSprite);
        var toggle = box.gameObject.Add<Toggle>(t =>
        {
            t.targetGraphic = box;
            t.graphic = check;
        });
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A panel: a picture that blocks the pointer to what lies below it.</summary>
    public static Image Panel(Transform? parent, string name, Box at, string sprite = "panel", Color? color = null, bool active = true)
    {
        var image = Picture(parent, name, at, sprite, color, raycast: true);
        if (!active)
            image.gameObject.SetActive(false);
        return image;
    }
}
