using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Kestrel.Platform.Users;

/// <summary>
/// The players of the game server: guests by device id and registered accounts, each with coins, a bank and a
/// signature. With a folder, every change is written to "users.json" there at once (a temporary file renamed over
/// the old one, so a crash leaves one or the other); without one the players live in memory. Any thread may call.
/// </summary>
public sealed class UserStore
{
    public const string FileName = "users.json";
    public const int FirstUserId = 10001;
    public const long StartingCoins = 20000;
    public const int MaxAccountChars = 32;
    public const int MaxPasswordChars = 32;
    public const int MaxDeviceIdChars = 128;
    public const int MaxSignatureChars = 30;
    // A larger file is not ours: refused rather than read into memory.
    private const long MaxFileBytes = 16 << 20;
    private const int HashIterations = 20000;

    private readonly object _lock = new();
    private readonly Dictionary<uint, UserRecord> _users = new();
    private readonly string? _path;
    private readonly uint _guestUserId;
    private readonly Action<string> _log;
    // Tokens of this run's logins by user id: a chat login for a player must bring the one its game login got.
    private readonly Dictionary<uint, string> _tokens = new();

    public UserStore(string? folder = null, int guestUserId = 0, Action<string>? log = null)
    {
        if (guestUserId < 0)
            throw new ArgumentOutOfRangeException(nameof(guestUserId), "setting 'Users.GuestUserId' is a user id above 0, or 0 for the next free one");
        _guestUserId = (uint)guestUserId;
        _log = log ?? (_ => { });
        if (folder != null)
        {
            _path = Path.Combine(folder, FileName);
            Load();
        }
    }

    public int Count
    {
        get
        {
            lock (_lock)
                return _users.Count;
        }
    }

    public UserRecord? Find(uint userId)
    {
        lock (_lock)
            return _users.TryGetValue(userId, out var u) ? u.Copy() : null;
    }

    /// <summary>A fresh token for the player's other connections; the last one handed out is the one that counts.</summary>
    public string IssueToken(uint userId)
    {
        string token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        lock (_lock)
            _tokens[userId] = token;
        return token;
    }

