/*
 * Blends local scale between two vectors, both defaulting to one so that unset ends do not
 * collapse the object.
 */
using System.Numerics;

namespace Kestrel.Stage.Tweening;

/// <summary>Tweens the object's local scale.</summary>
[TemplateComponent]
public sealed class TweenScale : ComponentTween
{
    public Vector3 From = Vector3.One;
    public Vector3 To = Vector3.One;

    protected override void Apply(float eased) => Transform.LocalScale = Vector3.Lerp(From, To, eased);
}
