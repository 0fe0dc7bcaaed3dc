using System.Collections;

namespace Kestrel.Stage;

/// <summary>A running routine: the handle <see cref="Behaviour.StartRoutine"/> returns. Yield it from
/// another routine to wait for it to end.</summary>
public sealed class Routine : IAsyncOperation
{
    internal readonly Stack<IEnumerator> Frames = new();
    internal Wait.Kind? WaitKind;
    internal double Deadline;
    internal Func<bool>? Condition;
    internal IAsyncOperation? Awaited;
    /// <summary>Waits are not checked before this frame.</summary>
    internal int ResumeFrame;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Frames.Push(body);
    }

    public Behaviour Owner { get; }
    /// <summary>The method that made the body, for a routine started by name (see <see cref="Behaviour.StopRoutine(string)"/>).</summary>
    public string? MethodName { get; internal init; }
    /// <summary>Ran to the end, failed, or was stopped.</summary>
    public bool IsDone { get; internal set; }
    /// <summary>Stopped before its end (by handle, by its behaviour's destruction or its object's deactivation).</summary>
    public bool WasStopped { get; internal set; }
    public bool IsRunning => !IsDone;
    public float Progress => IsDone ? 1 : 0;
}
