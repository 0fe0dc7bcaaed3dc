/*
 * Runs a real Lua script through the whole network path, from a Lua call that opens the connection
 * to a Lua handler that gets the reply. The test plays the server on a loopback listener, and the
 * static AppConst address and port lead the client to it. Received packets wait in NetGServer
 * until a stage frame hands them to the script.
 */
using System.Net;
using System.Net.Sockets;

namespace Kestrel.Host.Tests.Net;

[Collection(HostTestCollection.Name)]
public class NetScriptTests
{
    [Fact]
    public void A_script_connects_through_the_helper_accessor_and_its_module_gets_the_packets()
    {
        using var stage = new HostStage();
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        AppConst.GSocketAddress = "127.0.0.1";
        AppConst.GSocketPort = ((IPEndPoint)listener.LocalEndpoint).Port;
        try
        {
            string root = Path.Combine(stage.DataFolder, "kestrel", Environment.Is64BitProcess ? "lua/src64" : "lua/src32");
            Directory.CreateDirectory(root);
            // The script must be on disk before InitStart. Login sends command 1/2 through the
            // helper, and HandleData records what comes back in the global table got.
            File.WriteAllText(Path.Combine(root, "Main.lua"), """
                function Main() end
                NetGServer = NetGServer or {}
                got = {}
                function NetGServer.HandleData(main, sub, noBody, buf) got[#got + 1] = main .. "/" .. sub .. " " .. buf:readstring() end
                function Login()
                  local b = ByteBuffer.New()
                  b:pushdword(7)
                  LuaHelper.GetNetGManager():ConnectAndSend(1, 2, b)
                end
                """);
            AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
            var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
            lua.InitStart();

            Util.CallMethod("_G", "Login");
            using var peer = new NetHarness.Peer(listener.AcceptSocket());
            // The validation packet is 142 bytes and comes first on a new connection, so it is
            // skipped before the script's own packet is read.
            peer.ReadExactly(142);
            // The var pattern matches any value, so it only names the packet and leaves the body
            // out of the comparison.
            Assert.Equal((1, 2), peer.ReadPacket() is var first ? (first.Main, first.Sub) : default);
            var reply = new ByteBuffer();
            reply.WriteString("欢迎");
            peer.Send(NetPacket.BuildScrambled(1, 100, reply.ToBytes()));
            var g = Singleton<NetGServer>.Instance!;
            // The reply arrives on the socket independently of the stage. Running the frame before
            // it is queued would deliver nothing, so the test waits for the count first.
            NetHarness.Until(() => g.PendingPackets == 1, "the reply");
            stage.Test.Frame();

            Assert.Equal(["1/100 欢迎"], lua.State!.DoString("return got[1]"));
            g.CloseServerSocket();
        }
        finally
        {
            listener.Stop();
            // AppConst is static, so the values are cleared even when an assertion fails.
            AppConst.GSocketAddress = "";
            AppConst.GSocketPort = 0;
        }
    }
}
