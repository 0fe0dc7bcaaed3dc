namespace Kestrel.Stage.UI;

/// <summary>A drag came over this object; <paramref name="dragged"/> is where the drag started.</summary>
public interface IUIDragOverHandler
{
    void OnDragOver(SceneObject dragged);
}
