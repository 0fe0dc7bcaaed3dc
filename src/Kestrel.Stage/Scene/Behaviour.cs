using System.Collections;

namespace Kestrel.Stage;

/// <summary>
/// A component with a life cycle. The host calls, on the main thread: <see cref="Awake"/> once when the
/// component first finds itself on an active object (at once inside AddComponent when the object is active),
/// <see cref="OnEnable"/>/<see cref="OnDisable"/> as it becomes live or stops being live (enabled and on an
/// active object), <see cref="Start"/> before its first Update, the per-frame hooks while live, and
/// <see cref="OnDestroy"/> once when it is destroyed (only if it had awoken). Per-frame hooks are called only
/// on types that override them.
/// </summary>
public abstract class Behaviour : Component
{
    /// <summary>Index of this behaviour in each phase list (see <see cref="StageHost"/>), -1 when absent.</summary>
    internal readonly int[] Slots = { -1, -1, -1, -1, -1, -1 };
    internal BehaviourTraits Traits;
    internal bool Awoken;
    internal bool Started;
    /// <summary>Enabled, on an active object, awoken and not destroyed: OnEnable has run and OnDisable has not.</summary>
    internal bool Live;
    internal List<Routine>? Routines;
    internal int InvokeCount;
    private bool _enabled = true;

    protected Behaviour()
    {
        Traits = BehaviourTraitCache.For(GetType());
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (IsAttached && !IsDestroyed)
                Host.Lifecycle.UpdateLive(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => Live;

    public StageTime Time => Host.Time;
    public Input Input => Host.Input;
    public StageLog Log => Host.Log;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    /// <summary>Immediate-mode developer panels, called in the render phase after the drawables.</summary>
    protected virtual void OnGUI() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnGUI() => OnGUI();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnApplicationFocus(bool focused) => OnApplicationFocus(focused);
    internal void CallOnApplicationQuit() => OnApplicationQuit();

    // Routines ------------------------------------------------------------------------------------------

    /// <summary>Runs the routine up to its first yield now, then resumes it as its waits allow.
    /// It stops when stopped by handle, when this behaviour is destroyed or when its object is deactivated.</summary>
    public Routine StartRoutine(IEnumerator routine) => Host.Routines.Start(this, routine);

    /// <summary>Starts the routine this behaviour's method of that name returns (a method returning IEnumerator
    /// that takes no parameter, or one that <paramref name="argument"/> fits), so it can be stopped by name.
    /// A missing method is logged and gives a routine that is already stopped.</summary>
    public Routine StartRoutine(string method, object? argument = null) => Host.Routines.Start(this, method, argument);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this)
            Host.Routines.Stop(routine);
    }

    /// <summary>Stops every routine of this behaviour started by that method name.</summary>
    public void StopRoutine(string method)
    {
        ArgumentNullException.ThrowIfNull(method);
        Host.Routines.Stop(this, method);
    }

    public void StopAllRoutines() => Host.Routines.StopAll(this);

    // Delayed calls by method name (a parameterless instance method of this behaviour's type). They run in
    // the routine phase, in scaled time, also while this behaviour is disabled or its object inactive, and
    // end when cancelled or when the behaviour is destroyed.

    public void Invoke(string method, double delay) => Host.Invokes.Schedule(this, method, delay, 0);

    /// <summary>Calls the method after <paramref name="delay"/> scaled seconds, then every <paramref name="rate"/> seconds;
    /// a rate of 0 or less makes it one delayed call.</summary>
    public void InvokeRepeating(string method, double delay, double rate)
    {
        if (double.IsNaN(rate))
            throw new ArgumentOutOfRangeException(nameof(rate), "a repeating call needs a rate");
        Host.Invokes.Schedule(this, method, delay, Math.Max(0, rate));
    }

    public void CancelInvoke(string method) => Host.Invokes.Cancel(this, method);
    public void CancelInvoke() => Host.Invokes.Cancel(this, null);
    public bool IsInvoking(string method) => Host.Invokes.IsInvoking(this, method);
    public bool IsInvoking() => InvokeCount > 0;

    // Object helpers --------------------------------------------------------------------------------------

    public void Destroy(SceneObject target, double delay = 0) => Host.Destroy(target, delay);
    public void Destroy(Component target, double delay = 0) => Host.Destroy(target, delay);
    public SceneObject Instantiate(SceneObject template, Transform? parent = null) => Host.Instantiate(template, parent);
}
