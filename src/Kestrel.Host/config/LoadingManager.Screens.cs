using System.Collections;
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>The game loading view, the tips strip, the reload count-down and the scripts' text fetch.</summary>
public partial class LoadingManager
{
    public SceneObject? LoadingGameUI;

    private double _tipsHideAt = double.NaN;
    private Routine? _reloadRoutine;

    /// <summary>The game loading view is shown.</summary>
    public bool GameLoadingVisible { get; private set; }

    /// <summary>The tips strip's text, null when hidden.</summary>
    public string? LoadingTipsText { get; private set; }

    /// <summary>The reload notice's message and seconds left; null message when hidden.</summary>
    public string? ReloadMessage { get; private set; }
    public int mTime_Reloader { get; private set; }

    /// <summary>The extraction text cycles; the files label is on while it shows.</summary>
    public bool FilesLabelEnabled { get; private set; } = true;

    public void ShowGameLoading(bool show, LoadingProgressType type)
    {
        progressType = type;
        GameLoadingVisible = show;
        LoadingGameUI?.SetActive(show);
        IsDownloading = show;
    }

    public void ShowLoadingTips(bool show, string tips)
    {
        _tipsHideAt = double.NaN;
        SetTips(show, tips);
    }

    /// <summary>As above, hidden again after <paramref name="time"/> seconds.</summary>
    public void ShowLoadingTips(bool show, string tips, float time)
    {
        SetTips(show, tips);
        _tipsHideAt = Time.UnscaledTime + time;
    }

    public void ShowExtract(bool show, LoadingProgressType type)
    {
        progressType = type;
        _extractIndex = 0;
        _extractTime = Time.UnscaledTime - 1;
        FilesLabelEnabled = show;
    }

    /// <summary>Shows the notice and counts down each second; below 0 it hides.</summary>
    public void ShowReLoadTips(string msg, int time)
    {
        StopRoutine(_reloadRoutine);
        mTime_Reloader = time;
        ReloadMessage = msg ?? "";
        SetText(mLabel_ResLoaderMsg, ReloadMessage);
        ReLoaderTipsUI?.SetActive(true);
        _reloadRoutine = StartRoutine(ReloadCountDown());
    }

    public void HideReLoadTips()
    {
        StopRoutine(_reloadRoutine);
        _reloadRoutine = null;
        ReloadMessage = null;
        ReLoaderTipsUI?.SetActive(false);
    }

    /// <summary>Fetches the text and hands it to the callback (with lt first when given); an error is logged and
    /// the callback is not called.</summary>
    public void LoadWWWText(string url, [LuaKeep] LuaTable? lt, [LuaKeep] LuaFunction? callback) =>
        StartRoutine(FetchText(url, lt, callback));

    private IEnumerator FetchText(string url, LuaTable? lt, LuaFunction? callback)
    {
        var request = WebRequest.Get(url).Send(Host.MainThread);
        yield return request;
        try
        {
            if (!request.IsSuccess)
            {
                Util.Log("www 加载错误 url=>" + url + " www.error=>" + request.Error);
                yield break;
            }
            string text = request.Text;
            Util.Log(url + " www.text=>" + text);
            if (callback == null)
                yield break;
            try
            {
                if (lt != null)
                    callback.Call(lt, text);
                else
                    callback.Call(text);
            }
            catch (LuaScriptException ex)
            {
                Util.LogError("数据异常 url " + url + "  text " + text);
                Util.LogError("数据异常 " + ex.Message);
            }
        }
        finally
        {
            callback?.Dispose();
            lt?.Dispose();
        }
    }

    private IEnumerator ReloadCountDown()
    {
        while (true)
        {
            mTime_Reloader--;
            SetText(mLabel_ResLoaderTime, mTime_Reloader.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (mTime_Reloader < 0)
            {
                ReloadMessage = null;
                ReLoaderTipsUI?.SetActive(false);
                _reloadRoutine = null;
                yield break;
            }
            yield return Wait.Seconds(1);
        }
    }

    private void SetTips(bool show, string tips)
    {
        LoadingTipsText = show ? tips ?? "" : null;
        SetText(LabelLoadingTips, LoadingTipsText);
        LoadingTipsUI?.SetActive(show);
        View?.SetTips(LoadingTipsText);
    }

    /// <summary>Hides a timed tips strip once its time has passed.</summary>
    private void CheckTipsTimeOut()
    {
        if (!double.IsNaN(_tipsHideAt) && Time.UnscaledTime >= _tipsHideAt)
        {
            _tipsHideAt = double.NaN;
            SetTips(false, "");
        }
    }
}
