namespace Kestrel.Stage.UI;

/// <summary>The pointer went down (true) or up (false) on this object.</summary>
public interface IUIPressHandler
{
    void OnPress(bool pressed);
}
