using System.Collections;
using System.Globalization;
using Kestrel.Lua;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel;

/// <summary>
/// A game's entry in the hall: follows the resource notices for its game, shows the download, the (simulated)
/// extraction and the file update on its bar, starts the file update when the extraction is over, and tells its
/// Lua table each step. Independently it counts a jackpot label up from a start value, again and again at random
/// intervals, purely for show. Main thread only.
/// </summary>
[LuaExport]
[TemplateComponent]
public sealed class GameSelectItem : Behaviour
{
    public const string BarPath = "Download_Team/Download Bar";
    public const string CaiJinPath = "Effect/Caijin/Label_Caijin";
    public const string CaiJinInvoke = "EnableCaiJinAni";
    public const float DownloadShare = 0.8f;
    public const double ExtractStepSeconds = 1.0, FinishStepSeconds = 0.05;
    public const int CountUpSteps = 30, CountUpSeconds = 300;

    private static readonly Wait CountUpInterval = Wait.Seconds(1.0 / CountUpSteps);
    private static readonly string[] Notices =
    [
        NotiConst.RES_DOWNLOAD_BEGIN, NotiConst.RES_DOWNLOAD_FAIL, NotiConst.RES_DOWNLOAD_COMPLETE, NotiConst.RES_DOWNLOAD_EXTRACT_COMPLETE,
        NotiConst.RES_UPDATE_BEGIN, NotiConst.RES_UPDATE_ING, NotiConst.RES_UPDATE_FAIL, NotiConst.RES_UPDATE_COMPLETE,
    ];

    private UIProgressBar? _loadingPercent;
    private bool _downloading;
    private int downloadFileCount;
    private int downloadTotalCount;
    private LuaTable? m_luaTable;
    private int _gameId;
    private GameItemEnum _curStatus;
    private WebRequest? zipDownloader;
    private float _exTimeRecord;
    private float _downProgress;
    private UILabel? mCaiJinLabel;
    private int mStartNum;
    private int mEndNum;
    private EventListenerDelegate? listener1, listener2, listener3, listener4, listener5, listener6, listener7, listener8;

    private Routine? _countUp;
    private bool _registered;

    /// <summary>Draws the jackpot's start value and intervals; tests give it a seed.</summary>
    [LuaHide]
    public Random Random { get; set; } = new();

    [LuaHide] public int GameId => _gameId;
    [LuaHide] public GameItemEnum Status => _curStatus;
    [LuaHide] public bool Downloading => _downloading;
    [LuaHide] public float Progress => _downProgress;
    [LuaHide] public UIProgressBar? Bar => _loadingPercent;
    [LuaHide] public int StartNum => mStartNum;
    [LuaHide] public int EndNum => mEndNum;
    [LuaHide] public bool IsCounting => _countUp is { IsRunning: true };

    public void SetGameID(int gameid) => _gameId = gameid;

    public void SetLuaTable([LuaKeep] LuaTable? lt)
    {
        if (!ReferenceEquals(m_luaTable, lt))
            m_luaTable?.Dispose();
        m_luaTable = lt;
    }

    public void SetIsDownload(bool val) => _downloading = val;

    /// <summary>A start value from randomBegin (inclusive) to randomEnd (exclusive; equal bounds give that value) and the end value.</summary>
    /// <exception cref="ArgumentException">randomBegin is above randomEnd.</exception>
    public void setCaiJinConfig(int randomBegin, int randomEnd, int endNum)
    {
        if (randomBegin > randomEnd)
            throw new ArgumentException($"setCaiJinConfig: randomBegin {randomBegin} is above randomEnd {randomEnd}");
        mStartNum = Random.Next(randomBegin, randomEnd);
        mEndNum = endNum;
        ShowCaiJinStart();
    }

    /// <summary>Counts up first after 3 to 5 seconds, then every 32 to 49 (drawn once per call); a new call replaces the schedule.</summary>
    public void InvokeCall()
    {
        int first = Random.Next(3, 6);
        int every = Random.Next(32, 50);
        CancelInvoke(CaiJinInvoke);
        InvokeRepeating(CaiJinInvoke, first, every);
    }

    protected override void Awake()
    {
        _loadingPercent = Transform.Find(BarPath)?.SceneObject.GetComponent<UIProgressBar>();
        var bus = NotifacitionCenter.getInstance();
        listener1 = bus.registerObserver(Notices[0], DownloadBegin);
        listener2 = bus.registerObserver(Notices[1], DownloadFail);
        listener3 = bus.registerObserver(Notices[2], DownloadComplete);
        listener4 = bus.registerObserver(Notices[3], ExtractCompleted);
        listener5 = bus.registerObserver(Notices[4], UpdateStart);
        listener6 = bus.registerObserver(Notices[5], UpdateIng);
        listener7 = bus.registerObserver(Notices[6], UpdateFailed);
        listener8 = bus.registerObserver(Notices[7], UpdateCompleted);
        _registered = true;
        ShowCaiJinStart();
    }

