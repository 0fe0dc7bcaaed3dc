using System.Numerics;

namespace Kestrel.Stage;

/// <summary>One bone of a posed <see cref="Skeleton"/>: local values (editable, from the setup pose or an
/// animation) and the world transform computed from them, a 2x2 matrix [A B; C D] and a position.</summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent)
    {
        Data = data;
        Parent = parent;
    }

    public BoneData Data { get; }
    public Bone? Parent { get; }
    public float X, Y, Rotation, ScaleX, ScaleY;
    public float A { get; private set; }
    public float B { get; private set; }
    public float C { get; private set; }
    public float D { get; private set; }
    public float WorldX { get; private set; }
    public float WorldY { get; private set; }
    public Vector2 WorldPosition => new(WorldX, WorldY);
    /// <summary>The bone's x axis in the skeleton's space, in degrees.</summary>
    public float WorldRotation => MathF.Atan2(C, A) * 180 / MathF.PI;

    public void SetToSetupPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
    }

    internal void UpdateWorld()
    {
        float r = Rotation * MathF.PI / 180;
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        float la = cos * ScaleX, lb = -sin * ScaleY, lc = sin * ScaleX, ld = cos * ScaleY;
        if (Parent is not { } p)
        {
            (A, B, C, D, WorldX, WorldY) = (la, lb, lc, ld, X, Y);
            return;
        }
        WorldX = p.A * X + p.B * Y + p.WorldX;
        WorldY = p.C * X + p.D * Y + p.WorldY;
        A = p.A * la + p.B * lc;
        B = p.A * lb + p.B * ld;
        C = p.C * la + p.D * lc;
        D = p.C * lb + p.D * ld;
    }

    /// <summary>A point in this bone's space, in the skeleton's space.</summary>
    public Vector2 LocalToWorld(Vector2 local) => new(A * local.X + B * local.Y + WorldX, C * local.X + D * local.Y + WorldY);
}

/// <summary>A pose of a <see cref="SkeletonData"/>: bones (parents first) and the attachment each slot shows.</summary>
public sealed class Skeleton
{
    private readonly Bone[] _bones;
    private readonly string?[] _attachments;

    public Skeleton(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        _bones = new Bone[data.Bones.Count];
        for (int i = 0; i < _bones.Length; i++)
        {
            var b = data.Bones[i];
            _bones[i] = new Bone(b, b.Parent >= 0 ? _bones[b.Parent] : null);
        }
        _attachments = new string?[data.Slots.Count];
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    public IReadOnlyList<Bone> Bones => _bones;
    internal Bone[] BoneArray => _bones;
    internal string?[] Attachments => _attachments;

    public Bone? FindBone(string name)
    {
        foreach (var b in _bones)
            if (b.Data.Name == name)
                return b;
        return null;
    }

    /// <summary>The attachment slot i shows now (null: nothing).</summary>
    public string? SlotAttachment(int slot) => _attachments[slot];

    public void SetSlotAttachment(int slot, string? attachment) => _attachments[slot] = attachment;

    public void SetToSetupPose()
    {
        foreach (var b in _bones)
            b.SetToSetupPose();
        for (int i = 0; i < _attachments.Length; i++)
            _attachments[i] = Data.Slots[i].Attachment;
    }

    public void UpdateWorldTransform()
    {
        foreach (var b in _bones)
            b.UpdateWorld();
    }

    /// <summary>Poses the bones keyed by <paramref name="animation"/> at time <paramref name="time"/>, blended over
    /// the current local values by <paramref name="alpha"/> (1: replace), and sets its slots' attachments.</summary>
    public void Apply(SkeletonAnimation animation, float time, float alpha = 1)
    {
        foreach (var tl in animation.Bones)
        {
            var b = _bones[tl.Bone];
            var setup = b.Data;
            float rot = setup.Rotation + SkeletonAnimation.Sample(tl.Rotate, time, 0);
            var (tx, ty) = SkeletonAnimation.Sample(tl.Translate, time, (0f, 0f));
            var (sx, sy) = SkeletonAnimation.Sample(tl.Scale, time, (1f, 1f));
            b.Rotation += (rot - b.Rotation) * alpha;
            b.X += (setup.X + tx - b.X) * alpha;
            b.Y += (setup.Y + ty - b.Y) * alpha;
            b.ScaleX += (setup.ScaleX * sx - b.ScaleX) * alpha;
            b.ScaleY += (setup.ScaleY * sy - b.ScaleY) * alpha;
        }
        if (alpha < 0.5f)
            return;
        foreach (var st in animation.Slots)
        {
            var keys = st.Keys;
            if (keys.Length == 0 || time < keys[0].Time)
                continue;
            int k = keys.Length - 1;
            while (k > 0 && keys[k].Time > time)
                k--;
            _attachments[st.Slot] = keys[k].Attachment;
        }
    }

    /// <summary>Moves the bones that <paramref name="keyed"/> leaves alone toward their setup values by alpha.</summary>
    internal void BlendUnkeyedToSetup(SkeletonAnimation from, SkeletonAnimation keyed, float alpha)
    {
        foreach (var tl in from.Bones)
        {
            if (keyed.KeysBone(tl.Bone))
                continue;
            var b = _bones[tl.Bone];
            var s = b.Data;
            b.Rotation += (s.Rotation - b.Rotation) * alpha;
            b.X += (s.X - b.X) * alpha;
            b.Y += (s.Y - b.Y) * alpha;
            b.ScaleX += (s.ScaleX - b.ScaleX) * alpha;
            b.ScaleY += (s.ScaleY - b.ScaleY) * alpha;
        }
    }
}
