using System.Collections;
using System.Globalization;
using System.Text;
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// The accounts saved on this device, for the login panel's account rows: one record per game id in the stored
/// settings (seven fields joined by "/"), the id list in first-saved order, and an account's WeChat picture as
/// a PNG file. Passwords are kept sealed by <see cref="DeviceKeyStore"/> and never logged.
/// </summary>
[LuaExport]
public sealed class AccountManager : Singleton<AccountManager>
{
    public const string AccountCountKey = "KDJIEIEIOJOWOFOJDIF";
    public const string AccountKey = "KDJIEIEI2323DDIF";
    /// <summary>The fixed text fields the scripts read: account and password 33 UTF-16 units, nickname 32.</summary>
    public const int AccountUnits = 33, PasswordUnits = 33, NicknameUnits = 32;
    /// <summary>How long a saved WeChat account waits for its picture before giving up.</summary>
    public const double PictureWaitSeconds = 30;

    public string path = "";

    private readonly Dictionary<uint, Routine> _pictureSavers = new();
    private DeviceKeyStore? _keys;

    /// <summary>Where the key store looks for the machine id; tests point it at a file of their own.</summary>
    internal IEnumerable<string>? MachineIdFiles { get; set; }

    protected override void Awake()
    {
        base.Awake();
        path = Host.Paths.PersistentDataPath + "/headTexsCache/";
    }

    private DeviceKeyStore Keys => _keys ??= DeviceKeyStore.Open(Host.Paths.PersistentDataPath, MachineIdFiles);

    /// <summary>Saves or replaces the account of <paramref name="gameID"/>; <paramref name="head"/> is not used.</summary>
    public void UpdateAccount(uint gameID, ushort loginType, double score, string account, string password, string nickName, ushort faceID, Image? head)
    {
        account ??= "";
        password ??= "";
        nickName ??= "";
        // The scripts read these back from fixed fields: a longer one would come back cut and never log in.
        if (account.Length > AccountUnits)
            throw new ArgumentException($"the account name is {account.Length} UTF-16 units long; at most {AccountUnits} fit", nameof(account));
        if (password.Length > PasswordUnits)
            throw new ArgumentException($"the password is {password.Length} UTF-16 units long; at most {PasswordUnits} fit", nameof(password));
        var settings = Host.Settings;
        string record = string.Join('/',
            gameID.ToString(CultureInfo.InvariantCulture),
            loginType.ToString(CultureInfo.InvariantCulture),
            score.ToString("R", CultureInfo.InvariantCulture),
            Escape(account),
            Escape(Keys.Protect(password)),
            Escape(CutAtCharacter(nickName, NicknameUnits)),
            faceID.ToString(CultureInfo.InvariantCulture));
        settings.SetString(AccountKey + gameID.ToString(CultureInfo.InvariantCulture), record);

        if (loginType == 4 && !_pictureSavers.ContainsKey(gameID))
            _pictureSavers[gameID] = StartRoutine(SavePictureWhenReady(gameID));

        string id = gameID.ToString(CultureInfo.InvariantCulture);
        if (settings.HasKey(AccountCountKey))
        {
            var ids = IdList(settings.GetString(AccountCountKey));
            bool exists = ids.Contains(id);
            Log.Log("exitsID=" + (exists ? "True" : "False"));
            if (!exists)
                settings.SetString(AccountCountKey, string.Join('|', ids.Append(id)));
        }
        else
        {
            settings.SetString(AccountCountKey, id);
        }
        settings.Save();
    }

    /// <summary>Every listable saved account in id-list order, in the layout the login panel reads.</summary>
    public ByteBuffer GetAllAccounts()
    {
        var settings = Host.Settings;
        var buffer = new ByteBuffer();
        if (settings.HasKey(AccountCountKey))
        {
            foreach (string id in IdList(settings.GetString(AccountCountKey)))
            {
                string key = AccountKey + id;
                if (!settings.HasKey(key))
                    continue;
                if (!TryParse(settings.GetString(key), out var a))
                {
                    Log.LogWarning("saved account " + id + " is damaged and is skipped");
                    continue;
                }
                Log.Log("gameid=" + a.GameId.ToString(CultureInfo.InvariantCulture) + " loginType=" + a.LoginType.ToString(CultureInfo.InvariantCulture)
                    + " score=" + a.Score.ToString("R", CultureInfo.InvariantCulture) + " szAccount=" + a.Account + " szNickName=" + a.Nickname
                    + " szFaceID=" + a.FaceId.ToString(CultureInfo.InvariantCulture));
                string password = Keys.TryUnprotect(a.Password, out string clear) ? clear : a.Password;
                buffer.WriteUInt32(a.GameId);
                buffer.WriteUInt16(a.LoginType);
                buffer.WriteDouble(a.Score);
                buffer.WriteString(a.Account, AccountUnits);
                buffer.WriteString(password, PasswordUnits);
                buffer.WriteString(a.Nickname, NicknameUnits);
                buffer.WriteUInt16(a.FaceId);
            }
        }
        byte[] bytes = buffer.ToBytes();
        Log.Log("length=" + bytes.Length.ToString(CultureInfo.InvariantCulture));
        return new ByteBuffer(bytes);
    }

