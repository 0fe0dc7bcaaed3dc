namespace Kestrel;

/// <summary>A client of <see cref="TimerManager"/>: ticked once per timer interval.</summary>
public interface ITimerBehaviour
{
    void TimerUpdate();
}
