using System.Numerics;
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// The mahjong table's hands: places the tiles the script owns and drives each seat's pair of animated hands
/// (dice throw, discards). One per table scene; the hands' clips call back at their key frames through
/// <see cref="MJAnimationEvent"/>. Main thread only.
/// </summary>
[LuaExport]
[TemplateComponent]
public sealed partial class MJHandManager : Singleton<MJHandManager>
{
    public bool IsShowTestGUI;
    /// <summary>Main hand (sex flag true, false), then second hand (true, false).</summary>
    public Template?[] _handTemplates = new Template?[4];

    [NonSerialized] public SceneObject? SelfHand, RightHand, DmHand, LeftHand;
    [NonSerialized] public SceneObject? SelfLeftHand, RightLeftHand, DmLeftHand, LeftLeftHand;
    [NonSerialized] public Dictionary<string, SceneObject> SelfHandParent = new(), RightHandParent = new(), DmHandParent = new(), LeftHandParent = new();
    [NonSerialized] public bool[] UserSexs = new bool[5];

    [NonSerialized] public int _diceNumber1, _diceNumber2;
    [NonSerialized] public Vector3[] _diceEulerAngles = MJSeats.DiceEulerAngles();
    public PhysicsMaterial? Frictionforce;
    [NonSerialized] public SceneObject? _mjTestMj;

    public Vector3 selfOutPos = new(-5, 0, -8.85f), rightOutPos = new(6.2f, 0, -5), dmOutPos = new(5, 0, 6.95f), leftOutPos = new(-6.2f, 0, 4.7f);
    [NonSerialized] public int selfOutMjCount, rightOutMjCount, dmOutMjCount, leftOutMjCount;
    [NonSerialized] public Transform? selfOutMjParent, rightOutMjParent, dmOutMjParent, leftOutMjParent;

    [NonSerialized] public int _outDirection;
    [NonSerialized] public Vector3 _outMjPos;
    [NonSerialized] public SceneObject? _outMj;

    [NonSerialized] public float MyLanPaiLength, RightLanPaiLength, DmLanPaiLength, LeftLanPaiLength, JGLanPaiLength;
    [NonSerialized] public Transform? MyLanPaiParent, RightLanPaiParent, DmLanPaiParent, LeftLanPaiParent;
    [NonSerialized] public DeskDircetion LanPaiDirection;
    [NonSerialized] public List<SceneObject> LanPaiMjList = new();
    [NonSerialized] public int LanPaiPos;
    [NonSerialized] public List<Vector3> LanPaiMjVet3 = new();
    [NonSerialized] public int LanPaiType;
    [NonSerialized] public bool IsXieZaiLanPai = true;
    [NonSerialized] public Transform? MyBuHuaParent, RightBuHuaParent, DmBuHuaParent, LeftBuHuaParent;
    [NonSerialized] public float MyBuHuaLength, RightBuHuaLength, DmBuHuaLength, LeftBuHuaLength;

    [NonSerialized] public DeskDircetion ZiMoDirection;
    [NonSerialized] public SceneObject? ZiMoObject;
    [NonSerialized] public Vector3 ZiMoPos;

    [NonSerialized] public List<SceneObject> selfTuiPaiList = new(), rightTuiPaiList = new(), dmTuiPaiList = new(), leftTuiPaiList = new();
    [NonSerialized] public List<SceneObject> penglist = new();
    public float testValueX, testValueY, testValueZ;

    private bool _initialised;

    /// <summary>The draws of the discard clips; a test seeds it.</summary>
    [LuaHide]
    public Random Draws { get; set; } = new();

    /// <summary>
    /// The loaded table's manager, or none. Unlike other singletons none is ever made on demand: a manager attached
    /// to "GameManager" would outlive the table with no nodes to work on.
    /// </summary>
    public static new MJHandManager? Instance
    {
        get
        {
            var host = StageHost.Current;
            if (host == null)
                return null;
            foreach (var m in host.FindObjectsOfType<MJHandManager>())
                if (!m.IsDestroyed && !m.SceneObject.IsDestroyed)
                    return m;
            return null;
        }
    }

    protected override void Awake() => EnsureInitialised();

    protected override void Start() => EnsureInitialised();

