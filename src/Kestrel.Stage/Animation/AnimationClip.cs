namespace Kestrel.Stage;

/// <summary>
/// Keyed curves on child paths plus key-frame events. Immutable once built, so one clip serves any number of
/// players. Its length is given, or the last key or event time.
/// </summary>
public sealed class AnimationClip : IAsset
{
    private readonly ClipBinding[] _bindings;
    private readonly AnimationEvent[] _events;

    public AnimationClip(string name, IEnumerable<ClipBinding> bindings, IEnumerable<AnimationEvent>? events = null,
        float? length = null, WrapMode wrapMode = WrapMode.Once)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        Name = name ?? "";
        _bindings = bindings.ToArray();
        foreach (var b in _bindings)
        {
            ArgumentNullException.ThrowIfNull(b);
            if (b.Property == ClipProperty.MaterialFloat && string.IsNullOrEmpty(b.MaterialProperty))
                throw new ArgumentException($"clip '{Name}': a material curve on '{b.Path}' names no material property");
        }
        // Stable by time, so events at one time fire in the order given.
        _events = (events ?? []).Select((e, i) => (e, i)).OrderBy(p => p.e.Time).ThenBy(p => p.i).Select(p => p.e).ToArray();
        foreach (var e in _events)
            if (!float.IsFinite(e.Time) || e.Time < 0 || string.IsNullOrEmpty(e.Function))
                throw new ArgumentException($"clip '{Name}': an event needs a time of 0 or more and a function name");
        float end = 0;
        foreach (var b in _bindings)
            end = Math.Max(end, b.Curve.EndTime);
        foreach (var e in _events)
            end = Math.Max(end, e.Time);
        if (length is float l && (!float.IsFinite(l) || l < 0))
            throw new ArgumentOutOfRangeException(nameof(length), $"clip '{Name}': length {l} is not a time");
        Length = length ?? end;
        WrapMode = wrapMode == WrapMode.Default ? WrapMode.Once : wrapMode;
    }

    public string Name { get; }
    public float Length { get; }
    public WrapMode WrapMode { get; }
    public IReadOnlyList<ClipBinding> Bindings => _bindings;
    /// <summary>Sorted by time.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    internal ClipBinding[] BindingArray => _bindings;
    internal AnimationEvent[] EventArray => _events;

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
