namespace Kestrel.Stage;

/// <summary>Keys of one bone in an animation: rotation offsets (degrees), translation offsets and scale factors
/// from the setup pose, each (time, value...) sorted by time and linear between keys.</summary>
public sealed record BoneTimeline(int Bone, (float Time, float Angle)[] Rotate, (float Time, float X, float Y)[] Translate,
    (float Time, float X, float Y)[] Scale);

/// <summary>Attachment changes of one slot: from each key's time on the slot shows that attachment (null: nothing).</summary>
public sealed record SlotTimeline(int Slot, (float Time, string? Attachment)[] Keys);

/// <summary>A named animation of bone transforms and slot attachments.</summary>
public sealed class SkeletonAnimation
{
    internal SkeletonAnimation(string name, BoneTimeline[] bones, SlotTimeline[] slots)
    {
        Name = name;
        Bones = bones;
        Slots = slots;
        float d = 0;
        foreach (var b in bones)
        {
            if (b.Rotate.Length > 0) d = Math.Max(d, b.Rotate[^1].Time);
            if (b.Translate.Length > 0) d = Math.Max(d, b.Translate[^1].Time);
            if (b.Scale.Length > 0) d = Math.Max(d, b.Scale[^1].Time);
        }
        foreach (var s in slots)
            if (s.Keys.Length > 0)
                d = Math.Max(d, s.Keys[^1].Time);
        Duration = d;
        int max = 0;
        foreach (var b in bones)
            max = Math.Max(max, b.Bone + 1);
        _keyed = new bool[max];
        foreach (var b in bones)
            _keyed[b.Bone] = true;
    }

    private readonly bool[] _keyed;

    internal bool KeysBone(int bone) => bone < _keyed.Length && _keyed[bone];

    public string Name { get; }
    public float Duration { get; }
    public IReadOnlyList<BoneTimeline> BoneTimelines => Bones;
    public IReadOnlyList<SlotTimeline> SlotTimelines => Slots;
    // Arrays, so posing walks them without an enumerator on the heap.
    internal readonly BoneTimeline[] Bones;
    internal readonly SlotTimeline[] Slots;

    internal static float Sample((float Time, float Angle)[] keys, float t, float fallback)
    {
        if (keys.Length == 0)
            return fallback;
        int lo = 0, hi = keys.Length - 1;
        if (t <= keys[0].Time)
            return keys[0].Angle;
        if (t >= keys[hi].Time)
            return keys[hi].Angle;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= t) lo = mid; else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        return a.Angle + (b.Angle - a.Angle) * ((t - a.Time) / (b.Time - a.Time));
    }

    internal static (float X, float Y) Sample((float Time, float X, float Y)[] keys, float t, (float, float) fallback)
    {
        if (keys.Length == 0)
            return fallback;
        int lo = 0, hi = keys.Length - 1;
        if (t <= keys[0].Time)
            return (keys[0].X, keys[0].Y);
        if (t >= keys[hi].Time)
            return (keys[hi].X, keys[hi].Y);
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= t) lo = mid; else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        float f = (t - a.Time) / (b.Time - a.Time);
        return (a.X + (b.X - a.X) * f, a.Y + (b.Y - a.Y) * f);
    }
}
