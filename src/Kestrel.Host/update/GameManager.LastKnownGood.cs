using System.Text;

namespace Kestrel;

/// <summary>What a failed start of the hall's scripts does: the second failure in a row of a newly installed version
/// brings back the version that ran before it.</summary>
public partial class GameManager
{
    public const string RolledBackTip = "大厅新版本启动失败，已恢复上一版本";

    private void JudgeStart(bool failed)
    {
        int version = GetLoaclResVersionCode(HallResID);
        if (version < 0)
            return;
        int restored;
        try
        {
            var keep = LastKnownGood.For(GetResLocalUrl(HallResID));
            if (!failed)
            {
                keep.Started(version);
                return;
            }
            if (!keep.Failed(version))
                return;
            restored = keep.Restore();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Util.LogError("LastKnownGood: " + ex.Message);
            return;
        }
        string report = "hall scripts version " + version + " failed to start " + LastKnownGood.FailuresBeforeRollback +
                        " times in a row; restored version " + restored;
        Util.LogError(report);
        LogManager.Instance?.UploadException(Encoding.UTF8.GetBytes(report));
        // Not from inside the failed start: the next frame starts the restored scripts in a fresh state.
        Host.MainThread.Post(() =>
        {
            if (Host.FindObjectOfType<LuaErrorPanel>(includeInactive: true) is { } panel)
                panel.SceneObject.SetActive(false);
            RestartLua();
            Util.Log(RolledBackTip);
            LoadingManager.Instance?.ShowMsgTips(RolledBackTip);
        });
    }
}
