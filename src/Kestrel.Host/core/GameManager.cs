using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// The application's own manager: keeps the "GameManager" object across scene loads, forwards resume and
/// the back key to the hall's scripts, and closes the Lua state when it goes. The update check, the
/// resource installs and their observers live in the other parts of this class.
/// </summary>
[LuaExport]
public partial class GameManager : Manager
{
    /// <summary>Set once the Lua layer has been started.</summary>
    public static bool initialize;

    private string? _dataPath;

    /// <summary>The app data folder, cached at creation.</summary>
    public string? AppDataPath => _dataPath;

    protected override void Awake()
    {
        Host.DontDestroyOnLoad(SceneObject);
        _dataPath = Util.DataPath;
        // A phone would also be kept from dimming here; the desktop has no screen time-out to hold.
        Host.Backend.TargetFrameRate = AppConst.GameFrameRate;
    }

    protected override void Start()
    {
        RegisterResourceObservers();
    }

    protected override void Update()
    {
        if (Input.BackPressed)
            Util.CallMethod("HallManager", "EscapeAction");
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
            return;
        Util.CallMethod("HallManager", "OnResume");
        CheckClipboardData();
    }

    protected override void OnDestroy()
    {
        var lua = LuaManager;
        if (lua != null && !lua.IsDestroyed)
            lua.Close();
        Util.Log("~GameManager was destroyed");
    }

    /// <summary>Registers the observers of the resource notifications.</summary>
    partial void RegisterResourceObservers();

    /// <summary>The clipboard pass-phrase check run on resume.</summary>
    public partial void CheckClipboardData();
}
