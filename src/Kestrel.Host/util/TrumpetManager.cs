using System.Numerics;
using Kestrel.Lua;
using Kestrel.Stage;
using Kestrel.Stage.Tweening;
using Kestrel.Stage.UI;

namespace Kestrel;

/// <summary>
/// The hall's trumpet marquee: broadcast lines queue up and are shown one at a time by a label that a tween
/// moves across. The scene or the scripts supply the object, label and tween (or take the default strip of
/// <see cref="UseDefaultMarquee"/>); the tween's end calls <see cref="TrumpetFinishedAction"/>.
/// </summary>
[LuaExport]
public class TrumpetManager : Singleton<TrumpetManager>
{
    public SceneObject? HallTrumpetObject;
    public UILabel? TrumpetLabel;
    public TweenPosition? _tPos;
    private readonly List<TrumpetS> _trumpetList = new();
    // The tween whose end we listen to; the scripts may swap _tPos at any time.
    private TweenPosition? _boundTween;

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
    /// Puts the default strip on <see cref="HallTrumpetObject"/>, made at the top centre of the scene's UI root
    /// (a root is made when there is none) when missing, and uses its label and tween.
    /// </summary>
    public TrumpetMarquee UseDefaultMarquee()
    {
        if (HallTrumpetObject == null || HallTrumpetObject.IsDestroyed)
        {
            var root = Host.FindObjectOfType<UIRoot>() ?? Host.CreateObject("UIRoot").AddComponent<UIRoot>();
            HallTrumpetObject = Host.CreateObject("HallTrumpet", root.Transform);
            HallTrumpetObject.Transform.LocalPosition = new Vector3(root.ManualWidth / 2, TrumpetMarquee.StripHeight, 0);
        }
        var marquee = HallTrumpetObject.GetComponent<TrumpetMarquee>() ?? HallTrumpetObject.AddComponent<TrumpetMarquee>();
        TrumpetLabel = marquee.Label;
        _tPos = marquee.Tween;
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
            BindTween(_tPos);
            _tPos.Enabled = true;
            _tPos.ResetToBeginning();
            _tPos.PlayForward();
        }
    }

    private void BindTween(TweenPosition tween)
    {
        if (ReferenceEquals(_boundTween, tween))
            return;
        if (_boundTween != null)
            _boundTween.Finished -= OnTweenFinished;
        tween.Finished += OnTweenFinished;
        _boundTween = tween;
    }

    private void OnTweenFinished(ComponentTween tween)
    {
        // A tween swapped out while it ran still reports its end; only the current one moves the queue on.
        if (ReferenceEquals(tween, _tPos))
            TrumpetFinishedAction();
    }
}
