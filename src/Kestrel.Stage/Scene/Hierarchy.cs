/*
 * Keeps the scene tree's two link structures in step: a child sits in its parent's ChildList, a
 * top-level object in its scene's RootList. Only a top-level object carries SceneField, and
 * descendants find their scene through their root. AddNew links an object during construction,
 * SetParent and MoveToScene relink it, and Detach unlinks it at the end of destruction. Checks run
 * before any list changes, so a refused parent leaves the tree as it was.
 */
namespace Kestrel.Stage;

/// <summary>Parenting and the top-level lists of scenes: the one place that moves objects in the tree.</summary>
internal sealed class Hierarchy
{
    private readonly StageHost _host;

    public Hierarchy(StageHost host) => _host = host;

    public void AddNew(SceneObject obj, Transform? parent)
    {
        if (parent != null)
        {
            CheckParent(obj.Transform, parent);
            obj.Transform.SetParentField(parent);
            parent.ChildList.Add(obj.Transform);
        }
        else
        {
            var scene = _host.Scenes.ActiveScene;
            obj.SceneField = scene;
            scene.RootList.Add(obj.Transform);
        }
    }

    /// <summary>
    /// Returns the live list, not a copy, so changing it reorders the tree itself.
    /// </summary>
    public List<Transform> Siblings(Transform t) =>
        t.Parent != null ? t.Parent.ChildList : t.SceneObject.SceneField!.RootList;

    public void SetParent(Transform t, Transform? parent, bool keepWorld)
    {
        _host.AssertMainThread();
        if (t.Parent == parent)
            return;
        if (t.SceneObject.IsDestroyed)
            throw new InvalidOperationException($"'{t.SceneObject.Name}' is destroyed");
        if (parent != null)
            CheckParent(t, parent);
        // Both are read before unlinking, because the world matrix and the scene depend on the old
        // ancestors.
        var world = t.WorldMatrix;
        var scene = t.SceneObject.Scene;

        if (t.Parent != null)
            t.Parent.ChildList.Remove(t);
        else
            scene.RootList.Remove(t);

        t.SetParentField(parent);
        if (parent != null)
        {
            parent.ChildList.Add(t);
            t.SceneObject.SceneField = null;
        }
        else
        {
            t.SceneObject.SceneField = scene;
            scene.RootList.Add(t);
        }

        if (keepWorld)
            t.SetWorldMatrix(world);
        else
            t.MarkDirtyForced();
        // Comes last because it can run Awake, OnEnable or OnDisable, which must see the finished
        // links.
        _host.Lifecycle.RecomputeActive(t.SceneObject);
    }

    /// <summary>Moves a top-level object into another scene (keeping it alive across loads).</summary>
    public void MoveToScene(SceneObject obj, Scene scene)
    {
        // Given a nested object, this moves its whole tree; only the root's SceneField needs
        // changing.
        var root = obj.Transform.Root.SceneObject;
        var from = root.SceneField!;
        if (from == scene)
            return;
        from.RootList.Remove(root.Transform);
        root.SceneField = scene;
        scene.RootList.Add(root.Transform);
    }

    /// <summary>
    /// Unlinks only the top of a destroyed subtree; its descendants stay linked to one another.
    /// </summary>
    public void Detach(SceneObject obj)
    {
        var t = obj.Transform;
        if (t.Parent != null)
        {
            t.Parent.ChildList.Remove(t);
            t.SetParentField(null);
        }
        else
        {
            obj.SceneField?.RootList.Remove(t);
        }
    }

    private void CheckParent(Transform t, Transform parent)
    {
        if (parent.Host != _host)
            throw new InvalidOperationException("an object cannot be parented to an object of another host");
        if (parent.SceneObject.IsDestroyed)
            throw new InvalidOperationException($"parent '{parent.SceneObject.Name}' is destroyed");
        if (parent.IsChildOf(t))
            throw new InvalidOperationException($"'{t.SceneObject.Name}' cannot become a child of itself or of its own descendant");
    }
}
