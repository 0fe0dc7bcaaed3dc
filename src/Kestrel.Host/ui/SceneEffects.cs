/*
 * Gathers small scene behaviours for timed hiding or removal, animation replay, parallax, texture
 * and material effects, and a Lua countdown. They do not call one another: each reads its public
 * fields, looks up components or children when it starts or is enabled, and then advances in
 * Update or in a routine. CombineTexture and UIBlur create a resource on enable and detach and
 * dispose it on disable. Several accumulate frame time, while UcTimer and LightFlow compare the
 * clock with a stored start.
 */
using Kestrel.Lua;
using System.Collections;
using System.Numerics;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel;

/// <summary>Runs a callback once after a delay, then hides or destroys its object.</summary>
[LuaExport]
[TemplateComponent]
public sealed class DelayAction : Behaviour
{
    public const int Hide = 0, Destroy_ = 1;

    [NonSerialized]
    public Action? mAction;
    /// <summary>
    /// Read only when the delay ends, so the value at that moment decides what happens to the
    /// object.
    /// </summary>
    public int actionType;
    private Routine? _pending;

    [LuaHide] public bool Pending => _pending != null;

    public void SetDestoryAction(float time, Action? action) => Schedule(time, action, Destroy_);

    public void SetEnabledAction(float time, Action? action) => Schedule(time, action, Hide);

    /// <summary>
    /// The object is left as it is, neither hidden nor destroyed, and its callback is not run.
    /// </summary>
    public void CancelAction()
    {
        StopRoutine(_pending);
        _pending = null;
    }

    /// <summary>
    /// Activates the object, so one hidden by an earlier run shows again. The former delay is
    /// cancelled before the new one starts; otherwise _pending would be overwritten and the old
    /// routine could no longer be stopped. A negative time counts as zero.
    /// </summary>
    private void Schedule(float time, Action? action, int kind)
    {
        mAction = action;
        actionType = kind;
        SceneObject.SetActive(true);
        CancelAction();
        _pending = StartRoutine(Run(Math.Max(0, time)));
    }

    private IEnumerator Run(float time)
    {
        yield return Wait.Seconds(time);
        // Pending and mAction are cleared before the callback runs, so the callback already sees
        // the delay as finished and mAction keeps no reference to it.
        _pending = null;
        var action = mAction;
        mAction = null;
        try
        {
            action?.Invoke();
        }
        catch (Exception ex) when (ex is Kestrel.Lua.LuaScriptException)
        {
            // A script error is logged and the object is still hidden or destroyed below. Other
            // exception types are not caught here.
            Util.LogError("DelayAction " + Name + ": the callback raised: " + ex.Message);
        }
        // Any value other than Destroy_ hides the object.
        if (actionType == Destroy_)
            Destroy(SceneObject);
        else
            SceneObject.SetActive(false);
    }

    protected override void OnDestroy() => mAction = null;
}

/// <summary>Plays the effect's clip, then removes the effect <see cref="delay_time"/> seconds after it ends.</summary>
[TemplateComponent]
public sealed class AnimationDestroy : Behaviour
{
    public float delay_time;

    public void PlayEffectAnimation() => StartRoutine(Play());

    private IEnumerator Play()
    {
        var player = GetComponent<ClipPlayer>();
        // The player's current clip is preferred, then the first of its list. With no player or no
        // clip the routine ends and the object stays.
        var clip = player == null ? null : player.Clip ?? (player.Clips.Length > 0 ? player.Clips[0] : null);
        if (player == null || clip == null)
            yield break;
        player.Play();
        // The wait is taken from the clip's length, not from the player's state. A clip of 2
        // seconds with delay_time 0.5 removes the object about 2.5 seconds after the start.
        yield return Wait.Seconds(clip.Length);
        yield return Wait.Seconds(delay_time);
        Destroy(SceneObject);
    }
}

