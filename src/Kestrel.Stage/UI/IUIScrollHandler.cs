namespace Kestrel.Stage.UI;

/// <summary>The scroll wheel turned over this object (positive: away from the user).</summary>
public interface IUIScrollHandler
{
    void OnScroll(float delta);
}
