using System.Text.RegularExpressions;
using Kestrel.Platform.Game;
using Kestrel.Platform.Settings;
using Microsoft.Extensions.Time.Testing;

namespace Kestrel.Platform.Tests.Game.Mahjong;

public sealed class MahjongTableServerTests : IAsyncLifetime
{
    private readonly List<string> _log = new();
    private readonly TableSettings _tables = new() { MahjongWall = "showcase", BotPause = TimeSpan.Zero };
    private GameServers _servers = null!;

    public Task InitializeAsync()
    {
        _servers = new GameServers(new GameServersSettings { HeartbeatSeconds = 10, Tables = _tables }, line =>
        {
            lock (_log)
                _log.Add(line);
        }, new FakeTimeProvider());
        _servers.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _servers.DisposeAsync();

    private static (int Sub, byte[] Body) Next(WireClient client)
    {
        var (main, sub, body) = client.Receive();
        Assert.Equal(GameCommands.MainMahjong, main);
        return (sub, body);
    }

    private static void Expect(WireClient client, int sub, params byte[] body)
    {
        var got = Next(client);
        Assert.Equal(sub, got.Sub);
        Assert.Equal(body, got.Body);
    }

    [Fact]
    public void A_player_sits_with_three_bots_plays_the_showcase_and_illegal_moves_change_nothing()
    {
        using var client = WireClient.Validated(_servers.Game);
        client.Send(GameCommands.MainMahjong, GameCommands.SubMahjongSit);
        var seated = new ByteBuffer(Next(client).Body);
        Assert.Equal((1, 4), (seated.ReadUInt16(), seated.ReadUInt16()));
        Expect(client, GameCommands.SubMahjongDice, 1, 0, 3, 4);
        var deal = Next(client);
        Assert.Equal(GameCommands.SubMahjongDeal, deal.Sub);
        Assert.Equal(13, deal.Body[0]);
        Expect(client, GameCommands.SubMahjongDraw, 1, 0, 0x31, 83, 0);
        Expect(client, GameCommands.SubMahjongTurn, 1, 0, 0x31, 0);

        // A tile not in the hand, a win that is none, another round mid-round: refused; a bad body: dropped.
        client.Send(GameCommands.MainMahjong, GameCommands.SubMahjongDiscard, [0x37]);
        Assert.Equal(GameCommands.SubMahjongRefused, Next(client).Sub);
        client.Send(GameCommands.MainMahjong, GameCommands.SubMahjongZimo);
        Assert.Equal(GameCommands.SubMahjongRefused, Next(client).Sub);
        client.Send(GameCommands.MainMahjong, GameCommands.SubMahjongAgain);
        Assert.Equal(GameCommands.SubMahjongRefused, Next(client).Sub);
        client.Send(GameCommands.MainMahjong, GameCommands.SubMahjongDiscard, [0x31, 0x31]);

        client.Send(GameCommands.MainMahjong, GameCommands.SubMahjongDiscard, [0x31]);
        Expect(client, GameCommands.SubMahjongDiscarded, 1, 0, 0x31);
        (int Sub, byte[] Body) e;
        int discards = 0;
        while ((e = Next(client)).Sub != GameCommands.SubMahjongTurn || e.Body[0] != 1)
            discards += e.Sub == GameCommands.SubMahjongDiscarded ? 1 : 0;
        Assert.Equal(3, discards);
        Assert.Equal(1, e.Body[3]);
        lock (_log)
            Assert.Contains(_log, l => l.Contains("a mahjong discard of 2 bytes; dropped", StringComparison.Ordinal));

        client.Send(GameCommands.MainMahjong, GameCommands.SubMahjongZimo);
        var end = Next(client);
        Assert.Equal(GameCommands.SubMahjongRoundEnd, end.Sub);
        Assert.Equal(new byte[] { 1, 1, 0, 14 }, end.Body[..4]);

        client.Send(GameCommands.MainMahjong, GameCommands.SubMahjongAgain);
        Assert.Equal(GameCommands.SubMahjongDice, Next(client).Sub);
    }

    [Fact]
    public void The_wall_setting_takes_a_seed_or_showcase_and_is_listed()
    {
        var settings = new PlatformSettings();
        Assert.Contains("Tables.MahjongWall", SettingAssigner.Names());
        SettingAssigner.Assign(settings, "Tables.MahjongWall=42");
        GameServerOptions.For(settings);
        SettingAssigner.Assign(settings, "Tables.MahjongWall=dealer");
        var ex = Assert.Throws<ArgumentException>(() => GameServerOptions.For(settings));
        Assert.Contains("Tables.MahjongWall", ex.Message);
    }

    [Fact]
    public void The_commands_are_written_once_and_both_sides_use_the_written_ids()
    {
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Kestrel.sln")))
            root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("no repository above the tests");
        string game = Path.Combine(root, "content", "games", "Game_301");
        var written = Regex.Matches(File.ReadAllText(Path.Combine(game, "protocol.md")), @"^\| (\w+) \| (\d+) \|", RegexOptions.Multiline)
            .ToDictionary(m => m.Groups[1].Value, m => int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(12, written.Count);
        Assert.Contains("under main id 301", File.ReadAllText(Path.Combine(game, "protocol.md")));

        var platform = typeof(GameCommands).GetFields().Where(f => f.Name.StartsWith("SubMahjong", StringComparison.Ordinal))
            .ToDictionary(f => f.Name["SubMahjong".Length..], f => (int)f.GetValue(null)!);
        Assert.Equal(written.OrderBy(p => p.Key), platform.OrderBy(p => p.Key));
        Assert.Equal(301, GameCommands.MainMahjong);

        var lua = Regex.Matches(File.ReadAllText(Path.Combine(game, "lua", "Game_301", "MJProtocol.lua")), @"^\s*(\w+) = (\d+),", RegexOptions.Multiline)
            .ToDictionary(m => m.Groups[1].Value, m => int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(301, lua["Main"]);
        lua.Remove("Main");
        Assert.Equal(written.OrderBy(p => p.Key), lua.OrderBy(p => p.Key));
    }
}
