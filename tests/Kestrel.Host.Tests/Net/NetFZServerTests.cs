/*
 * Tests the chat link (NetFServer) and the Z link (NetZServer) against a real peer supplied by
 * NetHarness. Each connected test calls ConnectAndSend, accepts the peer and checks the opening
 * bytes with AcceptValidated, then sends packets. Packets are queued as they arrive and handed to
 * Lua by a later stage frame, so tests wait on PendingPackets before they run a frame. TakeCalls
 * then gives what Lua was told since it was last asked.
 */
namespace Kestrel.Host.Tests.Net;

[Collection(HostTestCollection.Name)]
public class NetFZServerTests
{
    /// <summary>
    /// Reads the 142-byte validation block first, because it comes ahead of the first packet on the
    /// wire; skipping it would make ReadPacket start in the wrong place. The caller owns the
    /// returned peer.
    /// </summary>
    private static NetHarness.Peer AcceptValidated(NetHarness net, int main, int sub)
    {
        var peer = net.Accept();
        Assert.Equal(142, peer.ReadExactly(142).Length);
        var first = peer.ReadPacket();
        Assert.Equal((main, sub), (first.Main, first.Sub));
        return peer;
    }

    [Fact]
    public void Chat_packets_with_main_0_or_sub_1_never_reach_Lua_and_the_heartbeat_is_answered()
    {
        using var net = new NetHarness();
        var f = net.Add<NetFServer>();
        f.ConnectAndSend(5, 6, null);
        using var peer = AcceptValidated(net, 5, 6);

        peer.Send(3, 1, "dropped");
        peer.Send(0, 5, "dropped too");
        peer.Send(0, 1);
        peer.Send(3, 2, "delivered");
        // All four are counted, so filtering happens at delivery and not on receipt. Of 3/1, 0/5,
        // 0/1 and 3/2, Lua sees just 3/2.
        NetHarness.Until(() => f.PendingPackets == 4, "four packets");
        net.Stage.Frame();
        Assert.Equal(["F 3/2 false delivered"], net.TakeCalls());

        // The heartbeat 0/1 is answered with a packet of the same main and sub.
        Assert.Equal((0, 1), peer.ReadPacket() is var answer ? (answer.Main, answer.Sub) : default);
        Assert.True(net.Logged("FServer 收到心跳包"));
    }

    [Fact]
    public void Chat_loss_is_reported_only_after_the_login_is_complete()
    {
        using var net = new NetHarness();
        var f = net.Add<NetFServer>();
        f.ConnectAndSend(5, 6, null);
        // Not in a using declaration, since the test itself closes the peer to cause the loss.
        var peer = AcceptValidated(net, 5, 6);
        peer.Dispose();
        NetHarness.Until(() => net.Logged("length error"), "the close to be seen");
        // Before LoginComplete neither the closed link nor 30 seconds of silence is passed on to
        // Lua.
        net.Stage.Advance(30);
        Assert.Empty(net.TakeCalls());

        f.LoginComplete();
        net.Stage.Frame();
        Assert.Equal(["F disconnect"], net.TakeCalls());
        Assert.True(net.Logged("聊天服连接成功"));
        Assert.True(net.Logged("F检测断网"));
        // The loss has been reported once, and more time must not repeat it.
        net.Stage.Advance(30);
        Assert.Empty(net.TakeCalls());
    }

    [Fact]
    public void Chat_silence_after_login_times_out_once()
    {
        using var net = new NetHarness();
        var f = net.Add<NetFServer>();
        f.ConnectAndSend(5, 6, null);
        using var peer = AcceptValidated(net, 5, 6);
        f.LoginComplete();
        net.Stage.Advance(22.9);
        Assert.Empty(net.TakeCalls());
        // In total 52.9 seconds pass without a packet, well beyond the limit, yet there is a
        // single report.
        net.Stage.Advance(30);
        Assert.Equal(["F disconnect"], net.TakeCalls());
        Assert.Equal(1, net.CountLogged("FServer 心跳超时检测断网"));
    }

