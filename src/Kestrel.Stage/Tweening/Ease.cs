namespace Kestrel.Stage.Tweening;

/// <summary>Easing curves; the numbers are fixed because scripts and templates pass them as plain integers.</summary>
public enum Ease
{
    NotUsed = 0,
    Linear = 1,
    EaseOutQuad = 2,
    EaseInQuad = 3,
    EaseInOutQuad = 4,
    EaseInCubic = 5,
    EaseOutCubic = 6,
    EaseInOutCubic = 7,
    EaseInQuart = 8,
    EaseOutQuart = 9,
    EaseInOutQuart = 10,
    EaseInQuint = 11,
    EaseOutQuint = 12,
    EaseInOutQuint = 13,
    EaseInSine = 14,
    EaseOutSine = 15,
    EaseInOutSine = 16,
    EaseInExpo = 17,
    EaseOutExpo = 18,
    EaseInOutExpo = 19,
    EaseInCirc = 20,
    EaseOutCirc = 21,
    EaseInOutCirc = 22,
    EaseInBounce = 23,
    EaseOutBounce = 24,
    EaseInOutBounce = 25,
    EaseInBack = 26,
    EaseOutBack = 27,
    EaseInOutBack = 28,
    EaseInElastic = 29,
    EaseOutElastic = 30,
    EaseInOutElastic = 31,
    Spring = 32,
    /// <summary>Swings around the start and comes back to it: the value is an offset, 0 at both ends.</summary>
    Shake = 33,
    /// <summary>Kicks out to the full offset, then settles back: 0 at both ends.</summary>
    Punch = 34,
}
