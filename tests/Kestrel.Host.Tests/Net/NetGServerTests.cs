/*
 * Tests the game link (NetGServer) end to end: the opening exchange, packet framing, delivery to
 * Lua, heartbeats, loss detection, retries and limits on size and queue length. Most tests call
 * Connect, send bytes from the server's side, wait with NetHarness.Until for the receiving side to
 * catch up, and then run stage frames, which deliver queued packets and move the timers. Socket
 * work does not happen in step with the frames, so a frame run without that wait could come too
 * early. Results are read from TakeCalls, the log and the link's own state.
 */
using System.Text;

namespace Kestrel.Host.Tests.Net;

[Collection(HostTestCollection.Name)]
public class NetGServerTests
{
    /// <summary>Connects, checks what the client sends first, and returns the server's side.</summary>
    private static NetHarness.Peer Connect(NetHarness net, NetGServer g)
    {
        var first = new ByteBuffer();
        first.WriteString("hello");
        g.ConnectAndSend(1, 2, first);
        var peer = net.Accept();
        var validation = peer.ReadExactly(142);
        // Just bytes 8 and 9 are compared here; the whole block is compared in the test of the
        // connect sequence.
        Assert.Equal(new byte[] { 3, 0 }, validation.AsSpan(8, 2).ToArray());
        var command = peer.ReadPacket();
        Assert.Equal((1, 2), (command.Main, command.Sub));
        // WriteString puts a two-byte length, low byte first, ahead of the text, so "hello"
        // becomes 5, 0 and five letters.
        byte[] expected = [5, 0, .. "hello"u8.ToArray()];
        Assert.Equal(expected, command.Body);
        return peer;
    }

    [Fact]
    public void Connecting_sends_validation_then_the_first_command_and_raises_the_event_on_the_main_thread()
    {
        using var net = new NetHarness();
        var g = net.Add<NetGServer>();
        g.ValidateKey = "k";
        // The -1 marks an event that has not been raised yet.
        int mainThread = Environment.CurrentManagedThreadId, raisedOn = -1;
        g.ConnectCompleted += _ => raisedOn = Environment.CurrentManagedThreadId;
        var buffer = new ByteBuffer();
        buffer.WriteInt(77);

        g.ConnectAndSend(3, 4, buffer);
        using var peer = net.Accept();
        var wire = peer.ReadExactly(142);
        var expected = NetPacket.ValidationWire("k", "10.0.0.7");
        Assert.Equal(expected, wire);
        Assert.Equal((3, 4), peer.ReadPacket() is var p ? (p.Main, p.Sub) : default);
        // WriteInt gives four bytes, low byte first.
        Assert.Equal(new byte[] { 77, 0, 0, 0 }, p.Body);
        Assert.False(buffer.CanRead || buffer.CanWrite); // SendCMD closes its buffer

        // The connect finishes away from the main thread, and its event waits in the MainThread
        // queue. The frame that follows runs it, so raisedOn must match this thread.
        NetHarness.Until(() => net.Stage.Host.MainThread.Count > 0 || raisedOn >= 0, "the connect event");
        net.Stage.Frame();
        Assert.Equal(mainThread, raisedOn);
        Assert.True(g.Connected);
    }

