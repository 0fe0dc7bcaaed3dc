/*
 * Sends a voice message from one simulated client to another through a real game server in the
 * same process. Each Player bundles its own stage, Lua state, activity and connection, and both
 * run on the test's thread, taking turns. A frame makes a host the current one, so Enter must
 * precede direct calls on a player's objects. Until steps both players while it waits, which lets
 * replies and voice packets be handled on either side.
 */
using Kestrel.Desktop.Device;
using Kestrel.Lua;
using Kestrel.Platform.Game;
using Kestrel.Stage;

namespace Kestrel.Desktop.Tests.Device;

/// <summary>Two hosts seated at one table of the in-process game server: one records, the other plays it.</summary>
[Collection(DesktopTestCollection.Name)]
public sealed class VoiceEndToEndTests
{
    private sealed class Player : IDisposable
    {
        public readonly StageTestHost Stage = new(step: 1.0 / 30);
        public readonly LuaState Lua = new(StageExports.StateOptions([]));
        public readonly DesktopActivity Activity;
        public readonly NetGServer Net;
        public readonly RecordBtn Button;

        public Player(uint userId)
        {
            Activity = new DesktopActivity(Stage.Host, _ => null, pollNetwork: false);
            HostServices.Attach(Stage.Host, new HostServices { Device = Activity, LuaState = () => Lua });
            // Loads the content folder's own Lua handler rather than a stub, so server replies run
            // through the script the hall uses.
            Lua.DoString(File.ReadAllText(ContentFile("hall/lua/Logic/NetGServer.lua")));
            Net = Stage.Create(DesktopActivity.MessageTarget).AddComponent<NetGServer>();
            MyUserInfo.Instance!.dwUserID = userId;
            Button = Stage.Create("RecordButton").AddComponent<RecordBtn>();
            var login = new ByteBuffer();
            login.WriteUInt32(userId);
            login.WriteString("token");
            // Sends the login without waiting for the reply, which is handled in later frames that
            // Until runs.
            Net.ConnectAndSend(GameCommands.MainLogon, GameCommands.SubLogonRequest, login);
        }

        public void Sit(uint table)
        {
            // The other host may have run last, so this one is made current before anything is
            // sent.
            Enter();
            var sit = new ByteBuffer();
            sit.WriteUInt32(table);
            Net.SendCMD(GameCommands.MainTable, GameCommands.SubSit, sit);
        }

        /// <summary>Makes this host the current one without moving its clock.</summary>
        public void Enter() => Stage.Host.RunFrame();

        public bool Logged(string start)
        {
            lock (Stage.Messages)
                return Stage.Messages.Any(m => m.Message.StartsWith(start, StringComparison.Ordinal));
        }

        /// <summary>
        /// Makes this host current first, so the teardown acts on its own objects. The Lua state
        /// goes last because the host's services hand it out.
        /// </summary>
        public void Dispose()
        {
            Enter();
            Net.CloseServerSocket();
            Activity.Dispose();
            Stage.Dispose();
            Lua.Dispose();
        }
    }

    /// <summary>
    /// Searches upward from the test binaries' folder until a parent has the file under "content",
    /// so the test does not depend on the build's output depth.
    /// </summary>
    private static string ContentFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "content", relative);
            if (File.Exists(path))
                return path;
        }
        throw new FileNotFoundException("content/" + relative);
    }

    /// <summary>
    /// Runs a frame of each given player per round and pauses briefly so that socket threads can
    /// deliver. The limit is 30 seconds of real time, not of the stages' clocks.
    /// </summary>
    private static void Until(Func<bool> done, string what, params Player[] players)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30))
                throw new TimeoutException("waited in vain for " + what);
            foreach (var p in players)
                p.Stage.Frame();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public async Task A_message_recorded_at_one_host_is_played_by_the_other_at_its_table()
    {
        var servers = new GameServers(new GameServersSettings());
        servers.Start();
        AppConst.GSocketAddress = "127.0.0.1";
        AppConst.GSocketPort = servers.Game.Port;
        AppConst.OpenShield = false;
        try
        {
            using var sender = new Player(501);
            using var receiver = new Player(502);
            // A session's user id is 0 until its login is handled, so counting the non-zero ones
            // waits for both logins.
            Until(() => servers.Game.Sessions.Count(s => s.UserId != 0) == 2, "both logged in", sender, receiver);
            sender.Sit(7);
            receiver.Sit(7);
            Until(() => servers.Game.Sessions.Count(s => s.TableId == 7) == 2, "both seated", sender, receiver);

            // The last round of Until ended with the receiver's frame, so the sender has to be
            // made current again before its button is pressed.
            sender.Enter();
            sender.Button.OnPress(true);
            // Advances the stage's clock by 1.5 seconds between press and release. An AMR frame
            // lasts 20 ms, so the recording has 1.5 / 0.02 = 75 frames, the number checked below.
            sender.Stage.Clock.Advance(1.5);
            sender.Stage.Host.RunFrame();
            sender.Button.OnPress(false);
            Until(() => receiver.Logged("player: playing audio8888.amr"), "the message to play at the other host", sender, receiver);

            byte[] recorded = File.ReadAllBytes(Path.Combine(sender.Activity.Voice.Folder, DesktopVoice.RecordingName));
            byte[] played = File.ReadAllBytes(Path.Combine(receiver.Activity.Voice.Folder, "audio8888.amr"));
            Assert.Equal(recorded, played);
            Assert.Equal(75, AmrCodec.CountFrames(played));
            Assert.True(receiver.Logged("接收语音数据成功,长度为=>"));
            // The sender must not get its own message back from the server.
            Assert.False(sender.Logged("接收语音数据成功"));
        }
        finally
        {
            // The players are disposed when the try block is left, so their connections are closed
            // before the servers stop.
            await servers.DisposeAsync();
        }
    }
}
