namespace Kestrel.Host.Tests;

/// <summary>Tests that touch the process-wide facade, registry, queues or notification bus run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostTestCollection
{
    public const string Name = "process-wide host state";
}
