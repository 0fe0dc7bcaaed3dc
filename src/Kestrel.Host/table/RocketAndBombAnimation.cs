using System.Collections;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// The rocket and bomb effect: shakes the table camera (the "Camera" node under the effect's grandparent), plays
/// the effect's clip and removes the effect <see cref="delay_time"/> seconds after the clip ends. An effect
/// without a clip only shakes and stays.
/// </summary>
[TemplateComponent]
public sealed class RocketAndBombAnimation : Behaviour
{
    public float delay_time;

    /// <summary>Sent by name when the effect is shown.</summary>
    public void PlayEffectAnimation() => StartRoutine(Play());

    private IEnumerator Play()
    {
        var shake = GetComponent<ShakeCamera>();
        var grand = Transform.Parent?.Parent;
        var camNode = grand == null ? null : FindByName(grand, "Camera");
        var camera = camNode?.SceneObject.GetComponent<Camera>();
        if (shake == null)
            Util.LogError("RocketAndBombAnimation " + Name + ": no ShakeCamera on the effect; no shake");
        else if (camera == null)
            Util.LogError("RocketAndBombAnimation " + Name + ": no \"Camera\" node with a camera under the effect's grandparent; no shake");
        else
        {
            shake.BindCamera(camera);
            shake.Enabled = true;
            shake.SetShakeCamera();
        }

        var player = GetComponent<ClipPlayer>();
        if (player == null)
            yield break;
        var clip = player.Clip ?? (player.Clips.Length > 0 ? player.Clips[0] : null);
        if (clip == null)
            yield break;
        player.Play();
        yield return Wait.Seconds(clip.Length);
        yield return Wait.Seconds(delay_time);
        Destroy(SceneObject);
    }

    internal static Transform? FindByName(Transform root, string name)
    {
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.SceneObject.Name == name)
                return child;
            if (FindByName(child, name) is { } deeper)
                return deeper;
        }
        return null;
    }
}
