namespace Kestrel.Stage.Tweening;

/// <summary>Tweens the alpha of the object's widget (or panel).</summary>
[TemplateComponent]
public sealed class TweenAlpha : ComponentTween
{
    public float From = 1;
    public float To = 1;

    protected override void Apply(float eased) => Tweens.SetAlpha(SceneObject, From + (To - From) * eased);
}