    /// <summary>Finds the layout and sets the starting values once; Lua may call in before the first frame.</summary>
    private void EnsureInitialised()
    {
        if (_initialised)
            return;
        _initialised = true;
        var t = Transform;
        selfOutMjParent = t.Find("OutMjParent/SelfOutParent");
        rightOutMjParent = t.Find("OutMjParent/RightOutParent");
        dmOutMjParent = t.Find("OutMjParent/DmOutParent");
        leftOutMjParent = t.Find("OutMjParent/LeftOutParent");
        MyLanPaiParent = t.Find("LanPaiParent/SelfLanPaiParent");
        RightLanPaiParent = t.Find("LanPaiParent/RightLanPaiParent");
        DmLanPaiParent = t.Find("LanPaiParent/DmLanPaiParent");
        LeftLanPaiParent = t.Find("LanPaiParent/LelfLanPaiParent");
        MyBuHuaParent = t.Find("BuHuaParent/SelfBuHuaParent");
        RightBuHuaParent = t.Find("BuHuaParent/RightBuHuaParent");
        DmBuHuaParent = t.Find("BuHuaParent/DmBuHuaParent");
        LeftBuHuaParent = t.Find("BuHuaParent/LelfBuHuaParent");
        _mjTestMj = t.Find("TestMJ")?.SceneObject;
        SelfHandParent = new();
        RightHandParent = new();
        DmHandParent = new();
        LeftHandParent = new();
        UserSexs = new bool[5];
        variablesInit();
    }

    private void variablesInit()
    {
        _diceEulerAngles = MJSeats.DiceEulerAngles();
        selfOutMjCount = rightOutMjCount = dmOutMjCount = leftOutMjCount = 0;
        MyLanPaiLength = RightLanPaiLength = DmLanPaiLength = LeftLanPaiLength = JGLanPaiLength = 0;
        MyBuHuaLength = RightBuHuaLength = DmBuHuaLength = LeftBuHuaLength = 0;
        LanPaiDirection = DeskDircetion.None;
        LanPaiMjList = new();
        LanPaiMjVet3 = new();
        LanPaiType = 0;
        IsXieZaiLanPai = true;
    }

    /// <summary>Clears the table for a new hand; the hands, bone maps and layout nodes stay.</summary>
    public void resetGameVariables()
    {
        EnsureInitialised();
        // A tile still on a hand would be left there for good.
        OutMjXieZai();
        ReleaseAllFlights();
        variablesInit();
    }

    public void setOutMjCount(int viewId, int count)
    {
        if (MJSeats.IsSeat(viewId))
            OutCount(MJSeats.Seat(viewId)) = Math.Max(0, count);
    }

    /// <summary>A discard was claimed: one fewer in the seat's area.</summary>
    public void subOutMjCount(int viewId)
    {
        if (!MJSeats.IsSeat(viewId))
            return;
        ref int n = ref OutCount(MJSeats.Seat(viewId));
        n = Math.Max(0, n - 1);
    }

    private ref int OutCount(DeskDircetion seat)
    {
        switch (seat)
        {
            case DeskDircetion.Right: return ref rightOutMjCount;
            case DeskDircetion.Dm: return ref dmOutMjCount;
            case DeskDircetion.Left: return ref leftOutMjCount;
            default: return ref selfOutMjCount;
        }
    }

    private Transform? OutParent(DeskDircetion seat) => seat switch
    {
        DeskDircetion.Self => selfOutMjParent,
        DeskDircetion.Right => rightOutMjParent,
        DeskDircetion.Dm => dmOutMjParent,
        DeskDircetion.Left => leftOutMjParent,
        _ => null,
    };

    private ref SceneObject? MainHand(DeskDircetion seat)
    {
        switch (seat)
        {
            case DeskDircetion.Right: return ref RightHand;
            case DeskDircetion.Dm: return ref DmHand;
            case DeskDircetion.Left: return ref LeftHand;
            default: return ref SelfHand;
        }
    }

    private ref SceneObject? SecondHand(DeskDircetion seat)
    {
        switch (seat)
        {
            case DeskDircetion.Right: return ref RightLeftHand;
            case DeskDircetion.Dm: return ref DmLeftHand;
            case DeskDircetion.Left: return ref LeftLeftHand;
            default: return ref SelfLeftHand;
        }
    }

    private Dictionary<string, SceneObject> Bones(DeskDircetion seat) => seat switch
    {
        DeskDircetion.Right => RightHandParent,
        DeskDircetion.Dm => DmHandParent,
        DeskDircetion.Left => LeftHandParent,
        _ => SelfHandParent,
    };

    private static bool Alive(SceneObject? o) => o != null && !o.IsDestroyed;
}
