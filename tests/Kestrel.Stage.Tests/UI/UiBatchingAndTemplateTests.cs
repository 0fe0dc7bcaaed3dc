/*
 * Checks two things about widget trees: how their drawing is grouped into batches, and whether a
 * tree comes back intact from a saved template. Both tests build panels with ClippedPanel and
 * sprites from the small atlas made by Atlas. The batching test counts recorded draw calls after a
 * frame, then changes one depth and counts again. The template test saves a tree to JSON, loads it
 * with Atlases finding the atlas by name, instantiates a copy and compares the copy's values,
 * references and behaviour.
 */
using System.Numerics;
using Kestrel.Stage.Backends;
using Kestrel.Stage.Tweening;
using Kestrel.Stage.UI;

namespace Kestrel.Stage.Tests.UI;

public class UiBatchingAndTemplateTests
{
    /// <summary>
    /// Resolves one asset: the name must match the atlas and the requested type must accept it,
    /// otherwise the answer is null.
    /// </summary>
    private sealed class Atlases(SpriteAtlas atlas) : IAssetResolver
    {
        public object? ResolveAsset(string name, Type type) => name == atlas.Name && type.IsInstanceOfType(atlas) ? atlas : null;
    }

    private static SpriteAtlas Atlas(Texture texture) => new("ui", texture,
        [new Sprite("panel", texture, new RectF(0, 0, 8, 8), border: new Vector4(2, 2, 2, 2)), new Sprite("dot", texture, new RectF(8, 0, 8, 8))]);

    /// <summary>
    /// ClipRegion holds centre and size, so (100, 100, 200, 200) clips 0..200 on both axes relative
    /// to the panel, and x shifts that on screen.
    /// </summary>
    private static UIPanel ClippedPanel(UiFixture ui, string name, float x, int depth)
    {
        var obj = ui.Stage.Create(name, ui.RootObject.Transform);
        obj.Transform.LocalPosition = new Vector3(x, 0, 0);
        var panel = obj.AddComponent<UIPanel>();
        panel.Clipping = UIClipping.SoftClip;
        panel.ClipRegion = new Vector4(100, 100, 200, 200);
        panel.Depth = depth;
        return panel;
    }

    [Fact]
    public void Widgets_sharing_a_texture_and_a_clip_share_a_draw_call_whatever_their_tree_order()
    {
        using var ui = new UiFixture();
        using var texture = new Texture(new Image(16, 8));
        var atlas = Atlas(texture);
        foreach (var (panel, x) in new[] { (ClippedPanel(ui, "p1", 0, 1), 0), (ClippedPanel(ui, "p2", 300, 2), 300) })
        {
            // Sprites and labels alternate in the tree, so drawing in tree order would switch
            // texture at nearly every widget. Simple and sliced sprites are mixed as well, since
            // both read the same texture.
            for (int i = 0; i < 5; i++)
            {
                var s = ui.Box("s" + i, 10, i * 30, 100, 20, panel.Transform);
                s.Atlas = atlas;
                s.SpriteName = i % 2 == 0 ? "dot" : "panel";
                s.Type = i % 2 == 0 ? UISpriteType.Simple : UISpriteType.Sliced;
                ui.Label("l" + i, "text " + i, 10, i * 30, 100, 20, panel.Transform);
            }
            // Out of the clip: costs nothing.
            ui.Box("far", 10, 900, 100, 20, panel.Transform).Atlas = atlas;
        }
        ui.Stage.Frame();
        var batches = ui.Stage.Backend.Calls.Where(c => c.Kind == DrawCallKind.Batch).ToList();
        // Two panels with different clips give one atlas batch and one text batch each, 2 * 2 = 4.
        // The ten sprites and ten labels add no more.
        Assert.Equal(4, batches.Count);
        Assert.Equal([texture, texture], batches.Where(b => b.Texture == texture).Select(b => b.Texture));
        // Batches follow panel depth: p1 comes first with its clip at 0, p2 last with its clip
        // moved to 300.
        Assert.Equal(new RectF(0, 0, 200, 200), batches[0].Scissor);
        Assert.Equal(new RectF(300, 0, 200, 200), batches[3].Scissor);
        // A higher depth draws later even with the same texture.
        ui.RootObject.Transform.Find("p1/s4")!.SceneObject.GetComponent<UISprite>()!.Depth = 3;
        ui.Stage.Frame();
        // s4 now has to draw over p1's labels, so p1 needs sprites, text, then s4: three batches,
        // plus two for p2.
        Assert.Equal(5, ui.Stage.Backend.Calls.Count(c => c.Kind == DrawCallKind.Batch));
    }

