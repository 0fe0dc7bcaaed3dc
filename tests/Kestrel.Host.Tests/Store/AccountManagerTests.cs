/*
 * Exercises AccountManager's storage: accounts go in through UpdateAccount, are kept in the host
 * settings as one text record per id plus a list of ids, and come back from GetAllAccounts as a
 * packed binary buffer. The tests look at all three forms, and at the saved head pictures.
 * Passwords are sealed with a machine id, which is read here from a file the tests write, so
 * results do not depend on the computer. Lua calls go through the same export list as the host's
 * scripts.
 */
using System.Globalization;
using System.Text;
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel.Host.Tests.Store;

[Collection(HostTestCollection.Name)]
public sealed class AccountManagerTests : IDisposable
{
    /// <summary>
    /// A step of 0.05 seconds means that Advance(0.2) is four frames.
    /// </summary>
    private readonly StageTestHost _stage = new(step: 0.05);
    private readonly LuaState _lua = new(StageExports.StateOptions([]));
    private readonly string _machineId;
    private readonly AccountManager _accounts;

    public AccountManagerTests()
    {
        _machineId = Path.Combine(_stage.Host.Paths.PersistentDataPath, "test-machine-id");
        // The folder may not exist yet, and writing the id file would fail without it.
        Directory.CreateDirectory(_stage.Host.Paths.PersistentDataPath);
        File.WriteAllText(_machineId, "11112222333344445555666677778888\n");
        _accounts = _stage.Create(ManagerName.Game).AddComponent<AccountManager>();
        _accounts.MachineIdFiles = [_machineId];
    }

    public void Dispose()
    {
        _stage.Dispose();
        _lua.Dispose();
    }

    private List<string> Logged()
    {
        // Locked because messages may be added from another thread while the list is copied.
        lock (_stage.Messages)
            return _stage.Messages.Select(m => m.Message).ToList();
    }

    /// <summary>
    /// Decodes the packed buffer until its end. One account is 4 + 2 + 8 + 66 + 66 + 64 + 2 = 212
    /// bytes. The tuple's elements are evaluated from left to right, so their order here must match
    /// the order of the fields in the buffer.
    /// </summary>
    private static List<(uint Id, ushort Type, double Score, string Account, string Password, string Nick, ushort Face)> Read(ByteBuffer buffer)
    {
        var list = new List<(uint, ushort, double, string, string, string, ushort)>();
        // Text fields have a fixed width in UTF-16 units of two bytes, padded with zeros that are
        // trimmed here. A text that fills its field has no terminator.
        static string Field(ByteBuffer b, int units) => Encoding.Unicode.GetString(b.ReadBytes(units * 2)).TrimEnd('\0');
        while (buffer.getCurReadLength() < buffer.getLength())
            list.Add((buffer.ReadUInt32(), buffer.ReadUInt16(), buffer.ReadDouble(), Field(buffer, 33), Field(buffer, 33), Field(buffer, 32), buffer.ReadUInt16()));
        return list;
    }

