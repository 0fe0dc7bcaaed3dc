using System.Globalization;
using System.Text;
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// The coin-pusher's save files: one per server level and user under the persistent data folder's "MintSlide/",
/// written whole through a temporary file so that a process ended mid-write (phones end paused apps) leaves the
/// old save or the new one, never a cut one. Saves are bytes as the script wrote them, NULs and all. The component
/// forwards focus and pause changes to the script's table so that it saves in time, and carries the development
/// tool that turns preset saves into one byte file. Main thread only.
/// </summary>
[LuaExport]
[TemplateComponent]
public sealed class SaveManagerScript : Behaviour
{
    public const int DefaultGoldCount = 1024;
    public const string SaveFileName = "gameSave.dat";
    public const string BuiltinPresetPath = "MintSlide/gameSave_pre_1";
    /// <summary>Where the built-in preset sits in the application package.</summary>
    public const string BuiltinPresetEntry = "assets/" + BuiltinPresetPath + ".txt";
    public const string DevByteFileName = "MintSlide/gameSave.txt";
    /// <summary>A save larger than this is refused unread (and never written), so a stray file cannot fill memory.</summary>
    public const long MaxSaveBytes = 16L * 1024 * 1024;

    private LuaTable? m_luaTable;
    private int _configCount;
    private int _goldCount = DefaultGoldCount;

    public int m_nUserId { get; private set; }
    public int m_nServerType { get; private set; } = 1;
    public int m_nServerLevel { get; private set; } = 1;
    public int m_bDebug { get; set; }

    /// <summary>The persistent data folder followed by "/MintSlide/".</summary>
    public string m_path { get; private set; } = "";

