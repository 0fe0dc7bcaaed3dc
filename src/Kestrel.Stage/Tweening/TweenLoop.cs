namespace Kestrel.Stage.Tweening;

public enum TweenLoop
{
    /// <summary>Plays once and ends.</summary>
    Once,
    /// <summary>Jumps back to the start after each pass.</summary>
    Restart,
    /// <summary>Plays forward, then back, and so on.</summary>
    PingPong,
}
