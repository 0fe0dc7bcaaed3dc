using System.Runtime.CompilerServices;

namespace Kestrel.Stage;

/// <summary>
/// Every graphics resource not yet disposed, held weakly: a resource nobody references any more is collected
/// as usual (its finalizer hands the backend handle back). Only an open <see cref="Track"/> scope holds the
/// resources created in it strongly, so a test can learn which are left over. A host made with
/// <see cref="StageOptions.DisposesResources"/> (the program's) disposes those its backend holds when it is disposed.
/// </summary>
public static class ResourceRegistry
{
    private static readonly ConditionalWeakTable<GraphicsResource, object?> LiveSet = new();
    private static readonly AsyncLocal<ResourceScope?> CurrentScope = new();

    public static int LiveCount => Live().Count;

    public static IReadOnlyList<GraphicsResource> Live() => LiveSet.Select(e => e.Key).Where(r => !r.IsDisposed).ToList();

    /// <summary>Records the resources created on this flow of execution (this test) until the scope is disposed.</summary>
    public static ResourceScope Track()
    {
        var scope = new ResourceScope(CurrentScope.Value);
        CurrentScope.Value = scope;
        return scope;
    }

    /// <summary>Disposes every live resource except the persistent built-ins.</summary>
    public static int DisposeAll() => DisposeAll(null);

    /// <summary>As <see cref="DisposeAll()"/>, limited to the resources <paramref name="owner"/> holds GPU copies of
    /// when one is given: a host going away releases its own backend's, not those of other hosts in the process.</summary>
    internal static int DisposeAll(IResourceHost? owner)
    {
        var all = Live();
        int n = 0;
        foreach (var r in all)
        {
            if (r.IsPersistent || (owner != null && r.Host != owner))
                continue;
            r.Dispose();
            n++;
        }
        return n;
    }

    internal static void Add(GraphicsResource r)
    {
        LiveSet.AddOrUpdate(r, null);
        if (!r.IsPersistent)
            CurrentScope.Value?.Add(r);
    }

    internal static void Remove(GraphicsResource r) => LiveSet.Remove(r);

    internal static void EndScope(ResourceScope scope)
    {
        if (CurrentScope.Value == scope)
            CurrentScope.Value = scope.Outer;
    }
}
