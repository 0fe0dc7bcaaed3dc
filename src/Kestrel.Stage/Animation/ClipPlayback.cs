namespace Kestrel.Stage;

/// <summary>
/// The states of one animated object and how a frame moves them: advance each playing state, fade weights,
/// write the pose, then deliver the key-frame events it passed (so an event sees this frame's pose, e.g. the bone
/// an object is hung on). Shared by <see cref="ClipPlayer"/> and <see cref="Animator"/>.
/// </summary>
internal sealed class ClipPlayback : ClipEvents.ISink
{
    private readonly List<AnimationState> _states = new();
    private readonly Behaviour _owner;
    private long _stamp;
    private AnimationState[] _order = new AnimationState[4];

    public ClipPlayback(Behaviour owner) => _owner = owner;

    public List<AnimationState> States => _states;

    public AnimationState? Find(string name)
    {
        foreach (var s in _states)
            if (s.Name == name)
                return s;
        return null;
    }

    public AnimationState Add(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(name);
        var old = Find(name);
        if (old != null)
            _states.Remove(old);
        var s = new AnimationState(name, clip);
        _states.Add(s);
        return s;
    }

    public bool IsPlaying
    {
        get
        {
            foreach (var s in _states)
                if (s.Enabled)
                    return true;
            return false;
        }
    }

    /// <summary>Starts the state from its start (its end when it plays backwards) at full weight.</summary>
    public void Start(AnimationState s, float weight = 1, float fadeRate = 0)
    {
        s.Generation++;
        s.Enabled = true;
        s.FirstStep = true;
        s.PlayStamp = ++_stamp;
        s.Time = s.Speed < 0 ? s.Length : 0;
        s.Weight = weight;
        s.FadeTarget = 1;
        s.FadeRate = fadeRate;
        s.Targets ??= new ClipTargets(_owner.Transform, s.Clip);
    }

    public void Stop(AnimationState s)
    {
        s.Generation++;
        s.Enabled = false;
        s.Time = 0;
        s.FadeRate = 0;
    }

    public void StopAll()
    {
        foreach (var s in _states)
            if (s.Enabled)
                Stop(s);
    }

    public void FadeOutOthers(AnimationState keep, float fadeLength)
    {
        foreach (var s in _states)
        {
            if (s == keep || !s.Enabled)
                continue;
            if (fadeLength <= 0)
            {
                Stop(s);
                continue;
            }
            s.FadeTarget = 0;
            s.FadeRate = 1 / fadeLength;
        }
    }

    /// <summary>One frame of <paramref name="dt"/> seconds (already scaled by the owner's speed).</summary>
    public void Step(float dt)
    {
        int n = SortedPlaying();
        if (n == 0)
            return;
        // Advance and pose first, then events: an event may stop, restart or add states.
        bool first = true;
        for (int i = 0; i < n; i++)
        {
            var s = _order[i];
            s.EventFrom = s.Time;
            double to = s.Time + dt * s.Speed;
            if (s.EffectiveWrap is WrapMode.Once or WrapMode.ClampForever or WrapMode.Default)
                to = Math.Clamp(to, 0, s.Length);
            s.Time = to;
            if (s.FadeRate > 0)
            {
                float w = s.Weight + MathF.CopySign(s.FadeRate * dt, s.FadeTarget - s.Weight);
                s.Weight = s.FadeTarget > s.Weight ? Math.Min(w, s.FadeTarget) : Math.Max(w, s.FadeTarget);
                if (s.Weight == s.FadeTarget)
                    s.FadeRate = 0;
            }
            if (s.Weight <= 0 && s.FadeTarget <= 0)
                continue;
            s.Targets!.Apply(s.Clip, s.ClipTime, first ? 1 : s.Weight);
            first = false;
        }
        for (int i = 0; i < n; i++)
        {
            var s = _order[i];
            _order[i] = null!;
            if (!s.Enabled)
                continue;
            int generation = s.Generation;
            bool includeStart = s.FirstStep;
            s.FirstStep = false;
            ClipEvents.Walk(s, s.EventFrom, s.Time, includeStart, this);
            if (s.Generation != generation || !s.Enabled)
                continue;
            if (s.FadeTarget <= 0 && s.Weight <= 0)
                Stop(s);
            else if (s.EffectiveWrap is WrapMode.Once or WrapMode.Default && (s.Speed >= 0 ? s.Time >= s.Length : s.Time <= 0))
            {
                // The pose stays where the clip ended.
                s.Generation++;
                s.Enabled = false;
            }
        }
    }

    /// <summary>Writes the current pose without moving time.</summary>
    public void Sample()
    {
        int n = SortedPlaying();
        for (int i = 0; i < n; i++)
        {
            var s = _order[i];
            _order[i] = null!;
            s.Targets!.Apply(s.Clip, s.ClipTime, i == 0 ? 1 : s.Weight);
        }
    }

    bool ClipEvents.ISink.Deliver(AnimationState state, AnimationEvent e)
    {
        int generation = state.Generation;
        var obj = _owner.SceneObject;
        if (obj.IsDestroyed || !_owner.IsActiveAndEnabled)
            return false;
        obj.SendMessage(e.Function, e.Argument, requireReceiver: false);
        return state.Generation == generation && state.Enabled && !_owner.IsDestroyed;
    }

    /// <summary>The playing states, oldest play first, into <see cref="_order"/>; no allocation once it is big enough.</summary>
    private int SortedPlaying()
    {
        int n = 0;
        foreach (var s in _states)
        {
            if (!s.Enabled)
                continue;
            if (n == _order.Length)
                Array.Resize(ref _order, n * 2);
            _order[n++] = s;
        }
        // Insertion sort: there are rarely more than two.
        for (int i = 1; i < n; i++)
        {
            var s = _order[i];
            int j = i - 1;
            while (j >= 0 && _order[j].PlayStamp > s.PlayStamp)
            {
                _order[j + 1] = _order[j];
                j--;
            }
            _order[j + 1] = s;
        }
        return n;
    }
}
