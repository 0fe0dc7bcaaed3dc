/*
 * Drives one slot-machine style reel through a run that StartRotate begins. The IEStartRotate
 * routine winds the strip up, then sets mBeginMove and hands over to Update, which moves the strip
 * each frame until its speed has dropped to speeddownTest and then starts the closing tween.
 * StopRotate cuts a run short through IEStopRotate. Both endings meet in Rest, which fixes the
 * final badge and position and makes the Lua call at most once per StartRotate.
 */
using System.Collections;
using System.Numerics;
using Kestrel.Lua;
using Kestrel.Stage;
using Kestrel.Stage.Tweening;
using Kestrel.Stage.UI;

namespace Kestrel;

/// <summary>
/// One football reel: a strip of eleven badges that winds up, spins blurred at full speed, slows with sharp
/// badges and the target on badge 4, then eases into its resting place. The last reel of a draw tells Lua when
/// it rests. Speeds are per frame, so the reel is tuned for the game's 30 frames per second. Main thread only.
/// </summary>
[LuaExport]
[TemplateComponent]
public sealed class FootBallItem : Behaviour
{
    public const int BadgeCount = 11, TargetBadge = 4, TeamCount = 14;
    public const float TurnLength = 1280, RestY = -384, WindUpY = -1200;
    public const string BadgePrefix = "AL1_0";

    public static readonly string[] mNamelist =
    [
        "Football_ESP", "Football_GER", "Football_FRA", "Football_ENT", "Football_SWI", "Football_COL", "Football_AUS",
        "Football_JPN", "Football_RUS", "Football_KOR", "Football_ARG", "Football_BRA", "Football_CFA", "Football_FIFA",
    ];

    /// <summary>
    /// Static initialisers run in textual order, so this must stay below mNamelist. Both lists
    /// share their indices.
    /// </summary>
    public static readonly string[] mNamelistB = mNamelist.Select(n => n + "_B").ToArray();

    /// <summary>
    /// Indexed by badge number, so slot 0 stays empty.
    /// </summary>
    private readonly UISprite?[] _badges = new UISprite?[BadgeCount + 1];
    private Routine? _start, _stop;
    /// <summary>
    /// True from StartRotate until the run's end has been handled; it keeps a later stop of a
    /// resting reel from calling Lua again.
    /// </summary>
    private bool _endPending;
    private bool _warnedClip;
    private LuaTable? m_luaTable;
    private LuaFunction? callBackFunc;

    public Vector3 normalPos { get; private set; }
    public bool mBeginMove { get; private set; }
    public SpeedType mSpeedType { get; private set; }
    public int mSpeed { get; private set; }
    public float mDisY { get; private set; }
    public int mAddCount { get; private set; }
    /// <summary>
    /// With the defaults the strip moves 74 frames at 64 (4736), then 59 frames at 63 down to 5
    /// (2006). That is 6742, or 342 after wrapping at 1280, so the closing tween covers only y -342
    /// to -384. Changing any of these numbers moves the point where it begins.
    /// </summary>
    public int speedUpTest = 64;
    public int normalCount = 74;
    public int speeddownTest = 5;
    public float speeddownTime = 1.5f;
    public int tweenType = (int)Ease.EaseOutExpo;
    public int mTargetID { get; private set; }
    public bool mForceStop { get; private set; }
    public bool IsAudio;
    public AudioClip? clip;
    public double mrecordTime { get; private set; }
    public bool IsLastBall { get; private set; }

    /// <summary>Draws the filler badges; tests give it a seed.</summary>
    [LuaHide] public Random Random { get; set; } = new();

    /// <summary>Called with the stage time of every tick, whether or not a sound device exists.</summary>
    [LuaHide] public Action<double>? TickObserver { get; set; }

    /// <summary>Sprite name shown by badge number 1..11, or null when the strip lacks that child.</summary>
    [LuaHide] public string? BadgeName(int number) => _badges[number]?.SpriteName;

    protected override void Awake()
    {
        var p = Transform.LocalPosition;
        // Y is zeroed because each phase supplies its own; only X and Z come from the template.
        normalPos = new Vector3(p.X, 0, p.Z);
        var missing = new List<string>();
        for (int i = 1; i <= BadgeCount; i++)
        {
            // The number is appended unpadded: badge 4 is AL1_04 and badge 11 is AL1_011.
            string name = BadgePrefix + i;
            _badges[i] = Transform.Find(name)?.SceneObject.GetComponent<UISprite>();
            if (_badges[i] == null)
                missing.Add(name);
        }
        if (missing.Count > 0)
            Log.LogWarning("FootBallItem " + SceneObject.Name + ": no badge " + string.Join(",", missing));
    }

    /// <summary>Spins to the team <paramref name="CountryID"/>; a reel still moving drops its run and starts afresh.</summary>
    public void StartRotate(int CountryID)
    {
        // The cast turns a negative id into a huge one, so one comparison covers both ends.
        // Checking before EndRun leaves a running spin untouched when the id is bad.
        if ((uint)CountryID >= TeamCount)
            throw new ArgumentOutOfRangeException(nameof(CountryID), CountryID, "StartRotate: team id must be 0.." + (TeamCount - 1));
        EndRun();
        mForceStop = false;
        mTargetID = CountryID;
        _endPending = true;
        _start = StartRoutine(IEStartRotate());
    }

    public void StopRotate()
    {
        if (mForceStop)
            return;
        _stop = StartRoutine(IEStopRotate());
    }

