/*
 * Plays the opening of one round as a network client: sit, call, lead the rocket, try to play out
 * of turn, and watch a bot pass. The fixed showcase deal makes the cards known beforehand, so
 * whole message bodies can be compared. Messages are read strictly in order through Next, so an
 * extra or missing one fails the test.
 */
using Kestrel.Platform.Game;

namespace Kestrel.Platform.Tests.Game;

/// <summary>The Dou Di Zhu table over a real loopback link to the game server.</summary>
public sealed class DdzServerTests : IAsyncLifetime
{
    private GameServers _servers = null!;

    public Task InitializeAsync()
    {
        _servers = new GameServers(new GameServersSettings { ValidateKey = "ddz-key", HeartbeatSeconds = 10, Tables = new Kestrel.Platform.Settings.TableSettings { DdzDeal = "showcase" } }, _ => { });
        _servers.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _servers.DisposeAsync();

    private static (int Sub, byte[] Body) Next(WireClient c)
    {
        var (main, sub, body) = c.Receive();
        Assert.Equal(DdzTable.MainId, main);
        return (sub, body);
    }

    [Fact]
    public void A_client_sits_calls_leads_the_suggested_rocket_is_refused_out_of_turn_and_a_bot_answers()
    {
        using var c = WireClient.Validated(_servers.Game, "ddz-key");
        c.Send(DdzTable.MainId, DdzTable.SubSit, BitConverter.GetBytes(42u));
        var deal = Next(c);
        // The 18 bytes are the seat number and 17 cards.
        Assert.Equal((DdzTable.SubDeal, 18), (deal.Sub, deal.Body.Length));
        Assert.Equal(0, deal.Body[0]);
        Assert.Equal(DdzTable.SubCallTurn, Next(c).Sub);
        c.Send(DdzTable.MainId, DdzTable.SubCall, [1]);
        var landlord = Next(c);
        Assert.Equal(DdzTable.SubLandlord, landlord.Sub);
        // One byte for the landlord's seat and three for the extra cards.
        Assert.Equal(4, landlord.Body.Length);
        var turn = Next(c);
        Assert.Equal(DdzTable.SubTurn, turn.Sub);
        // The body reads seat 0, a 1 because the seat leads, a count of 2, and the suggested cards
        // 52 and 53.
        Assert.Equal(new byte[] { 0, 1, 2, 52, 53 }, turn.Body);

        c.Send(DdzTable.MainId, DdzTable.SubPlay, [2, 52, 53]);
        var played = Next(c);
        Assert.Equal(DdzTable.SubPlayed, played.Sub);
        Assert.Equal(new byte[] { 0, (byte)DdzType.Rocket, 2, 52, 53 }, played.Body);
        var next = Next(c);
        Assert.Equal((DdzTable.SubTurn, (byte)1), (next.Sub, next.Body[0]));
        // Seat 1 is on turn now, so the card must be refused for that reason, whatever it is.
        c.Send(DdzTable.MainId, DdzTable.SubPlay, [1, 0]);
        var refused = Next(c);
        Assert.Equal(DdzTable.SubRefused, refused.Sub);
        Assert.Equal(new byte[] { DdzTable.NotYourTurn }, refused.Body);
        // Seat 1 cannot beat the rocket: it passes within 1.5 s.
        var bot = Next(c);
        Assert.Equal(DdzTable.SubPlayed, bot.Sub);
        // A pass is sent as a play by seat 1 with type 0 and no cards.
        Assert.Equal(new byte[] { 1, 0, 0 }, bot.Body);
    }
}