    /// <summary>
    /// No connection is made here, so each "F disconnect" can come just from the retry timer.
    /// </summary>
    [Fact]
    public void Clearing_the_active_flag_cancels_a_pending_retry_and_setting_it_starts_none()
    {
        using var net = new NetHarness();
        var f = net.Add<NetFServer>();
        f.InvokeReConnect();
        f.IsActiveSocket = false;
        net.Stage.Advance(10);
        Assert.Empty(net.TakeCalls());

        f.IsActiveSocket = true;
        f.IsActiveSocket = true;
        Assert.False(f.IsInvoking("NetReConnect"));
        f.IsActiveSocket = false;
        // The flag cancels a retry when it is cleared but does not block a later request: this one
        // fires within 6.1 seconds although the flag is false.
        f.InvokeReConnect();
        net.Stage.Advance(6.1);
        Assert.Equal(["F disconnect"], net.TakeCalls());
    }

    [Fact]
    public void Z_ignores_heartbeats_and_a_second_connect_replaces_and_closes_the_first_socket()
    {
        using var net = new NetHarness();
        var z = net.Add<NetZServer>();
        z.ConnectAndSend(7, 8, null);
        using var first = AcceptValidated(net, 7, 8);
        first.Send(0, 1);
        first.Send(4, 2, "first");
        // The heartbeat counts as pending too, though the frame passes just 4/2 to Lua.
        NetHarness.Until(() => z.PendingPackets == 2, "the first packets");
        net.Stage.Frame();
        Assert.Equal(["Z 4/2 false first"], net.TakeCalls());

        z.ConnectAndSend(7, 9, null);
        using var second = AcceptValidated(net, 7, 9);
        // The second connect has already closed the first socket, without an explicit close by the
        // test.
        Assert.True(first.ClientClosed());
        second.Send(4, 3, "second");
        NetHarness.Until(() => z.PendingPackets == 1, "the second packet");
        net.Stage.Frame();
        Assert.Equal(["Z 4/3 false second"], net.TakeCalls());

        // Nothing was sent back for the heartbeat: the next thing the first peer saw was the close.
        Assert.False(net.Logged("收到心跳包"));
    }

    [Fact]
    public void A_chat_packet_whose_handler_fails_is_logged_as_such_and_still_resets_the_heartbeat_timer()
    {
        using var net = new NetHarness();
        // This replaces the harness's recording handler, so in this test TakeCalls can show a
        // disconnect but not the packet.
        net.Lua.DoString("NetFServer.HandleData = function() error('handler broke') end");
        var f = net.Add<NetFServer>();
        f.ConnectAndSend(5, 6, null);
        using var peer = AcceptValidated(net, 5, 6);
        f.LoginComplete();
        net.Stage.Advance(20);

        peer.Send(3, 2, "fails in Lua");
        NetHarness.Until(() => f.PendingPackets == 1, "the packet");
        net.Stage.Frame();
        Assert.True(net.Logged("==============HandleServerData Catch Errors============"));
        Assert.True(net.Logged("handler broke"));
        // A failure in the script must not be reported as a packet that could not be parsed.
        Assert.False(net.Logged("FServer 消息解析错误"));
        Assert.InRange(f.mCurHeartTime, 0, 0.5f);
        // Forty seconds have passed since login, but 20 since the packet, so no timeout may
        // follow.
        net.Stage.Advance(20);
        Assert.Empty(net.TakeCalls());
    }

    [Fact]
    public void A_Z_reconnect_starts_with_an_empty_receive_buffer_so_the_new_link_frames_its_own_packets()
    {
        using var net = new NetHarness();
        var z = net.Add<NetZServer>();
        z.ConnectAndSend(7, 8, null);
        using var first = AcceptValidated(net, 7, 8);
        // Half a packet from the old link, left in the accumulator when the link is replaced.
        first.Send(NetPacket.BuildScrambled(4, 2, "never finished"u8.ToArray())[..5]);
        // Waiting for the five bytes makes sure they are in the accumulator before the reconnect;
        // otherwise the test could pass without exercising the reset.
        NetHarness.Until(() => z.buffers.Length == 5, "the half packet");

        z.ConnectAndSend(7, 9, null);
        using var second = AcceptValidated(net, 7, 9);
        second.Send(4, 3, "whole");
        NetHarness.Until(() => z.PendingPackets == 1, "the new link's packet");
        net.Stage.Frame();
        // If the five old bytes had stayed, the new packet would have been framed from the wrong
        // offset and not come out whole.
        Assert.Equal(["Z 4/3 false whole"], net.TakeCalls());
        Assert.False(net.Logged("解密失败"));
    }
}
