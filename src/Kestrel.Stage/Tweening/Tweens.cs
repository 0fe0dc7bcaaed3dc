using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kestrel.Stage.Tweening;

/// <summary>
/// Starts tweens and runs them in the frame's animation phase, in scaled time unless a tween ignores the time
/// scale. Transform tweens start from the value the object has when their delay is over.
/// </summary>
public static class Tweens
{
    private sealed class Runner
    {
        public readonly List<Tween> Active = new();
        public readonly StageHost Host;

        public Runner(StageHost host)
        {
            Host = host;
            host.Hooks.Animation.Add(Step);
        }

        private void Step()
        {
            var time = Host.Time;
            int n = Active.Count;
            for (int i = 0; i < n; i++)
            {
                var tw = Active[i];
                try
                {
                    tw.Step(tw.IgnoreTimeScale ? time.UnscaledDeltaTime : time.DeltaTime);
                }
                catch (Exception e)
                {
                    tw.Cancel();
                    Host.Log.LogException(e);
                }
            }
            Active.RemoveAll(static t => t.IsDone);
        }
    }

    private static readonly ConditionalWeakTable<StageHost, Runner> Runners = new();

    private static Runner For(StageHost host) => Runners.GetValue(host, static h => new Runner(h));

    /// <summary>The tweens still running on a host.</summary>
    public static int Count(StageHost host) => For(host).Active.Count(t => !t.IsDone);

    public static Tween Move(SceneObject obj, Vector3 to, float duration)
    {
        var t = obj.Transform;
        var from = Vector3.Zero;
        return Add(obj, duration, () => from = t.Position, e => t.Position = Vector3.Lerp(from, to, e));
    }

    public static Tween MoveLocal(SceneObject obj, Vector3 to, float duration)
    {
        var t = obj.Transform;
        var from = Vector3.Zero;
        return Add(obj, duration, () => from = t.LocalPosition, e => t.LocalPosition = Vector3.Lerp(from, to, e));
    }

    public static Tween Scale(SceneObject obj, Vector3 to, float duration)
    {
        var t = obj.Transform;
        var from = Vector3.One;
        return Add(obj, duration, () => from = t.LocalScale, e => t.LocalScale = Vector3.Lerp(from, to, e));
    }

    public static Tween RotateLocal(SceneObject obj, Quaternion to, float duration)
    {
        var t = obj.Transform;
        var from = Quaternion.Identity;
        return Add(obj, duration, () => from = t.LocalRotation,
            e => t.LocalRotation = Quaternion.Normalize(Quaternion.Lerp(from, to, e)));
    }

    /// <summary>The alpha of the object's widget, or of its panel when it has no widget.</summary>
    public static Tween Alpha(SceneObject obj, float to, float duration)
    {
        float from = 1;
        return Add(obj, duration, () => from = GetAlpha(obj), e => SetAlpha(obj, from + (to - from) * e));
    }

    /// <summary>A number from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="update"/> each step.</summary>
    public static Tween Value(StageHost host, float from, float to, float duration, Action<float> update)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(update);
        var tween = new Tween(host, null, duration, null, e => update(from + (to - from) * e));
        For(host).Active.Add(tween);
        return tween;
    }

    /// <summary>Value tween owned by an object: it ends silently when the object is destroyed.</summary>
    public static Tween Value(SceneObject owner, float from, float to, float duration, Action<float> update)
    {
        ArgumentNullException.ThrowIfNull(update);
        return Add(owner, duration, null, e => update(from + (to - from) * e));
    }

    /// <summary>Stops every tween of the object without their complete callbacks; returns how many.</summary>
    public static int Cancel(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        int n = 0;
        foreach (var t in For(obj.Host).Active)
            if (t.Target == obj && !t.IsDone)
            {
                t.Cancel();
                n++;
            }
        return n;
    }

    public static bool IsTweening(SceneObject obj) => For(obj.Host).Active.Any(t => t.Target == obj && !t.IsDone);

    /// <summary>Stops every tween of the host.</summary>
    public static void ResetAll(StageHost host)
    {
        var runner = For(host);
        foreach (var t in runner.Active)
            t.Cancel();
    }

    private static Tween Add(SceneObject obj, float duration, Action? begin, Action<float> apply)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var tween = new Tween(obj.Host, obj, duration, begin, apply);
        For(obj.Host).Active.Add(tween);
        return tween;
    }

    internal static float GetAlpha(SceneObject obj) => obj.GetComponent<IFadable>()?.Alpha ?? 1;

    internal static void SetAlpha(SceneObject obj, float alpha)
    {
        if (obj.GetComponent<IFadable>() is { } fadable)
            fadable.Alpha = alpha;
    }
}
