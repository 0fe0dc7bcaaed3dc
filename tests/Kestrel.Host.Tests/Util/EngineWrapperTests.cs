/*
 * Checks the static helpers of Kestrel.Util for picking, physics, animation, buttons, texture
 * shaders and Lua clicks against a small staged scene. Each entry of Cases pairs a name with a
 * check, and Scene_wrappers gives it a fresh Scene and disposes it afterwards, so a check may
 * change the scene freely. The Lua test uses the same Scene with a Lua state of its own, clicks
 * the boxes through simulated pointer input and reads back what the handlers recorded.
 */
using System.Numerics;
using Kestrel.Lua;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel.Host.Tests.Utilities;

[Collection(HostTestCollection.Name)]
public class EngineWrapperTests
{
    /// <summary>A camera at the origin looking down +z at a coin, a body, a clip player, an animator and two UI boxes, one a button.</summary>
    public sealed class Scene : IDisposable
    {
        public Scene()
        {
            Stage = new HostStage();
            Camera = Stage.Test.Create("Camera").AddComponent<Camera>();
            Coin = Stage.Test.Create("coin");
            Coin.Transform.Position = new Vector3(0, 0, 5);
            CoinCollider = Coin.AddComponent<BoxCollider>();
            var ball = Stage.Test.Create("ball");
            // This lies 45 degrees off the camera's axis, so a ray through the centre of the
            // screen meets the coin and not the ball.
            ball.Transform.Position = new Vector3(50, 0, 50);
            BallCollider = ball.AddComponent<SphereCollider>();
            Body = ball.AddComponent<Rigidbody>();

            var root = Stage.Test.Create("player");
            Part = Stage.Test.Create("part", root.Transform);
            Player = root.AddComponent<ClipPlayer>();
            // The curve takes the part's x from 0 to 8 in 2 seconds, which is 4 units a second.
            // The binding finds its target by the child's name, so that must stay "part".
            Player.AddClip(new AnimationClip("slide", [new ClipBinding("part", ClipProperty.PositionX, AnimationCurve.Linear(0, 0, 2, 8))], length: 2));
            Animator = Stage.Test.Create("animator").AddComponent<Animator>();
            Animator.Controller = new AnimatorController("hall", [new AnimationClip("idle", [], length: 1), new AnimationClip("walk", [], length: 3)]);

            var ui = Stage.Test.Create("UI Root").AddComponent<UIRoot>();
            // Click uses local UI positions directly as pointer positions, which needs one UI unit
            // to be one screen pixel.
            ui.Scaling = UIScaling.PixelPerfect;
            ButtonObject = Box("button", 100, ui);
            Button = ButtonObject.AddComponent<UIButton>();
            PlainObject = Box("plain", 300, ui);
        }

        public HostStage Stage { get; }
        public Camera Camera { get; }
        public SceneObject Coin { get; }
        public Collider CoinCollider { get; }
        public Collider BallCollider { get; }
        public Rigidbody Body { get; }
        public SceneObject Part { get; }
        public ClipPlayer Player { get; }
        public Animator Animator { get; }
        public SceneObject ButtonObject { get; }
        public UIButton Button { get; }
        public SceneObject PlainObject { get; }

        private SceneObject Box(string name, float x, UIRoot root)
        {
            var obj = Stage.Test.Create(name, root.Transform);
            obj.Transform.LocalPosition = new Vector3(x, 100, 0);
            var sprite = obj.AddComponent<UISprite>();
            // With a zero pivot the box extends from its local position: "button" covers x 100 to
            // 200 and "plain" x 300 to 400, both y 100 to 150. They do not overlap, so a click
            // meets only one of them.
            sprite.Pivot = Vector2.Zero;
            sprite.Size = new Vector2(100, 50);
            sprite.RaycastTarget = true;
            return obj;
        }

        /// <summary>Press, hold, release over the object's box.</summary>
        public void Click(SceneObject box)
        {
            // This is the middle of the box: half its width of 100 added to x, and y 100 plus half
            // its height of 50. For "button" that gives (150, 125).
            var at = new Vector2(box.Transform.LocalPosition.X + 50, 125);
            // Frames run between the steps so that the press and the release are seen as separate
            // input states.
            Stage.Test.Frame();
            Stage.Test.Press(at);
            Stage.Test.Frames(2);
            Stage.Test.Release(at);
            Stage.Test.Frame();
        }

