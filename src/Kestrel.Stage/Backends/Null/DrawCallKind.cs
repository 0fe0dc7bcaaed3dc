/*
 * Tags each command NullBackend records, with markers for frames and passes.
 */
namespace Kestrel.Stage.Backends;

public enum DrawCallKind
{
    BeginFrame,
    BeginPass,
    Mesh,
    Batch,
    EndPass,
    EndFrame,
}
