/*
 * Packs the mahjong table's bundle from the content folder, loads it into a fresh stage for each
 * test and checks the table instantiated from it. One test covers the camera view, bones and
 * clips, then follows each seat's discard from the hand to its slot. The other covers atlas
 * pictures on the materials and the way thrown dice are turned. MJHandManager.Instance is read
 * only after the table is instantiated, and each test destroys the table before unloading the
 * bundle its assets came from.
 */
using System.Numerics;
using Kestrel.Pack.Bundles;
using Kestrel.Stage;

namespace Kestrel.Host.Tests.Table;

/// <summary>The sample mahjong game's table bundle, packed from content/ and driven by its own hand clips.</summary>
[Collection(HostTestCollection.Name)]
public class MahjongBundleTests
{
    /// <summary>
    /// Climbs from the test binaries until a folder holds Kestrel.sln, so the depth of the build
    /// output does not matter. At the drive's root GetDirectoryName returns null, which throws
    /// instead of looping for ever.
    /// </summary>
    private static string BundleFolder()
    {
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Kestrel.sln")))
            root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("no repository above the tests");
        return Path.Combine(root, "content", "games", "Game_301", "Templates", "MJTable.stage3d");
    }

    /// <summary>
    /// Lazy runs the packing once even when tests ask together, and it keeps an exception too, so a
    /// failed pack fails each later use with the same error.
    /// </summary>
    private static readonly Lazy<byte[]> s_packed = new(() =>
    {
        // Four steps up from MJTable.stage3d pass Templates, Game_301 and games, and end at
        // content.
        using var art = new Kestrel.Pack.Packing.ArtSupply(Path.GetFullPath(Path.Combine(BundleFolder(), "../../../..")));
        return BundlePacker.Pack(BundleFolder(), "MJTable", art: art);
    });

    /// <summary>The table bundle with its pictures generated as the packer does (packed once per run).</summary>
    internal static byte[] Packed => s_packed.Value;

