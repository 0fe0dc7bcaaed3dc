namespace Kestrel.Stage;

/// <summary>Where input events come from. Main thread only.</summary>
public interface IInputBackend
{
    /// <summary>Appends the events that arrived since the last call, in order.</summary>
    void PollEvents(List<InputEvent> into);
}
