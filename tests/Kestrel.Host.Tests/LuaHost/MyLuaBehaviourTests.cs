/*
 * Checks MyLuaBehaviour, whose script chooses the module, starts the life cycle and supplies the
 * bundle, and several LuaBehaviour helpers for scenes, touch and textures. In the first test a Lua
 * function loads a bundle and does all the binding inside the load callback; C# then waits, clicks
 * and destroys the owner to see what is released. The others set up objects in C#, pass them to a
 * global Lua function and compare both its return values and the state of the components.
 */
using System.Numerics;
using Kestrel.Lua;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel.Host.Tests.LuaHost;

[Collection(HostTestCollection.Name)]
public class MyLuaBehaviourTests
{
    [Fact]
    public void The_named_module_gets_its_calls_and_the_own_bundle_gives_copies_until_the_object_goes()
    {
        using var s = new BundleStage(withLua: true);
        // Write returns the full path, which is what the script must hand to EncryptAB.
        string full = s.Write("Game_3/Templates/Shop.stage3d", BundleStage.TemplateBundle("Row", "Price"));
        // The object is called ShopItem, so the module Shop is found only through the name given
        // to OnInit. That call must come first, as MyAwake and MyStart need the module and
        // LoadAsset needs the bundle. An unknown asset gives nil, not an error. Of pcall's results
        // tostring uses only the first, hence "twice false".
        s.LuaState.DoString("""
            seen = {}
            local function add(t) seen[#seen + 1] = t end
            Shop = {
              Awake = function(o) add("Awake " .. o.Name) end,
              Start = function(...) add("Start " .. select('#', ...)) end,
              OnClick = function(go) add("OnClick " .. (go and go.Name or "self")) end,
            }
            function Bind(b, path, button)
              LuaHelper.GetResManager():EncryptAB(path, function(bundle)
                b:OnInit("Shop", bundle, "shop")
                b:MyAwake()
                b:MyStart()
                local row = b:LoadAsset("Row")
                add("row " .. row.Name .. " " .. tostring(row.Transform:Find("Price") ~= nil))
                add("missing " .. tostring(b:LoadAsset("Nothing")))
                b:AddClick(button, function(go) add("clicked " .. go.Name) end)
                add("twice " .. tostring(pcall(function() b:AddClick(button, function() end) end)))
              end)
            end
            """);
        var owner = s.Button("ShopItem", 300, 300);
        var button = s.Button("Button_Buy", 0, 0);
        var behaviour = owner.AddComponent<MyLuaBehaviour>();
        s.Lua!.CallFunction("Bind", behaviour, full, button);
        // The bundle is set inside the load callback, which runs to its end before the wait looks
        // again, so the button's handler is in place too.
        s.FramesUntil(() => behaviour.Bundle != null);

        s.Click(new Vector2(10, 10));
        // This point lies on the owner itself, whose click reaches the module without an object
        // and is therefore written as "OnClick self". The direct call below passes the button and
        // logs its name.
        s.Click(new Vector2(310, 310));
        behaviour.OnClickEvent(button);
        // Fetched before the owner is destroyed, so that its state can still be examined
        // afterwards.
        var bundle = behaviour.Bundle!;
        s.Host.DestroyImmediate(owner);

        using var seen = (LuaTable)s.LuaState.DoString("return seen")[0]!;
        Assert.Equal(["Awake ShopItem", "Start 0", "row Row true", "missing nil", "twice false", "clicked Button_Buy", "OnClick self", "OnClick Button_Buy"],
            seen.Pairs().Select(p => (string)p.Value!));
        // The component owns the bundle it was given and unloads it when it goes. The button lives
        // on, but its listener has dropped the handler.
        Assert.True(bundle.IsUnloaded);
        Assert.False(UIEventListener.Get(button).Handles(UIEventKind.Click));
        Assert.Contains("~ShopItem was destroy!", s.Stage.Logged(LogType.Log));
    }

