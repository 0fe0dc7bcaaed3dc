/*
 * Resolves a clip's binding paths to transforms once, then writes sampled poses to them. The
 * constructor groups binding indices by path, so a frame makes no path lookups, and Apply reads
 * each target's local transform, lays the curve values over it and writes it back. Because the
 * blend starts from what the transform holds now, states applied one after another in a frame mix
 * in call order. ClipPlayback.Start creates the instance, so a state must be started before it is
 * stepped or sampled.
 */
using System.Numerics;

namespace Kestrel.Stage;

/// <summary>
/// A clip's bindings resolved against one animated object: the transform at each path (null when no child
/// matches, and then its curves are skipped), grouped so each target's transform is written once per sample.
/// </summary>
internal sealed class ClipTargets
{
    private readonly Group[] _groups;

    private sealed class Group
    {
        public Transform? Target;
        public MeshRenderer? Renderer;
        public SkinnedMeshRenderer? Skinned;
        /// <summary>
        /// Indices into the clip's binding array, in clip order; Apply must therefore get the clip
        /// this was built from.
        /// </summary>
        public int[] Bindings = [];
        public bool Position, Euler, Rotation, Scale;
    }

    public ClipTargets(Transform root, AnimationClip clip)
    {
        var byPath = new Dictionary<string, (Group Group, List<int> Indices)>(StringComparer.Ordinal);
        var bindings = clip.BindingArray;
        for (int i = 0; i < bindings.Length; i++)
        {
            var b = bindings[i];
            if (!byPath.TryGetValue(b.Path, out var entry))
            {
                var target = b.Path.Length == 0 ? root : root.Find(b.Path);
                entry = (new Group { Target = target }, new List<int>());
                byPath[b.Path] = entry;
            }
            // The tuple is a copy, but its list and group are references, so changes here reach
            // the dictionary's entry.
            entry.Indices.Add(i);
            var g = entry.Group;
            switch (b.Property)
            {
                // These ranges rely on the declaration order of ClipProperty: EulerY fails the
                // first test and matches the second. Active needs no flag, as Apply sets it
                // directly.
                case <= ClipProperty.PositionZ: g.Position = true; break;
                case <= ClipProperty.EulerZ: g.Euler = true; break;
                case <= ClipProperty.RotationW: g.Rotation = true; break;
                case <= ClipProperty.ScaleZ: g.Scale = true; break;
                case ClipProperty.MaterialFloat:
                    g.Renderer = g.Target?.SceneObject.GetComponent<MeshRenderer>();
                    g.Skinned = g.Target?.SceneObject.GetComponent<SkinnedMeshRenderer>();
                    break;
            }
        }
        _groups = byPath.Values.Where(v => v.Group.Target != null).Select(v =>
        {
            v.Group.Bindings = v.Indices.ToArray();
            return v.Group;
        }).ToArray();
        Root = root;
    }

    public Transform Root { get; }

