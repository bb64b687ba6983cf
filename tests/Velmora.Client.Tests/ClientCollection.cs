namespace Velmora.Client.Tests;

/// <summary>Client tests share the process-wide engine and client state, so they never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClientCollection
{
    public const string Name = "Client";
}
