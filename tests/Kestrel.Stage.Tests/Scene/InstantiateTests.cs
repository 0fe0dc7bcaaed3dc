/*
 * Checks what Instantiate copies from a tree of scene objects and what it shares. Holder carries
 * fields of several kinds; the tests fill it on a template, copy the template through the host and
 * read the copy back. References to objects inside the copied tree must point at their copies,
 * while references outside it stay as they are. The last test uses a component that cannot be
 * created and checks that the failed copy leaves no object in the scene.
 */
using System.Numerics;

namespace Kestrel.Stage.Tests;

public class InstantiateTests
{
    /// <summary>
    /// Neither a scene object nor a component, so a copy keeps the same instance instead of cloning
    /// it.
    /// </summary>
    private sealed class Shared
    {
    }

    private sealed class Holder : Behaviour, ICopyHook
    {
        public int Number;
        public string Text = "";
        public Vector3 Point;
        public SceneObject? Target;
        public Holder? Peer;
        public Transform? Anchor;
        public Holder[] Peers = Array.Empty<Holder>();
        public List<SceneObject> Objects = new();
        public Shared? Asset;
        /// <summary>
        /// The attribute makes this private field part of the copy; _cache below has none and stays
        /// at 0.
        /// </summary>
        [SerializeField] private int _secret;
        private int _cache;
        [NonSerialized] public int Transient;
        public string? CopiedFrom;
        public bool PeerWasRemappedAtAwake;

        public int Secret { get => _secret; set => _secret = value; }
        public int Cache { get => _cache; set => _cache = value; }

        /// <summary>
        /// Also true while Peer is null, as on the originals, whose Awake runs inside AddComponent.
        /// On the copy, a Peer still pointing into the template would have a different root and
        /// give false.
        /// </summary>
        protected override void Awake() =>
            PeerWasRemappedAtAwake = Peer == null || Peer.Transform.Root == Transform.Root;

        public void OnCopied(Component source, CopyMap map) => CopiedFrom = source.Name;
    }

    [Fact]
    public void Deep_copy_copies_fields_and_remaps_references_inside_the_tree()
    {
        using var t = new StageTestHost();
        var outside = t.Create("outside");
        var asset = new Shared();

        var root = t.Create("root");
        root.Tag = "Card";
        root.Layer = 5;
        var child = t.Create("child", root.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var hidden = t.Create("hidden", root.Transform);
        hidden.SetActive(false);

        var rootHolder = root.AddComponent<Holder>();
        var childHolder = child.AddComponent<Holder>();
        childHolder.Enabled = false;
        rootHolder.Number = 7;
        rootHolder.Text = "红中";
        rootHolder.Point = new Vector3(4, 5, 6);
        rootHolder.Target = child;
        rootHolder.Peer = childHolder;
        rootHolder.Anchor = child.Transform;
        // The array mixes the child's holder and the holder itself, so a self-reference has to be
        // remapped as well.
        rootHolder.Peers = new[] { childHolder, rootHolder };
        rootHolder.Objects = new List<SceneObject> { outside, child };
        rootHolder.Asset = asset;
        rootHolder.Secret = 42;
        rootHolder.Cache = 99;
        rootHolder.Transient = 5;
        childHolder.Target = outside;

        var copy = t.Host.Instantiate(root);
        var copyChild = copy.Transform.Find("child")!.SceneObject;
        var h = copy.GetComponent<Holder>()!;
        var ch = copyChild.GetComponent<Holder>()!;

        Assert.NotSame(root, copy);
        Assert.Equal(("root", "Card", 5), (copy.Name, copy.Tag, copy.Layer));
        Assert.Equal(new Vector3(1, 2, 3), copyChild.Transform.LocalPosition);
        Assert.False(copy.Transform.Find("hidden")!.SceneObject.ActiveSelf);
        Assert.False(ch.Enabled);

        Assert.Equal((7, "红中", new Vector3(4, 5, 6), 42), (h.Number, h.Text, h.Point, h.Secret));
        Assert.Equal(0, h.Cache);      // private, unmarked: not copied
        Assert.Equal(0, h.Transient);  // [NonSerialized]: not copied
        Assert.Same(copyChild, h.Target);
        Assert.Same(ch, h.Peer);
        Assert.Same(copyChild.Transform, h.Anchor);
        Assert.Equal(new[] { ch, h }, h.Peers);
        Assert.NotSame(rootHolder.Peers, h.Peers);
        // The new list mixes both rules: outside is kept, child is replaced by its copy.
        Assert.Equal(new[] { outside, copyChild }, h.Objects);
        Assert.Same(asset, h.Asset);   // other classes are shared
        Assert.Same(outside, ch.Target);
        Assert.Equal("root", h.CopiedFrom);
        Assert.True(h.PeerWasRemappedAtAwake);

        // Independent afterwards.
        h.Number = 1;
        h.Peers[0] = h;
        Assert.Equal(7, rootHolder.Number);
        Assert.Same(childHolder, rootHolder.Peers[0]);
    }

    [Fact]
    public void Copy_goes_under_the_given_parent_and_component_overload_returns_the_match()
    {
        using var t = new StageTestHost();
        var parent = t.Create("parent");
        var template = t.Create("template");
        template.AddComponent<Holder>();
        var second = template.AddComponent<Holder>();
        second.Number = 2;

        // The template has two Holders, and the first has Number 0, so 2 shows that the returned
        // component matches the one passed in.
        var copy = t.Host.Instantiate(second, parent.Transform);
        Assert.Equal(2, copy.Number);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.NotSame(second, copy);
    }

    /// <summary>
    /// The primary constructor leaves no parameterless one, so creating this type by reflection
    /// throws MissingMethodException.
    /// </summary>
    private sealed class NeedsArgument(int value) : Behaviour
    {
        public int Value = value;
    }

    [Fact]
    public void A_copy_that_cannot_be_made_leaves_nothing_behind()
    {
        using var t = new StageTestHost();
        var template = t.Create("template");
        t.Create("child", template.Transform).AddComponent<Holder>();
        template.AttachSilently(new NeedsArgument(1)); // AddComponent cannot make one either

        Assert.ThrowsAny<MissingMethodException>(() => t.Host.Instantiate(template));
        // The template is the one root, with its child below it; a half-made copy would be a
        // second.
        Assert.Single(t.Host.Scenes.ActiveScene.Roots);
    }
}
