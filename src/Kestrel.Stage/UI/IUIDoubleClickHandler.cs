namespace Kestrel.Stage.UI;

/// <summary>A second click on this object soon after the first.</summary>
public interface IUIDoubleClickHandler
{
    void OnDoubleClick();
}
