namespace Kestrel;

/// <summary>Base of the facade's commands; a new instance runs for every message it is registered to.</summary>
public class ControllerCommand : ICommand
{
    public virtual void Execute(IMessage message)
    {
    }
}