    [Fact]
    public void Accounts_round_trip_through_the_fixed_layout_with_any_text_and_in_any_culture()
    {
        var culture = CultureInfo.CurrentCulture;
        // German writes a decimal comma, so a score formatted with the current culture would be
        // stored as 99,75 and fail the check on the record below.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            // The account name fills all 33 units. The nickname is 34 units long, 31 characters
            // plus a two-unit emoji plus "x", so its 32-unit field ends in the middle of the
            // emoji.
            string account33 = new('a', 33), nick40 = new string('名', 31) + "😀x";
            _accounts.UpdateAccount(1001, 1, 99.75, "a/b%2F", "p/w%25ss", "昵称/😀%", 3, null);
            _accounts.UpdateAccount(100, 4, -1234.5, account33, "密码😀", nick40, 65535, null);
            var read = Read(_accounts.GetAllAccounts());
            Assert.Equal([(1001u, (ushort)1, 99.75, "a/b%2F", "p/w%25ss", "昵称/😀%", (ushort)3),
                (100u, (ushort)4, -1234.5, account33, "密码😀", new string('名', 31) + "", (ushort)65535)], read);
            Assert.Equal(2, _accounts.getAccountCount());
            Assert.Equal(212 * 2, new ByteBuffer(_accounts.GetAllAccounts().ToBytes()).getLength());
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
        // The record is seven "/" fields whatever the texts held, its score in invariant text.
        string record = _stage.Host.Settings.GetString(AccountManager.AccountKey + "1001");
        // Seven fields survive because "/" and "%" are escaped inside the texts: "a/b%2F" is
        // stored as "a%2Fb%252F".
        Assert.Equal(7, record.Split('/').Length);
        Assert.StartsWith("1001/1/99.75/a%2Fb%252F/", record);
        // Ids are kept in the order they were first saved, not sorted.
        Assert.Equal("1001|100", _stage.Host.Settings.GetString(AccountManager.AccountCountKey));
        // Neither password is anywhere in the clear: not in the settings file, not in the log.
        _stage.Host.Settings.Save();
        string stored = File.ReadAllText(_stage.Host.Settings.FilePath);
        // The middle entry is a piece of the first password in escaped form, which a search for
        // the plain text would miss.
        foreach (string secret in new[] { "p/w%25ss", "p%2Fw", "密码" })
        {
            Assert.DoesNotContain(secret, stored);
            Assert.DoesNotContain(Logged(), line => line.Contains(secret, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Saving_an_id_again_replaces_its_record_and_keeps_the_list()
    {
        _accounts.UpdateAccount(7, 1, 1, "first", "x", "n", 0, null);
        _accounts.UpdateAccount(7, 1, 2, "second", "y", "n", 0, null);
        // Logged once for two saves: the first finds no such id, the second does.
        Assert.Equal(["exitsID=True"], Logged().Where(l => l.StartsWith("exitsID=", StringComparison.Ordinal)));
        var only = Assert.Single(Read(_accounts.GetAllAccounts()));
        Assert.Equal(("second", "y", 2.0), (only.Account, only.Password, only.Score));
        Assert.Equal("7", _stage.Host.Settings.GetString(AccountManager.AccountCountKey));
    }

    /// <summary>
    /// 34 characters is one more than the field holds. The refusal reaches the script as a Lua
    /// error, which pcall catches, and it must come before anything is written, so neither the
    /// record nor the id list may exist.
    /// </summary>
    [Fact]
    public void Over_long_names_are_refused_from_Lua_and_nothing_is_stored()
    {
        _lua.DoString("""
            local m = AccountManager.Instance
            ok, err = pcall(function() m:UpdateAccount(5, 1, 0, string.rep("b", 34), "pw", "nick", 0, nil) end)
            ok2 = pcall(function() m:UpdateAccount(5, 1, 0, "b", string.rep("p", 34), "nick", 0, nil) end)
            """);
        Assert.False((bool)_lua.DoString("return ok")[0]!);
        Assert.False((bool)_lua.DoString("return ok2")[0]!);
        Assert.Contains("at most 33", (string)_lua.DoString("return err")[0]!);
        Assert.False(_stage.Host.Settings.HasKey(AccountManager.AccountKey + "5"));
        Assert.False(_stage.Host.Settings.HasKey(AccountManager.AccountCountKey));
    }

    [Fact]
    public void Damaged_records_are_skipped_and_clear_or_foreign_passwords_read_as_written()
    {
        var s = _stage.Host.Settings;
        // Id 1 has five fields where seven are needed, id 2 has a word for its type, id 3 has no
        // record and "x" is no number. All four are left out, but just the first two are reported
        // as damaged. Id 5 gets its record from the save below.
        s.SetString(AccountManager.AccountCountKey, "1|2|3|x|4|5");
        s.SetString(AccountManager.AccountKey + "1", "1/1/0/only/four");
        s.SetString(AccountManager.AccountKey + "2", "2/one/0/acc/pw/nick/0");
        s.SetString(AccountManager.AccountKey + "4", "4/2/5.5/acc/plainpass/nick/9");
        _accounts.UpdateAccount(5, 2, 0, "mine", "sealed", "n", 1, null);
        // A record sealed on another machine does not open here: it reads as written, not as an error.
        File.WriteAllText(_machineId, "99990000999900009999000099990000");
        var other = _stage.Create("Other").AddComponent<AccountManager>();
        other.MachineIdFiles = [_machineId];
        var read = Read(other.GetAllAccounts());
        Assert.Equal([4u, 5u], read.Select(a => a.Id));
        Assert.Equal("plainpass", read[0].Password);
        // Account 5 is still listed; its password comes back as the sealed text.
        Assert.NotEqual("sealed", read[1].Password);
        var warnings = Logged().Where(l => l.Contains("damaged", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, w => w.Contains(" 1 ", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains(" 2 ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_WeChat_account_saves_its_picture_once_it_arrives_and_gives_up_after_its_bound()
    {
        var user = _stage.Host.Find(ManagerName.Game)!.AddComponent<MyUserInfo>();
        _accounts.UpdateAccount(31, 4, 0, "wx", "", "n", 0, null);
        // A second save while the first is still waiting for a picture must not stop the picture
        // from being stored.
        _accounts.UpdateAccount(31, 4, 0, "wx", "", "n", 0, null);
        // Three seconds without a picture, to show that the wait goes on over many frames.
        _stage.Advance(3);
        var picture = new Image(4, 4);
        user.sdkInfo_HeadTexture = picture;
        _stage.Advance(0.2);
        string file = _accounts.path + "head31.png";
        Assert.True(File.Exists(file));
        Assert.True(Util.isPNG(File.ReadAllBytes(file)));

        // Loaded back through a file URL, handed to Lua with the table first.
        _lua.DoString("""
            t = {}
            AccountManager.Instance:GetUserHeadTexture(31, t, function(self, tex) got = (self == t) and tex ~= nil end)
            AccountManager.Instance:GetUserHeadTexture(999, nil, function(tex) missing = true end)
            """);
        // The picture loads asynchronously, so frames are run until the callback has fired.
        _stage.RunUntil(() => _lua.DoString("return got")[0] is true, "the picture loaded");
        _stage.Advance(0.5);
        // No picture exists for account 999, so its callback is not called, even after another
        // half second.
        Assert.Null(_lua.DoString("return missing")[0]);

        user.sdkInfo_HeadTexture = null;
        _accounts.UpdateAccount(32, 4, 0, "wx2", "", "n", 0, null);
        // One second past the bound, so the wait has ended without a picture and left a line in
        // the log.
        _stage.Advance(AccountManager.PictureWaitSeconds + 1);
        Assert.False(File.Exists(_accounts.path + "head32.png"));
        Assert.Contains(Logged(), l => l.StartsWith("account 32: no WeChat picture", StringComparison.Ordinal));
    }
}