    public void SetLastBallCallBackFunc([LuaKeep] LuaTable? lt, [LuaKeep] LuaFunction? func)
    {
        // Registering the same object again must not dispose it, as it is about to be kept. The
        // reel owns both references until they are replaced or it is destroyed.
        if (!ReferenceEquals(m_luaTable, lt))
            m_luaTable?.Dispose();
        if (!ReferenceEquals(callBackFunc, func))
            callBackFunc?.Dispose();
        m_luaTable = lt;
        callBackFunc = func;
        IsLastBall = true;
    }

    public IEnumerator IEStartRotate()
    {
        var windUp = Tweens.MoveLocal(SceneObject, normalPos with { Y = WindUpY }, 1f).SetEase(Ease.EaseInQuart);
        if (IsAudio)
        {
            Tick();
            yield return Wait.Seconds(0.45);
            Tick();
            yield return Wait.Seconds(0.45);
            yield return Wait.Seconds(0.05);
        }
        else
            yield return Wait.Seconds(0.98);
        if (mForceStop)
        {
            yield return Wait.Seconds(0.3);
            Rest();
            yield break;
        }
        // The waits add up to 0.95 s with sound or 0.98 s without, against a 1 s tween, so it may
        // still be running and would compete with Update for the position.
        windUp.Cancel();
        Fill(mNamelistB);
        mAddCount = 0;
        mDisY = 0;
        mSpeed = speedUpTest;
        mSpeedType = SpeedType.NORMAL;
        mrecordTime = Time.Time;
        mBeginMove = true;
        _start = null;
    }

    public IEnumerator IEStopRotate()
    {
        if (mForceStop)
            yield break;
        mForceStop = true;
        // A wind-up left running would set mBeginMove later and set the stopped reel spinning.
        if (_start != null)
        {
            StopRoutine(_start);
            _start = null;
        }
        // Update keeps moving a spinning strip during these ten frames.
        for (int i = 0; i < 10; i++)
            yield return null;
        // Only this strip's tweens: the other reels may still be easing into place.
        Tweens.Cancel(SceneObject);
        yield return null;
        mBeginMove = false;
        mDisY = 0;
        mSpeed = 0;
        mSpeedType = SpeedType.NONE;
        Rest();
        _stop = null;
    }

    protected override void Update()
    {
        if (!mBeginMove)
            return;
        double now = Time.Time;
        if (mSpeedType == SpeedType.NORMAL)
        {
            mAddCount++;
            if (mAddCount >= normalCount)
            {
                mSpeedType = SpeedType.SPEEDDOWN;
                Fill(mNamelist);
                // Must follow Fill, which overwrites badge 4 with a random team.
                SetBadge(TargetBadge, mNamelist[mTargetID]);
            }
            if (IsAudio && now - mrecordTime > 0.25)
                Tick();
        }
        else if (mSpeedType == SpeedType.SPEEDDOWN)
        {
            if (mSpeed > speeddownTest)
                mSpeed--;
            if (mSpeed <= speeddownTest)
                mSpeedType = SpeedType.NONE;
            else if (IsAudio && now - mrecordTime > 0.3)
                Tick();
        }
        // Wrapping keeps the offset below one turn, so y jumps back up instead of running off.
        mDisY = (mDisY + mSpeed) % TurnLength;
        Transform.LocalPosition = normalPos with { Y = -mDisY };
        if (mSpeedType != SpeedType.NONE)
            return;
        mBeginMove = false;
        Tweens.MoveLocal(SceneObject, normalPos with { Y = RestY }, speeddownTime)
            .SetEase((Ease)tweenType)
            .OnComplete(Rest);
        if (IsAudio)
            Tick();
    }

    protected override void OnDestroy()
    {
        m_luaTable?.Dispose();
        callBackFunc?.Dispose();
        m_luaTable = null;
        callBackFunc = null;
    }

    /// <summary>Ends the current run (routines, spin and this strip's tweens) without its end call.</summary>
    private void EndRun()
    {
        StopRoutine(_start);
        StopRoutine(_stop);
        _start = _stop = null;
        Tweens.Cancel(SceneObject);
        mBeginMove = false;
        mSpeed = 0;
        mSpeedType = SpeedType.NONE;
        _endPending = false;
    }

    private void Rest()
    {
        // A run stopped before slowdown still shows a blurred badge here.
        SetBadge(TargetBadge, mNamelist[mTargetID]);
        Transform.LocalPosition = normalPos with { Y = RestY };
        if (!_endPending)
            return;
        // Cleared before the call, so a callback that starts this reel again keeps its new pending
        // end.
        _endPending = false;
        if (!IsLastBall || callBackFunc == null)
            return;
        if (m_luaTable != null)
            callBackFunc.Call(m_luaTable);
        else
            callBackFunc.Call();
    }

    private void Fill(string[] names)
    {
        // The upper bound is exclusive: fillers use indices 1 to 11, and teams 0, 12 and 13 appear
        // only as targets.
        for (int i = 1; i <= BadgeCount; i++)
            SetBadge(i, names[Random.Next(1, 12)]);
    }

    private void SetBadge(int number, string name)
    {
        if (_badges[number] is { } sprite)
            sprite.SpriteName = name;
    }

    private void Tick()
    {
        double now = Time.Time;
        // Recorded even without a clip, so the spacing of ticks does not depend on sound.
        mrecordTime = now;
        TickObserver?.Invoke(now);
        if (clip != null)
            Host.Audio.PlayOneShot(clip);
        else if (!_warnedClip)
        {
            _warnedClip = true;
            Log.LogWarning("FootBallItem " + SceneObject.Name + ": no tick clip");
        }
    }
}
