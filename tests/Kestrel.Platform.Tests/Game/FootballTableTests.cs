/*
 * Plays the football table through a validated client against running servers whose draws are set
 * to two fixed triples, so every reply can be compared exactly. Spins share the server's place in
 * the draw list and the player's balance, so their order in the test matters. A separate theory
 * checks that malformed draw lists fail validation of the settings.
 */
using Kestrel.Platform.Game;
using Kestrel.Platform.Settings;

namespace Kestrel.Platform.Tests.Game;

/// <summary>The football table over a real loopback link to the game server, with the draws fixed.</summary>
public sealed class FootballTableTests : IAsyncLifetime
{
    private GameServers _servers = null!;

    public Task InitializeAsync()
    {
        _servers = new GameServers(new GameServersSettings { ValidateKey = "fb-key", HeartbeatSeconds = 10, Tables = new TableSettings { FootballDraws = "3,11,13;0,12,0" } }, _ => { });
        _servers.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _servers.DisposeAsync();

    private static (int Sub, ByteBuffer Body) Spin(WireClient c, uint stake)
    {
        c.Send(FootballTable.MainId, FootballTable.SubSpin, BitConverter.GetBytes(stake));
        var (main, sub, body) = c.Receive();
        Assert.Equal(FootballTable.MainId, main);
        return (sub, new ByteBuffer(body));
    }

    [Fact]
    public void Spins_take_the_fixed_draws_in_turn_settle_and_refuse_bad_stakes_without_change()
    {
        using var c = WireClient.Validated(_servers.Game, "fb-key");
        // No one has logged on yet, so this spin is refused; it must not use up a draw, as the
        // loop below starts at the first triple.
        Assert.Equal(FootballTable.SubRefused, Spin(c, 10).Sub);
        c.Send(GameCommands.MainLogon, GameCommands.SubLogonRequest, BitConverter.GetBytes(7u));
        Assert.Equal(GameCommands.SubLogonSuccess, c.Receive().Sub);
        double start = PacketServer.ScoreOf(7);

        // Three spins over two draws show the list wrapping round. With a stake of 10 the second
        // draw pays 20: start - 10 - 10 + 20 = start.
        var expected = new[] { (3, 11, 13, 0u, start - 10), (0, 12, 0, 20u, start), (3, 11, 13, 0u, start - 10) };
        foreach (var (a, b, t, win, balance) in expected)
        {
            var (sub, r) = Spin(c, 10);
            Assert.Equal(FootballTable.SubDraw, sub);
            Assert.Equal((a, b, t, win, balance), (r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadUInt32(), r.ReadDouble()));
        }
        // The balance is start - 10 here, so start + 1 is more than the player has.
        foreach (uint stake in new[] { 0u, (uint)start + 1 })
            Assert.Equal(FootballTable.SubRefused, Spin(c, stake).Sub);
        var (_, after) = Spin(c, 10);
        // A 0 is the first number of the second triple: the two refusals did not move the draw
        // list on.
        Assert.Equal(0, after.ReadByte());
    }

    [Theory]
    [InlineData("3,11")]
    [InlineData("3,11,14")]
    [InlineData("a,b,c")]
    [InlineData("1,2,-3")]
    public void Draws_other_than_three_teams_each_are_refused_at_start(string draws) =>
        Assert.Throws<ArgumentException>(() => new TableSettings { FootballDraws = draws }.Validate());
}
