using System.Collections;
using System.Globalization;
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// The loading screen: starts the channel configuration when the first scene creates it, and owns the
/// shared progress and message surfaces (loading view and bar, message strip, system box) that the update
/// and install steps and the scripts drive. Drawing goes through <see cref="View"/>. Main thread only.
/// </summary>
[LuaExport]
public partial class LoadingManager : Singleton<LoadingManager>
{
    public const double MessageSeconds = 2.5;
    public const string ExtractText = "Compressing game file now! Kindly wait ...";

    public LoadingProgressType progressType;
    public bool IsDownloading;
    public int FileDownloadCount;
    public int FileDownloadAllCount;
    public bool zipDownloading;
    public float mDownloadedProgress;
    public string[] mSaveStr = [".", "..", "..."];

    private Routine? mRoutine_SystemTips;
    private Action? _sureAction;
    private Action? _cancelAction;
    private double _extractTime;
    private int _extractIndex;

    /// <summary>The transfer whose progress the bar shows while <see cref="zipDownloading"/>.</summary>
    [LuaHide]
    public WebRequest? zipDownloader;

    [LuaHide]
    public ILoadingView? View { get; set; }

    /// <summary>The loading view is shown.</summary>
    public bool LoadingVisible { get; private set; }

    /// <summary>The text in the message strip, null when hidden.</summary>
    public string? MessageText { get; private set; }

    /// <summary>The text of the system box, null when hidden.</summary>
    public string? SystemBoxText { get; private set; }

    public float ProgressValue { get; private set; }
    public string PercentText { get; private set; } = "0%";
    public string FilesText { get; private set; } = "";
    public string ExtractLabel { get; private set; } = "";

    protected override void Awake()
    {
        AppConst.ScreenWidth = Host.Backend.Width;
        AppConst.ScreenHeight = Host.Backend.Height;
        SetFont();
        SetLoadingVisible(false);
        AdoptSceneViews();
        if (Host.Services().StartsConfiguration)
            StartRoutine(LoadLocalHttpConfig());
    }

    protected override void Update()
    {
        switch (progressType)
        {
            case LoadingProgressType.Update:
                if (FileDownloadAllCount > 0)
                {
                    mDownloadedProgress = FileDownloadCount / (float)FileDownloadAllCount;
                    SetBar(mDownloadedProgress, FileDownloadCount + "/" + FileDownloadAllCount);
                }
                break;
            case LoadingProgressType.DownloadingZip:
                if (zipDownloading && zipDownloader != null)
                    SetBar(zipDownloader.Progress, FilesText);
                break;
            case LoadingProgressType.Panel:
                SetBar(PanelManager.panelProgress, FilesText);
                break;
            case LoadingProgressType.GameLoading:
                SetBar(PanelManager.panelProgress, FilesText);
                // The game's own view shows it too, over the hall.
                if (GameLoadedProgress != null)
                    GameLoadedProgress.Value = ProgressValue;
                SetText(GameLoadedLabel, PercentText);
                break;
            case LoadingProgressType.Extract:
                if (Time.UnscaledTime - _extractTime >= 0.5)
                {
                    _extractTime = Time.UnscaledTime;
                    ExtractLabel = ExtractText + mSaveStr[_extractIndex++ % mSaveStr.Length];
                    View?.SetExtractText(ExtractLabel);
                }
                break;
        }
        CheckTipsTimeOut();
    }

    public void ShowLoading(bool show, LoadingProgressType type)
    {
        progressType = type;
        SetLoadingVisible(show);
        IsDownloading = show;
        if (type == LoadingProgressType.Extract)
            _extractTime = Time.UnscaledTime - 1;
    }

    public void ResetProgressValue()
    {
        FilesText = "";
        SetBar(0, "");
    }

    /// <summary>Puts a transfer's progress (0 to 1) on the loading bar; for transfers that are not a <see cref="WebRequest"/>.</summary>
    public void ShowProgressValue(float value) => SetBar(value, FilesText);

    /// <summary>Shows the text in the message strip for 2.5 seconds; a new message stops the previous wait.</summary>
    public void ShowMsgTips(string tips)
    {
        StopRoutine(mRoutine_SystemTips);
        mRoutine_SystemTips = StartRoutine(MessageRoutine(tips));
    }

    /// <summary>Shows the box; each call replaces both actions.</summary>
    public void ShowSystemBox(string text, [LuaKeep] Action? sureAction, [LuaKeep] Action? cancelAction)
    {
        _sureAction = sureAction;
        _cancelAction = cancelAction;
        SystemBoxText = text ?? "";
        SetText(LabelSystemBox, SystemBoxText);
        ShowBoxObject(true);
        View?.SetSystemBox(SystemBoxText);
    }

    private void ShowBoxObject(bool show)
    {
        // The scripts' "SystemBox" module follows the box through its behaviour.
        if (show && SystemBoxUI != null && SystemBoxUI.GetComponent<LuaBehaviour>() == null)
            SystemBoxUI.AddComponent<LuaBehaviour>();
        SystemBoxUI?.SetActive(show);
    }

    public void ShowSystemBox(bool show)
    {
        ShowBoxObject(show);
        SystemBoxText = show ? SystemBoxText ?? "" : null;
        View?.SetSystemBox(SystemBoxText);
    }

    /// <summary>The box's "Button_OK".</summary>
    public void ConfirmSystemBox() => CloseBox(_sureAction);

    /// <summary>The box's "Button_Close".</summary>
    public void CloseSystemBox() => CloseBox(_cancelAction);

    private void CloseBox(Action? action)
    {
        SystemBoxText = null;
        SystemBoxUI?.SetActive(false);
        View?.SetSystemBox(null);
        action?.Invoke();
    }

    private IEnumerator MessageRoutine(string tips)
    {
        MessageText = tips ?? "";
        SetText(LabelSystemTips, MessageText);
        SystemTipsUI?.SetActive(true);
        View?.SetMessage(MessageText);
        yield return Wait.Seconds(MessageSeconds);
        MessageText = null;
        SystemTipsUI?.SetActive(false);
        View?.SetMessage(null);
    }

    private void SetLoadingVisible(bool show)
    {
        LoadingVisible = show;
        View?.SetLoadingVisible(show);
    }

    private void SetBar(float value, string files)
    {
        ProgressValue = Math.Clamp(value, 0, 1);
        PercentText = ((int)(ProgressValue * 100)).ToString(CultureInfo.InvariantCulture) + "%";
        FilesText = files;
        View?.SetProgress(ProgressValue, PercentText, FilesText);
    }
}
