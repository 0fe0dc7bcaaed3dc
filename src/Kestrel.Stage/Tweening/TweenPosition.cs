/*
 * Blends local position between two points; Vector3.Lerp does not clamp, so overshooting curves
 * pass beyond them.
 */
using System.Numerics;

namespace Kestrel.Stage.Tweening;

/// <summary>Tweens the object's local position.</summary>
[TemplateComponent]
public sealed class TweenPosition : ComponentTween
{
    public Vector3 From;
    public Vector3 To;

    protected override void Apply(float eased) => Transform.LocalPosition = Vector3.Lerp(From, To, eased);
}
