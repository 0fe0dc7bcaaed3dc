namespace Kestrel.Stage;

/// <summary>A key-frame call: at <see cref="Time"/> the method <see cref="Function"/> of the animated object's
/// behaviours is called by name, with <see cref="Argument"/> when one of its overloads takes it.</summary>
public sealed record AnimationEvent(float Time, string Function, object? Argument = null);
