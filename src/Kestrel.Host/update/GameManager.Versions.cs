using System.Globalization;
using System.Text;

namespace Kestrel;

/// <summary>Where each package's version, file list and zip digest live, locally and on the resource server.</summary>
public partial class GameManager
{
    public const int HallResID = 0;

    private static Dictionary<string, int> stageGamelist = new(StringComparer.Ordinal);

    /// <summary>The last reply text of the start-up query.</summary>
    public string MobileLoginData = "";

    /// <summary>Attempts of the start-up query left before the configuration switches path.</summary>
    public int GetMobCount = 3;

    /// <summary>The package folder: the app data folder for the hall, "Game_n/" below it for a game.</summary>
    public string GetResLocalUrl(int resID) => resID == HallResID ? Util.DataPath : Util.DataPath + "Game_" + resID.ToString(CultureInfo.InvariantCulture) + "/";

    /// <summary>The package base on the resource server.</summary>
    public string GetResWebUrl(int resID) => resID == HallResID ? AppConst.WebUrl : AppConst.WebUrl + "Game_" + resID.ToString(CultureInfo.InvariantCulture) + "/";

    /// <summary>The installed version; -1 when the file is missing or unreadable.</summary>
    public int GetLoaclResVersionCode(int resID)
    {
        string path = GetResLocalUrl(resID) + "ResVersion.txt";
        try
        {
            if (!File.Exists(path))
                return -1;
            return int.Parse(File.ReadAllText(path).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or OverflowException)
        {
            Util.LogError("获取游戏资源版本异常 " + ex.Message);
            return -1;
        }
    }

    public int GetServerResVersionCode(int resID) =>
        resID == HallResID ? AppConst.HallResVersionCode : GetStageGameVersionCode(resID);

    public void SaveLocalResVersion(int resID, int code)
    {
        string folder = GetResLocalUrl(resID);
        Directory.CreateDirectory(folder);
        AtomicFile.WriteAllText(folder + "ResVersion.txt", code.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The local file list; empty when missing or unreadable.</summary>
    public string GetLocalFiles(int resID) => ReadText(GetResLocalUrl(resID) + "files.txt");

    /// <summary>Replaces the local file list; empty text is not written.</summary>
    public void SaveLocalFiles(int resID, string text)
    {
        if (string.IsNullOrEmpty(text))
            return;
        string folder = GetResLocalUrl(resID);
        Directory.CreateDirectory(folder);
        AtomicFile.WriteAllText(folder + "files.txt", text);
    }

    /// <summary>The digest of the zip a game was last installed from; empty when missing.</summary>
    public string GetGameMD5(int resID) => ReadText(GetResLocalUrl(resID) + "GameRes.txt");

    public void SaveGameMD5(int resID, string text)
    {
        if (string.IsNullOrEmpty(text))
            return;
        string folder = GetResLocalUrl(resID);
        Directory.CreateDirectory(folder);
        AtomicFile.WriteAllText(folder + "GameRes.txt", text);
    }

    public static void ResetStageGameList() => stageGamelist = new Dictionary<string, int>(StringComparer.Ordinal);

    public static void AddStageGameList(string kindid, int resVersion) => stageGamelist[kindid] = resVersion;

    public static int GetStageGameVersionCode(int kindid) =>
        stageGamelist.TryGetValue(kindid.ToString(CultureInfo.InvariantCulture), out int v) ? v : 0;

    private static string ReadText(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : "";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Util.LogError("获取游戏资源MD5异常 " + ex.Message);
            return "";
        }
    }

    /// <summary>The cache-busting text: "yyyymmddhhmmss" taken literally (year, minutes, day, 12-hour
    /// hour, minutes, seconds), as the resource server's caches have always been keyed.</summary>
    internal static string CacheBuster() => DateTime.Now.ToString("yyyymmddhhmmss", CultureInfo.InvariantCulture);
}
