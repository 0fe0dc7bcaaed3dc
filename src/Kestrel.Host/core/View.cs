using Kestrel.Lua;

namespace Kestrel;

/// <summary>A component that listens to controller messages; register with <see cref="Base"/>'s RegisterMessage.</summary>
[LuaExport]
public abstract class View : Base, IView
{
    public virtual void OnMessage(IMessage message)
    {
    }
}
