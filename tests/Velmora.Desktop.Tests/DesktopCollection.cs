namespace Velmora.Desktop.Tests;

/// <summary>Tests that run frames or the program share process-wide state, so they never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DesktopCollection
{
    public const string Name = "Desktop";
}
