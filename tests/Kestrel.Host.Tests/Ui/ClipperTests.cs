/*
 * Checks how CustomUIClipperItme turns the clip of the UIPanel above it into an area in world
 * units and hands it to its renderer's material. Rig builds a stage with one panel of known
 * position and clip, and Item hangs cubes under it that start from one shared material. The tests
 * then let time pass, because the area is set only after a delay, and compare each renderer's own
 * material with the shared one.
 */
using System.Numerics;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel.Host.Tests.Ui;

[Collection(HostTestCollection.Name)]
public class ClipperTests
{
    private sealed class Rig : IDisposable
    {
        public readonly StageTestHost Test;
        public readonly UIPanel Panel;
        public readonly Material Shared;
        public readonly Mesh Cube = Mesh.Cube();

        public Rig(int width, int height, UIClipping clipping)
        {
            Test = new StageTestHost(width: width, height: height);
            var rootObj = Test.Create("UI Root");
            rootObj.AddComponent<UIRoot>();
            rootObj.AddComponent<UIWorldRoot>();
            var panelObj = Test.Create("List", rootObj.Transform);
            panelObj.Transform.LocalPosition = new Vector3(100, 50, 0);
            Panel = panelObj.AddComponent<UIPanel>();
            Panel.Clipping = clipping;
            // Centre x and y, then width and height. With the offset of 10 the clip ends up
            // centred on (330, 80).
            Panel.ClipRegion = new Vector4(320, 80, 400, 100);
            Panel.ClipOffset = new Vector2(10, 0);
            Shared = new Material(TableShaders.CustomUIClipperName, "shared clip");
        }

        /// <summary>
        /// Each item gets the same shared material, so a clipper writing to it instead of to its
        /// renderer's own copy would show up in the tests.
        /// </summary>
        public (MeshRenderer Renderer, CustomUIClipperItme Clipper) Item(string name, Transform? parent = null)
        {
            var obj = Test.Create(name, parent ?? Panel.Transform);
            var r = obj.AddComponent<MeshRenderer>();
            r.Mesh = Cube;
            r.SharedMaterials = [Shared];
            return (r, obj.AddComponent<CustomUIClipperItme>());
        }

        public void Dispose()
        {
            Test.Dispose();
            Shared.Dispose();
            Cube.Dispose();
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void The_clip_area_is_the_panels_clip_in_world_units_on_each_renderers_own_material(int width, int height)
    {
        using var rig = new Rig(width, height, UIClipping.SoftClip);
        var (a, clipA) = rig.Item("A");
        var (b, _) = rig.Item("B");
        rig.Test.Frames(5);
        Assert.Null(clipA.LastArea);   // it waits for the panel to be laid out
        rig.Test.Advance(0.2);

        // By hand: s world units per UI unit; the root's top left at (-640 s, 360 s); the panel 100 right and 50
        // down of it; its final clip centre (330, 80), 400 x 100, y growing downwards.
        float s = MathF.Min(2f * width / height / 1280, 2f / 720);
        float px = (-640 + 100) * s, py = (360 - 50) * s;
        // Left, bottom, right, top. The sides are 330 - 200 = 130 and 330 + 200 = 530, top and
        // bottom 80 - 50 = 30 and 80 + 50 = 130 below the panel. At 1280 x 720 s is 1/360, which
        // gives about (-1.139, 0.5, -0.028, 0.778).
        var expected = new Vector4(px + 130 * s, py - 130 * s, px + 530 * s, py - 30 * s);
        var got = a.Material!.GetVector(CustomUIClipperItme.AreaName);
        Assert.True(Vector4.Distance(expected, got) < 1e-5f, $"expected {expected}, got {got}");
        Assert.Equal(got, b.Material!.GetVector(CustomUIClipperItme.AreaName));
        // The shared material keeps its unset value, or items under different panels would
        // overwrite each other's area.
        Assert.Equal(Vector4.Zero, rig.Shared.GetVector(CustomUIClipperItme.AreaName));
        Assert.NotSame(a.Material, b.Material);
    }

    [Fact]
    public void Under_a_panel_that_does_not_clip_the_items_own_materials_draw_unclipped()
    {
        using var rig = new Rig(1280, 720, UIClipping.None);
        var (a, _) = rig.Item("A");
        rig.Test.Advance(0.3);
        // Only the renderer's own material changes shader; the shared one keeps the clipping
        // shader for items under panels that do clip.
        Assert.Equal(ShaderRegistry.UnlitTransparentColored, a.Material!.Shader.Name);
        Assert.Equal(TableShaders.CustomUIClipperName, rig.Shared.Shader.Name);
    }

    [Theory]
    [InlineData(0, 720, 1280, 720)]
    [InlineData(1280, 0, 1280, 720)]
    [InlineData(1280, 720, 0, 720)]
    [InlineData(1280, 720, 1280, 0)]
    public void A_screen_or_root_without_size_gives_no_area_rather_than_NaN(int sw, int sh, int mw, int mh)
    {
        using var rig = new Rig(1280, 720, UIClipping.SoftClip);
        Assert.Null(CustomUIClipperItme.ClipArea(rig.Panel, sw, sh, mw, mh));
        // The same panel with real sizes does give an area, so the null above comes from the zero
        // and not from the panel.
        Assert.NotNull(CustomUIClipperItme.ClipArea(rig.Panel, 1280, 720, 1280, 720));
    }
}
