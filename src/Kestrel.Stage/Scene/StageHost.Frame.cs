namespace Kestrel.Stage;

/// <summary>The frame loop: the phases of <see cref="FrameOrder"/> and the application events.</summary>
public sealed partial class StageHost
{
    // The loop ---------------------------------------------------------------------------------------------

    public void RunFrame()
    {
        AssertMainThread();
        _current = this;
        foreach (var phase in Order)
        {
            PhaseStarting?.Invoke(phase);
            RunPhase(phase);
        }
    }

    /// <summary>Runs frames until <see cref="Quit"/> or the window's close request, then delivers OnApplicationQuit
    /// and destroys every object (kept ones too), so each behaviour gets OnDisable and OnDestroy.</summary>
    public void Run()
    {
        while (!_quitRequested && !Backend.CloseRequested)
            RunFrame();
        _quitRequested = true;
        DeliverQuit();
    }

    /// <summary>Ends <see cref="Run"/> after the current frame.</summary>
    public void Quit() => _quitRequested = true;

    private volatile bool _stopRequested;

    /// <summary>Any thread (a signal handler): work that holds the main thread for long should give up, because
    /// the program is ending. The quit itself still comes through the main thread.</summary>
    public void RequestStop() => _stopRequested = true;

    /// <summary>
    /// Whether the program is ending: a quit, a <see cref="RequestStop"/>, or the window's close button (whose
    /// event is taken now). For code that runs long inside one frame, such as a script's time limit. Main thread.
    /// </summary>
    public bool StopPending()
    {
        AssertMainThread();
        if (!_quitRequested && Backend.PollCloseRequest())
        {
            // The window forgets a close request at its next event pass: taken here, it is kept as a quit.
            _quitRequested = true;
        }
        return _quitRequested || _stopRequested;
    }

    private void RunPhase(FramePhase phase)
    {
        switch (phase)
        {
            case FramePhase.Clock:
                Time.BeginFrame();
                break;
            case FramePhase.Input:
                Input.BeginFrame(Backend);
                CheckFocus();
                RunHooks(Hooks.UiEvents, 0, static (h, _) => h());
                break;
            case FramePhase.WorkQueue:
                MainThread.Drain();
                break;
            case FramePhase.Starts:
                Lifecycle.RunStarts();
                break;
            case FramePhase.FixedSteps:
                RunFixedSteps();
                break;
            case FramePhase.Update:
                RunUpdates(Lifecycle.Updates, static b => b.CallUpdate());
                break;
            case FramePhase.Routines:
                Routines.RunFramePhase();
                Invokes.RunDue();
                break;
            case FramePhase.Animation:
                RunHooks(Hooks.Animation, 0, static (h, _) => h());
                break;
            case FramePhase.LateUpdate:
                RunUpdates(Lifecycle.LateUpdates, static b => b.CallLateUpdate());
                break;
            case FramePhase.Render:
                Render();
                break;
            case FramePhase.EndOfFrame:
                Routines.RunEndOfFrame();
                break;
            case FramePhase.DeferredDestroys:
                RunDeferredDestroys();
                break;
            case FramePhase.SceneChange:
                Scenes.ApplyPending();
                break;
            default:
                throw new InvalidOperationException($"unknown frame phase {phase}");
        }
    }

    private void RunUpdates(BehaviourList list, Action<Behaviour> call)
    {
        int n = list.BeginPass();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var b = list[i];
                if (b == null)
                    continue;
                try
                {
                    call(b);
                }
                catch (Exception ex)
                {
                    Log.LogException(ex);
                }
            }
        }
        finally
        {
            list.EndPass();
        }
    }

    private void RunFixedSteps()
    {
        double step = Time.FixedDeltaTime;
        _accumulator += Time.FrameDeltaTime;
        // The frame delta is already clamped; the slack absorbs rounding of summed steps.
        while (_accumulator + 1e-9 >= step)
        {
            _accumulator -= step;
            _fixedTime += step;
            Time.EnterFixedStep(_fixedTime);
            try
            {
                RunUpdates(Lifecycle.FixedUpdates, static b => b.CallFixedUpdate());
                RunHooks(Hooks.PhysicsStep, step, static (h, dt) => h(dt));
                Routines.RunAfterFixedStep();
            }
            finally
            {
                Time.LeaveFixedStep();
            }
        }
    }

    // Only a change of the window's own state counts, so a focus set by SetFocused holds until the window changes.
    private void CheckFocus()
    {
        // Minimising is the desktop's going to the background: pause, and restoring resumes.
        bool minimized = Backend.IsMinimized;
        if (minimized != _windowMinimized)
        {
            _windowMinimized = minimized;
            SetPaused(minimized);
        }
        bool focused = Backend.IsFocused;
        if (focused == _windowFocused)
            return;
        _windowFocused = focused;
        SetFocused(focused);
    }

    // Apart from CheckFocus: a lambda capturing a local allocates its closure on every call of the method
    // that declares the local, even when the lambda is never reached.
    private void DeliverFocus(bool focused) => Broadcast(b => b.CallOnApplicationFocus(focused));

    // A failing hook is logged and the rest of the phase still runs. The static lambdas keep the
    // per-frame path free of closures.
    private void RunHooks<T, TArg>(HookList<T> hooks, TArg arg, Action<T, TArg> call) where T : Delegate
    {
        foreach (var hook in hooks.Snapshot)
        {
            try
            {
                call(hook, arg);
            }
            catch (Exception ex)
            {
                Log.LogException(ex);
            }
        }
    }


    // Application events ------------------------------------------------------------------------------------

    /// <summary>The application went to the background (true) or came back (false); delivers OnApplicationPause.</summary>
    public void SetPaused(bool paused)
    {
        AssertMainThread();
        if (_paused == paused)
            return;
        _paused = paused;
        Broadcast(b => b.CallOnApplicationPause(paused));
    }

    /// <summary>The application gained (true) or lost focus; delivers OnApplicationFocus as the window's own change does.</summary>
    public void SetFocused(bool focused)
    {
        AssertMainThread();
        if (_focused == focused)
            return;
        _focused = focused;
        DeliverFocus(focused);
    }

    private void DeliverQuit()
    {
        if (_quitDelivered)
            return;
        _quitDelivered = true;
        // A phone ends an app only after taking it to the background: focus goes, then the pause, so whatever
        // saves on those runs before the quit, as it would there.
        SetFocused(false);
        SetPaused(true);
        Broadcast(static b => b.CallOnApplicationQuit());
        // Managers close what they hold in OnDisable and OnDestroy.
        Scenes.DestroyAll();
        // Settings changed since the last explicit save (OnDestroy included) would otherwise be lost with the process.
        _settings?.Save();
    }

    /// <summary>Calls every awoken behaviour on an active object that overrides an application event.</summary>
    private void Broadcast(Action<Behaviour> call)
    {
        var targets = new List<Behaviour>();
        foreach (var scene in Scenes.Loaded)
            foreach (var root in scene.RootList)
                Collect(root.SceneObject, targets);
        foreach (var b in targets)
            if (!b.IsDestroyed && b.Awoken && b.SceneObject.ActiveInHierarchy)
                Lifecycle.Guard(b, call);
    }

    private static void Collect(SceneObject obj, List<Behaviour> into)
    {
        if (!obj.ActiveInHierarchy)
            return;
        foreach (var c in obj.ComponentList)
            if (c is Behaviour b && (b.Traits & BehaviourTraits.ApplicationEvents) != 0)
                into.Add(b);
        foreach (var child in obj.Transform.ChildList)
            Collect(child.SceneObject, into);
    }
}