    [Fact]
    public void Scene_utilities_copy_turn_and_colour_objects_and_a_bad_material_index_is_an_error_to_the_script()
    {
        using var s = new BundleStage(withLua: true);
        var parent = s.Test.Create("Table");
        parent.Transform.Position = new Vector3(10, 0, 0);
        // Created as a child of the table, so the position set next is relative to (10, 0, 0).
        var chip = s.Test.Create("Chip", parent.Transform);
        chip.Transform.LocalPosition = new Vector3(1, 2, 3);
        chip.Transform.LocalScale = new Vector3(2, 2, 2);
        var renderer = chip.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = [new Material("Unlit/Texture")];
        var behaviour = parent.AddComponent<LuaBehaviour>();
        // Only the call with material index 3 is protected by pcall, because the renderer has a
        // single material. An error in another helper ends the function and shows up as a null
        // result.
        s.LuaState.DoString("""
            function Use(b, chip)
              local copy = b:CloneObject(chip, "ChipCopy", true)
              local self = b:CloneSelf("TableCopy")
              b:SetLocalRotation(copy, Vector3.New(0, 90, 0))
              b:SetMaterialColor(5, chip, 0, Color.New(1, 0, 0, 1), "_Color")
              local ok = pcall(function() b:SetMaterialColor(5, chip, 3, Color.New(1, 1, 1, 1), "_Color") end)
              return copy, self, ok, b:IsNaN(0 / 0), b:IsNaN(1)
            end
            """);
        // Null means that the script failed; the newest log lines then say why in the test report.
        var result = s.Lua!.CallFunction("Use", behaviour, chip) ?? throw new Xunit.Sdk.XunitException(string.Join("\n", s.Stage.AllLogged().TakeLast(3)));

        var copy = Assert.IsType<SceneObject>(result[0]);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // 10 + 1 on x, with 2 and 3 taken from the chip: the copy stands where its source does.
        Assert.Equal(new Vector3(11, 2, 3), copy.Transform.Position);
        // The source's scale of 2 is not kept; the copy starts at 1.
        Assert.Equal(Vector3.One, copy.Transform.LocalScale);
        // Turned by 90 degrees about y, the x axis points along -z, up to rounding.
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), Vector3.Transform(Vector3.UnitX, copy.Transform.LocalRotation)) < 1e-4f);
        // The renderer's own copy changes; the shared material stays as it was.
        Assert.Equal(new Rgba(255, 0, 0), renderer.Materials[0].GetColour("_Color"));
        Assert.NotEqual(new Rgba(255, 0, 0), renderer.SharedMaterials[0].GetColour("_Color"));
        var self = Assert.IsType<SceneObject>(result[1]);
        // The table has no parent, so its clone has none either and keeps the world position.
        Assert.Null(self.Transform.Parent);
        Assert.Equal(new Vector3(10, 0, 0), self.Transform.Position);
        Assert.Equal([false, true, false], result[2..]);
    }

    [Fact]
    public void The_pointer_ray_finds_the_collider_under_it_and_the_touch_point_sits_at_the_object_depth()
    {
        using var s = new BundleStage(withLua: true);
        var eye = s.Test.Create("Camera");
        var camera = eye.AddComponent<Camera>();   // at the origin, looking down +z
        var coin = s.Test.Create("Coin");
        coin.Transform.Position = new Vector3(0, 0, 8);
        coin.AddComponent<BoxCollider>();
        var behaviour = s.Test.Create("TablePanel").AddComponent<LuaBehaviour>();
        // A ray that meets nothing gives nil, which the last line turns into "none".
        s.LuaState.DoString("""
            function Touch(b, cam, coin)
              local hit = b:getTouchCollideObj(cam)
              local p = b:getTouchPositionForSceneObject(cam, coin)
              return hit and hit.Name or "none", b:getTouchCollide(cam, coin), p.z
            end
            """);
        // From the centre the ray runs straight along +z and meets the coin at (0, 0, 8).
        s.Test.Move(new Vector2(640, 360));   // the centre of the 1280 x 720 screen
        var touched = s.Lua!.CallFunction("Touch", behaviour, camera, coin)!;
        Assert.Equal(["Coin", true], touched[..2]);
        // The touch point takes its depth from the coin, so z is 8.
        Assert.Equal(8.0, Convert.ToDouble(touched[2]), 3);

        // Close to the corner the ray misses the coin, and both hit tests must agree on that.
        s.Test.Move(new Vector2(5, 5));
        Assert.Equal(["none", false], s.Lua.CallFunction("Touch", behaviour, camera, coin)![..2]);
    }

    [Fact]
    public void A_game_texture_set_on_a_material_arrives_from_its_bundle()
    {
        using var s = new BundleStage(withLua: true);
        var manifest = new BundleManifest([new BundleAssetEntry("felt", BundleAssetType.Texture, "felt.png")]);
        // Folder and file name follow from game 5 and texture "felt" in the script. The image is 3
        // pixels wide so that it can be told from any other texture.
        s.Write("Game_5/Textures/felt.stage3d", BundleWriter.Write(manifest, new Dictionary<string, byte[]> { ["felt.png"] = ImageCodec.EncodePng(new Image(3, 1)) }));
        var table = s.Test.Create("Table");
        var renderer = table.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = [new Material("Unlit/Texture"), new Material("Unlit/Texture")];
        var behaviour = table.AddComponent<LuaBehaviour>();
        var banner = s.Button("Banner", 0, 0).AddComponent<UITexture>();
        // Index 2 is one past the last of the two materials, so that call must fail at once; the
        // valid requests before it stay in force.
        s.LuaState.DoString("""
            function Felt(b, obj, banner, shader)
              b:SetMaterialTexture(5, obj, 1, "felt", "_MainTex")
              b:SetUiTexture(5, banner.SceneObject, "felt")
              b:SetShaderForUITexture(banner, shader)
              return pcall(function() b:SetMaterialTexture(5, obj, 2, "felt", "_MainTex") end)
            end
            """);
        Assert.Equal(false, s.Lua!.CallFunction("Felt", behaviour, table, banner, ShaderRegistry.UIGaussianBlur)![0]);
        // Loading takes some frames, so the checks on the texture wait for it.
        s.FramesUntil(() => renderer.Materials[1].MainTexture != null);
        Assert.Equal(3, renderer.Materials[1].MainTexture!.Width);
        // Only the material at the index asked for may change.
        Assert.Null(renderer.Materials[0].MainTexture);
        // The material and the banner share one loaded texture.
        Assert.Same(renderer.Materials[1].MainTexture, banner.MainTexture);
        Assert.Same(ShaderRegistry.Find(ShaderRegistry.UIGaussianBlur), banner.Material!.Shader);
    }
}
