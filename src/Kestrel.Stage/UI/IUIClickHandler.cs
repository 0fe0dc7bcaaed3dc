namespace Kestrel.Stage.UI;

/// <summary>Pressed and released on this object without dragging.</summary>
public interface IUIClickHandler
{
    void OnClick();
}
