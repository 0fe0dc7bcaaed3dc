/*
 * Checks how long resources live: the registry must not keep a dropped texture alive unless a
 * tracking scope is open, and a host disposes the resources bound to its backend only when its
 * options say so. The first test observes lifetime through weak references and forced collections,
 * the second through IsDisposed.
 */
using System.Runtime.CompilerServices;
using Kestrel.Stage.Backends;

namespace Kestrel.Stage.Tests;

public class ResourceRegistryTests
{
    /// <summary>
    /// Without inlining, the only strong reference to the texture dies with this frame. Inlined, it
    /// could linger in the caller's and keep the texture alive through the collections.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference Dropped(string name) => new(new Texture(new Image(2, 2), name));

    [Fact]
    public void A_resource_dropped_outside_a_tracking_scope_is_collected_and_one_inside_is_kept_for_the_report()
    {
        var loose = Dropped("loose");
        WeakReference tracked;
        using (var scope = ResourceRegistry.Track())
        {
            tracked = Dropped("tracked");
            // The second collection reclaims objects that the first one only queued for
            // finalisation.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            Assert.True(tracked.IsAlive, "the open scope holds what was made in it");
            Assert.Contains(scope.Leftovers, r => r.Name == "tracked");
        }
        Assert.False(loose.IsAlive, "the registry must not keep a dropped resource alive");
    }

    [Fact]
    public void A_host_that_owns_its_resources_disposes_what_its_backend_holds_when_it_goes_and_nothing_else()
    {
        using var backend = new NullBackend();
        using var other = new NullBackend();
        var uploaded = new Texture(new Image(2, 2), "uploaded");
        var elsewhere = new Texture(new Image(2, 2), "elsewhere");
        uploaded.Bind(backend, 1, uploaded.Version);
        elsewhere.Bind(other, 1, elsewhere.Version);
        new StageHost(backend, new ManualClock(), new StageOptions { Paths = TempPaths() }).Dispose();
        // By default the host leaves the texture alone, even though its backend holds it.
        Assert.False(uploaded.IsDisposed);

        new StageHost(backend, new ManualClock(), new StageOptions { Paths = TempPaths(), DisposesResources = true }).Dispose();
        Assert.True(uploaded.IsDisposed);
        Assert.False(elsewhere.IsDisposed);
        Assert.False(ShaderRegistry.Fallback.IsDisposed);
        // No owning host was made for the other backend, so the test disposes this texture itself.
        elsewhere.Dispose();
    }

    private static StagePaths TempPaths()
    {
        string root = Path.Combine(Path.GetTempPath(), "kestrel-registry-" + Guid.NewGuid().ToString("N"));
        return new StagePaths(Path.Combine(root, "data"), Path.Combine(root, "streaming"), Path.Combine(root, "cache"));
    }
}
