using System.Numerics;

namespace Kestrel.Stage.UI;

/// <summary>A drag that started on this object (or a child that does not drag itself). Deltas are in UI units.</summary>
public interface IUIDragHandler
{
    void OnDragStart();
    void OnDrag(Vector2 delta);
    void OnDragEnd();
}
