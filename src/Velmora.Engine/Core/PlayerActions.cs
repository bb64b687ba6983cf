using System.Numerics;
using Velmora.Engine.UI;

namespace Velmora.Engine;

/// <summary>
/// What a player does, as the input it feeds: a click is a move, a press and a release at one
/// point; typing clicks the field, waits a frame for it to take focus, then erases and types. The
/// headless host and the automation endpoint act through these, so both press exactly as the window
/// would. The fed input is handled in the next frame.
/// </summary>
public static class PlayerActions
{
    /// <summary>Moves the pointer to <paramref name="point"/> (design pixels) and presses and releases <paramref name="button"/> there.</summary>
    public static void Click(Vector2 point, PointerButton button = PointerButton.Left)
    {
        Input.FeedPointerMove(point);
        Input.FeedPointerDown(point, button);
        Input.FeedPointerUp(point, button);
    }

    /// <summary>Moves the pointer to the centre of <paramref name="target"/>; enter and exit follow in the next frame.</summary>
    public static void Hover(GameObject target) => Input.FeedPointerMove(target.transform.position);

    /// <summary>Presses and releases a key.</summary>
    public static void PressKey(KeyCode key)
    {
        Input.FeedKeyDown(key);
        Input.FeedKeyUp(key);
    }

    /// <summary>
    /// Types <paramref name="text"/> into the input field on <paramref name="target"/>, as steps: each
    /// null asks the caller to run one frame; a text is the failure and ends the steps. The field is
    /// clicked at its centre, must then hold the focus, is emptied with one backspace per character
    /// when <paramref name="clear"/> is set, and receives the text.
    /// </summary>
    public static IEnumerable<string?> Type(GameObject target, string text, bool clear)
    {
        var field = target.GetComponent<InputField>();
        if (field is null)
        {
            yield return $"'{target.name}' is not an input field.";
            yield break;
        }
        Click(target.transform.position);
        yield return null;
        if (!field.isFocused)
        {
            yield return $"'{target.name}' did not take focus (blocked or not interactable).";
            yield break;
        }
        if (clear)
        {
            for (var i = field.text.Length; i > 0; i--)
                PressKey(KeyCode.Backspace);
        }
        Input.FeedText(text);
        yield return null;
    }
}
