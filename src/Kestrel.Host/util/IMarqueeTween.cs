namespace Kestrel;

/// <summary>The position tween that moves the marquee's label across; its end calls TrumpetFinishedAction.</summary>
public interface IMarqueeTween
{
    bool Enabled { get; set; }
    /// <summary>Back to the start position, without playing.</summary>
    void ResetToBeginning();
    void PlayForward();
}