    /// <summary>How many development presets <see cref="StartSaveByteGameData"/> reads.</summary>
    public int configCount
    {
        get => _configCount;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value, nameof(configCount));
            _configCount = value;
        }
    }

    /// <summary>The room a new <see cref="ByteData"/> starts with.</summary>
    public int goldCount
    {
        get => _goldCount;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value, nameof(goldCount));
            _goldCount = value;
        }
    }

    /// <summary>The application content folder the development tool reads and writes; the packaged content
    /// unless set (tests give a writable folder).</summary>
    [LuaHide]
    public string? ContentFolder { get; set; }

    protected override void Awake() => m_path = Host.Paths.PersistentDataPath.TrimEnd('/') + "/MintSlide/";

    // Settings -----------------------------------------------------------------------------------------------

    public void SetLuaTable([LuaKeep] LuaTable? luaTable) => LuaTableCall.Replace(ref m_luaTable, luaTable);

    public void SetUserId(object? userId) => m_nUserId = LuaValueText.WholeNonNegative(userId, "SetUserId");

    public void SetServerType(object? type) => m_nServerType = LuaValueText.WholeNonNegative(type, "SetServerType");

    public void SetServerLevel(object? level) => m_nServerLevel = LuaValueText.WholeNonNegative(level, "SetServerLevel");

    /// <summary>The folder of the current level and user: m_path + level + "/" + user.</summary>
    public string SaveFolder => m_path + m_nServerLevel.ToString(CultureInfo.InvariantCulture) + "/"
        + m_nUserId.ToString(CultureInfo.InvariantCulture);

    public string SavePath => SaveFolder + "/" + SaveFileName;

    // Saves --------------------------------------------------------------------------------------------------

    public void CreateSaveDir() => Directory.CreateDirectory(SaveFolder);

    public bool GameDataExists()
    {
        string path = SavePath;
        Util.Log("GameDataExists " + path);
        return File.Exists(path);
    }

    /// <summary>Replaces the save with exactly these bytes; the folder is made when a new user saves first.</summary>
    public void SaveGameDataByLua(byte[]? str)
    {
        var bytes = str ?? [];
        if (bytes.LongLength > MaxSaveBytes)
            throw new ArgumentException($"a save holds at most {MaxSaveBytes} bytes, not {bytes.LongLength}");
        CreateSaveDir();
        AtomicFile.WriteAllBytes(SavePath, bytes);
    }

    /// <summary>
    /// Hands the built-in preset (<paramref name="bPre"/>) or the save to <paramref name="callBack"/>. False without a
    /// table or without a callback; the folder is made either way. <paramref name="index"/> is not used: there is one
    /// built-in preset.
    /// </summary>
    public bool LoadGameDataByLua(bool bPre, object? index, LuaFunction? callBack)
    {
        CreateSaveDir();
        if (m_luaTable == null || m_luaTable.IsDisposed)
            return false;
        byte[] text;
        if (bPre)
        {
            text = ReadBuiltinPreset();
            Util.Log("读取存档 str " + Encoding.UTF8.GetString(text));
        }
        else
        {
            text = ReadBounded(SavePath, "save");
        }
        if (callBack == null)
            return false;
        using (callBack)
            callBack.Call(text);
        return true;
    }

    public void SaveAllData() => LuaTableCall.Call(m_luaTable, Name, "SaveGameData");

    // Focus and pause ------------------------------------------------------------------------------------------

    protected override void OnApplicationFocus(bool focused)
    {
        Util.Log("OnApplicationFocus " + (focused ? "True" : "False"));
        LuaTableCall.Call(m_luaTable, Name, "OnApplicationFocus", focused);
    }

    protected override void OnApplicationPause(bool paused)
    {
        Util.Log("OnApplicationPause " + (paused ? "True" : "False"));
        LuaTableCall.Call(m_luaTable, Name, "OnApplicationPause", paused);
    }

    protected override void OnDestroy() => LuaTableCall.Replace(ref m_luaTable, null);

    // Byte data and the development tool ------------------------------------------------------------------------

    public ByteData CreateByteData() => new(_goldCount);

    public ByteData CreateByteData(object? count) => new(LuaValueText.WholeNonNegative(count, "CreateByteData"));

    /// <summary>Empties the byte file, then hands each development preset to the script's "loadDebugData", which
    /// answers with <see cref="SavePreGameDataToByte"/>. Every preset is checked first, so a missing one leaves
    /// the byte file as it was.</summary>
    public void StartSaveByteGameData()
    {
        string folder = WritableContentFolder();
        var presets = new List<string>();
        for (int i = 1; i <= _configCount; i++)
        {
            string path = folder + "MintSlide/gameSave_pre_" + i.ToString(CultureInfo.InvariantCulture) + ".dat";
            if (!File.Exists(path))
                throw new FileNotFoundException("the development preset " + path + " is missing", path);
            presets.Add(path);
        }
        string byteFile = folder + DevByteFileName;
        Directory.CreateDirectory(Path.GetDirectoryName(byteFile)!);
        File.WriteAllBytes(byteFile, []);
        foreach (string path in presets)
        {
            var text = ReadBounded(path, "development preset");
            Util.Log("读取存档 str " + Encoding.UTF8.GetString(text));
            LuaTableCall.Call(m_luaTable, Name, "loadDebugData", text);
        }
    }

    /// <summary>Appends the bytes and the record's closing 0. A record holding 0 would read back as two, so it is
    /// refused whole.</summary>
    public void SavePreGameDataToByte(ByteData? bd)
    {
        ArgumentNullException.ThrowIfNull(bd);
        var bytes = bd.ToByteArray();
        int zero = Array.IndexOf(bytes, (byte)0);
        if (zero >= 0)
            throw new ArgumentException($"byte {zero + 1} of the record is 0, which ends a record; nothing was written");
        string byteFile = WritableContentFolder() + DevByteFileName;
        Util.Log("SavePreGameDataToByte data.Length " + bytes.Length.ToString(CultureInfo.InvariantCulture));
        foreach (byte b in bytes)
            Util.Log("goldIndex " + b.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(Path.GetDirectoryName(byteFile)!);
        using var stream = new FileStream(byteFile, FileMode.Append, FileAccess.Write, FileShare.Read);
        stream.Write(bytes);
        stream.WriteByte(0);
    }

    private string WritableContentFolder()
    {
        string folder = ContentFolder ?? Util.AppContentPath();
        if (folder.StartsWith("jar:", StringComparison.Ordinal))
            throw new InvalidOperationException("the development tool writes into the content folder, and "
                + folder + " is inside the application package, which is read-only; run it on a desktop content folder");
        return folder.EndsWith('/') ? folder : folder + "/";
    }

    private byte[] ReadBuiltinPreset()
    {
        if (Resources.Load(BuiltinPresetPath) is TextAsset asset)
            return asset.Bytes;
        string? package = Host.Paths.PackagePath;
        string where = package == null ? "the application package (there is none)" : PackageArchive.JarUrl(package, BuiltinPresetEntry);
        if (package == null || !PackageArchive.Exists(where))
            throw new FileNotFoundException("the built-in preset " + BuiltinPresetPath + " is missing from " + where, BuiltinPresetPath);
        return PackageArchive.Read(where, MaxSaveBytes);
    }

    private static byte[] ReadBounded(string path, string what)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
            throw new FileNotFoundException("the " + what + " " + path + " does not exist", path);
        if (info.Length > MaxSaveBytes)
            throw new InvalidDataException($"the {what} {path} is {info.Length} bytes, over the {MaxSaveBytes} a save may hold; not read");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > MaxSaveBytes)
            throw new InvalidDataException($"the {what} {path} grew over {MaxSaveBytes} bytes while opened; not read");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