/// <summary>Replays an animation after a random pause between <see cref="mMinTime"/> and <see cref="mMaxTime"/> seconds.</summary>
[TemplateComponent]
public sealed class AniRangePlay : Behaviour
{
    public float mMinTime = 3;
    public float mMaxTime = 6;
    [NonSerialized]
    public float mTargetTime;
    [NonSerialized]
    public float mRecordTime;
    [NonSerialized]
    public ClipPlayer? mAni;

    /// <summary>
    /// Replaceable, so a fixed sequence can stand in for chance. Draw expects values from 0 to 1.
    /// </summary>
    [LuaHide]
    public Func<double> Random { get; set; } = System.Random.Shared.NextDouble;

    protected override void Start()
    {
        mAni = GetComponent<ClipPlayer>();
        Draw();
        Util.Log("time = " + mTargetTime);
    }

    protected override void Update()
    {
        mRecordTime += (float)Time.DeltaTime;
        if (mRecordTime < mTargetTime)
            return;
        // Stopped first so that an animation still running starts again from a stopped state.
        // Without a player only the timer goes on.
        mAni?.Stop();
        mAni?.Play();
        Draw();
    }

    private void Draw()
    {
        // The bounds may be given in either order. With 3 and 6, a random value of 0.5 gives 3 +
        // 0.5 * 3 = 4.5 seconds.
        float lo = Math.Min(mMinTime, mMaxTime), hi = Math.Max(mMinTime, mMaxTime);
        mTargetTime = lo + (float)Random() * (hi - lo);
        mRecordTime = 0;
    }
}

/// <summary>Parallax: the window follows the table's scroll on x at 1/<see cref="moveRatio"/> of its speed.</summary>
[TemplateComponent]
public sealed class TableEffectMove : Behaviour
{
    public float moveRatio = 20;
    [NonSerialized]
    public Transform? mTran_Table;
    [NonSerialized]
    public float mInitPosTableX;
    [NonSerialized]
    public Transform? mTran_Window;
    [NonSerialized]
    public Vector3 mVec3_InitWindow;
    [NonSerialized]
    public float mCurPosTableX;
    private bool _reported;

    protected override void Awake()
    {
        // Both children are looked up once, and their positions at this moment are the zero point
        // of the parallax.
        mTran_Table = Transform.Find("Scroll View Table");
        mTran_Window = Transform.Find("Window");
        if (mTran_Table != null)
            mCurPosTableX = mInitPosTableX = mTran_Table.LocalPosition.X;
        if (mTran_Window != null)
            mVec3_InitWindow = mTran_Window.LocalPosition;
    }

    protected override void Update()
    {
        // A zero ratio is refused because it would divide by zero below. The test runs every frame
        // but logs once, so a ratio corrected later takes effect.
        if (mTran_Table == null || mTran_Window == null || moveRatio == 0)
        {
            if (!_reported)
            {
                _reported = true;
                Util.LogError("TableEffectMove " + Name + ": " + (moveRatio == 0 ? "moveRatio is 0" : "a \"Scroll View Table\" or \"Window\" child is missing") + "; no parallax");
            }
            return;
        }
        float x = mTran_Table.LocalPosition.X;
        if (x == mCurPosTableX)
            return;
        mCurPosTableX = x;
        // Computed from the two starting positions, not added to the last one, so rounding does
        // not build up. With a ratio of 20, a table moved by 40 shifts the window by 2. The
        // window's y and z return to their starting values whenever the table moves.
        mTran_Window.LocalPosition = mVec3_InitWindow + new Vector3((x - mInitPosTableX) / moveRatio, 0, 0);
    }
}

/// <summary>Keeps a particle renderer's material in its render queue, which other effects may change.</summary>
[TemplateComponent]
public sealed class ControlParticle : Behaviour
{
    public int renderQueue = 3000;
    public bool runOnlyOnce;
    [NonSerialized]
    public MaterialRenderer? mRenderer;
    [NonSerialized]
    public float mRecordTime;
    /// <summary>
    /// Seconds between two repeats of Apply, not a delay before the first, which Start makes at
    /// once.
    /// </summary>
    public float mDelayTime = 1;

