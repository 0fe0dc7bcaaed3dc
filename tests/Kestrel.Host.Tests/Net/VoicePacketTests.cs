/*
 * Follows a voice recording from the file path given to JavaManager.AudioRecordResult to the
 * packet that arrives at the server's end of the connection. Four unusable files go first and must
 * put nothing on the wire, so the next packet the peer reads has to be the good recording. Its
 * body is the user ID and the byte count, both 32-bit little-endian, followed by the audio.
 */
using System.Buffers.Binary;

namespace Kestrel.Host.Tests.Net;

[Collection(HostTestCollection.Name)]
public sealed class VoicePacketTests
{
    [Fact]
    public void A_finished_recording_travels_as_user_id_count_and_audio_and_bad_files_send_nothing()
    {
        using var net = new NetHarness();
        var g = net.Add<NetGServer>();
        MyUserInfo.Instance!.dwUserID = 4321;
        var button = net.Stage.Create("RecordButton").AddComponent<RecordBtn>();
        var bridge = JavaManager.Instance!;
        g.ConnectAndSend(1, 2, null);
        using var peer = net.Accept();
        // The opening 142 bytes and the packet for command 1/2 must be taken off the stream first,
        // or ReadPacket below would return them instead of the voice packet.
        peer.ReadExactly(142);
        peer.ReadPacket();

        string folder = bridge.audioPath;
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "empty.amr"), []);
        File.WriteAllBytes(Path.Combine(folder, "long.amr"), new byte[RecordBtn.MaxAudioBytes + 1]);
        // This file exists and has a small size, so its place outside audioPath is what sets it
        // apart.
        string outside = Path.Combine(Path.GetTempPath(), "kestrel-voice-" + Guid.NewGuid().ToString("N") + ".amr");
        File.WriteAllBytes(outside, [1, 2, 3]);
        try
        {
            foreach (string path in new[] { Path.Combine(folder, "missing.amr"), Path.Combine(folder, "empty.amr"), outside, Path.Combine(folder, "long.amr") })
                bridge.AudioRecordResult(path);
        }
        finally
        {
            File.Delete(outside);
        }
        Assert.True(net.Logged("tip: " + RecordBtn.TooLongTip));
        Assert.Equal(4, net.CountLogged("nothing sent"));

        // Six header bytes and four more make the 10 bytes named in the log line below.
        byte[] audio = [.. "#!AMR\n"u8.ToArray(), 0x3c, 1, 2, 3];
        File.WriteAllBytes(Path.Combine(folder, "audio1.amr"), audio);
        bridge.AudioRecordResult(Path.Combine(folder, "audio1.amr"));
        Assert.True(net.Logged("android录音完成,文件路径为=>" + Path.Combine(folder, "audio1.amr")));
        Assert.True(net.Logged("音频文件=>10 个字节!"));
        var (main, sub, body) = peer.ReadPacket();
        Assert.Equal((RecordBtn.VoiceMainCmd, RecordBtn.VoiceSubCmd), (main, sub));
        Assert.Equal(4321u, BinaryPrimitives.ReadUInt32LittleEndian(body));
        Assert.Equal((uint)audio.Length, BinaryPrimitives.ReadUInt32LittleEndian(body.AsSpan(4)));
        Assert.Equal(audio, body[8..]);

        // The largest that fits still goes.
        button.SendRecordData(new byte[RecordBtn.MaxAudioBytes]);
        // Together with the file one byte longer above, this pins the limit from both sides.
        Assert.Equal(8 + RecordBtn.MaxAudioBytes, peer.ReadPacket().Body.Length);
    }
}
