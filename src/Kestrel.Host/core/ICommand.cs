/*
 * Lets code run any command through one Execute call.
 */
namespace Kestrel;

public interface ICommand
{
    void Execute(IMessage message);
}