    protected override void Update()
    {
        if (!_downloading)
            return;
        float now = (float)Time.Time;
        switch (_curStatus)
        {
            case GameItemEnum.none:
                Show(1);
                break;
            case GameItemEnum.downzip:
                _downProgress = (zipDownloader?.Progress ?? 0) * DownloadShare;
                Show(_downProgress);
                break;
            case GameItemEnum.update:
                // Nothing to fetch is done, not 0 of 0.
                _downProgress = downloadTotalCount <= 0 ? 1 : Math.Clamp(downloadFileCount / (float)downloadTotalCount, 0, 1);
                Show(_downProgress);
                break;
            case GameItemEnum.extract:
                if (now - _exTimeRecord >= ExtractStepSeconds && _downProgress < 1)
                {
                    _downProgress = Step(_downProgress);
                    _exTimeRecord = now;
                    if (_downProgress <= 1)
                        Show(_downProgress);
                }
                break;
            case GameItemEnum.extractfinished:
                if (_downProgress >= 1)
                {
                    _curStatus = GameItemEnum.none;
                    StartFileUpdate();
                }
                else if (now - _exTimeRecord >= FinishStepSeconds)
                {
                    _downProgress = Step(_downProgress);
                    _exTimeRecord = now;
                    Show(_downProgress);
                }
                break;
        }
    }

    // Hundredths are kept exact, so 0.8 reaches 1 in twenty steps rather than one more for a rounding error.
    private static float Step(float p) => MathF.Round(p + 0.01f, 2);

    private void Show(float value)
    {
        if (_loadingPercent is { IsDestroyed: false } bar)
            bar.Value = Math.Clamp(value, 0, 1);
    }

    /// <summary>Back to 0; the bar shows it only while progress is displayed, as nothing is drawn otherwise.</summary>
    private void ResetProgress()
    {
        _downProgress = 0;
        if (_downloading)
            Show(0);
    }

    // Notices -----------------------------------------------------------------------------------------

    private void DownloadBegin(List<object?>? args)
    {
        if (!Mine(args, NotiConst.RES_DOWNLOAD_BEGIN))
            return;
        Util.Log("DownloadBegin " + Id());
        zipDownloader = args!.Count > 1 ? args[1] as WebRequest : null;
        _curStatus = GameItemEnum.downzip;
        ResetProgress();
        CallMethod("DownloadBegin", []);
    }

    private void DownloadFail(List<object?>? args)
    {
        if (!Mine(args, NotiConst.RES_DOWNLOAD_FAIL))
            return;
        Util.Log("DownloadFail " + Id());
        CallMethod("DownloadFail", []);
    }

    private void DownloadComplete(List<object?>? args)
    {
        if (!Mine(args, NotiConst.RES_DOWNLOAD_COMPLETE))
            return;
        Util.Log("DownloadComplete " + Id());
        _exTimeRecord = (float)Time.Time;
        _curStatus = GameItemEnum.extract;
        CallMethod("DownloadComplete", []);
    }

    private void ExtractCompleted(List<object?>? args)
    {
        if (!Mine(args, NotiConst.RES_DOWNLOAD_EXTRACT_COMPLETE))
            return;
        Util.Log("ExtractCompleted " + Id());
        // The install reports whether the zip went in; a failed one is not shown as finished.
        bool ok = args!.Count < 2 || args[1] is not bool flag || flag;
        if (ok)
        {
            _curStatus = GameItemEnum.extractfinished;
            CallMethod("ExtractCompleted", [true]);
            return;
        }
        _curStatus = GameItemEnum.extracterro;
        Util.LogWarning("ExtractFailed " + Id());
        CallMethod("ExtractCompleted", [false]);
        // The file update fetches what the zip should have brought.
        StartFileUpdate();
    }

    private void UpdateStart(List<object?>? args)
    {
        if (!Mine(args, NotiConst.RES_UPDATE_BEGIN))
            return;
        if (args!.Count < 2 || !TryInt(args[1], out int total) || total < 0)
        {
            Util.LogWarning("GameSelectItem " + Name + ": " + NotiConst.RES_UPDATE_BEGIN + " without a file count is ignored");
            return;
        }
        Util.Log("UpdateStart " + Id());
        _curStatus = GameItemEnum.update;
        ResetProgress();
        downloadFileCount = 0;
        downloadTotalCount = total;
        CallMethod("UpdateStart", []);
    }

    private void UpdateIng(List<object?>? args)
    {
        if (!Mine(args, NotiConst.RES_UPDATE_ING))
            return;
        Util.Log("UpdateIng " + Id());
        downloadFileCount++;
        CallMethod("UpdateIng", []);
    }

