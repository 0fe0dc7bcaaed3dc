/*
 * Starts the game servers in this process, connects a headless stage to them as one client and
 * times its frames through a voice message sent and then one received. The steps in Run depend on
 * their order: the second measurement plays back the file that the first one recorded. Paced
 * serves both, running frames until a condition holds and returning the slowest. The conditions
 * read counters that event handlers raise, one for voice packets reaching the server and one for
 * the player's log line.
 */
using System.Diagnostics;
using Kestrel.Desktop.Device;
using Kestrel.Platform.Game;
using Kestrel.Stage;

namespace Kestrel.Bench.Voice;

/// <summary>
/// The longest frame of a headless stage paced at 30 frames per second, with the desktop recorder and player
/// behind the bridge: from the release of a 40 s recording until its packet reaches the platform's game server,
/// and while a received 40 s message is saved and started.
/// </summary>
public sealed class VoiceBench : IBenchSuite
{
    public string Name => "voice";

    public void Run(Action<string, double, string> report)
    {
        var servers = new GameServers(new GameServersSettings());
        servers.Start();
        long voicePackets = 0;
        // The handler may run away from the stage's thread, so the counter goes through
        // Interlocked on both sides.
        servers.Game.PacketReceived += (_, main, sub, _) =>
        {
            if (main == RecordBtn.VoiceMainCmd && sub == RecordBtn.VoiceSubCmd)
                Interlocked.Increment(ref voicePackets);
        };
        using var stage = new StageTestHost(step: 1.0 / 30);
        stage.Log.ConsoleOutput = false;
        using var activity = new DesktopActivity(stage.Host, _ => null, pollNetwork: false);
        HostServices.Attach(stage.Host, new HostServices { Device = activity });
        try
        {
            AppConst.GSocketAddress = "127.0.0.1";
            AppConst.GSocketPort = servers.Game.Port;
            AppConst.OpenShield = false;
            var manager = stage.Create(DesktopActivity.MessageTarget);
            var net = manager.AddComponent<NetGServer>();
            MyUserInfo.Instance!.dwUserID = 501;
            var button = stage.Create("RecordButton").AddComponent<RecordBtn>();
            net.ConnectAndSend(GameCommands.MainEcho, GameCommands.SubEcho, null);
            Paced(stage, () => servers.Game.Sessions.Count == 1, "the connection");

            // Warm the codec and the paths once with a short recording.
            for (int round = 0; round < 2; round++)
            {
                double seconds = round == 0 ? 2 : DesktopVoice.MaxSeconds;
                button.OnPress(true);
                // The recording's length passes on the stage's clock, not in real time; one frame
                // then lets the stage see the new time.
                stage.Clock.Advance(seconds);
                stage.Host.RunFrame();
                // Read before the release, so a packet that arrives while OnPress is still running
                // counts as new.
                long before = Interlocked.Read(ref voicePackets);
                button.OnPress(false);
                double longest = Paced(stage, () => Interlocked.Read(ref voicePackets) > before, "the voice packet");
                if (round == 1)
                    report("voice.stop.longest_frame_ms", longest, "ms");
            }

            // Round 1's recording, the long one, becomes the audio of the message to be received.
            byte[] audio = File.ReadAllBytes(Path.Combine(activity.Voice.Folder, DesktopVoice.RecordingName));
            var message = new ByteBuffer();
            message.WriteUInt32(502);
            message.WriteUInt32(1);
            message.WriteUInt32((uint)audio.Length);
            message.WriteBytes(audio);
            int started = 0;
            stage.Log.MessageReceived += (m, _, _) =>
            {
                if (m.StartsWith("player: playing", StringComparison.Ordinal))
                    Interlocked.Increment(ref started);
            };
            // Frames left over from the sending half run here unreported, so they cannot count
            // towards the playback figure.
            Paced(stage, () => activity.Voice.IsPlaying() == 0 && !button.mVolumeZero, "the stage to settle");
            button.ReceiveRecordData(new ByteBuffer(message.ToBytes()));
            report("voice.play.longest_frame_ms", Paced(stage, () => Volatile.Read(ref started) > 0, "the message to start"), "ms");
        }
        finally
        {
            servers.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>Runs frames at 30 per second until the condition holds; the longest frame in milliseconds.</summary>
    private static double Paced(StageTestHost stage, Func<bool> done, string what)
    {
        var pace = Stopwatch.StartNew();
        double longest = 0;
        // Frame n is due n/30 s after the start, so frame 3 is due at 100 ms. After a slow frame
        // the sleeps are skipped until the schedule is caught up.
        for (long frame = 1; !done(); frame++)
        {
            if (pace.Elapsed > TimeSpan.FromSeconds(60))
                throw new TimeoutException("waited in vain for " + what);
            // Timed around the frame alone; the sleep that keeps the pace is left out.
            var sw = Stopwatch.StartNew();
            stage.Frame();
            longest = Math.Max(longest, sw.Elapsed.TotalMilliseconds);
            var due = TimeSpan.FromSeconds(frame / 30.0) - pace.Elapsed;
            if (due > TimeSpan.Zero)
                Thread.Sleep(due);
        }
        return longest;
    }
}
