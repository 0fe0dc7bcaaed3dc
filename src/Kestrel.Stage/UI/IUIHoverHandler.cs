namespace Kestrel.Stage.UI;

/// <summary>The pointer came over this object (true) or left it (false).</summary>
public interface IUIHoverHandler
{
    void OnHover(bool over);
}
