namespace Kestrel.Desktop.Tests;

/// <summary>Tests that run host components in this process share its process-wide state (connection settings,
/// facade), so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DesktopTestCollection
{
    public const string Name = "process-wide host state";
}
