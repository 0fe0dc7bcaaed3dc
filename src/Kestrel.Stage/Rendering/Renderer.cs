namespace Kestrel.Stage;

/// <summary>
/// Something cameras draw: each camera whose culling mask has the object's layer asks it for its draws
/// (<see cref="Collect"/>) and sorts them with every other renderer's by queue, then distance.
/// </summary>
public abstract class Renderer : Behaviour
{
    /// <summary>Adds this renderer's draws for a camera. Called only when active, enabled and on a drawn layer.</summary>
    internal abstract void Collect(DrawList list);

    /// <summary>Where distance is measured from when sorting: the centre of the world bounds.</summary>
    public abstract Bounds WorldBounds { get; }

    protected override void Awake() => Host.Rendering.Add(this);

    protected override void OnDestroy()
    {
        Host.Rendering.Remove(this);
        Released();
    }

    /// <summary>Frees what the renderer made for itself (instance materials).</summary>
    protected virtual void Released()
    {
    }
}
