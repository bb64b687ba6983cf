namespace Velmora.Desktop.Automation;

/// <summary>A saved screenshot's size, or why it failed.</summary>
public sealed record ScreenshotResult(int Width, int Height, string? Error);