    /// <summary>
    /// Runs stage frames while waiting, because the load is given the host's main thread and
    /// blocking here could keep it from finishing. After 30 seconds the wait ends; a timeout then
    /// fails with nothing after "MJTable:", while a failed load shows its error.
    /// </summary>
    private static Bundle Load(HostStage stage)
    {
        var load = Bundle.LoadFromMemoryAsync(Packed, "MJTable.stage3d", stage.Host.MainThread);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!load.IsDone && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            stage.Test.Frame();
            Thread.Yield();
        }
        Assert.True(load.IsDone && load.Error == null, $"MJTable: {load.Error}");
        return load.Bundle!;
    }

    [Fact]
    public void The_table_holds_the_layout_and_its_hands_carry_every_bone_and_clip_and_put_tiles_down_in_their_slots()
    {
        using var stage = new HostStage();
        var bundle = Load(stage);
        var table = stage.Host.Instantiate(Assert.IsType<Template>(bundle.MainAsset));
        var m = MJHandManager.Instance!;
        Assert.NotNull(m);
        Assert.All(new[] { m.selfOutMjParent, m.rightOutMjParent, m.dmOutMjParent, m.leftOutMjParent, m.MyLanPaiParent, m.LeftLanPaiParent, m.MyBuHuaParent, m.LeftBuHuaParent },
            Assert.NotNull);
        Assert.NotNull(m._mjTestMj);
        // Seen from behind Self: the table's middle near the screen's, the player's own tiles across its lower half.
        var camera = table.Transform.Find("MJCamera")!.SceneObject.GetComponent<Camera>()!;
        // Screen Y grows downwards: the table's middle must lie between 250 and 470, and the
        // player's tiles below that, between 470 and 715. Checking only the row's two end tiles is
        // enough to show that a straight row fits the width.
        var centre = camera.WorldToScreenPoint(Vector3.Zero);
        Assert.InRange(centre.X, 600, 680);
        Assert.InRange(centre.Y, 250, 470);
        foreach (var end in new[] { "Tile_1", "Tile_14" })
        {
            var at = camera.WorldToScreenPoint(table.Transform.Find("UI_3D/MJ_Table/SelfTiles/" + end)!.Position);
            Assert.InRange(at.X, 100, 1180);
            Assert.InRange(at.Y, 470, 715);
        }
        for (int i = 1; i <= 14; i++)
            Assert.NotNull(table.Transform.Find("UI_3D/MJ_Table/SelfTiles/Tile_" + i)!.SceneObject.GetComponent<BoxCollider>());

        // These lists are checked by containment, so further bones or clips in the hands do not
        // fail the test, but a renamed or dropped one does.
        string[] bones = ["putcard01", "putcard02", "putcard03", "putcard04", "putcard05", "putcard07", "pair0_0", "pair0_2", "pair1_1",
            "gang1_0", "gang1_3", "wincard", "wincardpush0", "wincardpush13"];
        string[] clips = ["putcard01", "putcard02", "putcard03", "putcard04", "putcard05", "putcard07", "button02", "pair", "buhua_01", "buhua_02",
            "wincard", "wincardpush"];
        var seats = new[] { DeskDircetion.Self, DeskDircetion.Right, DeskDircetion.Dm, DeskDircetion.Left };
        foreach (var seat in seats)
            m.InitUserHand((int)seat, seat is DeskDircetion.Self or DeskDircetion.Dm);
        foreach (var (hand, map) in new[] { (m.SelfHand, m.SelfHandParent), (m.RightHand, m.RightHandParent), (m.DmHand, m.DmHandParent), (m.LeftHand, m.LeftHandParent) })
        {
            Assert.All(bones, b => Assert.Contains(b, map.Keys));
            Assert.All(clips, c => Assert.NotNull(hand!.GetComponent<ClipPlayer>()![c]));
            // A second native relay on the same hand would handle each key frame twice.
            Assert.Single(hand!.GetComponents<MJAnimationEvent>());
        }
        Assert.NotNull(m.SelfLeftHand!.GetComponent<ClipPlayer>()!["wincardpush_left"]);

        // Each seat's discard rides its hand's own clip and lands in its slot.
        var tiles = new List<SceneObject>();
        foreach (var seat in seats)
        {
            var tile = stage.Host.Instantiate(m._mjTestMj!);
            // Switched on explicitly, so the test does not depend on whether the tile it was
            // cloned from is active.
            tile.SetActive(true);
            tiles.Add(tile);
            switch (seat)
            {
                case DeskDircetion.Self: m.SelfUserOutMj(tile); break;
                case DeskDircetion.Right: m.RightUserOutMj(tile); break;
                case DeskDircetion.Dm: m.DmUserOutMj(tile); break;
                default: m.LeftUserOutMj(tile); break;
            }
            // Before any time passes the tile must hang from one of the hand's putcard bones; only
            // the prefix is checked, as the number may vary. After 1.2 seconds the key frame must
            // have moved it to the slot parent, named from the enum value, so Dm gives
            // "DmOutParent".
            Assert.StartsWith("putcard0", tile.Transform.Parent!.SceneObject.Name);
            stage.Test.Advance(1.2);
            Assert.Equal(seat + "OutParent", tile.Transform.Parent!.SceneObject.Name);
        }
        // The list follows the order of seats, so index 0 is Self and 3 is Left. The comparison is
        // exact: a tile left where the clip happened to carry it would fail.
        Assert.Equal(new Vector3(-5, 0, -7.8f), tiles[0].Transform.Position);
        Assert.Equal(new Vector3(-7.8f, 0, 4.7f), tiles[3].Transform.Position);

        m.PlayDiceAnimation(1, 5, 6);
        stage.Test.Advance(1.2);
        Assert.True(table.Transform.Find("UI_3D/MJ_Table/Dicese")!.SceneObject.GetComponent<ClipPlayer>()!["idle"]!.Time > 0);
        Assert.Empty(stage.Logged(LogType.Error));
        stage.Host.DestroyImmediate(table);
        bundle.Unload(true);
    }

    [Fact]
    public void The_table_wears_its_atlas_pictures_and_each_die_turns_its_thrown_face_up()
    {
        using var stage = new HostStage();
        var bundle = Load(stage);
        var table = stage.Host.Instantiate(Assert.IsType<Template>(bundle.MainAsset));
        var tiles = bundle.LoadAsset<SpriteAtlas>("tiles")!;
        Material Drawn(string path) => table.Transform.Find(path)!.SceneObject.GetComponent<MeshRenderer>()!.Materials[0];
        // A frame is shown by offset and scale: a mesh coordinate of 0 maps to uv.X and 1 to uv.X
        // + uv.Width, likewise for Y. The colour must be white, since a tint would alter the
        // picture.
        void Shows(string path, SpriteAtlas atlas, string frame)
        {
            var m = Drawn(path);
            var uv = atlas.GetSprite(frame)!.Uv;
            Assert.Same(atlas.Texture, m.MainTexture);
            Assert.Equal(new Vector2(uv.X, uv.Y), m.MainTextureOffset);
            Assert.Equal(new Vector2(uv.Width, uv.Height), m.MainTextureScale);
            Assert.Equal(Rgba.White, m.Colour);
        }
        Shows("UI_3D/MJ_Table/Felt", bundle.LoadAsset<SpriteAtlas>("table")!, "felt");
        Shows("UI_3D/MJ_Table/SelfTiles/Tile_3/back", tiles, "mj_back");
        Shows("UI_3D/MJ_Table/SelfTiles/Tile_3/face", tiles, "mj_face");
        // The other seats' hidden tiles stand with their green backs towards the middle of the table.
        foreach (var row in new[] { "DmTiles", "RightTiles", "LeftTiles" })
            for (int i = 1; i <= 13; i++)
            {
                var t = table.Transform.Find($"UI_3D/MJ_Table/{row}/Tile_{i}")!;
                // Distance from the table's middle on the ground plane, with height left out. The
                // back must be nearer by more than 0.5: 6.0 against 7.0 passes, 6.0 against 6.4
                // fails.
                float Out(string part) => new Vector2(t.Find(part)!.Position.X, t.Find(part)!.Position.Z).Length();
                Assert.True(Out("back") < Out("face") - 0.5f, $"{row}/Tile_{i} shows its face to the middle");
                Shows($"UI_3D/MJ_Table/{row}/Tile_{i}/back", tiles, "mj_back");
            }
        // A wooden rim strip shows one band of the framed picture, not its empty centre.
        var rim = Drawn("UI_3D/MJ_Table/RimLeft");
        Assert.True(rim.MainTextureScale.X < rim.MainTextureScale.Y / 2);

        // One tile's new face leaves the others' alone; an unknown frame is a warning and changes nothing.
        var face = table.Transform.Find("UI_3D/MJ_Table/SelfTiles/Tile_3/face")!.SceneObject.GetComponent<MeshAtlasFrame>()!;
        face.SetFrame("mj_zhong");
        Shows("UI_3D/MJ_Table/SelfTiles/Tile_3/face", tiles, "mj_zhong");
        // Both tiles began with the same frame, so if SetFrame wrote to a material they share,
        // Tile_4 would change as well.
        Shows("UI_3D/MJ_Table/SelfTiles/Tile_4/face", tiles, "mj_face");
        face.SetFrame("mj_nothing");
        Assert.Equal("mj_zhong", face.Frame);
        Assert.Contains(stage.Logged(LogType.Warning), l => l.Contains("mj_nothing", StringComparison.Ordinal));

        var m = MJHandManager.Instance!;
        m.InitUserHand((int)DeskDircetion.Self, true);
        // Pairing v with 7 - v shows all six faces on both dice in six throws; v = 2 gives 2 and
        // 5. The two values are never equal, so swapped dice would be caught.
        for (int v = 1; v <= 6; v++)
        {
            m.PlayDiceAnimation(1, v, 7 - v);
            // Calls the key frame's method directly, so the dice are turned without waiting for
            // the hand's clip to reach it.
            m.DicesAnimationPlay();
            foreach (var (die, shown) in new[] { ("joint1/dices01", v), ("joint2/dices02", 7 - v) })
            {
                var dieT = table.Transform.Find("UI_3D/MJ_Table/Dicese/" + die)!;
                // Finds the upward face by geometry, not by name: the dot product with the up axis
                // is each child's height above the die's centre, so the largest belongs to the
                // face on top however the die is turned.
                var top = Enumerable.Range(0, dieT.ChildCount).Select(dieT.GetChild)
                    .MaxBy(c => Vector3.Dot(c.Position - dieT.Position, Vector3.UnitY))!;
                Assert.Equal("dice_" + shown, top.SceneObject.GetComponent<MeshAtlasFrame>()!.Frame);
            }
        }
        Assert.Empty(stage.Logged(LogType.Error));
        stage.Host.DestroyImmediate(table);
        bundle.Unload(true);
    }
}