    public int getAccountCount()
    {
        var settings = Host.Settings;
        if (!settings.HasKey(AccountCountKey))
            return 0;
        var ids = IdList(settings.GetString(AccountCountKey));
        foreach (string id in ids)
            Log.Log("gameID=" + id);
        return ids.Count;
    }

    public string getAllAccountStr() => "";

    /// <summary>Writes the account's picture as PNG; a failure is logged and otherwise ignored.</summary>
    public void SaveTexture(uint gameID, Image? tex)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(tex);
            Directory.CreateDirectory(path);
            AtomicFile.WriteAllBytes(PictureFile(gameID), ImageCodec.EncodePng(tex), flushToDisk: false);
        }
        catch (Exception ex)
        {
            Log.LogError(ex.Message);
        }
    }

    /// <summary>Loads the account's picture and hands it to <paramref name="callback"/> (after <paramref name="lt"/>
    /// when given); nothing is called back when the file is missing or does not load.</summary>
    public void GetUserHeadTexture(uint gameID, [LuaKeep] LuaTable? lt, [LuaKeep] LuaFunction? callback) =>
        StartRoutine(LoadPicture(gameID, lt, callback));

    private IEnumerator LoadPicture(uint gameID, LuaTable? lt, LuaFunction? callback)
    {
        var request = WebRequest.GetTexture("file:///" + PictureFile(gameID).TrimStart('/')).Send(Host.MainThread);
        try
        {
            yield return request;
            if (request.IsSuccess && callback != null && request.Texture is { } texture)
            {
                if (lt != null)
                    callback.Call(lt, texture);
                else
                    callback.Call(texture);
            }
        }
        finally
        {
            callback?.Dispose();
            lt?.Dispose();
        }
    }

    private IEnumerator SavePictureWhenReady(uint gameID)
    {
        try
        {
            yield return Wait.Seconds(1);
            double giveUp = Host.Time.UnscaledTime + PictureWaitSeconds - 1;
            Image? picture;
            while ((picture = MyUserInfo.Instance?.sdkInfo_HeadTexture) == null)
            {
                if (Host.Time.UnscaledTime >= giveUp)
                {
                    Log.LogWarning("account " + gameID.ToString(CultureInfo.InvariantCulture) + ": no WeChat picture within "
                        + PictureWaitSeconds.ToString(CultureInfo.InvariantCulture) + " s, none saved");
                    yield break;
                }
                yield return null;
            }
            SaveTexture(gameID, picture);
        }
        finally
        {
            _pictureSavers.Remove(gameID);
        }
    }

    private string PictureFile(uint gameID) => path + "head" + gameID.ToString(CultureInfo.InvariantCulture) + ".png";

    private static List<string> IdList(string text) =>
        text.Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();

    private readonly record struct SavedAccount(uint GameId, ushort LoginType, double Score, string Account, string Password, string Nickname, ushort FaceId);

    private static bool TryParse(string record, out SavedAccount account)
    {
        account = default;
        string[] f = record.Split('/');
        if (f.Length < 7)
            return false;
        if (!uint.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out uint gameId)
            || !ushort.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out ushort loginType)
            || !double.TryParse(f[2], NumberStyles.Float, CultureInfo.InvariantCulture, out double score)
            || !ushort.TryParse(f[6], NumberStyles.None, CultureInfo.InvariantCulture, out ushort faceId))
            return false;
        account = new SavedAccount(gameId, loginType, score, Unescape(f[3]), Unescape(f[4]), Unescape(f[5]), faceId);
        return true;
    }

    /// <summary>"/" separates the fields, so a text field carries it (and the escape mark itself) escaped.</summary>
    internal static string Escape(string text) => text.Replace("%", "%25", StringComparison.Ordinal).Replace("/", "%2F", StringComparison.Ordinal);

    /// <summary>Undoes <see cref="Escape"/>; a record written without escapes reads unchanged.</summary>
    internal static string Unescape(string text)
    {
        if (!text.Contains('%'))
            return text;
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '%' && i + 2 < text.Length)
            {
                string code = text.Substring(i + 1, 2);
                if (code == "25" || code.Equals("2F", StringComparison.OrdinalIgnoreCase))
                {
                    sb.Append(code == "25" ? '%' : '/');
                    i += 2;
                    continue;
                }
            }
            sb.Append(text[i]);
        }
        return sb.ToString();
    }

    /// <summary>At most <paramref name="units"/> UTF-16 units, never half of a surrogate pair.</summary>
    private static string CutAtCharacter(string text, int units)
    {
        if (text.Length <= units)
            return text;
        int end = units;
        if (char.IsHighSurrogate(text[end - 1]))
            end--;
        return text[..end];
    }
}
