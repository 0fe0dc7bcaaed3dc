using System.Collections;
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>Live reload for script authors: the hall's files repacked in place come in without a restart.</summary>
public partial class GameManager
{
    /// <summary>
    /// Fetches every hall file that differs from the server's list (the version need not move), drops the kept
    /// bundles among them and starts the scripts again, so the panels are built from the new scripts and templates.
    /// Errors show in the in-window error panel, as at start.
    /// </summary>
    [LuaHide]
    public Routine ReloadHall() => StartRoutine(Reload());

    private IEnumerator Reload()
    {
        var written = new List<string>();
        yield return StartRoutine(UpdateRes(HallResID, force: true, written));
        if (!InstalledIsWhole(GetResLocalUrl(HallResID), GetLocalFiles(HallResID)))
        {
            Util.LogError("reload: the hall's files could not be brought up to date; the running scripts stay");
            yield break;
        }
        if (written.Count == 0)
        {
            Util.Log("reload: nothing changed in the hall");
            yield break;
        }
        int bundles = ResManager?.DeleteABEndingWith(written) ?? 0;
        Util.Log("reload: " + written.Count + " hall files changed (" + string.Join(", ", written.Take(8)) +
                 (written.Count > 8 ? ", ..." : "") + "), " + bundles + " kept bundles dropped; the scripts start again");
        if (Host.FindObjectOfType<LuaErrorPanel>(includeInactive: true) is { } panel)
            panel.SceneObject.SetActive(false);
        if (initialize)
            RestartLua();
    }
}
