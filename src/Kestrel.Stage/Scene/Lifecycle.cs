namespace Kestrel.Stage;

/// <summary>
/// Activation, enabling and destruction: decides when each life-cycle call happens and keeps the frame's
/// phase lists in step with it. Every callback runs through <see cref="Guard"/>, so one failing behaviour is
/// logged and the rest of the frame goes on.
/// </summary>
internal sealed class Lifecycle
{
    internal const int SlotStarts = 0, SlotFixed = 1, SlotUpdate = 2, SlotLate = 3, SlotDraw = 4, SlotGui = 5;

    private readonly StageHost _host;
    internal readonly BehaviourList PendingStarts = new(SlotStarts);
    internal readonly BehaviourList FixedUpdates = new(SlotFixed);
    internal readonly BehaviourList Updates = new(SlotUpdate);
    internal readonly BehaviourList LateUpdates = new(SlotLate);
    internal readonly BehaviourList Drawables = new(SlotDraw);
    internal readonly BehaviourList Guis = new(SlotGui);

    public Lifecycle(StageHost host) => _host = host;

    /// <summary>A behaviour was just added by AddComponent.</summary>
    public void Attached(Behaviour b)
    {
        if (!b.SceneObject.ActiveInHierarchy)
            return;
        b.Awoken = true;
        Guard(b, static x => x.CallAwake());
        UpdateLive(b);
    }

    /// <summary>Brings an object and its subtree to the activity its flags and ancestors dictate.</summary>
    public void RecomputeActive(SceneObject obj)
    {
        var parent = obj.Transform.Parent;
        bool now = obj.ActiveSelf && !obj.Suspended && !obj.Destroying && !obj.IsDestroyed
                   && (parent == null || parent.SceneObject.ActiveInHierarchy);
        if (now == obj.ActiveInHierarchyField)
            return;
        obj.ActiveInHierarchyField = now;

        var components = obj.ComponentList;
        if (components.Count > 1)
        {
            // Callbacks may add or remove components: walk a snapshot and skip what went away.
            var snapshot = components.ToArray();
            foreach (var c in snapshot)
            {
                if (c is not Behaviour b || b.IsDestroyed || b.SceneObject != obj)
                    continue;
                if (now)
                {
                    if (!obj.ActiveInHierarchyField)
                        break;
                    if (!b.Awoken)
                    {
                        b.Awoken = true;
                        Guard(b, static x => x.CallAwake());
                    }
                    UpdateLive(b);
                }
                else
                {
                    UpdateLive(b);
                    _host.Routines.StopAll(b);
                }
            }
        }

        var children = obj.Transform.ChildList;
        if (children.Count > 0)
            foreach (var child in children.ToArray())
                if (child.Parent == obj.Transform)
                    RecomputeActive(child.SceneObject);
    }

    /// <summary>Calls OnEnable or OnDisable when a behaviour's liveness changes, and files it in the phase lists.</summary>
    public void UpdateLive(Behaviour b)
    {
        bool live = b.Awoken && !b.IsDestroyed && b.Enabled && b.SceneObject.ActiveInHierarchy;
        if (live == b.Live)
            return;
        b.Live = live;
        if (live)
        {
            if (b.Started)
                AddToPhases(b);
            else
                PendingStarts.Add(b);
            Guard(b, static x => x.CallOnEnable());
        }
        else
        {
            RemoveFromPhases(b);
            PendingStarts.Remove(b);
            Guard(b, static x => x.CallOnDisable());
        }
    }

    public void AddToPhases(Behaviour b)
    {
        var t = b.Traits;
        if ((t & BehaviourTraits.FixedUpdate) != 0) FixedUpdates.Add(b);
        if ((t & BehaviourTraits.Update) != 0) Updates.Add(b);
        if ((t & BehaviourTraits.LateUpdate) != 0) LateUpdates.Add(b);
        if ((t & BehaviourTraits.Drawable) != 0) Drawables.Add(b);
        if ((t & BehaviourTraits.Gui) != 0) Guis.Add(b);
    }

    private void RemoveFromPhases(Behaviour b)
    {
        FixedUpdates.Remove(b);
        Updates.Remove(b);
        LateUpdates.Remove(b);
        Drawables.Remove(b);
        Guis.Remove(b);
    }

    /// <summary>Runs pending Starts, including those of behaviours enabled by another's Start.</summary>
    public void RunStarts()
    {
        PendingStarts.BeginPass();
        try
        {
            for (int i = 0; i < PendingStarts.LiveCount; i++)
            {
                var b = PendingStarts[i];
                if (b == null)
                    continue;
                PendingStarts.Remove(b);
                b.Started = true;
                Guard(b, static x => x.CallStart());
                if (b.Live)
                    AddToPhases(b);
            }
        }
        finally
        {
            PendingStarts.EndPass();
        }
    }

    public void DestroyObject(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.Destroying)
            return;
        MarkDestroying(obj);
        // Whole subtree first stops being live (OnDisable), then each object's components get OnDestroy,
        // parents before children.
        RecomputeActive(obj);
        DestroyTree(obj);
        _host.Hierarchy.Detach(obj);
    }

    private static void MarkDestroying(SceneObject obj)
    {
        obj.Destroying = true;
        foreach (var c in obj.Transform.ChildList)
            MarkDestroying(c.SceneObject);
    }

    private void DestroyTree(SceneObject obj)
    {
        foreach (var c in obj.ComponentList.ToArray())
            DestroyComponentCore(c);
        foreach (var child in obj.Transform.ChildList.ToArray())
            DestroyTree(child.SceneObject);
        obj.IsDestroyed = true;
    }

    public void DestroyComponent(Component c)
    {
        if (c is Transform)
            throw new InvalidOperationException("a Transform cannot be removed; destroy its object instead");
        if (c.IsDestroyed)
            return;
        DestroyComponentCore(c);
        c.SceneObject.ComponentList.Remove(c);
    }

    private void DestroyComponentCore(Component c)
    {
        if (c.IsDestroyed)
            return;
        c.IsDestroyed = true;
        if (c is not Behaviour b)
            return;
        UpdateLive(b);
        _host.Routines.StopAll(b);
        _host.Invokes.Cancel(b, null);
        if (b.Awoken)
            Guard(b, static x => x.CallOnDestroy());
    }

    public void Guard(Behaviour b, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception ex)
        {
            _host.Log.LogException(ex);
        }
    }
}
