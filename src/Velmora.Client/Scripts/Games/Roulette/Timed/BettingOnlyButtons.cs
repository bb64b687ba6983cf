using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Games.Roulette.Timed;

/// <summary>
/// Buttons that do something only while betting is open (the table's racetrack, which changes the
/// bet): while it is closed they are not interactable and drawn faded, picture, icon and caption
/// alike, so they do not look live.
/// </summary>
public sealed class BettingOnlyButtons : Component
{
    /// <summary>Alpha of a button's whole group while it does nothing.</summary>
    public const float FadedAlpha = 0.45f;

    public TimedRoundController? controller;

    public Button[] buttons = [];

    protected override void LateUpdate()
    {
        if (controller == null)
            return;
        var open = controller.IsBettingOpen;
        foreach (var button in buttons)
        {
            if (button == null)
                continue;
            button.interactable = open;
            var group = button.GetComponent<CanvasGroup>();
            if (group != null)
                group.alpha = open ? 1f : FadedAlpha;
        }
    }
}
