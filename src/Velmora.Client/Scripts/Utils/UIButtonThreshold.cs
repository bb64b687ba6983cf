using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Utils;

/// <summary>Makes button images take the pointer only where their picture is at least half opaque.</summary>
public sealed class UIButtonThreshold : Component
{
    private const float Threshold = 0.5f;

    public Image[] buttons = [];

    public Image[] groupBetButtons = [];

    protected override void Start()
    {
        foreach (var image in buttons)
        {
            if (image != null)
                image.alphaHitTestMinimumThreshold = Threshold;
        }
        foreach (var image in groupBetButtons)
        {
            if (image != null)
                image.alphaHitTestMinimumThreshold = Threshold;
        }
    }
}
