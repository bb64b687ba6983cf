using System.Numerics;

namespace Velmora.Desktop.Automation;

/// <summary>What the automation endpoint needs from the host it drives.</summary>
public interface IAutomationSurface
{
    /// <summary>A design pixel in window pixels.</summary>
    Vector2 DesignToWindow(Vector2 design);

    /// <summary>Asks for the next drawn frame to be saved as PNG; false when this host draws nothing.</summary>
    bool RequestScreenshot(string path);

    /// <summary>The outcome of the last requested screenshot once taken: the picture's size, or an error text; null while pending.</summary>
    ScreenshotResult? TakeScreenshotResult();
}