    /// <summary>Whether the token is the player's current one.</summary>
    public bool TokenMatches(uint userId, string token)
    {
        lock (_lock)
        {
            return _tokens.TryGetValue(userId, out var held)
                && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(held), Encoding.ASCII.GetBytes(token ?? ""));
        }
    }

    /// <summary>The guest of this device, made on its first login; with a fixed guest id, that user.</summary>
    public UserRecord Guest(string deviceId)
    {
        deviceId = (deviceId ?? "").Trim();
        if (deviceId.Length == 0 || deviceId.Length > MaxDeviceIdChars || deviceId.Any(char.IsControl))
            throw new UserRefusedException("设备号无效");
        lock (_lock)
        {
            // A fixed guest id is who every guest is (a test's or a demo's player), unless an account holds it.
            if (_guestUserId != 0 && _users.TryGetValue(_guestUserId, out var fixedGuest) && fixedGuest.Account == null)
                return fixedGuest.Copy();
            var known = _users.Values.FirstOrDefault(u => u.Account == null && u.DeviceId == deviceId);
            if (known != null && (_guestUserId == 0 || _users.ContainsKey(_guestUserId)))
                return known.Copy();
            uint id = _guestUserId != 0 && !_users.ContainsKey(_guestUserId) ? _guestUserId : NextId();
            var guest = new UserRecord { UserId = id, DeviceId = deviceId, NickName = "游客" + id, Coins = StartingCoins };
            _users[id] = guest;
            Save();
            _log($"users: guest {id} made for a new device");
            return guest.Copy();
        }
    }

    /// <summary>A registered account whose password matches; a missing account and a wrong password are refused alike.</summary>
    public UserRecord Login(string account, string password)
    {
        CheckFields(account, password);
        lock (_lock)
        {
            var user = ByAccount(account);
            if (user == null || !PasswordMatches(user, password))
                throw new UserRefusedException("账号或密码错误");
            return user.Copy();
        }
    }

    /// <summary>Registers an account, or logs in when it exists with this very password (a second tap of 注册).</summary>
    public UserRecord Register(string account, string password)
    {
        CheckFields(account, password);
        if (account.Length > MaxAccountChars || password.Length > MaxPasswordChars || account.Any(c => char.IsControl(c) || char.IsWhiteSpace(c)))
            throw new UserRefusedException("账号或密码格式不对");
        lock (_lock)
        {
            var known = ByAccount(account);
            if (known != null)
                return PasswordMatches(known, password) ? known.Copy() : throw new UserRefusedException("账号已存在");
            var salt = RandomNumberGenerator.GetBytes(16);
            var user = new UserRecord
            {
                UserId = NextId(),
                Account = account,
                PasswordSalt = Convert.ToHexString(salt),
                PasswordHash = Hash(password, salt),
                NickName = account,
                Coins = StartingCoins,
            };
            _users[user.UserId] = user;
            Save();
            _log($"users: account {user.UserId} registered");
            return user.Copy();
        }
    }

    /// <summary>Sets the signature as plain text: control characters dropped, cut to <see cref="MaxSignatureChars"/>.</summary>
    public UserRecord SetSignature(uint userId, string text)
    {
        string clean = new((text ?? "").Where(c => !char.IsControl(c)).ToArray());
        clean = clean.Trim();
        if (clean.Length > MaxSignatureChars)
            clean = clean[..MaxSignatureChars];
        return Change(userId, u => u.Signature = clean);
    }

    /// <summary>Moves coins into the bank (a positive amount) or out of it (a negative one).</summary>
    public UserRecord MoveToBank(uint userId, long amount)
    {
        if (amount == 0)
            throw new UserRefusedException("请输入金额");
        return Change(userId, u =>
        {
            if (amount > 0 && amount > u.Coins)
                throw new UserRefusedException("金币不足");
            if (amount < 0 && -amount > u.Bank)
                throw new UserRefusedException("保险箱余额不足");
            u.Coins -= amount;
            u.Bank += amount;
        });
    }

    private UserRecord Change(uint userId, Action<UserRecord> change)
    {
        lock (_lock)
        {
            if (!_users.TryGetValue(userId, out var user))
                throw new UserRefusedException("请先登录");
            var next = user.Copy();
            change(next);
            _users[userId] = next;
            Save();
            return next.Copy();
        }
    }

    private static void CheckFields(string account, string password)
    {
        if (string.IsNullOrWhiteSpace(account) || string.IsNullOrEmpty(password))
            throw new UserRefusedException("请输入账号和密码");
    }

    private UserRecord? ByAccount(string account) =>
        _users.Values.FirstOrDefault(u => u.Account != null && string.Equals(u.Account, account, StringComparison.Ordinal));

    private uint NextId()
    {
        uint id = FirstUserId;
        while (_users.ContainsKey(id) || (id == _guestUserId && _guestUserId != 0))
            id++;
        return id;
    }

    private static string Hash(string password, byte[] salt) =>
        Convert.ToHexString(Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, HashIterations, HashAlgorithmName.SHA256, 32));

    private static bool PasswordMatches(UserRecord user, string password)
    {
        if (user.PasswordHash == null || user.PasswordSalt == null)
            return false;
        byte[] salt, want;
        try
        {
            salt = Convert.FromHexString(user.PasswordSalt);
            want = Convert.FromHexString(user.PasswordHash);
        }
        catch (FormatException)
        {
            return false;
        }
        var got = Convert.FromHexString(Hash(password, salt));
        return CryptographicOperations.FixedTimeEquals(got, want);
    }

    private void Load()
    {
        var file = new FileInfo(_path!);
        if (!file.Exists)
            return;
        try
        {
            if (file.Length > MaxFileBytes)
                throw new InvalidDataException($"{file.Length} bytes is more than a users file holds");
            var list = JsonSerializer.Deserialize<List<UserRecord>>(File.ReadAllBytes(_path!)) ?? [];
            foreach (var user in list)
                if (user.UserId != 0)
                    _users[user.UserId] = user;
            _log($"users: {_users.Count} player(s) from {_path}");
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException)
        {
            // Kept aside, not overwritten: the players in it may still be recovered by hand.
            string aside = _path + ".bad";
            _users.Clear();
            try
            {
                File.Move(_path!, aside, overwrite: true);
                _log($"users: {_path} cannot be read ({e.Message}); moved to {aside}, starting empty");
            }
            catch (Exception move) when (move is IOException or UnauthorizedAccessException)
            {
                _log($"users: {_path} cannot be read ({e.Message}) nor moved aside ({move.Message}); starting empty");
            }
        }
    }

    private void Save()
    {
        if (_path == null)
            return;
        var list = _users.Values.OrderBy(u => u.UserId).ToList();
        string temp = _path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, list, new JsonSerializerOptions { WriteIndented = true });
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The players stay in memory for this run; the game goes on.
            _log($"users: cannot write {_path} ({e.Message}); the players are kept in memory only");
        }
    }
}

/// <summary>A request the store turns down; the message is the text the player sees.</summary>
public sealed class UserRefusedException(string message) : Exception(message);
