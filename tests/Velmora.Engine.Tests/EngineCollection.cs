namespace Velmora.Engine.Tests;

/// <summary>Tests that run frames share the engine's process-wide state, so they never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}
