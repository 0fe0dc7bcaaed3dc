using System.Numerics;
using Kestrel.Pack.Bundles;
using Kestrel.Stage;

namespace Kestrel.Host.Tests.Table;

/// <summary>The sample mahjong game's table bundle, packed from content/ and driven by its own hand clips.</summary>
[Collection(HostTestCollection.Name)]
public class MahjongBundleTests
{
    private static string BundleFolder()
    {
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Kestrel.sln")))
            root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("no repository above the tests");
        return Path.Combine(root, "content", "games", "Game_301", "Templates", "MJTable.stage3d");
    }

    private static Bundle Load(HostStage stage)
    {
        var load = Bundle.LoadFromMemoryAsync(BundlePacker.Pack(BundleFolder(), "MJTable"), "MJTable.stage3d", stage.Host.MainThread);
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
            Assert.Single(hand!.GetComponents<MJAnimationEvent>());
        }
        Assert.NotNull(m.SelfLeftHand!.GetComponent<ClipPlayer>()!["wincardpush_left"]);

        // Each seat's discard rides its hand's own clip and lands in its slot.
        var tiles = new List<SceneObject>();
        foreach (var seat in seats)
        {
            var tile = stage.Host.Instantiate(m._mjTestMj!);
            tile.SetActive(true);
            tiles.Add(tile);
            switch (seat)
            {
                case DeskDircetion.Self: m.SelfUserOutMj(tile); break;
                case DeskDircetion.Right: m.RightUserOutMj(tile); break;
                case DeskDircetion.Dm: m.DmUserOutMj(tile); break;
                default: m.LeftUserOutMj(tile); break;
            }
            Assert.StartsWith("putcard0", tile.Transform.Parent!.SceneObject.Name);
            stage.Test.Advance(1.2);
            Assert.Equal(seat + "OutParent", tile.Transform.Parent!.SceneObject.Name);
        }
        Assert.Equal(new Vector3(-5, 0, -7.8f), tiles[0].Transform.Position);
        Assert.Equal(new Vector3(-7.8f, 0, 4.7f), tiles[3].Transform.Position);

        m.PlayDiceAnimation(1, 5, 6);
        stage.Test.Advance(1.2);
        Assert.True(table.Transform.Find("UI_3D/MJ_Table/Dicese")!.SceneObject.GetComponent<ClipPlayer>()!["idle"]!.Time > 0);
        Assert.Empty(stage.Logged(LogType.Error));
        stage.Host.DestroyImmediate(table);
        bundle.Unload(true);
    }
}
