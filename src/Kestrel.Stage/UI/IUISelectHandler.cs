namespace Kestrel.Stage.UI;

/// <summary>This object became (true) or stopped being (false) the event system's selected object.</summary>
public interface IUISelectHandler
{
    void OnSelect(bool selected);
}
