using System.Numerics;
using Kestrel.Stage;

namespace Kestrel.Host.Tests.Utilities;

[Collection(HostTestCollection.Name)]
public class SceneWrapperTests
{
    private sealed class Mark : Behaviour
    {
    }

    [Fact]
    public void Finding_adding_collecting_and_clearing_follow_the_tree()
    {
        using var stage = new HostStage();
        var root = stage.Test.Create("root");
        var a = stage.Test.Create("a", root.Transform);
        var a1 = stage.Test.Create("a1", a.Transform);
        var b = stage.Test.Create("b", root.Transform);
        root.AddComponent<Mark>();
        var m1 = a1.AddComponent<Mark>();
        var m2 = b.AddComponent<Mark>();

        Assert.Same(a1, Kestrel.Util.Child(root, "a/a1"));
        Assert.Same(b, Kestrel.Util.Peer(a, "b"));
        Assert.Null(Kestrel.Util.Child(null, "a"));
        Assert.Null(Kestrel.Util.Child(root, "nope"));
        Assert.Same(m1, Kestrel.Util.Get(root, "a/a1", typeof(Mark)));

        Assert.Equal([m1, m2], Kestrel.Util.GetAllFixedComponent(root, typeof(Mark)));
        Assert.Equal(3, Kestrel.Util.GetComponentsInTree(root, typeof(Mark)).Count);

        var fresh = Kestrel.Util.Add(b, typeof(Mark));
        Assert.True(m2.IsDestroyed);
        Assert.Same(fresh, b.GetComponent<Mark>());
        var byName = Kestrel.Util.AddComponent(b, "TrumpetMarquee");
        Assert.IsType<TrumpetMarquee>(byName);
        Assert.Same(byName, Kestrel.Util.AddComponent(b, "TrumpetMarquee"));
        Assert.Throws<ArgumentException>(() => Kestrel.Util.AddComponent(a, "NoSuchAssembly", "Mark"));
        Assert.Throws<ArgumentException>(() => Kestrel.Util.AddComponent(b, "NoSuchClass"));

        Kestrel.Util.SetAllChildrenLay(root, 5);
        Assert.All(new[] { root, a, a1, b }, o => Assert.Equal(5, o.Layer));

        a.Transform.LocalPosition = new Vector3(3, 0, 0);
        a.Transform.LocalScale = new Vector3(2, 2, 2);
        var copy = Kestrel.Util.CloneObject(a, "copy", resetLocalScale: true)!;
        Assert.Equal("copy", copy.Name);
        Assert.Same(root.Transform, copy.Transform.Parent);
        Assert.Equal(a.Transform.Position, copy.Transform.Position);
        Assert.Equal(Vector3.One, copy.Transform.LocalScale);

        Kestrel.Util.ClearChild(root);
        stage.Test.Frame();
        Assert.Equal(0, root.Transform.ChildCount);
    }

    [Fact]
    public void Orientation_applies_the_size_swapped_for_portrait_and_logs_unknown_values()
    {
        using var stage = new HostStage();
        AppConst.ScreenWidth = 1280;
        AppConst.ScreenHeight = 720;
        Kestrel.Util.SetScreenOrientation(1, true);
        Assert.Equal((720, 1280), Kestrel.Util.AppliedResolution);
        Kestrel.Util.SetScreenOrientationLeft();
        Assert.Equal((1280, 720), Kestrel.Util.AppliedResolution);
        Kestrel.Util.SetScreenOrientation(2, true);
        Assert.Contains("未定义!", stage.Logged(LogType.Log));

        Kestrel.Util.SetResolution(800, 600, false);
        Assert.Equal((800, 600), (AppConst.ScreenWidth, AppConst.ScreenHeight));
        Assert.Equal(800, stage.Host.Settings.GetInt("AppScreenWidth"));
        Kestrel.Util.SetStringArray("k", "v");
        Assert.Equal("v", Kestrel.Util.GetStringArray("k"));
        Assert.Throws<KeyNotFoundException>(() => Kestrel.Util.GetStringArray("missing"));
        AppConst.ScreenWidth = AppConst.ScreenHeight = 0;
    }

    [Fact]
    public void Built_in_templates_load_by_name_and_other_names_give_null()
    {
        using var stage = new HostStage();
        var model = stage.Test.Create("Coin");
        stage.Test.Create("Face", model.Transform);
        Resources.Register("kestrel-host-tests/Coin", TemplateSerializer.Load("Coin", TemplateSerializer.Save(model)));
        Resources.Register("kestrel-host-tests/NotATemplate", new object());

        var copy = Kestrel.Util.LoadPrefab("kestrel-host-tests/Coin");
        Assert.NotNull(copy);
        Assert.NotSame(model, copy);
        Assert.NotNull(copy!.Transform.Find("Face"));
        Assert.Null(Kestrel.Util.LoadPrefab("kestrel-host-tests/NotATemplate"));
        Assert.Null(Kestrel.Util.LoadPrefab("kestrel-host-tests/Missing"));
    }

    [Fact]
    public void Cameras_align_objects_on_screen_and_renderers_answer_for_their_materials()
    {
        using var stage = new HostStage();
        var camera = stage.Test.Create("Camera").AddComponent<Camera>();
        var src = stage.Test.Create("src");
        var dst = stage.Test.Create("dst");
        src.Transform.Position = new Vector3(2, 0, 5);
        dst.Transform.Position = new Vector3(0, 1, 5);

        var aligned = Kestrel.Util.ScreenAlign(camera, camera, src, dst);
        Assert.Equal(2, aligned.X, 3);
        Assert.Equal(1, aligned.Y, 3);
        Assert.Equal(5, aligned.Z, 3);

        var screen = camera.WorldToScreenPoint(dst.Transform.Position);
        stage.Test.Move(new Vector2(screen.X, screen.Y));
        var touch = Kestrel.Util.GetTouchWorldPos(camera, dst);
        Assert.True(Vector3.Distance(dst.Transform.Position, touch) < 1e-3f);

        var body = stage.Test.Create("body");
        Assert.Null(Kestrel.Util.GetMaterialByIndex(body, 0));
        var renderer = body.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = [new Material("Unlit")];
        Assert.NotNull(Kestrel.Util.GetMaterialByIndex(body, 0));
        Assert.Null(Kestrel.Util.GetMaterialByIndex(body, 1));
        Assert.Single(Kestrel.Util.GetSharedMaterials(body));
    }
}
