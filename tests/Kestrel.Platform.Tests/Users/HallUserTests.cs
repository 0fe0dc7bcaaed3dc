/*
 * Runs real game and chat servers over a UserStore in a temporary folder and talks to them through
 * WireClient. Ask sends one message and takes the next one received as its answer, while Record
 * reads the player record that follows a successful logon. Messages are read strictly in order, so
 * a test must take that record before asking again on the same connection. The folder belongs to
 * the test instance and outlives each set of servers, which lets a second start find what the
 * first one saved.
 */
using Kestrel.Platform.Game;
using Kestrel.Platform.Tests.Game;
using Kestrel.Platform.Users;

namespace Kestrel.Platform.Tests.Users;

/// <summary>The hall's players over the wire: guests by device, accounts by password, the record's changes, trumpet
/// lines, and all of it kept in the folder across a restart of the servers.</summary>
public sealed class HallUserTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-users-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// A guestId other than 0 gives every guest that one id; with 0 a test has to read the id from
    /// the logon answer.
    /// </summary>
    private GameServers Start(int guestId = 0)
    {
        var servers = new GameServers(new GameServersSettings { HeartbeatSeconds = 10, Users = new UserStore(_dir, guestId) }, _ => { });
        servers.Start();
        return servers;
    }

    /// <summary>
    /// Whatever arrives next is taken as the answer and only its main code is checked here, so a
    /// message left unread earlier would be mistaken for it. The caller checks the sub code.
    /// </summary>
    private static (int Sub, ByteBuffer Body) Ask(WireClient client, int main, int sub, Action<ByteBuffer> write)
    {
        var body = new ByteBuffer();
        write(body);
        client.Send(main, sub, body.ToBytes());
        var got = client.Receive();
        Assert.Equal(main, got.Main);
        return (got.Sub, new ByteBuffer(got.Body));
    }

    private static (uint UserId, uint GameId, string Nick, double Coins, double Bank, string Signature) Record(WireClient client)
    {
        var got = client.Receive();
        Assert.Equal((GameCommands.MainUser, GameCommands.SubUserRecord), (got.Main, got.Sub));
        var b = new ByteBuffer(got.Body);
        // Fields carry no names on the wire, so the reads must keep this order; tuple elements are
        // evaluated left to right.
        var r = (b.ReadUInt32(), b.ReadUInt32(), b.ReadString(), b.ReadDouble(), b.ReadDouble(), b.ReadString());
        b.ReadUInt16();
        return r;
    }

    [Fact]
    public async Task Guests_accounts_signature_and_bank_are_kept_across_a_restart()
    {
        uint guest, account;
        await using (var servers = Start(guestId: 5001))
        {
            using var client = WireClient.Validated(servers.Game);
            var (sub, body) = Ask(client, GameCommands.MainLogon, GameCommands.SubGuestLogon, b => b.WriteString("device-a"));
            Assert.Equal(GameCommands.SubLogonSuccess, sub);
            guest = body.ReadUInt32();
            Assert.Equal(5001u, guest);
            // The second number is the game id, here the user id plus 100000.
            Assert.Equal(105001u, body.ReadUInt32());
            var first = Record(client);
            Assert.Equal(("游客5001", (double)UserStore.StartingCoins, 0.0), (first.Nick, first.Coins, first.Bank));

            // Into the bank, more than there is, and out again.
            Ask(client, GameCommands.MainUser, GameCommands.SubBankMove, b => b.WriteDouble(1500));
            // A positive amount goes from coins to bank and a negative one comes back. A billion
            // is more than the coins held, -2000 is more than the 1500 banked, and 0.5 is not a
            // whole amount. The balances read after the restart show that none of these refusals
            // moved money.
            var refused = Ask(client, GameCommands.MainUser, GameCommands.SubBankMove, b => b.WriteDouble(1e9));
            Assert.Equal((GameCommands.SubUserRefused, "金币不足"), (refused.Sub, refused.Body.ReadString()));
            refused = Ask(client, GameCommands.MainUser, GameCommands.SubBankMove, b => b.WriteDouble(-2000));
            Assert.Equal((GameCommands.SubUserRefused, "保险箱余额不足"), (refused.Sub, refused.Body.ReadString()));
            refused = Ask(client, GameCommands.MainUser, GameCommands.SubBankMove, b => b.WriteDouble(0.5));
            Assert.Equal((GameCommands.SubUserRefused, "金额无效"), (refused.Sub, refused.Body.ReadString()));

            client.Send(GameCommands.MainUser, GameCommands.SubSetSignature, Text("<b>今天手气不错</b>\n" + new string('好', 40)));
            var signed = Record(client);
            // The expected text has no line break, since the server drops it before cutting to the
            // limit, and the tags stay as typed. The input without the break is 13 + 40 = 53
            // characters.
            Assert.Equal(("<b>今天手气不错</b>" + new string('好', 40))[..UserStore.MaxSignatureChars], signed.Signature);

            using var other = WireClient.Validated(servers.Game);
            // No such account exists yet, and the message is the same one a wrong password gets
            // after the restart, so the answer does not tell which of the two was wrong.
            var wrong = Ask(other, GameCommands.MainLogon, GameCommands.SubAccountLogon, b => { b.WriteString("alice"); b.WriteString("pw"); });
            Assert.Equal((GameCommands.SubLogonFailure, "账号或密码错误"), (wrong.Sub, wrong.Body.ReadString()));
            var made = Ask(other, GameCommands.MainLogon, GameCommands.SubAccountRegister, b => { b.WriteString("alice"); b.WriteString("secret-1"); });
            Assert.Equal(GameCommands.SubLogonSuccess, made.Sub);
            account = made.Body.ReadUInt32();
            // Takes the record sent after the logon, so that the next Ask receives its own answer.
            Record(other);
            // The name alone decides: a different password does not make a second "alice".
            var taken = Ask(other, GameCommands.MainLogon, GameCommands.SubAccountRegister, b => { b.WriteString("alice"); b.WriteString("other"); });
            Assert.Equal((GameCommands.SubLogonFailure, "账号已存在"), (taken.Sub, taken.Body.ReadString()));
            var empty = Ask(other, GameCommands.MainLogon, GameCommands.SubAccountLogon, b => { b.WriteString(""); b.WriteString(""); });
            Assert.Equal((GameCommands.SubLogonFailure, "请输入账号和密码"), (empty.Sub, empty.Body.ReadString()));
        }
        // Read once the servers are disposed; the password must not stand in the file as typed.
        Assert.DoesNotContain("secret-1", File.ReadAllText(Path.Combine(_dir, UserStore.FileName)));

        await using (var servers = Start(guestId: 5001))
        {
            using var client = WireClient.Validated(servers.Game);
            var (_, body) = Ask(client, GameCommands.MainLogon, GameCommands.SubGuestLogon, b => b.WriteString("device-a"));
            Assert.Equal(guest, body.ReadUInt32());
            var again = Record(client);
            // Only the one accepted move of 1500 shows: it has left the coins and is in the bank.
            Assert.Equal((UserStore.StartingCoins - 1500.0, 1500.0), (again.Coins, again.Bank));
            Assert.StartsWith("<b>今天手气不错</b>", again.Signature);

            // The fixed id is every guest's: a second device logs in as the same player.
            using var second = WireClient.Validated(servers.Game);
            var (_, other) = Ask(second, GameCommands.MainLogon, GameCommands.SubGuestLogon, b => b.WriteString("device-b"));
            Assert.Equal(guest, other.ReadUInt32());
            Record(second);

            var wrong = Ask(second, GameCommands.MainLogon, GameCommands.SubAccountLogon, b => { b.WriteString("alice"); b.WriteString("secret-2"); });
            Assert.Equal((GameCommands.SubLogonFailure, "账号或密码错误"), (wrong.Sub, wrong.Body.ReadString()));
            var right = Ask(second, GameCommands.MainLogon, GameCommands.SubAccountLogon, b => { b.WriteString("alice"); b.WriteString("secret-1"); });
            // The same id as at registration proves the account was loaded and not made anew.
            Assert.Equal((GameCommands.SubLogonSuccess, account), (right.Sub, right.Body.ReadUInt32()));
        }
    }

    [Fact]
    public void A_changed_record_before_login_and_a_bad_users_file_are_refused_not_fatal()
    {
        // The broken file must be there before the store opens, because the constructor is what
        // reads it. It has to start empty, keep the old file under a ".bad" name and log the move.
        File.WriteAllText(Path.Combine(_dir, UserStore.FileName), "{ not json");
        var log = new List<string>();
        var store = new UserStore(_dir, log: log.Add);
        Assert.Equal(0, store.Count);
        Assert.True(File.Exists(Path.Combine(_dir, UserStore.FileName + ".bad")));
        Assert.Contains(log, l => l.Contains("moved to", StringComparison.Ordinal));
        // The store is empty, so id 12345 belongs to no player and the change is refused with a
        // message for the user.
        Assert.Equal("请先登录", Assert.Throws<UserRefusedException>(() => store.SetSignature(12345, "x")).Message);
        Assert.Equal("设备号无效", Assert.Throws<UserRefusedException>(() => store.Guest("\n")).Message);
    }

    [Fact]
    public async Task Trumpet_lines_carry_the_senders_nickname_and_are_plain_and_cut()
    {
        await using var servers = Start();
        using var game = WireClient.Validated(servers.Game);
        var (_, body) = Ask(game, GameCommands.MainLogon, GameCommands.SubGuestLogon, b => b.WriteString("device-t"));
        uint id = body.ReadUInt32();
        var record = new ByteBuffer(game.Receive().Body);
        // Steps over the seven fields before the token; each read moves the position on, so
        // leaving one out would misread the rest.
        record.ReadUInt32(); record.ReadUInt32(); record.ReadString(); record.ReadDouble(); record.ReadDouble(); record.ReadString(); record.ReadUInt16();
        string token = record.ReadString();
        Assert.Equal(32, token.Length);
        using var chat = WireClient.Validated(servers.Chat);
        ByteBuffer Login(string t)
        {
            var login = new ByteBuffer();
            login.WriteUInt32(id);
            login.WriteString(t);
            return login;
        }
        // A hall player's chat login without the token of its game login is refused: no one speaks under its name.
        chat.Send(GameCommands.MainLogon, GameCommands.SubLogonRequest, Login("").ToBytes());
        Assert.Equal(GameCommands.SubLogonFailure, chat.Receive().Sub);
        // Sent on the same connection, which must therefore stay usable after the refused logon.
        chat.Send(GameCommands.MainLogon, GameCommands.SubLogonRequest, Login(token).ToBytes());
        Assert.Equal(GameCommands.SubLogonSuccess, chat.Receive().Sub);

        // The input is 11 + 70 = 81 characters. The carriage return and the line feed each become
        // a space, the bracket tags stay as plain text, and the result is cut to the limit.
        chat.Send(GameCommands.MainTrumpet, GameCommands.SubTrumpetSend, Text("[b]大奖[/b]\r\n" + new string('喇', 70)));
        var got = chat.Receive();
        var line = new ByteBuffer(got.Body);
        Assert.Equal(id, line.ReadUInt32());
        string text = line.ReadString();
        Assert.Equal(ChatServer.MaxTrumpetChars, text.Length);
        Assert.StartsWith("[b]大奖[/b]  喇", text);
        // The nickname comes from the server's record: the message sent held only the text.
        Assert.Equal("游客" + id, line.ReadString());
    }

    private static byte[] Text(string s)
    {
        var b = new ByteBuffer();
        b.WriteString(s);
        return b.ToBytes();
    }
}