    [Fact]
    public void Packets_split_across_reads_or_sharing_one_arrive_whole_in_order_and_a_corrupt_one_is_dropped()
    {
        using var net = new NetHarness();
        var g = net.Add<NetGServer>();
        using var peer = Connect(net, g);

        // Both packets go out in one write, so the receiver has to find the boundary between them
        // itself.
        peer.Send(NetPacket.BuildScrambled(10, 1, "one"u8).Concat(NetPacket.BuildScrambled(10, 2, "two"u8)).ToArray());
        NetHarness.Until(() => g.PendingPackets == 2, "two packets");

        // An 8-byte header and 40 body bytes make 48, sent as pieces of 3, 17 and 28. The first
        // cut falls inside the size field, which takes bytes 2 and 3.
        var split = NetPacket.BuildScrambled(10, 3, Encoding.ASCII.GetBytes(new string('x', 40)));
        peer.Send(split[..3]);
        NetHarness.Until(() => g.buffers.Length == 3, "the first piece");
        peer.Send(split[3..20]);
        NetHarness.Until(() => g.buffers.Length == 20, "the second piece");
        // Twenty of 48 bytes are not yet a packet, so nothing is queued.
        Assert.Equal(2, g.PendingPackets);
        peer.Send(split[20..]);
        NetHarness.Until(() => g.PendingPackets == 3, "the whole packet");

        var corrupt = NetPacket.BuildScrambled(10, 4, "bad"u8);
        // Index 9 is the second body byte. The size field stays intact, so the receiver can still
        // step over this packet and frame the next two.
        corrupt[9] ^= 0x10;
        peer.Send(corrupt.Concat(NetPacket.BuildScrambled(10, 5, "after"u8)).Concat(NetPacket.BuildScrambled(10, 6, [])).ToArray());
        // Three earlier packets plus two good ones make 5; the corrupt one is dropped on receipt
        // and does not enter the queue.
        NetHarness.Until(() => g.PendingPackets == 5, "the packets after the corrupt one");
        net.Stage.Frame();

        // The flag after main/sub is true for an empty body, as 10/6 shows.
        Assert.Equal(["G 10/1 false one", "G 10/2 false two", "G 10/3 false " + new string('x', 40), "G 10/5 false after", "G 10/6 true "],
            net.TakeCalls());
        Assert.Equal(1, net.CountLogged("======================解密失败!======================="));
    }

    [Fact]
    public void Heartbeats_are_answered_hidden_from_Lua_and_reset_the_timeout()
    {
        using var net = new NetHarness();
        var g = net.Add<NetGServer>();
        using var peer = Connect(net, g);
        g.IsInGameScene = true;

        net.Stage.Advance(20);
        peer.Send(0, 1);
        NetHarness.Until(() => g.PendingPackets == 1, "the heartbeat");
        net.Stage.Frame();
        Assert.Equal((0, 1, 0), peer.ReadPacket() is var answer ? (answer.Main, answer.Sub, answer.Body.Length) : default);
        // Without the reset this would bring the silence to 40 seconds, beyond the 23-second
        // limit.
        net.Stage.Advance(20);

        Assert.Empty(net.TakeCalls());
        Assert.True(net.Logged("GServer 心跳包=>"));
        Assert.False(net.Logged("心跳超时"));
    }

    [Fact]
    public void In_game_silence_past_23_seconds_closes_once_and_tells_Lua_once()
    {
        using var net = new NetHarness();
        var g = net.Add<NetGServer>();
        using var peer = Connect(net, g);

        net.Stage.Advance(60); // not in game: the timer stands still
        Assert.Equal(0, g.mCurHeartTime);
        g.IsInGameScene = true;
        net.Stage.Advance(22.9);
        Assert.Empty(net.TakeCalls());
        // This takes the in-game silence to 23.1 seconds; the further 30 seconds check that the
        // timeout does not fire again.
        net.Stage.Advance(0.2);
        net.Stage.Advance(30);

        Assert.Equal(["G disconnect"], net.TakeCalls());
        Assert.Equal(1, net.CountLogged("GServer 心跳超时检测断网"));
        // The timeout closes the link as a manual close.
        Assert.True(g.IsManualClose);
        Assert.False(g.Connected);
        Assert.True(peer.ClientClosed());
    }

    [Fact]
    public void A_peer_closing_mid_packet_is_found_in_game_once()
    {
        using var net = new NetHarness();
        var g = net.Add<NetGServer>();
        var peer = Connect(net, g);
        g.IsInGameScene = true;
        // Ten of the packet's 17 bytes are sent, so the header is whole but the body is not.
        peer.Send(NetPacket.BuildScrambled(10, 1, "cut short"u8)[..10]);
        NetHarness.Until(() => g.buffers.Length == 10, "the half packet");
        peer.Dispose();
        NetHarness.Until(() => net.Logged("length error  接收到的数据小于0"), "the close to be seen");

        net.Stage.Frames(10);

        Assert.Equal(["G disconnect"], net.TakeCalls());
        Assert.Equal(1, net.CountLogged("G检测断网"));
        // The cut packet's bytes are discarded along with the link.
        Assert.Equal(0, g.buffers.Length);
    }