    protected override void Start()
    {
        mRenderer = GetComponent<MaterialRenderer>();
        Apply();
    }

    protected override void Update()
    {
        mRecordTime += (float)Time.DeltaTime;
        if (mRecordTime < mDelayTime)
            return;
        mRecordTime = 0;
        Apply();
    }

    private void Apply()
    {
        // Without a renderer or material nothing is set, but runOnlyOnce still disables the
        // component, so Update makes no second attempt.
        if (mRenderer?.SharedMaterial is { } m)
            m.RenderQueue = renderQueue;
        if (runOnlyOnce)
            Enabled = false;
    }
}

/// <summary>Shows what a camera sees on the object's UI texture through a render texture of its own.</summary>
[TemplateComponent]
public sealed class CombineTexture : Behaviour
{
    public Camera? _cam;
    [NonSerialized]
    public RenderTexture? _tex;
    public int width = 1000;
    public int height = 1000;

    /// <summary>
    /// A width or height below 1 is raised to 1. Later changes to these fields count only at the
    /// next enable.
    /// </summary>
    protected override void OnEnable()
    {
        // Made on every enable: the texture is destroyed on disable, so a re-enabled one needs a new one.
        _tex = new RenderTexture(Math.Max(1, width), Math.Max(1, height), depth: true, name: Name + " combine");
        if (_cam != null)
            _cam.TargetTexture = _tex;
        if (GetComponent<UITexture>() is { } ui)
            ui.MainTexture = _tex;
    }

    protected override void OnDisable()
    {
        // Cleared only if the camera still draws into this texture, so a target set by other code
        // meanwhile survives. The UI texture gets the same check.
        if (_cam != null && ReferenceEquals(_cam.TargetTexture, _tex))
            _cam.TargetTexture = null;
        if (GetComponent<UITexture>() is { } ui && ReferenceEquals(ui.MainTexture, _tex))
            ui.MainTexture = null;
        // Disposed after both users have let go of it, so neither is left with a dead texture.
        _tex?.Dispose();
        _tex = null;
    }
}

/// <summary>A countdown that calls a Lua module function once when it runs out.</summary>
[LuaExport]
[TemplateComponent]
public sealed class UcTimer : Behaviour
{
    [NonSerialized]
    public bool mIsCounting;
    [NonSerialized]
    public float mRecordTime;
    public float mCountTime = 8;
    public string LuaFileName = "";
    public string LuaFuncName = "";

    /// <summary>
    /// Takes effect during a running countdown too, because Update compares against the current
    /// value.
    /// </summary>
    public void SetDelayTime(int seconds)
    {
        Util.Log("SetDelayTime");
        mCountTime = seconds;
    }

    public void StartRecord()
    {
        Util.Log("StartRecord");
        // Stores the clock time, not a remaining time, so calling this again restarts the full
        // countdown. Started at 10 with mCountTime 8, it fires in the first update at 18 or later.
        mRecordTime = (float)Time.Time;
        mIsCounting = true;
    }

    public void StopRecord()
    {
        Util.Log("StopRecord");
        // The elapsed part is not kept; the next StartRecord counts from the beginning.
        mIsCounting = false;
    }

    protected override void Update()
    {
        if (!mIsCounting || Time.Time - mRecordTime < mCountTime)
            return;
        // Cleared before the call, so the Lua function may call StartRecord itself without having
        // the new countdown switched off afterwards.
        mIsCounting = false;
        Util.CallMethod(LuaFileName, LuaFuncName);
    }
}

/// <summary>Blurs what is behind a UI texture with a material of its own.</summary>
[TemplateComponent]
public sealed class UIBlur : Behaviour
{
    public const string ShaderName = "Vertigo/UIGaussianBlur";
    public float blurSize = 5;
    [NonSerialized]
    public Material? myMaterial;

    protected override void OnEnable()
    {
        myMaterial = new Material(ShaderName, Name + " blur");
        if (GetComponent<UITexture>() is { } ui)
            ui.Material = myMaterial;
    }

