using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// The hall's trumpet marquee: broadcast lines queue up and are shown one at a time by a label that a tween
/// moves across. The scene or the scripts supply the object, label and tween, and call
/// <see cref="TrumpetFinishedAction"/> when the tween ends.
/// </summary>
[LuaExport]
public class TrumpetManager : Singleton<TrumpetManager>
{
    public SceneObject? HallTrumpetObject;
    [LuaHide]
    public IMarqueeLabel? TrumpetLabel;
    [LuaHide]
    public IMarqueeTween? _tPos;
    private readonly List<TrumpetS> _trumpetList = new();

    /// <summary>Lines waiting, the one showing first.</summary>
    public int QueuedCount => _trumpetList.Count;

    /// <summary>Queues a line; it shows at once when nothing else is queued.</summary>
    public void AddTrumpetMsg(bool sex, bool self, string nickname, string msg)
    {
        var ts = new TrumpetS { sex = sex, self = self, nickname = nickname ?? "", msg = msg ?? "" };
        bool wasEmpty = _trumpetList.Count == 0;
        _trumpetList.Add(ts);
        if (wasEmpty)
            ShowTrumpet(ts);
    }

    /// <summary>The tween ended: drop the line shown and show the next one, if any.</summary>
    public void TrumpetFinishedAction()
    {
        if (_trumpetList.Count == 0)
            return;
        _trumpetList.RemoveAt(0);
        if (_trumpetList.Count > 0)
            ShowTrumpet(_trumpetList[0]);
    }

    /// <summary>Empties the queue; the label keeps what it shows.</summary>
    public void ResetTrumpet() => _trumpetList.Clear();

    /// <summary>
    /// Draws the lines with the plain marquee when the scene supplies no label and tween of its own: it goes on
    /// <see cref="HallTrumpetObject"/> (made when missing) and calls <see cref="TrumpetFinishedAction"/> itself.
    /// </summary>
    public TrumpetMarquee UsePlainMarquee()
    {
        if (HallTrumpetObject == null || HallTrumpetObject.IsDestroyed)
            HallTrumpetObject = Host.CreateObject("HallTrumpet");
        var marquee = HallTrumpetObject.GetComponent<TrumpetMarquee>() ?? HallTrumpetObject.AddComponent<TrumpetMarquee>();
        marquee.Finished = TrumpetFinishedAction;
        TrumpetLabel = marquee;
        _tPos = marquee;
        return marquee;
    }

    public void TrumpetObjectEnable(bool isEnable) => HallTrumpetObject?.SetActive(isEnable);

    public void ShowTrumpet(TrumpetS ts)
    {
        ArgumentNullException.ThrowIfNull(ts);
        Util.Log("ShowTrumpet");
        if (TrumpetLabel != null)
            TrumpetLabel.Text = ts.nickname + ":" + ts.msg;
        if (_tPos != null)
        {
            _tPos.Enabled = true;
            _tPos.ResetToBeginning();
            _tPos.PlayForward();
        }
    }
}
