namespace Kestrel;

/// <summary>What the controller hands to a command or a view.</summary>
public interface IMessage
{
    string Name { get; }
    object? Body { get; set; }
    string? Type { get; set; }
}