    [Fact]
    public void A_widget_tree_survives_template_save_and_instantiate_with_its_references()
    {
        using var ui = new UiFixture();
        using var texture = new Texture(new Image(16, 8));
        var atlas = Atlas(texture);
        var panel = ClippedPanel(ui, "window", 50, 4);
        panel.SceneObject.AddComponent<UIScrollView>().Movement = UIScrollMovement.Horizontal;
        var bg = ui.Box("button", 10, 10, 120, 40, panel.Transform);
        bg.Atlas = atlas;
        bg.SpriteName = "panel";
        bg.Type = UISpriteType.Sliced;
        var button = bg.SceneObject.AddComponent<UIButton>();
        button.PressedColour = new Rgba(1, 2, 3);
        var caption = ui.Label("caption", "确定 OK", 0, 0, 120, 40, bg.Transform);
        caption.Overflow = UILabelOverflow.Clamp;
        caption.Alignment = UITextAlignment.Center;
        var toggle = ui.Box("toggle", 10, 60, 30, 30, panel.Transform).SceneObject.AddComponent<UIToggle>();
        toggle.Checkmark = ui.Box("check", 0, 0, 30, 30, toggle.Transform, hit: false);
        toggle.Group = 3;
        var inputObj = ui.Stage.Create("input", panel.Transform);
        var input = inputObj.AddComponent<UIInput>();
        input.Label = ui.Label("text", "", 0, 0, 100, 30, inputObj.Transform);
        input.CharacterLimit = 8;
        var fade = bg.SceneObject.AddComponent<TweenAlpha>();
        fade.From = 0;
        fade.To = 1;
        fade.Ease = Ease.EaseOutBack;
        // Switched off so that the frame run before the comparison does not animate the copy's
        // alpha away from the saved value.
        fade.Enabled = false;

        string json = TemplateSerializer.Save(panel.SceneObject);
        // The atlas lives outside the tree, so loading needs a resolver that hands back the same
        // instance; the Assert.Same on cBg.Atlas relies on it.
        var template = TemplateSerializer.Load("window", json, new Atlases(atlas));
        var copy = template.Instantiate(ui.Stage.Host, ui.RootObject.Transform);
        // Moves the copy clear of the original at x = 50, so the click at the end can only reach
        // the copy.
        copy.Transform.LocalPosition = new Vector3(400, 0, 0);
        ui.Stage.Frame();

        // The new position is the one expected difference. Turning "400," back into "50," removes
        // it, which works only while no other saved value contains "400,".
        Assert.Equal(json, TemplateSerializer.Save(copy).Replace("400,", "50,"));
        var cBg = copy.Transform.Find("button")!.SceneObject.GetComponent<UISprite>()!;
        Assert.Same(atlas, cBg.Atlas);
        Assert.Equal(("panel", UISpriteType.Sliced), (cBg.SpriteName, cBg.Type));
        var cButton = cBg.SceneObject.GetComponent<UIButton>()!;
        // The test never sets Target, so this shows that the copied button is tied to the copied
        // sprite and not to the original one.
        Assert.Same(cBg, cButton.Target);
        Assert.Equal(new Rgba(1, 2, 3), cButton.PressedColour);
        var cCaption = copy.Transform.Find("button/caption")!.SceneObject.GetComponent<UILabel>()!;
        Assert.Equal(("确定 OK", UILabelOverflow.Clamp), (cCaption.Text, cCaption.Overflow));
        var cToggle = copy.Transform.Find("toggle")!.SceneObject.GetComponent<UIToggle>()!;
        // References inside the tree must point at the copy's own objects; a link back to the
        // original's checkmark would fail here.
        Assert.Same(copy.Transform.Find("toggle/check")!.SceneObject, cToggle.Checkmark!.SceneObject);
        var cInput = copy.Transform.Find("input")!.SceneObject.GetComponent<UIInput>()!;
        Assert.Equal((8, copy.Transform.Find("input/text")!.SceneObject), (cInput.CharacterLimit, cInput.Label!.SceneObject));
        Assert.Equal(Ease.EaseOutBack, cBg.SceneObject.GetComponent<TweenAlpha>()!.Ease);
        Assert.Equal(UIScrollMovement.Horizontal, copy.GetComponent<UIScrollView>()!.Movement);
        // The copy works: its button takes the pointer where the copy is drawn.
        int clicks = 0;
        cButton.Clicked += _ => clicks++;
        ui.Click(cBg.ScreenRect.Position() + new Vector2(5, 5));
        Assert.Equal(1, clicks);
    }
}

static class RectExtensions
{
    public static Vector2 Position(this RectF r) => new(r.X, r.Y);
}