    [Fact]
    public void Paused_delivery_holds_packets_and_then_delivers_them_all_in_one_frame()
    {
        using var net = new NetHarness();
        var g = net.Add<NetGServer>();
        using var peer = Connect(net, g);
        // Pausing stops delivery, not receiving, so the queue keeps growing while Lua hears
        // nothing.
        g.IsPause = true;
        for (int i = 0; i < 5; i++)
            peer.Send(20, i + 2, "p" + i);
        NetHarness.Until(() => g.PendingPackets == 5, "five packets");
        net.Stage.Frames(3);
        Assert.Empty(net.TakeCalls());

        g.IsPause = false;
        net.Stage.Frame();
        Assert.Equal(Enumerable.Range(0, 5).Select(i => $"G 20/{i + 2} false p{i}"), net.TakeCalls());
    }

    [Fact]
    public void A_long_pause_keeps_only_the_newest_packets_and_says_once_how_many_were_dropped()
    {
        using var net = new NetHarness();
        var g = net.Add<NetGServer>();
        using var peer = Connect(net, g);
        g.IsPause = true;
        // Each body holds its own index, and three more are sent than the queue can hold, so the
        // oldest, 0, 1 and 2, must go.
        int sent = NetLink.MaxQueuedPackets + 3;
        var wire = Enumerable.Range(0, sent).SelectMany(i => NetPacket.BuildScrambled(20, 2, BitConverter.GetBytes(i))).ToArray();
        peer.Send(wire);
        NetHarness.Until(() => net.CountLogged("packets wait undelivered") == 1 && g.PendingPackets == NetLink.MaxQueuedPackets, "a full queue");
        // The queue stays at its limit while later packets push out older ones, so its length
        // cannot show when the last has arrived.
        Thread.Sleep(50); // the rest of the stream lands too
        Assert.Equal(NetLink.MaxQueuedPackets, g.PendingPackets);
        Assert.Equal(1, net.CountLogged("packets wait undelivered"));

        // The handler keeps just the first value it sees, which must be 3 once 0 to 2 are gone.
        net.Lua.DoString("first = nil NetGServer.HandleData = function(m, s, nb, buf) first = first or buf:ReadInt32() end");
        g.IsPause = false;
        // A full queue may need more than one frame, because each frame has a time budget.
        net.Stage.RunUntil(() => g.PendingPackets == 0, "the queue to drain");
        Assert.Equal(3L, Convert.ToInt64(net.Lua.DoString("return first")[0]));
        Assert.Equal(1, net.CountLogged("NetGServer: 3 packets were dropped while delivery waited"));
    }

    [Fact]
    public void One_frame_delivers_no_more_than_its_time_budget_and_the_rest_follow_in_order()
    {
        using var net = new NetHarness();
        var g = net.Add<NetGServer>();
        // Even with a zero budget a frame delivers one packet, so the queue keeps moving; here
        // three packets take three frames.
        g.DeliveryBudget = TimeSpan.Zero;
        using var peer = Connect(net, g);
        g.IsPause = true;
        for (int i = 0; i < 3; i++)
            peer.Send(20, i + 2, "p" + i);
        NetHarness.Until(() => g.PendingPackets == 3, "three packets");
        g.IsPause = false;
        for (int i = 0; i < 3; i++)
        {
            net.Stage.Frame();
            Assert.Equal([$"G 20/{i + 2} false p{i}"], net.TakeCalls());
        }
    }

    [Fact]
    public void A_size_field_below_a_header_drops_the_link_with_a_log_line()
    {
        using var net = new NetHarness();
        var g = net.Add<NetGServer>();
        using var peer = Connect(net, g);
        // The size field says 5, less than the 8-byte header. No next boundary can be worked out
        // from that, so the link is dropped instead of the packet being skipped.
        peer.Send([0x01, 0x01, 0x05, 0x00, 1, 2, 3, 4]);

        NetHarness.Until(() => !g.Connected, "the link to drop");
        Assert.True(net.Logged("收到的包长度小于包头"));
        Assert.True(peer.ClientClosed());
    }

