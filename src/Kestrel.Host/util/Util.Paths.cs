namespace Kestrel;

public partial class Util
{
    /// <summary>The app data folder: persistent data + "/" + the lower-case app name + "/".</summary>
    public static string DataPath => CurrentStage.Paths.PersistentDataPath + "/" + AppConst.AppName.ToLowerInvariant() + "/";

    /// <summary>The persistent data folder + "/".</summary>
    public static string RawPath => CurrentStage.Paths.PersistentDataPath + "/";

    /// <summary>The streaming assets as a URL ending in "/": a jar: location inside the package as it is, else file://.</summary>
    public static string StreamingAssetsUrl
    {
        get
        {
            string path = CurrentStage.Paths.StreamingAssetsPath;
            return path.StartsWith("jar:", StringComparison.Ordinal) ? path + "/" : "file://" + path + "/";
        }
    }

    /// <summary>The packaged content: on iOS the persistent data folder's "Raw/" (where the program lays the
    /// package's assets out), on Android the package's assets as a jar: URL, else the folder beside the program.</summary>
    public static string AppContentPath()
    {
        var stage = CurrentStage;
        string path = stage.Services().Edition == DeviceEdition.Ios
            ? stage.Paths.PersistentDataPath + "/Raw/"
            : stage.Paths.PackageAssetsUrl is { } jar
                ? jar + "/"
                : AppContext.BaseDirectory.TrimEnd('/') + "/../" + AppConst.AppName + "/";
        Log("AppContentPath:" + path);
        return path;
    }

    /// <summary>The file's size in whole kilobytes.</summary>
    public static int fileLength(string file)
    {
        try
        {
            return checked((int)(new FileInfo(file).Length / 1024));
        }
        catch (Exception ex)
        {
            throw new IOException("fileLength() fail, error:" + ex.Message, ex);
        }
    }

    /// <summary>Development folders are checked only inside the editor; a device has none.</summary>
    public static int CheckRuntimeFile() => 0;

    public static bool CheckEnvironment() => true;
}
