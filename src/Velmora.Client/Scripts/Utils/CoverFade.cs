using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Utils;

/// <summary>
/// Shows that the controls which would change the bet are locked while a table's cover takes the
/// taps: each control is drawn faded, picture and caption alike, and the rest of the table (the
/// layout with the bet on it, the balance, the result) keeps its full light. The covers themselves
/// are clear, so no shade with a hard edge lies across the table.
/// </summary>
public sealed class CoverFade : Component
{
    /// <summary>Alpha of a locked control.</summary>
    public const float FadedAlpha = 0.45f;

    /// <summary>The covers; any one of them shown locks the controls.</summary>
    public GameObject[] covers = [];

    /// <summary>The controls' groups.</summary>
    public CanvasGroup[] controls = [];

    /// <summary>True while a cover is shown.</summary>
    public bool Locked
    {
        get
        {
            foreach (var cover in covers)
            {
                if (cover != null && cover.activeInHierarchy)
                    return true;
            }
            return false;
        }
    }

    protected override void LateUpdate()
    {
        var alpha = Locked ? FadedAlpha : 1f;
        foreach (var group in controls)
        {
            if (group != null)
                group.alpha = alpha;
        }
    }
}
