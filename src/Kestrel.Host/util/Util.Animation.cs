using Kestrel.Stage;

namespace Kestrel;

/// <summary>Clip player and animator wrappers for the scripts. A missing clip name is an error except where said.</summary>
public partial class Util
{
    /// <summary>Puts the clip's time at its end (reverse) or its start and sets its speed.</summary>
    public static void SetAnimationReverse(ClipPlayer ani, string key, bool bReverse, float speed)
    {
        var state = StateOf(ani, key);
        state.Time = bReverse ? state.Length : 0;
        state.Speed = speed;
    }

    /// <summary>Rewinds the clip to 0 and shows that pose now.</summary>
    public static void ResetAnimationTime(ClipPlayer ani, string key)
    {
        StateOf(ani, key).Time = 0;
        ani.Sample();
    }

    /// <summary>The clip's length in seconds; 0 when the player has no clip of that name.</summary>
    public static float GetAnimationTime(ClipPlayer ani, string key)
    {
        ArgumentNullException.ThrowIfNull(ani);
        return ani[key]?.Length ?? 0;
    }

    /// <summary>Sets the speed of the clip; nothing when the player has no clip of that name.</summary>
    public static void SetAnimationSpeed(ClipPlayer ani, string key, float speed)
    {
        ArgumentNullException.ThrowIfNull(ani);
        if (ani[key] is { } state)
            state.Speed = speed;
    }

    /// <summary>The first clip of that name in the animator's controller; null when there is none.</summary>
    public static AnimationClip? GetAnimationClip(Animator animator, string name)
    {
        ArgumentNullException.ThrowIfNull(animator);
        return animator.Controller?.Clips.FirstOrDefault(c => c.Name == name);
    }

    private static AnimationState StateOf(ClipPlayer ani, string key)
    {
        ArgumentNullException.ThrowIfNull(ani);
        return ani[key] ?? throw new ArgumentException($"'{ani.Name}' has no clip '{key}'", nameof(key));
    }
}
