using Kestrel.Lua;
using Kestrel.Pack.Bundles;
using Kestrel.Platform.Game.Mahjong;
using Kestrel.Stage;

namespace Kestrel.Host.Tests.Table;

/// <summary>The sample game's table script on the packed table, fed the showcase round as the server sends it.</summary>
[Collection(HostTestCollection.Name)]
public class MJGameScriptTests
{
    private static string GameFolder()
    {
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Kestrel.sln")))
            root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("no repository above the tests");
        return Path.Combine(root, "content", "games", "Game_301");
    }

    [Fact]
    public void The_script_throws_the_dice_deals_and_flies_each_discard_before_the_next_command_and_plays_by_itself()
    {
        using var stage = new HostStage();
        string game = GameFolder();
        var load = Bundle.LoadFromMemoryAsync(MahjongBundleTests.Packed, "MJTable.stage3d", stage.Host.MainThread);
        while (!load.IsDone)
        {
            stage.Test.Frame();
            Thread.Yield();
        }
        var table = stage.Host.Instantiate((Template)load.Bundle!.MainAsset!);
        using var lua = HostLuaState.Create(log: stage.Host.Log);
        lua.DoFile(Path.Combine(game, "lua", "Game_301", "MJProtocol.lua"));
        lua.DoFile(Path.Combine(game, "lua", "Game_301", "MJGame.lua"));
        lua.DoString("""
            sent = {}
            function MJGame.Send(sub, bytes) sent[#sent + 1] = sub .. ":" .. table.concat(bytes or {}, ",") end
            function enter(t) MJGame.Enter(t) end
            """);
        lua.Call("enter", table);
        var logs = () => stage.Logged(LogType.Log).Where(l => l.StartsWith("MJ ", StringComparison.Ordinal)).ToList();
        var sent = () => ((LuaTable)lua.DoString("return sent")[0]!).Pairs().Select(p => (string)p.Value!).ToList();
        void Feed(IEnumerable<MahjongEvent> events)
        {
            foreach (var e in events)
            {
                var (sub, body) = MahjongWire.Encode(e);
                lua.Call("MJGame.HandleData", sub, new ByteBuffer(body));
            }
        }
        var tile = (int i) => table.Transform.Find("UI_3D/MJ_Table/SelfTiles/Tile_" + i)!.SceneObject;

        var round = MahjongRound.FromSetting("showcase", 0);
        Feed(round.Start());
        Assert.Equal(["MJ dice seat=1 d1=3 d2=4", "MJ turn seat=1"], logs());
        Assert.True(tile(14).ActiveSelf);
        var face = (int i) => tile(i).Transform.Find("face")!.SceneObject.GetComponent<MeshAtlasFrame>()!.Frame;
        // Each shown tile wears the face of the tile it holds: the sorted deal, then the drawn east wind.
        var faces = Enumerable.Range(1, 14).Select(face).ToList();
        Assert.Equal("mj_east", faces[13]);
        Assert.DoesNotContain("mj_face", faces);
        Assert.All(faces, f => Assert.Matches("^mj_([wtb][1-9]|east|south|west|north|zhong|fa|bai)$", f));
        stage.Test.Advance(1.5);

        // A tap raises the drawn tile, a second lets it go.
        lua.DoString("MJGame.TileTapped(14)");
        Assert.Empty(sent());
        Assert.True(tile(14).Transform.LocalPosition.Y > 1);
        lua.DoString("MJGame.TileTapped(14)");
        Assert.Equal(["3:49"], sent());

        Feed(round.Discard(0x31)!);
        // The others' discards wait for the player's tile to land.
        Assert.DoesNotContain(logs(), l => l.StartsWith("MJ discard seat=2", StringComparison.Ordinal));
        for (int i = 0; i < 5; i++)
            stage.Test.Advance(1.5);
        var lines = logs();
        Assert.Equal("MJ discard seat=1 tile=49 at=-5.00,0.00,-7.80", lines[2]);
        var thrown = MJHandManager.Instance!.selfOutMjParent!.Transform.GetChild(0);
        Assert.Equal("mj_east", thrown.Find("face")!.SceneObject.GetComponent<MeshAtlasFrame>()!.Frame);
        Assert.StartsWith("MJ discard seat=2 tile=", lines[4]);
        Assert.EndsWith("at=7.80,0.00,-5.00", lines[4]);
        Assert.Equal(["MJ turn seat=2", "MJ turn seat=4", "MJ turn seat=3", "MJ turn seat=1"],
            lines.Where(l => l.StartsWith("MJ turn", StringComparison.Ordinal)).Skip(1));

        // The auto button answers the prompt 0.3 s later: here the self-drawn win.
        lua.DoString("MJGame.Update(100) MJGame.SetAuto(true) MJGame.Update(100.2)");
        Assert.Single(sent());
        lua.DoString("MJGame.Update(100.31)");
        Assert.Equal(["3:49", "4:"], sent());
        Feed(round.Zimo()!);
        Assert.Equal("MJ round-end result=zimo seat=1", logs()[^1]);

        lua.DoString("MJGame.Again()");
        Assert.Equal("5:", sent()[^1]);
        Assert.Equal(0, MJHandManager.Instance!.selfOutMjCount);
        Assert.Empty(stage.Logged(LogType.Error));
        stage.Host.DestroyImmediate(table);
        load.Bundle.Unload(true);
    }
}
