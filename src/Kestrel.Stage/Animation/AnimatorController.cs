namespace Kestrel.Stage;

/// <summary>The clips an <see cref="Animator"/> plays, as named states; the first state (or <see cref="DefaultState"/>) plays at start.</summary>
public sealed class AnimatorController : IAsset
{
    public AnimatorController(string name, IEnumerable<AnimationClip> clips, string? defaultState = null)
    {
        ArgumentNullException.ThrowIfNull(clips);
        Name = name ?? "";
        Clips = clips.ToArray();
        DefaultState = defaultState ?? (Clips.Count > 0 ? Clips[0].Name : null);
        if (DefaultState != null && Clips.All(c => c.Name != DefaultState))
            throw new ArgumentException($"controller '{Name}' has no clip for its default state '{DefaultState}'");
    }

    public string Name { get; }
    public IReadOnlyList<AnimationClip> Clips { get; }
    public string? DefaultState { get; }
}