    /// <summary>
    /// Supplies each broken stream with a label, which the theory also uses to choose the expected
    /// number of deliveries.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenStreams()
    {
        // The fixed seed gives the same bytes on each run.
        var random = new Random(5);
        var garbage = new byte[20000];
        random.NextBytes(garbage);
        // The largest body plus its header fills the 16-bit size field, and the cut leaves the
        // receiver waiting for the rest.
        var oversized = NetPacket.BuildScrambled(40, 2, new byte[NetPacket.MaxBody]);
        // Each group in the last case is a well-formed 12-byte packet: size 12, main 40, sub 2 and
        // four body bytes.
        return new()
        {
            { "random garbage", garbage },
            { "a 65535-byte packet cut short", oversized[..30000] },
            { "unmapped garbage framed as packets", [.. Enumerable.Range(0, 50).SelectMany(i => new byte[] { 0, 0, 12, 0, 40, 0, 2, 0, 1, 2, 3, 4 })] },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenStreams))]
    public void Broken_streams_then_a_close_never_crash_and_deliver_only_whole_framed_packets(string what, byte[] stream)
    {
        using var net = new NetHarness();
        var g = net.Add<NetGServer>();
        var peer = Connect(net, g);
        peer.Send(stream);
        peer.Dispose();
        // How a stream ends depends on its bytes: a normal close, a bad size field or a receive
        // error. Any of these log lines shows that receiving is over.
        NetHarness.Until(() => net.Logged("length error  接收到的数据小于0") || net.Logged("收到的包长度小于包头") || net.Logged("ReceiveCallback"), what);
        net.Stage.Frames(3);

        var calls = net.TakeCalls();
        // Unmapped packets carry no check code and are taken as they are; nothing else gets through.
        Assert.Equal(what.StartsWith("unmapped") ? 50 : 0, calls.Count);
        Assert.All(calls, call => Assert.StartsWith("G 40/2 false ", call));
    }

    [Fact]
    public void Reconnecting_closes_the_old_socket_and_discards_its_undelivered_packets()
    {
        using var net = new NetHarness();
        var g = net.Add<NetGServer>();
        using var first = Connect(net, g);
        first.Send(30, 2, "old");
        NetHarness.Until(() => g.PendingPackets == 1, "the old packet");

        // Connecting again must empty the queue as well as close the socket; otherwise 30/2 would
        // reach Lua ahead of 30/3.
        using var second = Connect(net, g);
        Assert.True(first.ClientClosed());
        second.Send(30, 3, "new");
        NetHarness.Until(() => g.PendingPackets == 1, "the new packet");
        net.Stage.Frame();
        Assert.Equal(["G 30/3 false new"], net.TakeCalls());
    }

    /// <summary>
    /// The second request comes at 4 seconds and restarts the wait. Nothing has fired at 9.9
    /// seconds, when the first would have been due, and the single report comes by 10.1.
    /// </summary>
    [Fact]
    public void Retries_are_scheduled_once_from_the_last_request_and_cancelled_by_entering_a_game()
    {
        using var net = new NetHarness();
        var g = net.Add<NetGServer>();

        g.InvokeReConnect();
        net.Stage.Advance(4);
        g.InvokeReConnect();
        net.Stage.Advance(5.9);
        Assert.Empty(net.TakeCalls());
        net.Stage.Advance(0.2);
        Assert.Equal(["G disconnect"], net.TakeCalls());
        net.Stage.Advance(10);
        Assert.Empty(net.TakeCalls());

        g.InvokeReConnect();
        g.IsInGameScene = true;
        net.Stage.Advance(10);
        Assert.Equal(["G disconnect"], net.TakeCalls()); // from loss detection: there is no link
        Assert.Equal(1, net.CountLogged("G检测断网"));
        // Still 1, from the first retry: entering the game cancelled the second.
        Assert.Equal(1, net.CountLogged("处理断线重连"));
    }

    [Fact]
    public void Sends_without_a_link_are_dropped_and_oversized_bodies_fail_in_the_script()
    {
        using var net = new NetHarness();
        var g = net.Add<NetGServer>();
        // With no link, these three sends must return quietly instead of throwing.
        g.SendCMD(1, 1, new ByteBuffer());
        g.SendCMDOnly(1, 1);
        g.SendData([1, 2], 1, 1);

        // 65528 is one byte over the limit, which is 65535 less the 8-byte header. The size error
        // reaches the script through pcall even though there is no link.
        var results = net.Lua.Compile("""
            local g = ...
            local ok, err = pcall(function() g:SendData(string.rep("x", 65528), 1, 1) end)
            return ok, tostring(err)
            """, "oversize").Call([g]);
        Assert.Equal(false, results[0]);
        Assert.Contains("at most 65527", (string)results[1]!);
    }

    [Fact]
    public void App_pause_and_resume_reach_Lua()
    {
        using var net = new NetHarness();
        net.Add<NetGServer>();
        net.Stage.Host.SetPaused(true);
        net.Stage.Host.SetPaused(false);
        Assert.Equal(["G pause true", "G pause false"], net.TakeCalls());
    }
}
