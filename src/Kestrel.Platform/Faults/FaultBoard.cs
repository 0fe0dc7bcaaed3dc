/*
 * Keeps one RouteFaults per route name, created when the indexer first asks for it. The indexer
 * rejects names outside PlatformRoutes.All, while Find creates nothing and returns null.
 */
using System.Collections.Concurrent;

namespace Kestrel.Platform.Faults;

/// <summary>The fault switches of every route, by route name (<see cref="PlatformRoutes"/>).</summary>
public sealed class FaultBoard
{
    private readonly ConcurrentDictionary<string, RouteFaults> _routes = new(StringComparer.Ordinal);

    public RouteFaults this[string route]
    {
        get
        {
            if (!PlatformRoutes.All.Contains(route))
            {
                throw new ArgumentException($"no route '{route}' (have: {string.Join(", ", PlatformRoutes.All)})", nameof(route));
            }
            // Racing callers may both run the factory, but GetOrAdd gives them the same stored
            // instance.
            return _routes.GetOrAdd(route, _ => new RouteFaults());
        }
    }

    internal RouteFaults? Find(string route) => _routes.TryGetValue(route, out var f) ? f : null;

    public void ClearAll()
    {
        foreach (var f in _routes.Values)
        {
            f.Clear();
        }
    }
}