        public void Dispose() => Stage.Dispose();
    }

    /// <summary>
    /// Within one check the order of the lines matters, since later asserts build on the values
    /// that earlier calls left behind.
    /// </summary>
    public static TheoryData<string, Action<Scene>> Cases => new()
    {
        { "touch ray meets the collider under the pointer", s =>
        {
            s.Stage.Test.Move(new Vector2(640, 360));   // the centre of the 1280 x 720 screen
            s.Stage.Test.Frame();
            Assert.Same(s.Coin, Kestrel.Util.getTouchCollideObj(s.Camera));
            Assert.True(Kestrel.Util.getTouchCollide(s.Camera, s.Coin));
            // The helper says true only when the object hit is the one asked about; another object
            // or null gives false.
            Assert.False(Kestrel.Util.getTouchCollide(s.Camera, s.Body.SceneObject));
            Assert.False(Kestrel.Util.getTouchCollide(s.Camera, null));
            // Near the corner of the screen the ray points well away from the coin.
            s.Stage.Test.Move(new Vector2(5, 5));
            s.Stage.Test.Frame();
            Assert.Null(Kestrel.Util.getTouchCollideObj(s.Camera));
            Assert.False(Kestrel.Util.getTouchCollide(s.Camera, s.Coin));
        } },
        { "touch ray stops at its length", s =>
        {
            // The coin is still straight ahead, so only the limit on the ray's length can make it
            // miss.
            s.Coin.Transform.Position = new Vector3(0, 0, Kestrel.Util.TouchRayLength + 10);
            s.Stage.Test.Move(new Vector2(640, 360));
            s.Stage.Test.Frame();
            Assert.Null(Kestrel.Util.getTouchCollideObj(s.Camera));
        } },
        { "constraint flags are set and unknown bits refused", s =>
        {
            // The number is a set of flags: 2 freezes position x and 16 freezes rotation x. The
            // value 1 used below matches no flag, so it throws and the constraints set here stay.
            Kestrel.Util.SetRigidbody(s.Body, 2 | 16);
            Assert.Equal(RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotationX, s.Body.Constraints);
            Assert.Throws<ArgumentOutOfRangeException>(() => Kestrel.Util.SetRigidbody(s.Body, 1));
            Assert.Equal(RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotationX, s.Body.Constraints);
        } },
        { "a force goes in with its mode", s =>
        {
            s.Body.UseGravity = false;
            // VelocityChange ignores mass and adds the full 4. Impulse divides by the mass, so 4 /
            // 2 adds 2 and the speed becomes 6. Gravity is off so that only these forces count.
            s.Body.Mass = 2;
            Kestrel.Util.AddForce(s.Body, new Vector3(0, 0, 4), (int)ForceMode.VelocityChange);
            Assert.Equal(4, s.Body.Velocity.Z, 3);
            Kestrel.Util.AddForce(s.Body, new Vector3(0, 0, 4), (int)ForceMode.Impulse);   // mass counts
            Assert.Equal(6, s.Body.Velocity.Z, 3);
            Assert.Throws<ArgumentOutOfRangeException>(() => Kestrel.Util.AddForce(s.Body, Vector3.One, 7));
        } },
        { "combine mode by type and friction only within 0 to 1", s =>
        {
            var shared = s.CoinCollider.Material;
            // The second argument chooses which combine mode is set: 1 for bounce, 0 for friction.
            // The friction value is applied in both cases.
            Kestrel.Util.SetPhysicMaterialCombine(s.BallCollider, 1, (int)PhysicsCombine.Maximum, 0.3f);
            Assert.Equal(PhysicsCombine.Maximum, s.BallCollider.Material.BounceCombine);
            Assert.Equal(PhysicsCombine.Average, s.BallCollider.Material.FrictionCombine);
            Assert.Equal(0.3f, s.BallCollider.Material.Friction);
            // 1.5 is outside 0 to 1, so the friction stays at 0.3, yet the combine mode still
            // changes. The same holds for -1 below, while 0 is within the range and is applied.
            Kestrel.Util.SetPhysicMaterialCombine(s.BallCollider, 0, (int)PhysicsCombine.Minimum, 1.5f);
            Assert.Equal(PhysicsCombine.Minimum, s.BallCollider.Material.FrictionCombine);
            Assert.Equal(0.3f, s.BallCollider.Material.Friction);
            Kestrel.Util.SetPhysicMaterialCombine(s.BallCollider, 0, (int)PhysicsCombine.Multiply, -1);
            Assert.Equal(0.3f, s.BallCollider.Material.Friction);
            Kestrel.Util.SetPhysicMaterialCombine(s.BallCollider, 0, (int)PhysicsCombine.Multiply, 0);
            Assert.Equal(0f, s.BallCollider.Material.Friction);
            // Both colliders begin with the default material, so the changes must land on a
            // material that belongs to the ball alone; otherwise the coin would change with it.
            Assert.Same(shared, s.CoinCollider.Material);   // the shared default is untouched
            Assert.Equal(PhysicsCombine.Average, shared.BounceCombine);
            Assert.Equal(0.6f, shared.Friction);
            Assert.Throws<ArgumentOutOfRangeException>(() => Kestrel.Util.SetPhysicMaterialCombine(s.BallCollider, 1, 9, 0.5f));
        } },
        { "clip time to its end or start with a speed, rewound and sampled", s =>
        {
            var state = s.Player["slide"]!;
            // The flag only picks the time, true for the clip's end at 2.0 and false for 0. The
            // speed is taken as given, so playing backwards needs a negative speed from the
            // caller.
            Kestrel.Util.SetAnimationReverse(s.Player, "slide", true, -1);
            Assert.Equal((2.0, -1f), (state.Time, state.Speed));
            Kestrel.Util.SetAnimationReverse(s.Player, "slide", false, 0.5f);
            Assert.Equal((0.0, 0.5f), (state.Time, state.Speed));
            Kestrel.Util.SetAnimationSpeed(s.Player, "slide", 1);
            Assert.Equal(1f, state.Speed);
            s.Player.Play("slide");
            s.Stage.Test.Advance(1);
            // One second at 4 units a second puts the part at x = 4; the range allows for the size
            // of the frame steps.
            Assert.InRange(s.Part.Transform.LocalPosition.X, 3.5f, 4.5f);
            Kestrel.Util.ResetAnimationTime(s.Player, "slide");
            Assert.Equal(0.0, state.Time);
            Assert.Equal(0f, s.Part.Transform.LocalPosition.X, 3);   // shown at once, not at the next frame
        } },
        { "missing clips: length 0 and speed ignored, time changes refused", s =>
        {
            Assert.Equal(2f, Kestrel.Util.GetAnimationTime(s.Player, "slide"));
            // For a clip that does not exist, reading the length gives 0 and setting the speed
            // does nothing, but the two calls that move the time throw.
            Assert.Equal(0f, Kestrel.Util.GetAnimationTime(s.Player, "jump"));
            Kestrel.Util.SetAnimationSpeed(s.Player, "jump", 3);
            Assert.Throws<ArgumentException>(() => Kestrel.Util.SetAnimationReverse(s.Player, "jump", true, 1));
            Assert.Throws<ArgumentException>(() => Kestrel.Util.ResetAnimationTime(s.Player, "jump"));
        } },
        { "controller clip by name", s =>
        {
            Assert.Equal(3f, Kestrel.Util.GetAnimationClip(s.Animator, "walk")!.Length);
            Assert.Null(Kestrel.Util.GetAnimationClip(s.Animator, "run"));
            // Without a controller the lookup gives null, even for a clip that was found before.
            s.Animator.Controller = null;
            Assert.Null(Kestrel.Util.GetAnimationClip(s.Animator, "walk"));
        } },
        { "button state shows disabled and normal at once", s =>
        {
            var sprite = s.ButtonObject.GetComponent<UISprite>()!;
            // A forced hover is set first to show that SetButtonState overrides it, and the colour
            // is checked with no frame in between. A null button, in the last call, is ignored.
            s.Button.ForcedState = UIButtonState.Hover;
            Kestrel.Util.SetButtonState(s.Button, false);
            Assert.Equal(UIButtonState.Disabled, s.Button.State);
            Assert.Equal(s.Button.DisabledColour, sprite.Colour);
            Kestrel.Util.SetButtonState(s.Button, true);
            Assert.Equal(UIButtonState.Normal, s.Button.State);
            Assert.Equal(s.Button.NormalColour, sprite.Colour);
            Kestrel.Util.SetButtonState(null, true);
        } },
        { "texture shader by name on a material of its own", s =>
        {
            var shared = new Material(ShaderRegistry.UnlitTransparentColored) { Colour = new Rgba(1, 2, 3, 4) };
            var a = s.Stage.Test.Create("a").AddComponent<UITexture>();
            var b = s.Stage.Test.Create("b").AddComponent<UITexture>();
            // Both textures hold the same material object, so changing the shader in place would
            // alter b as well. The helper must give a a copy that keeps the colour.
            a.Material = b.Material = shared;
            Kestrel.Util.SetTextureShader(a, TableShaders.GaussianBlurName);
            Assert.Equal(TableShaders.GaussianBlurName, a.Material!.Shader.Name);
            Assert.Equal(new Rgba(1, 2, 3, 4), a.Material.Colour);   // the rest of the material comes along
            Assert.Same(shared, b.Material);
            Assert.Equal(ShaderRegistry.UnlitTransparentColored, shared.Shader.Name);
            // A texture without a material gets one with the named shader.
            var bare = s.Stage.Test.Create("bare").AddComponent<UITexture>();
            Kestrel.Util.SetTextureShader(bare, TableShaders.LightFlowName);
            Assert.Equal(TableShaders.LightFlowName, bare.Material!.Shader.Name);
            // An unknown shader name throws and leaves the material as it was.
            Assert.Throws<ArgumentException>(() => Kestrel.Util.SetTextureShader(a, "No/Such"));
            Assert.Equal(TableShaders.GaussianBlurName, a.Material.Shader.Name);
        } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Scene_wrappers(string name, Action<Scene> check)
    {
        // The name only labels the case; the check does the work.
        Assert.NotEmpty(name);
        using var scene = new Scene();
        check(scene);
    }

    [Fact]
    public void Lua_clicks_accumulate_respect_a_disabled_button_log_errors_and_are_released_with_the_object()
    {
        using var scene = new Scene();
        using var lua = HostLuaState.Create();
        // The script returns a function that adds a handler bound to its own tag and fail flag.
        // The tag is recorded before the error is raised, so a failing handler still shows up in
        // clicks.
        using var add = (LuaFunction)lua.DoString("""
            clicks = {}
            return function(go, tag, fail)
              Util.AddClick(go, function()
                clicks[#clicks + 1] = tag
                if fail then error("boom") end
              end)
            end
            """)[0]!;
        // Each read takes a new handle on the table and disposes it, so the reads leave no
        // references that would blur the release count at the end.
        List<object?> Clicks()
        {
            using var t = (LuaTable)lua.DoString("return clicks")[0]!;
            return t.Pairs().Select(p => p.Value).ToList();
        }

        add.Call(scene.ButtonObject, "b1", false);
        add.Call(scene.ButtonObject, "b2", false);
        add.Call(scene.PlainObject, "p", true);

        scene.Click(scene.ButtonObject);
        Assert.Equal(["b1", "b2"], Clicks());

        // A disabled button must call neither handler, so the list stays as it was.
        Kestrel.Util.SetButtonState(scene.Button, false);
        scene.Click(scene.ButtonObject);
        Assert.Equal(["b1", "b2"], Clicks());

        scene.Click(scene.PlainObject);   // no button: the listener hook
        Assert.Equal(["b1", "b2", "p"], Clicks());
        var error = Assert.Single(scene.Stage.Logged(LogType.Error), m => m.StartsWith("Lua error in click on plain: "));
        Assert.Contains("boom", error);
        Assert.Contains("stack traceback", error);
        scene.Click(scene.PlainObject);   // the frame loop goes on and so do the clicks
        // The second click on the plain box adds a second "p", so the handler is still attached
        // after its error.
        Assert.Equal(4, Clicks().Count);

        // Destroy needs a frame to take effect, so the count is read before it and again after
        // that frame. Two more releases are expected, for "b1" and "b2"; the comparison allows
        // others to happen in the same frame.
        int released = lua.ReleasedReferences;
        scene.Stage.Host.Destroy(scene.ButtonObject);
        scene.Stage.Test.Frame();
        Assert.True(lua.ReleasedReferences >= released + 2, "the button's two functions should be released with it");

        Kestrel.Util.AddClick(null, null);   // nothing to do
    }
}
