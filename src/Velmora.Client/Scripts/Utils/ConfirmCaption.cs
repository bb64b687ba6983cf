using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Utils;

/// <summary>
/// The confirm button's caption says what the button's picture shows: "CONFIRM" while the bet can
/// still be confirmed, <see cref="placedText"/> once the table has turned the picture green.
/// </summary>
public sealed class ConfirmCaption : Component
{
    /// <summary>The button's picture.</summary>
    public Image? owner;

    /// <summary>The picture the table shows once the bet is confirmed or sent.</summary>
    public Sprite? placedSprite;

    public string openText = "CONFIRM";

    public string placedText = "BET IN";

    private Text? _caption;

    protected override void Awake() => _caption = GetComponent<Text>();

    protected override void LateUpdate()
    {
        if (owner == null || _caption == null)
            return;
        var text = placedSprite != null && owner.sprite?.name == placedSprite.name ? placedText : openText;
        if (_caption.text != text)
            _caption.text = text;
    }
}
