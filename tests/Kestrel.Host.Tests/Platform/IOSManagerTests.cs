/*
 * Runs IOSManager on a test stage and checks it from two sides: a Lua script collects what its
 * native calls answer, while direct C# calls hand it app messages, events and voice bytes. The
 * constructor adds the component to an object named ManagerName.Game, and Lua finds that same
 * component through IOSManager.Instance.
 */
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel.Host.Tests.Platform;

public sealed class IOSManagerTests : IDisposable
{
    private readonly StageTestHost _stage = new();
    private readonly LuaState _lua = new(StageExports.StateOptions([]));
    private readonly IOSManager _ios;

    public IOSManagerTests() => _ios = _stage.Create(ManagerName.Game).AddComponent<IOSManager>();

    public void Dispose()
    {
        _stage.Dispose();
        _lua.Dispose();
    }

    [Fact]
    public void Every_native_call_answers_its_default_to_Lua()
    {
        var answers = _lua.DoString("""
            local m = IOSManager.Instance
            return m:AudioRecordPerssionCheck(), m:AudioIsPlaying(), m:isWXAppInstalled(), m:isAppInstalled("weixin"),
                m:GetbatteryLevel(), m:GetClipData(), m:GetLbsAddress(), m:GetLaunchData(), m:GetLongitude(), m:GetLatitude(),
                m:GetAppVersion()
            """);
        // The clipboard, address and launch data come back empty or nil, both of which string.Join
        // writes as nothing, hence the four commas between -1 and 0.
        Assert.Equal("False,False,False,False,-1,,,,0,0,1", string.Join(",", answers));
    }

    [Fact]
    public void App_messages_keep_the_last_one_not_from_WeChat_and_events_are_logged()
    {
        _ios.IOSAppMsg("room=17");
        _ios.IOSAppMsg("wx5e3a9c1f7b2d4086://oauth?code=1");
        Assert.Equal("room=17", _ios.msgFromWeb);
        _ios.IOSEvent("share", "done");
        _ios.GPSLocationError("denied");
        lock (_stage.Messages)
        {
            var lines = _stage.Messages.Select(m => m.Message).ToList();
            Assert.Contains("msgFromWeb=room=17", lines);
            Assert.Contains("cmd:share, msgdone", lines);
            Assert.Contains("[MsgFrom ios error]denied", lines);
            Assert.DoesNotContain(lines, l => l.Contains("oauth", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_voice_file_saved_twice_under_one_id_holds_the_second()
    {
        Assert.Equal(_stage.Host.Paths.PersistentDataPath, _ios.audioPath);
        _ios.AudioRecordSave([1, 2, 3, 4, 5], 9);
        _ios.AudioRecordSave([7, 8], 9);
        string file = Path.Combine(_ios.audioPath, "audio9.amr");
        Assert.Equal(new byte[] { 7, 8 }, File.ReadAllBytes(file));
        // The second save is shorter than the first, two bytes after five, so appending or
        // overwriting in place would leave old bytes behind. The wildcard would also find a
        // leftover file with a longer ending.
        Assert.Single(Directory.GetFiles(_ios.audioPath, "audio9*"));
    }
}
