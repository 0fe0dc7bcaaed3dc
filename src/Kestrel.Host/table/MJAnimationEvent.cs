using System.Numerics;
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// Receives a hand's key-frame calls and forwards them to the table's <see cref="MJHandManager"/>. With no table
/// loaded a key frame does nothing. It runs before the hand's <see cref="MJAnimationLuaEvent"/>s, so a script
/// handling the same key frame sees the tile already put down.
/// </summary>
[LuaExport]
[TemplateComponent]
public sealed class MJAnimationEvent : Behaviour
{
    public Vector3 BuhuaPos;
    public DeskDircetion BuhuaDir;
    [NonSerialized] public SceneObject? HuaPai;
    [NonSerialized] public List<SceneObject> HupaiList = new();
    public DeskDircetion TuipaiDirection;

    // Key frames a Lua relay earlier in the component list already ran natively in this frame, so the
    // message reaching this component next does not run them twice.
    private readonly Dictionary<string, int> _ranEarly = new(StringComparer.Ordinal);
    private int _ranEarlyFrame = -1;

    public void SetBuHuaValue(DeskDircetion dir, Vector3 pos, SceneObject? hua)
    {
        BuhuaDir = dir;
        BuhuaPos = pos;
        HuaPai = hua;
    }

    public void SetHuPaiList(DeskDircetion dir, List<SceneObject>? hulist)
    {
        TuipaiDirection = dir;
        HupaiList = hulist == null ? new() : new List<SceneObject>(hulist);
    }

    public void DicesAnimationPlay() => Run(nameof(DicesAnimationPlay));

    public void PutOutXieZia() => Run(nameof(PutOutXieZia));

    public void PutOutMusic() => Run(nameof(PutOutMusic));

    public void Smoke() => Run(nameof(Smoke));

    public void LanPaiGuaPai() => Run(nameof(LanPaiGuaPai));

    public void LanPaiXieZai() => Run(nameof(LanPaiXieZai));

    public void OutHuaPaiXieZai() => Run(nameof(OutHuaPaiXieZai));

    public void ZiMoXieZai() => Run(nameof(ZiMoXieZai));

    public void ZiMoMaoYan() => Run(nameof(ZiMoMaoYan));

    public void WinCardPush() => Run(nameof(WinCardPush));

    public void WinCardXieZai() => Run(nameof(WinCardXieZai));

    private void Run(string keyFrame)
    {
        if (_ranEarlyFrame == Time.FrameCount && _ranEarly.TryGetValue(keyFrame, out int early) && early > 0)
        {
            _ranEarly[keyFrame] = early - 1;
            return;
        }
        Native(keyFrame);
    }

    /// <summary>Runs the key frame's native effect now, ahead of the message that will reach this component later.</summary>
    internal void RunBefore(string keyFrame)
    {
        if (_ranEarlyFrame != Time.FrameCount)
        {
            _ranEarly.Clear();
            _ranEarlyFrame = Time.FrameCount;
        }
        _ranEarly[keyFrame] = _ranEarly.GetValueOrDefault(keyFrame) + 1;
        Native(keyFrame);
    }

    private void Native(string keyFrame)
    {
        if (keyFrame == nameof(Smoke))
        {
            Log.Log("Smoke()");
            return;
        }
        var manager = MJHandManager.Instance;
        if (manager == null)
            return;
        switch (keyFrame)
        {
            case nameof(DicesAnimationPlay):
                manager.DicesAnimationPlay();
                break;
            case nameof(PutOutXieZia):
                manager.OutMjXieZai();
                break;
            case nameof(ZiMoMaoYan):
                manager.ZMMaoYan();
                break;
            case nameof(LanPaiGuaPai):
                manager.LanPaiGuaZai();
                break;
            case nameof(LanPaiXieZai):
                manager.LanPaiXieZai();
                break;
            case nameof(OutHuaPaiXieZai):
                manager.OutHuaPaiXieZai((int)BuhuaDir, BuhuaPos, HuaPai);
                break;
            case nameof(ZiMoXieZai):
                manager.ZMXieZai();
                break;
            case nameof(WinCardPush):
                manager.CardPushGuaZai(TuipaiDirection, HupaiList);
                break;
            case nameof(WinCardXieZai):
                manager.WinCardXieZai(TuipaiDirection, HupaiList);
                break;
        }
    }
}
