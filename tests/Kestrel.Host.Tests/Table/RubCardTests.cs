/*
 * Checks the card that a player rubs open, by pressing, moving and releasing a simulated pointer
 * and reading the shader values the card writes to its material. The shared rig sets a camera
 * looking straight down on a card under a table object, and runs one frame so the card has started
 * before a test touches it. An opened card swaps in its face, plays a timed reveal, calls a Lua
 * function and hides the table. Further tests cover the generated mesh, the limits on settings,
 * late activation and a missing material.
 */
using System.Numerics;
using Kestrel.Host.Tests.LuaHost;
using Kestrel.Stage;
using Kestrel.Stage.Tweening;
using Kestrel.Stage.UI;

namespace Kestrel.Host.Tests.Table;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which keeps these
/// stages from overlapping.
/// </summary>
[Collection(HostTestCollection.Name)]
public class RubCardTests
{
    private const int W = 1280, H = 720;
    /// <summary>
    /// The centre of the 1280 by 720 screen, where the rig's camera sees the card.
    /// </summary>
    private static readonly Vector2 OnCard = new(640, 360);

    private sealed class Rig : IDisposable
    {
        public readonly BundleStage S = new(withLua: true);
        public readonly RubCard Card;
        public readonly SceneObject Table;
        public readonly Texture Face = Tex("face");

        public Rig()
        {
            var camObj = S.Test.Create("Camera");
            camObj.Transform.Position = new Vector3(0, 20, 0);
            // A quarter turn about x points the camera's forward axis down, so the flat card faces
            // it and screen movement maps onto the card's x and z.
            camObj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            var cam = camObj.AddComponent<Camera>();
            cam.Orthographic = true;
            cam.OrthographicSize = 10;
            // The card's parent. Tests watch its active flag, because the end of a reveal switches
            // this object off and not just the card.
            Table = S.Test.Create("DDZTable");
            var cardObj = S.Test.Create("RubCard", Table.Transform);
            cardObj.AddComponent<BoxCollider>().Size = new Vector3(20, 0.2f, 14);
            cardObj.AddComponent<MeshRenderer>().SharedMaterial = new Material("Card/Curl", "rub");
            Card = cardObj.AddComponent<RubCard>();
            // Lets the card start, after which its material exists; M relies on that.
            S.Test.Frame();
        }

        public Material M => Card.m_Material!;
        /// <summary>
        /// One value for each peel direction. At most one is expected to be non-zero at a time, so
        /// reading all four also shows that the others were cleared.
        /// </summary>
        public (float X, float NX, float Z, float NZ) Peel => (M.GetFloat("_PosX"), M.GetFloat("_Pos_X"), M.GetFloat("_PosZ"), M.GetFloat("_Pos_Z"));

        public void Dispose() => S.Dispose();
    }

    private static Texture Tex(string name) => new(4, 4, TextureFormat.Rgba8, name);

    // Moves are fractions of the screen from the press point, up positive; each row lists the peel after each move.
    public static TheoryData<string, bool, float[][], float[][], bool> Rubs => new()
    {
        { "right", true, [[0.2f, 0], [0.6f, 0]], [[3, 0, 0], [0, 0, 0]], true },
        { "left", true, [[-0.2f, 0], [-0.3f, 0]], [[0, 3, 0], [0, 4.5f, 0]], false },
        { "0.55 up", true, [[0, 0.3f], [0, 0.55f]], [[0, 0, 3], [0, 0, 5.5f]], false },
        { "0.65 up", true, [[0, 0.3f], [0, 0.65f]], [[0, 0, 3], [0, 0, 0]], true },
        { "diagonal", true, [[0.2f, 0.1f], [0.05f, 0.3f], [-0.3f, 0.2f]], [[3, 0, 0], [0, 0, 3], [0, 4.5f, 0]], false },
        { "down", true, [[0, 0.2f], [0, -0.3f], [0.1f, -0.3f]], [[0, 0, 2], [0, 0, 2], [0, 0, 2]], false },
        { "begun off the card", false, [[0.3f, 0.2f], [0.5f, 0.2f], [0.6f, 0.3f]], [[0, 0, 0], [0, 0, 0], [0, 0, 0]], false },
    };