    private void UpdateFailed(List<object?>? args)
    {
        if (!Mine(args, NotiConst.RES_UPDATE_FAIL))
            return;
        Util.Log("UpdateFailed " + Id());
        CallMethod("UpdateFailed", []);
    }

    private void UpdateCompleted(List<object?>? args)
    {
        if (!Mine(args, NotiConst.RES_UPDATE_COMPLETE))
            return;
        Util.Log("OnUpdateCompleted " + Id());
        CallMethod("UpdateCompleted", []);
    }

    /// <summary>Whether the notice is for this entry's game. A list without a whole-number id is refused with a
    /// warning: the bus stops a post at a throwing listener, so a bad list must not throw here.</summary>
    private bool Mine(List<object?>? args, string notice)
    {
        if (args is not { Count: > 0 } || !TryInt(args[0], out int id))
        {
            Util.LogWarning("GameSelectItem " + Name + ": " + notice + " without a game id is ignored");
            return false;
        }
        return id == _gameId && !IsDestroyed;
    }

    /// <summary>Ids and counts arrive as host integers or as Lua numbers.</summary>
    private static bool TryInt(object? value, out int result)
    {
        switch (value)
        {
            case int i:
                result = i;
                return true;
            case long l when l is >= int.MinValue and <= int.MaxValue:
                result = (int)l;
                return true;
            case short or ushort or byte or sbyte:
                result = Convert.ToInt32(value, CultureInfo.InvariantCulture);
                return true;
            case double d when d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue:
                result = (int)d;
                return true;
            case float f when f == MathF.Floor(f) && f is >= int.MinValue and <= int.MaxValue:
                result = (int)f;
                return true;
            default:
                result = 0;
                return false;
        }
    }

    private string Id() => _gameId.ToString(CultureInfo.InvariantCulture);

    /// <summary>The game's file update runs on the update driver, so it goes on when the hall (and this entry) goes.</summary>
    private void StartFileUpdate()
    {
        var manager = AppFacade.Instance.GetManager<GameManager>(ManagerName.Game) ?? Host.FindObjectOfType<GameManager>();
        if (manager == null || manager.IsDestroyed)
        {
            Util.LogWarning("GameSelectItem " + Name + ": no update driver for game " + Id());
            return;
        }
        manager.OnUpdateRes(_gameId);
    }

    /// <summary>table.func(table, args) when both exist; the function is released after the call.</summary>
    private void CallMethod(string func, object?[] args)
    {
        var table = m_luaTable;
        if (table == null || table.IsDisposed)
            return;
        try
        {
            using var fn = table.GetFunction(func);
            fn?.Call(new object?[] { table, args });
        }
        catch (LuaScriptException ex)
        {
            Util.LogError("GameSelectItem " + func + ": " + ex.Message);
        }
    }

    // Jackpot --------------------------------------------------------------------------------------------

    private void ShowCaiJinStart()
    {
        var label = Transform.Find(CaiJinPath)?.SceneObject.GetComponent<UILabel>();
        if (label == null)
            return;
        mCaiJinLabel = label;
        label.Text = mStartNum.ToString(CultureInfo.InvariantCulture);
    }

    private void EnableCaiJinAni()
    {
        if (mCaiJinLabel == null || mCaiJinLabel.IsDestroyed)
            return;
        // One count-up at a time: the label has one value to show.
        StopRoutine(_countUp);
        _countUp = StartRoutine(CountUp(mCaiJinLabel, mStartNum, mEndNum));
    }

    private static IEnumerator CountUp(UILabel label, int start, int end)
    {
        long step = (long)Math.Ceiling((end - (double)start) / (CountUpSeconds * CountUpSteps));
        long value = start;
        label.Text = start.ToString(CultureInfo.InvariantCulture);
        while (value < end && step > 0)
        {
            value = Math.Min(value + step, end);
            label.Text = Util.MoneyFormat(value);
            yield return CountUpInterval;
        }
        yield return null;
    }

    protected override void OnDisable() => CancelInvoke(CaiJinInvoke);

    protected override void OnDestroy()
    {
        if (_registered)
        {
            var bus = NotifacitionCenter.getInstance();
            Remove(bus, 0, listener1);
            Remove(bus, 1, listener2);
            Remove(bus, 2, listener3);
            Remove(bus, 3, listener4);
            Remove(bus, 4, listener5);
            Remove(bus, 5, listener6);
            Remove(bus, 6, listener7);
            Remove(bus, 7, listener8);
            listener1 = listener2 = listener3 = listener4 = listener5 = listener6 = listener7 = listener8 = null;
            _registered = false;
        }
        m_luaTable?.Dispose();
        m_luaTable = null;
        zipDownloader = null;
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.DropObject(this);
    }

    private static void Remove(NotifacitionCenter bus, int notice, EventListenerDelegate? listener)
    {
        if (listener != null)
            bus.removeObserver(Notices[notice], listener);
    }
}