    /// <summary>Writes the clip's values at <paramref name="time"/>, blended over the current ones by <paramref name="weight"/> (1: replace).</summary>
    public void Apply(AnimationClip clip, float time, float weight)
    {
        var bindings = clip.BindingArray;
        foreach (var g in _groups)
        {
            var t = g.Target!;
            if (t.IsDestroyed)
                continue;
            var pos = t.LocalPosition;
            var scale = t.LocalScale;
            var rot = t.LocalRotation;
            // Starts from the current rotation, so parts without a curve keep their value; the
            // weight comes in once, in the Slerp below.
            var sampledRot = rot;
            var euler = g.Euler ? ToEuler(rot) : Vector3.Zero;
            foreach (int i in g.Bindings)
            {
                var b = bindings[i];
                float v = b.Curve.Evaluate(time);
                switch (b.Property)
                {
                    case ClipProperty.PositionX: pos.X = Lerp(pos.X, v, weight); break;
                    case ClipProperty.PositionY: pos.Y = Lerp(pos.Y, v, weight); break;
                    case ClipProperty.PositionZ: pos.Z = Lerp(pos.Z, v, weight); break;
                    case ClipProperty.EulerX: euler.X = LerpAngle(euler.X, v, weight); break;
                    case ClipProperty.EulerY: euler.Y = LerpAngle(euler.Y, v, weight); break;
                    case ClipProperty.EulerZ: euler.Z = LerpAngle(euler.Z, v, weight); break;
                    case ClipProperty.RotationX: sampledRot.X = v; break;
                    case ClipProperty.RotationY: sampledRot.Y = v; break;
                    case ClipProperty.RotationZ: sampledRot.Z = v; break;
                    case ClipProperty.RotationW: sampledRot.W = v; break;
                    case ClipProperty.ScaleX: scale.X = Lerp(scale.X, v, weight); break;
                    case ClipProperty.ScaleY: scale.Y = Lerp(scale.Y, v, weight); break;
                    case ClipProperty.ScaleZ: scale.Z = Lerp(scale.Z, v, weight); break;
                    case ClipProperty.Active:
                        // A flag cannot be blended, so only a state with at least half weight sets
                        // it, and only on a change.
                        if (weight >= 0.5f && t.SceneObject.ActiveSelf != v >= 0.5f)
                            t.SceneObject.SetActive(v >= 0.5f);
                        break;
                    case ClipProperty.MaterialFloat:
                        var m = g.Renderer is { IsDestroyed: false } r ? r.Material : g.Skinned is { IsDestroyed: false } k ? k.Material : null;
                        if (m != null)
                            m.SetFloat(b.MaterialProperty!, Lerp(m.GetFloat(b.MaterialProperty!), v, weight));
                        break;
                }
            }
            // Euler curves win when a path has both kinds. A sampled quaternion of almost no
            // length has no direction to normalise, so the current rotation stays.
            if (g.Euler)
                rot = FromEuler(euler);
            else if (g.Rotation && sampledRot.LengthSquared() > 1e-12f)
                rot = Quaternion.Slerp(rot, Quaternion.Normalize(sampledRot), weight);
            // Both are written together; the one without curves goes back as it was read.
            if (g.Position || g.Euler || g.Rotation)
                t.SetLocalPositionAndRotation(pos, rot);
            if (g.Scale)
                t.LocalScale = scale;
        }
    }

    /// <summary>
    /// Full weight returns b itself, free of rounding from a.
    /// </summary>
    private static float Lerp(float a, float b, float w) => w >= 1 ? b : a + (b - a) * w;

    private static float LerpAngle(float a, float b, float w)
    {
        if (w >= 1)
            return b;
        // Takes the shorter way round, from -180 up to but not including 180. From 350 to 10: -340
        // + 540 = 200, less 180 gives 20, so half weight yields 360. Adding 540 keeps the second
        // remainder's operand positive, as % keeps the sign.
        float d = ((b - a) % 360 + 540) % 360 - 180;
        return a + d * w;
    }

    /// <summary>Degrees; the rotation applies Z, then X, then Y.</summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float r = MathF.PI / 180;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * r, degrees.X * r, degrees.Z * r);
    }

    /// <summary>
    /// Inverse of FromEuler for a unit quaternion, with X limited to -90..90: (120, 0, 0) reads
    /// back as (60, 180, 180), the same rotation.
    /// </summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        const float d = 180 / MathF.PI;
        float sinX = 2 * (q.W * q.X - q.Y * q.Z);
        // Rounding can push the sine just past 1, where Asin would return NaN.
        float x = MathF.Abs(sinX) >= 1 ? MathF.CopySign(MathF.PI / 2, sinX) : MathF.Asin(sinX);
        float y = MathF.Atan2(2 * (q.W * q.Y + q.X * q.Z), 1 - 2 * (q.X * q.X + q.Y * q.Y));
        float z = MathF.Atan2(2 * (q.W * q.Z + q.X * q.Y), 1 - 2 * (q.X * q.X + q.Z * q.Z));
        return new Vector3(x * d, y * d, z * d);
    }
}
