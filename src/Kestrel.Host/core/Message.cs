/*
 * Carries a command name with optional data from Facade.SendMessageCommand to the controller,
 * which leaves Type null.
 */
using Kestrel.Lua;

namespace Kestrel;

[LuaExport]
public class Message : IMessage
{
    public Message(string name, object? body = null, string? type = null)
    {
        // A null name throws here, before the controller sees the message.
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Body = body;
        Type = type;
    }

    public string Name { get; }
    public object? Body { get; set; }
    public string? Type { get; set; }

    public override string ToString() => $"Message(Name={Name}, Body={Body ?? "null"}, Type={Type ?? "null"})";
}
