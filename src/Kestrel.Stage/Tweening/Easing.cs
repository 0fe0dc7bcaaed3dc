/*
 * Turns linear progress into eased progress: Tween.Apply and ComponentTween.Sample pass their
 * factor to Evaluate and hand the result on as a blend weight. Evaluate cleans the input, then
 * picks one formula by enum value; Ring, Punched and OutBounce hold the longer curves and rely on
 * that cleaning instead of repeating it. Nothing is stored, so a result depends only on the curve
 * and t. Some curves leave 0..1 on the way, so whatever receives the value has to accept
 * extrapolation.
 */
namespace Kestrel.Stage.Tweening;

/// <summary>
/// The curves of <see cref="Ease"/> over t in 0..1. Every curve but <see cref="Ease.Shake"/> and <see cref="Ease.Punch"/>
/// goes from 0 to 1 (back and elastic overshoot on the way); those two are offsets that start and end at 0.
/// <see cref="Ease.NotUsed"/> is linear.
/// </summary>
public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        // NaN is replaced first because Math.Clamp would let it through. The range also keeps the
        // circ square roots and the fractional power in Ring from yielding NaN.
        t = Math.Clamp(float.IsNaN(t) ? 0 : t, 0, 1);
        const float Pi = MathF.PI;
        switch (ease)
        {
            case Ease.EaseOutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.EaseInQuad: return t * t;
            // The two halves must agree at t = 0.5: 2 * 0.25 and 1 - 1 / 2 both give 0.5.
            case Ease.EaseInOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.EaseInCubic: return t * t * t;
            case Ease.EaseOutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.EaseInOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.EaseInQuart: return MathF.Pow(t, 4);
            case Ease.EaseOutQuart: return 1 - MathF.Pow(1 - t, 4);
            case Ease.EaseInOutQuart: return t < 0.5f ? 8 * MathF.Pow(t, 4) : 1 - MathF.Pow(-2 * t + 2, 4) / 2;
            case Ease.EaseInQuint: return MathF.Pow(t, 5);
            case Ease.EaseOutQuint: return 1 - MathF.Pow(1 - t, 5);
            case Ease.EaseInOutQuint: return t < 0.5f ? 16 * MathF.Pow(t, 5) : 1 - MathF.Pow(-2 * t + 2, 5) / 2;
            case Ease.EaseInSine: return 1 - MathF.Cos(t * Pi / 2);
            case Ease.EaseOutSine: return MathF.Sin(t * Pi / 2);
            case Ease.EaseInOutSine: return -(MathF.Cos(Pi * t) - 1) / 2;
            // 2^-10 is about 0.001, so without the test the curve would not start at exactly 0;
            // EaseOutExpo guards its end likewise.
            case Ease.EaseInExpo: return t == 0 ? 0 : MathF.Pow(2, 10 * t - 10);
            case Ease.EaseOutExpo: return t == 1 ? 1 : 1 - MathF.Pow(2, -10 * t);
            case Ease.EaseInOutExpo:
                return t == 0 ? 0 : t == 1 ? 1 : t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2;
            case Ease.EaseInCirc: return 1 - MathF.Sqrt(1 - t * t);
            case Ease.EaseOutCirc: return MathF.Sqrt(1 - (t - 1) * (t - 1));
            case Ease.EaseInOutCirc:
                return t < 0.5f ? (1 - MathF.Sqrt(1 - 4 * t * t)) / 2 : (MathF.Sqrt(1 - MathF.Pow(-2 * t + 2, 2)) + 1) / 2;
            case Ease.EaseInBounce: return 1 - OutBounce(1 - t);
            case Ease.EaseOutBounce: return OutBounce(t);
            case Ease.EaseInOutBounce: return t < 0.5f ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2;
            case Ease.EaseInBack:
            {
                const float c1 = 1.70158f, c3 = c1 + 1;
                // Negative until t = c1 / c3, about 0.63 (roughly -0.088 at 0.5); c3 - c1 = 1
                // makes it end at 1.
                return c3 * t * t * t - c1 * t * t;
            }
            case Ease.EaseOutBack:
            {
                const float c1 = 1.70158f, c3 = c1 + 1;
                return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
            }
            case Ease.EaseInOutBack:
            {
                const float c2 = 1.70158f * 1.525f;
                return t < 0.5f
                    ? MathF.Pow(2 * t, 2) * ((c2 + 1) * 2 * t - c2) / 2
                    : (MathF.Pow(2 * t - 2, 2) * ((c2 + 1) * (t * 2 - 2) + c2) + 2) / 2;
            }
            case Ease.EaseInElastic:
                return t == 0 ? 0 : t == 1 ? 1 : -MathF.Pow(2, 10 * t - 10) * MathF.Sin((t * 10 - 10.75f) * (2 * Pi / 3));
            case Ease.EaseOutElastic:
                return t == 0 ? 0 : t == 1 ? 1 : MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * Pi / 3)) + 1;
            case Ease.EaseInOutElastic:
            {
                const float c5 = 2 * Pi / 4.5f;
                return t == 0 ? 0 : t == 1 ? 1 : t < 0.5f
                    ? -(MathF.Pow(2, 20 * t - 10) * MathF.Sin((20 * t - 11.125f) * c5)) / 2
                    : MathF.Pow(2, -20 * t + 10) * MathF.Sin((20 * t - 11.125f) * c5) / 2 + 1;
            }
            case Ease.Spring:
                // Overshoots and rings down to 1.
                return Ring(t);
            case Ease.Shake:
                // Several swings either side of the start, dying out.
                return MathF.Sin(t * Pi * 8) * (1 - t);
            case Ease.Punch:
                return Punched(t);
            // Linear, NotUsed and undefined enum numbers all land here.
            default:
                return t;
        }
    }

    /// <summary>
    /// The power term silences the sine at t = 1 and the last factor falls from 2.2 to 1, so it
    /// ends at 1; t = 0.5 already gives about 1.05.
    /// </summary>
    private static float Ring(float t) =>
        (MathF.Sin(t * MathF.PI * (0.2f + 2.5f * t * t * t)) * MathF.Pow(1 - t, 2.2f) + t) * (1 + 1.2f * (1 - t));

    private static float Punched(float t)
    {
        // A quick rise to the full offset in the first tenth, then a decaying wobble back to rest.
        if (t < 0.1f)
            return t / 0.1f;
        // Rescales the remainder to 0..1: t = 0.1 gives 1, meeting the rise, and t = 0.4 gives u =
        // 1/3 and about -0.44.
        float u = (t - 0.1f) / 0.9f;
        return MathF.Cos(u * MathF.PI * 3) * MathF.Pow(1 - u, 2);
    }

    /// <summary>
    /// Four parabolas that meet at 1, with low points 0, 0.75, 0.9375 and 0.984375.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1 / d1)
            return n1 * t * t;
        // The assignment runs before the second t is read, so both factors are the shifted value;
        // t = 0.5 gives about 0.766.
        if (t < 2 / d1)
            return n1 * (t -= 1.5f / d1) * t + 0.75f;
        if (t < 2.5f / d1)
            return n1 * (t -= 2.25f / d1) * t + 0.9375f;
        return n1 * (t -= 2.625f / d1) * t + 0.984375f;
    }
}
