using Velmora.Engine;

namespace Velmora.SafePlay;

/// <summary>The limits button of a screen: opens the panel that lives with the boot scene.</summary>
public sealed class LimitsOpener : Component
{
    public void OpenLimits() => LimitsPanel.Instance?.OpenLimits();
}
