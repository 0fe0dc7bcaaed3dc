namespace Kestrel.Stage;

/// <summary>
/// One clip in a player: where it is (<see cref="Time"/>, unwrapped: a looping clip counts on past its length),
/// how fast, how much it counts in the pose, and how it wraps. Main thread only.
/// </summary>
public sealed class AnimationState
{
    internal ClipTargets? Targets;
    internal bool FirstStep;
    internal int Generation;
    internal long PlayStamp;
    internal float FadeTarget = 1;
    internal float FadeRate;
    internal double EventFrom;

    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }
    public double Time { get; set; }
    /// <summary>Negative plays backwards.</summary>
    public float Speed { get; set; } = 1;
    public float Weight { get; set; } = 1;
    /// <summary>Default: the clip's own.</summary>
    public WrapMode WrapMode { get; set; } = WrapMode.Default;
    public bool Enabled { get; internal set; }
    public float Length => Clip.Length;

    public double NormalizedTime
    {
        get => Length > 0 ? Time / Length : 0;
        set => Time = value * Length;
    }

    internal WrapMode EffectiveWrap => WrapMode == WrapMode.Default ? Clip.WrapMode : WrapMode;

    /// <summary>The time inside the clip that <see cref="Time"/> shows.</summary>
    internal float ClipTime
    {
        get
        {
            double length = Length;
            if (length <= 0)
                return 0;
            switch (EffectiveWrap)
            {
                case WrapMode.Loop:
                    return (float)(Time - Math.Floor(Time / length) * length);
                case WrapMode.PingPong:
                    double pass = Math.Floor(Time / length);
                    double within = Time - pass * length;
                    return (float)(((long)pass & 1) == 0 ? within : length - within);
                default:
                    return (float)Math.Clamp(Time, 0, length);
            }
        }
    }

    public override string ToString() => $"{Name} {Time:0.###}/{Length:0.###}";
}
