namespace Kestrel;

/// <summary>Something that listens to controller messages by name.</summary>
public interface IView
{
    void OnMessage(IMessage message);
}