    /// <summary>
    /// The expected peels follow from the distance to the press point: 15 units per screen width
    /// and 10 per screen height. A sideways move of 0.2 gives 3, and 0.6 gives 9, past the default
    /// limit of 8, so the card opens and the peel returns to 0. Upwards, 0.55 gives 5.5 and stays
    /// under the limit of 6, while 0.65 gives 6.5 and opens. In the diagonal row (0.05, 0.3)
    /// compares 0.75 with 3, so the upward peel wins. Downward moves leave the last peel in place.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rubs))]
    public void A_rub_peels_along_the_larger_component_and_opens_at_its_maximum(string name, bool onCard, float[][] moves, float[][] peels, bool opens)
    {
        using var r = new Rig();
        var start = onCard ? OnCard : new Vector2(60, 40);
        r.S.Test.Press(start);
        for (int i = 0; i < moves.Length; i++)
        {
            // Off-card presses slide over the card: that must not peel it.
            var at = start + new Vector2(moves[i][0] * W, -moves[i][1] * H);
            // Replaces the row's first listed move, so the pointer really crosses the card while
            // still held from outside.
            if (!onCard && i == 0)
                at = OnCard;
            r.S.Test.Move(at);
            var p = r.Peel;
            // The downward peel is compared exactly with 0, since no row may ever set it.
            Assert.True(Math.Abs(p.X - peels[i][0]) < 1e-3 && Math.Abs(p.NX - peels[i][1]) < 1e-3 && Math.Abs(p.Z - peels[i][2]) < 1e-3 && p.NZ == 0,
                $"{name} step {i}: {p}");
        }
        // Checked before the release: passing the limit opens the card during the move itself.
        Assert.Equal(opens, r.Card.m_End);
        Assert.Equal(opens, r.Card.m_IsShowCard);
        r.S.Test.Release(r.S.Test.Input.PointerPosition);
        // A rub that did not open drops its peel on release, before any time is advanced.
        if (!opens)
            Assert.Equal((0f, 0f, 0f, 0f), r.Peel);
        Assert.Equal(opens, r.Card.m_End);
        // Longer than the whole reveal, so the table is hidden by now if the card opened.
        r.S.Test.Advance(1.2);
        Assert.Equal(!opens, r.Table.ActiveSelf);
    }

    [Fact]
    public void A_reveal_shows_the_face_survives_a_release_calls_back_once_and_stops_only_its_own_tweens()
    {
        using var r = new Rig();
        // The callback records which arguments it got, and Calls returns the record joined by
        // semicolons and empties it. A second call would therefore show up as extra text.
        r.S.LuaState.DoString("""
            calls = {}
            T = { name = "T" }
            function cb(a, b) calls[#calls + 1] = (type(a) == "table" and a.name or "none") .. ":" .. tostring(b == nil and "" or "card") end
            function cb1(a) calls[#calls + 1] = "alone:" .. type(a) end
            function Set(card, t, f) card:SetLuaFunction(t, f) end
            function Calls() local s = table.concat(calls, ";"); calls = {}; return s end
            """);
        r.S.Lua!.CallFunction("Set", r.Card, r.S.LuaState.DoString("return T")[0], r.S.LuaState.DoString("return cb")[0]);
        var other = r.S.Test.Create("chip");
        // Unrelated and ten seconds long, while the test advances only 2.4 seconds in its explicit
        // waits. If it is done early, the card stopped a tween that was not its own.
        var otherTween = Tweens.MoveLocal(other, new Vector3(100, 0, 0), 10);
        var rub = Tex("rub");
        // The first texture shows while rubbing and the second replaces it once the card opens.
        r.Card.SetRubingCardTexture(rub, r.Face);
        Assert.Same(rub, r.M.GetTexture("_SecTex"));

        r.S.Test.Press(OnCard);
        r.S.Test.Move(OnCard + new Vector2(0.6f * W, 0));
        Assert.Same(r.Face, r.M.GetTexture("_SecTex"));
        r.S.Test.Release(OnCard + new Vector2(0.6f * W, 0));
        r.S.Test.Advance(0.3);
        float lerp = r.M.GetFloat("_Lerp");
        // The range proves the reveal is under way: neither still at its start nor finished.
        Assert.InRange(lerp, 0.3f, 0.99f);
        Assert.True(r.Card.m_End);
        // Pressing and dragging while the face shows changes nothing.
        r.S.Test.Press(OnCard);
        // On a card being rubbed this move would peel 3 units to the left.
        r.S.Test.Move(OnCard + new Vector2(-0.2f * W, 0));
        Assert.Equal(0, r.M.GetFloat("_Pos_X"));
        r.S.Test.Release(OnCard);
        // Together with the earlier 0.3 this makes 1.2 seconds, enough for the reveal to end
        // despite the extra press.
        r.S.Test.Advance(0.9);
        Assert.False(r.Table.ActiveSelf);
        Assert.Equal("T:card", r.S.LuaState.DoString("return Calls()")[0]);
        Assert.False(otherTween.IsDone);
        Assert.True(Tweens.IsTweening(other));

        // A new rub with a callback without a table; the replaced one is released.
        r.Table.SetActive(true);
        // With a null table the callback receives the card as its first argument, which Lua
        // reports as userdata.
        r.S.Lua.CallFunction("Set", r.Card, null, r.S.LuaState.DoString("return cb1")[0]);
        // Puts the opened card back to its starting state; the blend returns to 0 and a new press
        // can peel again.
        r.Card.Begin();
        Assert.Equal(0, r.M.GetFloat("_Lerp"));
        r.S.Test.Press(OnCard);
        r.S.Test.Move(OnCard + new Vector2(0, -0.65f * H));
        r.S.Test.Release(OnCard);
        r.S.Test.Advance(1.2);
        Assert.Equal("alone:userdata", r.S.LuaState.DoString("return Calls()")[0]);
        Assert.False(otherTween.IsDone);
    }

