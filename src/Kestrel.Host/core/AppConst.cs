using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Process-wide constants and runtime configuration. The scripts read all of it and write the runtime
/// values. The defaults of <see cref="HTTP_URL"/> and <see cref="RES_URL"/> come from the deployment settings.
/// </summary>
[LuaExport]
public static class AppConst
{
    public const bool DebugMode = false;
    public const bool UpdateMode = true;
    /// <summary>Scripts are read as files, not from bundles.</summary>
    public const bool LuaBundleMode = false;
    public const bool BundleMode = true;
    public const bool ClearConfigCach = false;
    public const bool ExampleMode = false;
    public const bool LuaByteMode = false;
    public const bool LuaDecryptMode = false;
    /// <summary>Seconds between timer ticks.</summary>
    public const int TimerInterval = 1;
    public const int GameFrameRate = 30;
    public const string AppName = "Kestrel";
    public const string AppPrefix = AppName + "_";
    public const string LuaTempDir = "Lua/";
    public const string ExtName = ".stage3d";

    public static string UpdateURL = "";
    public static List<string> UpdateURLList = new();
    public static int UpdateURLTag = 0;
    public static string LoadURL = "";
    public static List<string> LoadURLList = new();
    public static int LoadURLTag = 0;
    public static int VersionCode = 1;
    public static int HallResVersionCode = 1;
    public static int Channel = 0;
    public static string HTTP_URL = DeploymentSettings.DefaultOf("HTTP_URL");
    public static string RES_URL = DeploymentSettings.DefaultOf("RES_URL");
    public static string UserId = "";
    /// <summary>For the scripts only; the host never uses it.</summary>
    public static string EncryptKey = "k8pzomvhr";
    public static bool m_bEditorMode = false;
    public static bool WechatAlipay = false;
    public static bool LQ = false;
    public static bool ApplePay = false;
    public static bool GuestLogin = false;
    public static bool TextInvite = true;
    public static bool IsAccountLogin = true;
    public static bool IsWechatLogin = true;
    public static bool IsNewVersionClearRes = true;
    public static bool OpenShield = false;
    public static bool Google = false;
    public static int ScreenWidth = 0;
    public static int ScreenHeight = 0;
    /// <summary>The device's public IPv4 address as a number (first octet in the lowest byte).</summary>
    public static uint IP = 0;
    public static string IpUrl = "";
    public static string ZSocketAddress = "";
    public static int ZSocketPort = 0;
    public static string FSocketAddress = "";
    public static int FSocketPort = 0;
    public static string GSocketAddress = "";
    public static string ShieldGSocketAddress = "";
    public static int GSocketPort = 0;
    public static int Platform = 1;

    /// <summary>The root of every downloadable resource.</summary>
    public static string WebUrl => UpdateURL + "/Android64/";

    /// <summary>Development checks only.</summary>
    public static string FrameworkRoot => AppContext.BaseDirectory.TrimEnd('/') + "/" + AppName;

    /// <summary>Runs at start-up: this build is the Android edition.</summary>
    public static void initPlatform()
    {
        Platform = 17;
        Util.LogWarning("运行在安卓平台");
    }
}
