using Kestrel.Platform.Game;
using Kestrel.Platform.Settings;

namespace Kestrel.Platform.Tests.Game;

/// <summary>The coin pusher's bank over a real loopback link to the game server, and the guest login's user id.</summary>
public sealed class PusherTableTests : IAsyncLifetime
{
    private readonly PlatformSettings _settings = new();
    private GameServers _servers = null!;

    public Task InitializeAsync()
    {
        // Every server on a free port: the product's own ports may be held by a running program.
        _settings.Config.GServer.Port = 0;
        _settings.Config.FServer.Port = 0;
        _settings.Config.ZServer.Port = 0;
        _settings.GameServers.ValidateKey = "pusher-key";
        _servers = new GameServers(GameServerOptions.For(_settings), _ => { });
        _servers.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _servers.DisposeAsync();

    private static (int Sub, ByteBuffer Body) Ask(WireClient c, ushort sub)
    {
        c.Send(PusherTable.MainId, sub, []);
        var (main, answer, body) = c.Receive();
        Assert.Equal(PusherTable.MainId, main);
        return (answer, new ByteBuffer(body));
    }

    private static uint LogOn(WireClient c, uint user)
    {
        c.Send(GameCommands.MainLogon, GameCommands.SubLogonRequest, BitConverter.GetBytes(user));
        var (_, sub, body) = c.Receive();
        Assert.Equal(GameCommands.SubLogonSuccess, sub);
        return new ByteBuffer(body).ReadUInt32();
    }

    [Fact]
    public void Drops_take_coins_until_none_are_left_and_wins_are_credited_within_what_the_tray_can_hold()
    {
        using (var c = WireClient.Validated(_servers.Game, "pusher-key"))
        {
            Assert.Equal(PusherTable.SubRefused, Ask(c, PusherTable.SubDrop).Sub);
            Assert.Equal(9u, LogOn(c, 9));
            for (uint left = PusherTable.StartCoins; left > 0; left--)
            {
                var (sub, b) = Ask(c, PusherTable.SubDrop);
                Assert.Equal((PusherTable.SubDropped, left - 1), (sub, b.ReadUInt32()));
            }
            var (refused, why) = Ask(c, PusherTable.SubDrop);
            Assert.Equal(PusherTable.SubRefused, refused);
            Assert.Equal(("no coins left", 0u), (why.ReadString(), why.ReadUInt32()));

            // Every coin dropped plus a tray's worth may come back; one more is refused and changes nothing.
            int claimable = (int)PusherTable.StartCoins + PusherTable.TrayAllowance;
            for (int i = 1; i <= claimable; i++)
                Assert.Equal((uint)i, Ask(c, PusherTable.SubWon).Body.ReadUInt32());
            Assert.Equal(PusherTable.SubRefused, Ask(c, PusherTable.SubWon).Sub);
        }
        // The balance is the player's, not the link's.
        using var again = WireClient.Validated(_servers.Game, "pusher-key");
        LogOn(again, 9);
        var (balanceSub, balance) = Ask(again, PusherTable.SubBalance);
        Assert.Equal((PusherTable.SubBalanceIs, (uint)(PusherTable.StartCoins + PusherTable.TrayAllowance)), (balanceSub, balance.ReadUInt32()));
    }

    [Fact]
    public void A_guest_logs_on_as_the_configured_guest_user_and_is_refused_without_one()
    {
        using var c = WireClient.Validated(_servers.Game, "pusher-key");
        c.Send(GameCommands.MainLogon, GameCommands.SubLogonRequest, BitConverter.GetBytes(0u));
        Assert.Equal(GameCommands.SubLogonFailure, c.Receive().Sub);
        SettingAssigner.Assign(_settings, "Users.GuestUserId=123");
        Assert.Equal(123u, LogOn(c, 0));
        Assert.Equal(456u, LogOn(c, 456));
        _settings.Users.GuestUserId = -1;
        Assert.Throws<ArgumentException>(() => GameServerOptions.For(_settings));
    }
}
