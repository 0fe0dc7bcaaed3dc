/*
 * Logs in to an in-process game server through a local ShieldProxy, then stops the proxy and tries
 * again. NetGServer reads its route from the static AppConst fields and the proxy's port from
 * HostServices, so both are set before it connects. Replies are queued first and reach Lua when a
 * frame runs.
 */
using Kestrel.Desktop.Device;
using Kestrel.Lua;
using Kestrel.Platform.Game;
using Kestrel.Stage;

namespace Kestrel.Desktop.Tests.Device;

[Collection(DesktopTestCollection.Name)]
public class ShieldConnectionTests
{
    [Fact]
    public async Task The_game_connection_reaches_the_platform_through_the_shield_and_a_dead_shield_leaves_it_without_a_socket()
    {
        await using var servers = new GameServers(new GameServersSettings());
        servers.Start();
        // The stage and its Lua state belong to one thread, so everything touching them runs in one synchronous stretch.
        ConnectThroughShield(servers);
    }

    private static void ConnectThroughShield(GameServers servers)
    {
        var proxy = ShieldProxy.Start(0);
        using var stage = new StageTestHost();
        using var lua = new LuaState(StageExports.StateOptions([]));
        // Stands in for the game's Lua handler and appends "main/sub;" for each packet, so the
        // later comparison checks the commands, their order and their number at once.
        lua.DoString("got = '' NetGServer = { HandleData = function(m, s, nb, buf) got = got .. m .. '/' .. s .. ';' end }");
        HostServices.Attach(stage.Host, new HostServices { LuaState = () => lua, ShieldPort = proxy.Port });
        AppConst.OpenShield = true;
        AppConst.GSocketAddress = "127.0.0.1";
        // Spelled differently from the direct address, so the logged line shows which of the two
        // was used.
        AppConst.ShieldGSocketAddress = "localhost";
        AppConst.GSocketPort = servers.Game.Port;
        try
        {
            var g = stage.Create("GameManager").AddComponent<NetGServer>();
            var login = new ByteBuffer();
            login.WriteUInt32(42);
            login.WriteString("token");

            g.ConnectAndSend(GameCommands.MainLogon, GameCommands.SubLogonRequest, login);
            // Generous: in a full parallel run the sockets' callbacks wait for pool threads that blocked tests hold.
            Assert.True(SpinWait.SpinUntil(() => g.PendingPackets > 0, TimeSpan.FromSeconds(30)), "no reply through the shield in 30 s");
            stage.Frame();

            Assert.Equal($"{GameCommands.MainLogon}/{GameCommands.SubLogonSuccess};", lua.DoString("return got")[0]);
            Assert.Contains(stage.Messages, m => m.Message == $"游戏服务器地址：localhost， 端口：{servers.Game.Port}， MSG:");

            // The game server keeps running, so the failed second connection comes from the
            // missing shield.
            proxy.DisposeAsync().AsTask().GetAwaiter().GetResult();
            g.ConnectAndSend(GameCommands.MainLogon, GameCommands.SubLogonRequest, null);
            Assert.False(g.Connected);
            Assert.Contains(stage.Messages, m => m.Type == LogType.Error && m.Message.StartsWith("Exception: "));
        }
        finally
        {
            // The flag is static and would send later tests' connections to a proxy that no longer
            // exists.
            AppConst.OpenShield = false;
        }
    }
}
