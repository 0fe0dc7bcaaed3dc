/*
 * Checks the arithmetic and structure of the transform tree. The tests build small trees, set
 * local or world values and read back the other side, move nodes between parents, and look nodes
 * up by path, name or tag. World values come from the parent chain, so a change to a parent has to
 * show in its children; the active state of a parent likewise decides whether host lookups find
 * what lies below it.
 */
using System.Numerics;

namespace Kestrel.Stage.Tests;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_values_compose_parent_scale_rotation_and_position()
    {
        using var t = new StageTestHost();
        var parent = t.Create("p").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = t.Create("c", parent).Transform;
        child.LocalPosition = new Vector3(1, 0, 0);

        // (1,0,0) is scaled to (2,0,0), turned 90 degrees about Z to (0,2,0), then moved by 10
        // along X.
        Near(new Vector3(10, 2, 0), child.Position);
        Near(new Vector3(2, 2, 2), child.LossyScale);

        // Changing the parent moves the (cached) child.
        parent.LocalPosition = Vector3.Zero;
        Near(new Vector3(0, 2, 0), child.Position);

        // The setter runs the chain backwards: (0,4,0) is turned back to (4,0,0) and halved to
        // (2,0,0).
        child.Position = new Vector3(0, 4, 0);
        Near(new Vector3(2, 0, 0), child.LocalPosition);
        child.Rotation = Quaternion.Identity;
        Assert.True(Quaternion.Dot(Quaternion.Identity, child.Rotation) > 0.9999f);
    }

    [Fact]
    public void SetParent_keeps_world_or_local_values()
    {
        using var t = new StageTestHost();
        var a = t.Create("a").Transform;
        a.LocalPosition = new Vector3(5, 5, 0);
        a.LocalScale = new Vector3(2, 2, 2);
        var x = t.Create("x").Transform;
        x.LocalPosition = new Vector3(7, 5, 0);

        x.SetParent(a, keepWorld: true);
        Near(new Vector3(7, 5, 0), x.Position);
        // World 7 minus the parent's 5, divided by its scale of 2, is 1; the scale is halved for
        // the same reason.
        Near(new Vector3(1, 0, 0), x.LocalPosition);
        Near(Vector3.One * 0.5f, x.LocalScale);

        x.SetParent(null, keepWorld: false);
        // The local (1,0,0) is kept as it stands and, with no parent, becomes the world position.
        Near(new Vector3(1, 0, 0), x.Position);
        Assert.Contains(x, t.Host.Scenes.ActiveScene.Roots);
        Assert.Empty(a.Children);
    }

    [Fact]
    public void Find_paths_sibling_order_and_cycles()
    {
        using var t = new StageTestHost();
        var root = t.Create("root").Transform;
        var a = t.Create("a", root).Transform;
        var b = t.Create("b", a).Transform;
        var c = t.Create("c", b).Transform;
        var second = t.Create("z", root).Transform;

        Assert.Same(c, root.Find("a/b/c"));
        Assert.Null(root.Find("a/x/c"));
        Assert.Equal("root/a/b/c", c.Path);
        Assert.Same(c.SceneObject, t.Host.Find("root/a/b/c"));
        Assert.Same(b.SceneObject, t.Host.Find("b"));

        second.SetAsFirstSibling();
        Assert.Equal(0, second.GetSiblingIndex());
        Assert.Equal(1, a.GetSiblingIndex());

        // c lies below root, so this move would close a loop; the next line is the shortest loop.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(c));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
    }

    [Fact]
    public void Deactivating_a_parent_hides_the_subtree_from_find()
    {
        using var t = new StageTestHost();
        var root = t.Create("root");
        var child = t.Create("child", root.Transform);
        child.Tag = "Player";
        Assert.Same(child, t.Host.FindWithTag("Player"));
        root.SetActive(false);
        // The child's own flag stays set; the inactive parent alone makes it inactive in the
        // hierarchy.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Assert.Null(t.Host.Find("child"));
        Assert.Null(t.Host.FindWithTag("Player"));
    }
}