    /// <summary>
    /// Sent every frame, so a change to blurSize shows without re-enabling.
    /// </summary>
    protected override void Update() => myMaterial?.SetFloat("_blurSizeXY", blurSize);

    protected override void OnDisable()
    {
        // Another material assigned in the meantime is left in place; only this component's own is
        // detached, before it is disposed.
        if (GetComponent<UITexture>() is { } ui && ReferenceEquals(ui.Material, myMaterial))
            ui.Material = null;
        myMaterial?.Dispose();
        myMaterial = null;
    }
}

/// <summary>Feeds the time since start to a flowing-light material.</summary>
[TemplateComponent]
public sealed class LightFlow : Behaviour
{
    public UITexture? mMian;
    private double _start;

    protected override void Start()
    {
        mMian ??= GetComponent<UITexture>();
        _start = Time.Time;
    }

    /// <summary>
    /// The subtraction is done in double and only the small difference is narrowed, which keeps the
    /// float precise when the clock is large.
    /// </summary>
    protected override void Update() => mMian?.Material?.SetFloat("_UTime", (float)(Time.Time - _start));
}

/// <summary>Spins about the world up axis at 100 degrees a second.</summary>
[TemplateComponent]
public sealed class Rotate : Behaviour
{
    public const float DegreesPerSecond = 100;
    [NonSerialized]
    public Quaternion angle;
    private float _turned;

    protected override void Start() => angle = Transform.Rotation;

    protected override void Update()
    {
        // Kept under a full turn so the float does not lose precision over time: 350 plus 20
        // becomes 10.
        _turned = (_turned + DegreesPerSecond * (float)Time.DeltaTime) % 360;
        // The left factor applies last, so the spin comes after the starting rotation and stays
        // about the world's up axis however the object was tilted. The degrees are converted to
        // radians first.
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _turned * MathF.PI / 180) * angle;
    }
}

/// <summary>Scrolls a UI texture's UV rectangle.</summary>
[LuaExport]
[TemplateComponent]
public sealed class UVTextureMove : Behaviour
{
    public UITexture? uiTexture;
    public float speedX = 0.1f;
    public float speedY = 0.1f;
    public float offsetTime;
    [NonSerialized] public float offset_x;
    [NonSerialized] public float offset_y;
    [NonSerialized] public float uv_w;
    [NonSerialized] public float uv_h;

    protected override void Start()
    {
        uiTexture ??= GetComponent<UITexture>();
        if (uiTexture == null)
        {
            Util.LogError("UITexture not exist!");
            return;
        }
        // The rectangle's size is kept from the start, since Apply replaces the whole rectangle
        // and must supply a size each time.
        uv_w = uiTexture.UvRect.Width;
        uv_h = uiTexture.UvRect.Height;
    }

    protected override void Update()
    {
        if (uiTexture == null)
            return;
        offsetTime += (float)Time.DeltaTime;
        Apply();
    }

    /// <summary>
    /// Jumps to a given time and shows it at once; Update then carries on from there.
    /// </summary>
    public void SetOffsetTime(float time)
    {
        offsetTime = time;
        Apply();
    }

    public float GetOffsetTime() => offsetTime;

    private void Apply()
    {
        if (uiTexture == null)
            return;
        // The offset follows from the total time, so a new speed rescales the whole offset. At 2
        // seconds and speed 0.1 it is 0.2.
        offset_x = offsetTime * speedX;
        offset_y = offsetTime * speedY;
        uiTexture.UvRect = new RectF(offset_x, offset_y, uv_w, uv_h);
    }
}

/// <summary>Holds the game-server connection for the jump between games.</summary>
[TemplateComponent]
public sealed class JumpGameMgr : Behaviour
{
    [NonSerialized]
    public NetGServer? mGServer;

    /// <summary>
    /// Takes the shared instance once and does not look it up again.
    /// </summary>
    protected override void Awake() => mGServer = NetGServer.Instance;
}
