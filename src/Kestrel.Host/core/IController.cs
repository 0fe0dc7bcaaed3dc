/*
 * Routes a message by name to its command, or else to listening views.
 */
namespace Kestrel;

public interface IController
{
    /// <summary>
    /// Registering a name again replaces its earlier command type.
    /// </summary>
    void RegisterCommand(string messageName, Type commandType);
    void RegisterViewCommand(IView view, string[] commandNames);
    void ExecuteCommand(IMessage message);
    void RemoveCommand(string messageName);
    void RemoveViewCommand(IView view, string[] commandNames);
    bool HasCommand(string messageName);
}
