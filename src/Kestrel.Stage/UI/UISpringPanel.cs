using System.Numerics;

namespace Kestrel.Stage.UI;

/// <summary>
/// Moves a panel's object towards <see cref="Target"/> (local position) with an exponential spring of
/// <see cref="Strength"/>, moving the panel's clip offset the other way so the clip stays put on screen; it disables
/// itself on arrival and calls <see cref="Finished"/>.
/// </summary>
[TemplateComponent]
public sealed class UISpringPanel : Behaviour
{
    [SerializeField] private Vector3 _target;
    [SerializeField] private float _strength = 10;

    /// <summary>Runs on each arrival; handlers accumulate.</summary>
    public event Action? Finished;

    public Vector3 Target { get => _target; set => _target = value; }
    public float Strength { get => _strength; set => _strength = value; }

    /// <summary>Starts (or redirects) the spring of the panel on <paramref name="obj"/>.</summary>
    public static UISpringPanel Begin(SceneObject obj, Vector3 target, float strength)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var sp = obj.GetComponent<UISpringPanel>() ?? obj.AddComponent<UISpringPanel>();
        sp._target = target;
        sp._strength = strength;
        sp.Enabled = true;
        return sp;
    }

    protected override void Update()
    {
        var t = Transform;
        var before = t.LocalPosition;
        float k = 1 - MathF.Exp(-_strength * (float)Time.UnscaledDeltaTime);
        var next = Vector3.Lerp(before, _target, k);
        bool done = Vector3.Distance(next, _target) < 0.01f;
        if (done)
            next = _target;
        Move(t, next - before);
        if (done)
        {
            Enabled = false;
            Finished?.Invoke();
        }
    }

    /// <summary>Moves the panel's object and counters its clip offset, as a scroll list does.</summary>
    internal static void Move(Transform t, Vector3 delta)
    {
        t.LocalPosition += delta;
        if (t.SceneObject.GetComponent<UIPanel>() is { } panel)
            panel.ClipOffset -= new Vector2(delta.X, delta.Y);
    }

    protected override void OnDestroy() => Finished = null;
}
