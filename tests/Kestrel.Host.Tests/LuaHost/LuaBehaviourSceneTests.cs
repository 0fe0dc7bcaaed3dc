/*
 * Checks the scene helpers that LuaBehaviour offers to scripts: cloning, material changes, pointer
 * rays, bundled textures, physics materials and clips. Most tests define a small Lua function,
 * call it through LuaManager.CallFunction with live scene objects, and compare both its return
 * values and the state of those objects. The physics and clip tests call the component directly
 * from C#, so their stage has no Lua. Script calls expected to fail are wrapped in pcall, which
 * turns the error into a false return value.
 */
using System.Numerics;
using Kestrel.Lua;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel.Host.Tests.LuaHost;

[Collection(HostTestCollection.Name)]
public class LuaBehaviourSceneTests
{
    [Fact]
    public void Scene_utilities_copy_turn_and_colour_objects_and_a_bad_material_index_is_an_error_to_the_script()
    {
        using var s = new BundleStage(withLua: true);
        var parent = s.Test.Create("Table");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var chip = s.Test.Create("Chip", parent.Transform);
        chip.Transform.LocalPosition = new Vector3(1, 2, 3);
        chip.Transform.LocalScale = new Vector3(2, 2, 2);
        var renderer = chip.AddComponent<MeshRenderer>();
        // One material, so index 0 is valid and the script's index 3 is out of range.
        renderer.SharedMaterials = [new Material("Unlit/Texture")];
        var flag = s.Test.Create("Flag");
        var cloth = flag.AddComponent<SkinnedMeshRenderer>();
        cloth.SharedMaterials = [new Material("Unlit/Texture")];
        var behaviour = parent.AddComponent<LuaBehaviour>();
        // Skinned changes the flag and then tries the same on the chip, which has a plain
        // MeshRenderer. Use returns the two clones, the pcall outcome for the bad index and two
        // IsNaN answers, in the order the assertions index them.
        s.LuaState.DoString("""
            function Skinned(b, flag, chip)
              b:SetSkinnedMaterialColor(5, flag, 0, Color.New(0, 0, 1, 1), "_Color")
              b:SetSkinnedMaterialOffset(flag, 0, "_MainTex", Vector2.New(0.5, 0))
              return pcall(function() b:SetSkinnedMaterialColor(5, chip, 0, Color.New(1, 1, 1, 1), "_Color") end)
            end
            function Use(b, chip)
              local copy = b:CloneObject(chip, "ChipCopy", true)
              local self = b:CloneSelf("TableCopy")
              b:SetLocalRotation(copy, Vector3.New(0, 90, 0))
              b:SetMaterialColor(5, chip, 0, Color.New(1, 0, 0, 1), "_Color")
              local ok = pcall(function() b:SetMaterialColor(5, chip, 3, Color.New(1, 1, 1, 1), "_Color") end)
              return copy, self, ok, b:IsNaN(0 / 0), b:IsNaN(1)
            end
            """);
        // A null result is turned into an exception carrying the last three log messages, so a
        // script failure shows its cause rather than a null reference.
        var result = s.Lua!.CallFunction("Use", behaviour, chip) ?? throw new Xunit.Sdk.XunitException(string.Join("\n", s.Stage.AllLogged().TakeLast(3)));

        var copy = Assert.IsType<SceneObject>(result[0]);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The copy stands where the chip does in the world, 10 + 1 on x under the moved table, yet
        // its local scale is one and not the chip's two.
        Assert.Equal(new Vector3(11, 2, 3), copy.Transform.Position);
        Assert.Equal(Vector3.One, copy.Transform.LocalScale);
        // A quarter turn about y takes +x to -z. Comparing the turned vector within a tolerance
        // avoids depending on the sign or rounding of the quaternion.
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), Vector3.Transform(Vector3.UnitX, copy.Transform.LocalRotation)) < 1e-4f);
        // The renderer's own copy changes; the shared material stays as it was.
        Assert.Equal(new Rgba(255, 0, 0), renderer.Materials[0].GetColour("_Color"));
        Assert.NotEqual(new Rgba(255, 0, 0), renderer.SharedMaterials[0].GetColour("_Color"));
        var self = Assert.IsType<SceneObject>(result[1]);
        // Unlike the chip's copy, the clone of the behaviour's own object has no parent, though it
        // keeps the table's position.
        Assert.Null(self.Transform.Parent);
        Assert.Equal(new Vector3(10, 0, 0), self.Transform.Position);
        // In order: the call with material index 3 failed, 0 / 0 is NaN, 1 is not.
        Assert.Equal([false, true, false], result[2..]);

        Assert.Equal(false, s.Lua.CallFunction("Skinned", behaviour, flag, chip)![0]);   // the chip has no skinned renderer
        Assert.Equal(new Rgba(0, 0, 255), cloth.Materials[0].GetColour("_Color"));
        Assert.Equal(new Vector2(0.5f, 0), cloth.Materials[0].GetTextureOffset("_MainTex"));
    }

    [Fact]
    public void The_pointer_ray_finds_the_collider_under_it_and_the_touch_point_sits_at_the_object_depth()
    {
        using var s = new BundleStage(withLua: true);
        var eye = s.Test.Create("Camera");
        var camera = eye.AddComponent<Camera>();   // at the origin, looking down +z
        var coin = s.Test.Create("Coin");
        // Straight ahead of the camera at depth 8, so the ray through the centre of the screen
        // meets it.
        coin.Transform.Position = new Vector3(0, 0, 8);
        coin.AddComponent<BoxCollider>();
        var behaviour = s.Test.Create("TablePanel").AddComponent<LuaBehaviour>();
        s.LuaState.DoString("""
            function Touch(b, cam, coin)
              local hit = b:getTouchCollideObj(cam)
              local p = b:getTouchPositionForSceneObject(cam, coin)
              return hit and hit.Name or "none", b:getTouchCollide(cam, coin), p.z
            end
            """);
        s.Test.Move(new Vector2(640, 360));   // the centre of the 1280 x 720 screen
        var touched = s.Lua!.CallFunction("Touch", behaviour, camera, coin)!;
        Assert.Equal(["Coin", true], touched[..2]);
        // The touch point takes the coin's own z of 8, not the depth at which the ray enters its
        // box.
        Assert.Equal(8.0, Convert.ToDouble(touched[2]), 3);

        // Close to a screen corner the ray misses the coin: the hit is nil, which the script turns
        // into "none". The point is left out of this comparison.
        s.Test.Move(new Vector2(5, 5));
        Assert.Equal(["none", false], s.Lua.CallFunction("Touch", behaviour, camera, coin)![..2]);
    }

    [Fact]
    public void A_game_texture_set_on_a_material_arrives_from_its_bundle()
    {
        using var s = new BundleStage(withLua: true);
        var manifest = new BundleManifest([new BundleAssetEntry("felt", BundleAssetType.Texture, "felt.png")]);
        // The path has to match what the script asks for: game 5 and texture "felt". The image is
        // 3 pixels wide so that its width identifies it later.
        s.Write("Game_5/Textures/felt.stage3d", BundleWriter.Write(manifest, new Dictionary<string, byte[]> { ["felt.png"] = ImageCodec.EncodePng(new Image(3, 1)) }));
        var table = s.Test.Create("Table");
        var renderer = table.AddComponent<MeshRenderer>();
        // Two materials, so that setting index 1 can be seen to leave index 0 alone, and index 2
        // is the first one out of range.
        renderer.SharedMaterials = [new Material("Unlit/Texture"), new Material("Unlit/Texture")];
        var behaviour = table.AddComponent<LuaBehaviour>();
        var banner = s.Button("Banner", 0, 0).AddComponent<UITexture>();
        s.LuaState.DoString("""
            function Felt(b, obj, banner, shader)
              b:SetMaterialTexture(5, obj, 1, "felt", "_MainTex")
              b:SetUiTexture(5, banner.SceneObject, "felt")
              b:SetShaderForUITexture(banner, shader)
              return pcall(function() b:SetMaterialTexture(5, obj, 2, "felt", "_MainTex") end)
            end
            """);
        // This false is the pcall on index 2; the calls before it have only requested the texture,
        // which arrives during later frames.
        Assert.Equal(false, s.Lua!.CallFunction("Felt", behaviour, table, banner, TableShaders.GaussianBlurName)![0]);
        s.FramesUntil(() => renderer.Materials[1].MainTexture != null);
        Assert.Equal(3, renderer.Materials[1].MainTexture!.Width);
        Assert.Null(renderer.Materials[0].MainTexture);
        // Both requests for "felt" end up with the same texture instance, not with two decoded
        // copies.
        Assert.Same(renderer.Materials[1].MainTexture, banner.MainTexture);
        Assert.Same(ShaderRegistry.Find(TableShaders.GaussianBlurName), banner.Material!.Shader);
    }

    /// <summary>
    /// Type 1 changes the bounce mode and type 0 the friction mode, while the other stays Average.
    /// Friction values 0.2 and 1 are taken over; 1.5 and -0.1 leave the default 0.6 in place,
    /// though the mode is still set.
    /// </summary>
    public static TheoryData<int, int, float, PhysicsCombine, PhysicsCombine, float> Combines => new()
    {
        // type, combine, dynamicFriction -> friction combine, bounce combine, friction
        { 1, (int)PhysicsCombine.Maximum, 0.2f, PhysicsCombine.Average, PhysicsCombine.Maximum, 0.2f },
        { 0, (int)PhysicsCombine.Minimum, 1f, PhysicsCombine.Minimum, PhysicsCombine.Average, 1f },
        { 0, (int)PhysicsCombine.Multiply, 1.5f, PhysicsCombine.Multiply, PhysicsCombine.Average, 0.6f },
        { 1, (int)PhysicsCombine.Minimum, -0.1f, PhysicsCombine.Average, PhysicsCombine.Minimum, 0.6f },
    };

    [Theory]
    [MemberData(nameof(Combines))]
    public void Physics_material_combine_sets_one_mode_and_friction_only_within_range_without_touching_the_shared_default(
        int type, int combine, float friction, PhysicsCombine frictionMode, PhysicsCombine bounceMode, float expectedFriction)
    {
        using var s = new BundleStage();
        var coin = s.Test.Create("Coin");
        var collider = coin.AddComponent<BoxCollider>();
        var other = s.Test.Create("Other").AddComponent<BoxCollider>();
        var behaviour = coin.AddComponent<LuaBehaviour>();

        behaviour.SetPhysicMaterialCombine(collider, type, combine, friction);

        Assert.Equal(frictionMode, collider.Material.FrictionCombine);
        Assert.Equal(bounceMode, collider.Material.BounceCombine);
        Assert.Equal(expectedFriction, collider.Material.Friction);
        // The coin must get a material of its own. If the change went to a shared default, the
        // other collider would no longer read Average, Average and 0.6.
        Assert.NotSame(other.Material, collider.Material);
        Assert.Equal((PhysicsCombine.Average, PhysicsCombine.Average, 0.6f), (other.Material.FrictionCombine, other.Material.BounceCombine, other.Material.Friction));
    }

    [Fact]
    public void A_clip_is_set_to_play_backwards_from_its_end_and_found_by_name_in_an_animator()
    {
        using var s = new BundleStage();
        var door = s.Test.Create("Door");
        var clip = new AnimationClip("open", [], length: 1.5f);
        var player = door.AddComponent<ClipPlayer>();
        player.AddClip(clip);
        var animator = door.AddComponent<Animator>();
        animator.Controller = new AnimatorController("door", [clip]);
        var behaviour = door.AddComponent<LuaBehaviour>();

        // Reversing moves the clip's time to its length of 1.5, since playing backwards from 0
        // would have nothing left to play. The speed comes from the last argument, not from the
        // flag.
        behaviour.SetAnimationReverse(player, "open", true, -1);
        Assert.Equal(1.5, player["open"]!.Time, 5);
        Assert.Equal(-1, player["open"]!.Speed);
        // Without the flag the time returns to 0, ready to play forwards.
        behaviour.SetAnimationReverse(player, "open", false, 1);
        Assert.Equal(0, player["open"]!.Time);

        Assert.Same(clip, behaviour.GetAnimationClip(animator, "open"));
        Assert.Null(behaviour.GetAnimationClip(animator, "close"));
        // An unknown clip name is an error here, whereas the animator lookup above answers null.
        Assert.Throws<ArgumentException>(() => behaviour.SetAnimationReverse(player, "close", true, 1));
    }
}