    [Fact]
    public void The_default_mesh_and_parameters_and_the_refused_settings()
    {
        using var r = new Rig();
        var mesh = r.Card.CardMesh!;
        // 68 by 47 vertices make 3196, and 67 by 46 cells with two triangles each make 18492
        // indices.
        Assert.Equal(3196, mesh.VertexCount);
        Assert.Equal(18492, mesh.Indices(0).Length);
        Assert.Equal((0.5f, 2.5f, 10f), (r.M.GetFloat("_Radius"), r.M.GetFloat("_PosHeight"), r.M.GetFloat("_PosXMax")));
        // The depth keeps the card's proportions: 10 times 47 / 68 is about 6.91.
        Assert.Equal(10f * 47 / 68, r.M.GetFloat("_PosZMax"), 4);
        // The smallest grid with more than one cell shows the layout: vertices run row by row, so
        // index 4 is column 1 of row 1. It lies halfway along the width of 10, at depth 10 times 2
        // / 3.
        var (pos, uv, idx) = RubCard.BuildGrid(3, 2);
        Assert.Equal([0, 3, 1, 3, 4, 1, 1, 4, 2, 4, 5, 2], idx);
        Assert.True(Vector3.Distance(new Vector3(5, 0, 20f / 3), pos[4]) < 1e-5f);
        Assert.Equal(new Vector2(0.5f, 1), uv[4]);

        // Returns whether the assignment succeeded together with the value read afterwards, so a
        // refused value must both raise an error and leave the old one.
        r.S.LuaState.DoString("""
            function Try(card, key, value)
              local ok = pcall(function() card[key] = value end)
              return tostring(ok) .. ":" .. tostring(card[key])
            end
            """);
        string Try(string key, object value) => (string)r.S.Lua!.CallFunction("Try", r.Card, key, value)![0]!;
        Assert.Equal("false:68", Try("CardWidth", 1));
        Assert.Equal("false:47", Try("CardHeight", 2000));
        Assert.Equal("true:100", Try("CardWidth", 100));
        Assert.Equal("false:8", Try("MaxDistanceX", 0));
        Assert.Equal("false:8", Try("MaxDistanceX", 10.5));
        // The upper limit is inclusive: 10 is accepted where 10.5 was refused.
        Assert.Equal("true:10", Try("MaxDistanceX", 10));
        Assert.Equal("false:6", Try("MaxDistanceY", 6.7));
        Assert.Equal("true:6.5", Try("MaxDistanceY", 6.5));
    }

    [Fact]
    public void Textures_set_while_the_card_waits_under_a_hidden_parent_are_the_ones_it_starts_with()
    {
        using var r = new Rig();
        var hidden = r.S.Test.Create("RubRoot");
        // A component under an inactive parent does not start, so the textures are handed over
        // before the card has prepared its material and have to be remembered until then.
        hidden.SetActive(false);
        var obj = r.S.Test.Create("Later", hidden.Transform);
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material("Card/Curl", "later");
        var later = obj.AddComponent<RubCard>();
        var rub = Tex("rub");
        later.SetRubingCardTexture(rub, r.Face);
        hidden.SetActive(true);
        r.S.Test.Frame();
        Assert.Same(rub, later.m_Material!.GetTexture("_SecTex"));
        Assert.Equal(10f, later.m_Material.GetFloat("_PosXMax"));
        Assert.False(r.S.Logged(LogType.Error, "no material"));
    }

    [Fact]
    public void A_card_without_a_material_logs_once_and_never_peels()
    {
        using var s = new HostStage();
        var card = s.Test.Create("RubCard", s.Test.Create("T").Transform).AddComponent<RubCard>();
        s.Test.Frame();
        card.SetRubingCardTexture(null, null);
        // This card has no collider for a press to hit, so it is made the selected object
        // directly.
        UIEventSystem.For(s.Host).Selected = card.SceneObject;
        s.Test.Press(OnCard);
        s.Test.Move(OnCard + new Vector2(600, 0));
        s.Test.Release(OnCard);
        // One message for the whole run: neither setting textures nor the press and drag may
        // repeat it.
        Assert.Single(s.Logged(LogType.Error), m => m.Contains("no material"));
    }
}
