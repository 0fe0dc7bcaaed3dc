namespace Kestrel.Stage;

/// <summary>
/// Every graphics resource not yet disposed. Tests open a <see cref="Track"/> scope to learn which of the resources
/// they created are left over; the program disposes what remains at shutdown.
/// </summary>
public static class ResourceRegistry
{
    private static readonly object s_lock = new();
    private static readonly HashSet<GraphicsResource> s_live = new();
    private static readonly AsyncLocal<ResourceScope?> s_scope = new();

    public static int LiveCount
    {
        get
        {
            lock (s_lock)
                return s_live.Count;
        }
    }

    public static IReadOnlyList<GraphicsResource> Live()
    {
        lock (s_lock)
            return s_live.ToList();
    }

    /// <summary>Records the resources created on this flow of execution (this test) until the scope is disposed.</summary>
    public static ResourceScope Track()
    {
        var scope = new ResourceScope(s_scope.Value);
        s_scope.Value = scope;
        return scope;
    }

    /// <summary>Disposes every live resource except the persistent built-ins; the program calls it at shutdown.</summary>
    public static int DisposeAll()
    {
        var all = Live();
        int n = 0;
        foreach (var r in all)
        {
            if (r.IsPersistent)
                continue;
            r.Dispose();
            n++;
        }
        return n;
    }

    internal static void Add(GraphicsResource r)
    {
        lock (s_lock)
            s_live.Add(r);
        if (!r.IsPersistent)
            s_scope.Value?.Add(r);
    }

    internal static void Remove(GraphicsResource r)
    {
        lock (s_lock)
            s_live.Remove(r);
    }

    internal static void EndScope(ResourceScope scope)
    {
        if (s_scope.Value == scope)
            s_scope.Value = scope.Outer;
    }
}
