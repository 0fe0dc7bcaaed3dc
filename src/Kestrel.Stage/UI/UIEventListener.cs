using System.Numerics;

namespace Kestrel.Stage.UI;

/// <summary>
/// Per-object listener hooks for code that does not subclass a widget: each hook is an event, so handlers added
/// by several callers all run, in the order added. A hook with no handler does not take its event, so it still
/// reaches a parent that handles it (a row of a scroll list with a click handler still drags the list).
/// </summary>
[TemplateComponent]
public sealed class UIEventListener : Behaviour, IUIPressHandler, IUIClickHandler, IUIDoubleClickHandler, IUIHoverHandler,
    IUISelectHandler, IUIDragHandler, IUIDragOverHandler, IUIScrollHandler
{
    public event Action<SceneObject>? Click;
    public event Action<SceneObject>? DoubleClick;
    public event Action<SceneObject, bool>? Press;
    public event Action<SceneObject, bool>? Hover;
    public event Action<SceneObject, bool>? Select;
    public event Action<SceneObject>? DragStart;
    public event Action<SceneObject, Vector2>? Drag;
    public event Action<SceneObject>? DragEnd;
    /// <summary>The second argument is the object the drag started on.</summary>
    public event Action<SceneObject, SceneObject>? DragOver;
    public event Action<SceneObject, float>? Scroll;

    /// <summary>The object's listener, added when it has none.</summary>
    public static UIEventListener Get(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetComponent<UIEventListener>() ?? obj.AddComponent<UIEventListener>();
    }

    /// <summary>Whether a handler waits for this kind of event.</summary>
    public bool Handles(UIEventKind kind) => kind switch
    {
        UIEventKind.Click => Click != null,
        UIEventKind.DoubleClick => DoubleClick != null,
        UIEventKind.Press => Press != null,
        UIEventKind.Hover => Hover != null,
        UIEventKind.Select => Select != null,
        UIEventKind.Drag => DragStart != null || Drag != null || DragEnd != null,
        UIEventKind.DragOver => DragOver != null,
        UIEventKind.Scroll => Scroll != null,
        _ => false,
    };

    /// <summary>Drops every handler of one kind, for callers whose handler replaces the previous one.</summary>
    public void Clear(UIEventKind kind)
    {
        switch (kind)
        {
            case UIEventKind.Click: Click = null; break;
            case UIEventKind.DoubleClick: DoubleClick = null; break;
            case UIEventKind.Press: Press = null; break;
            case UIEventKind.Hover: Hover = null; break;
            case UIEventKind.Select: Select = null; break;
            case UIEventKind.Drag: DragStart = DragEnd = null; Drag = null; break;
            case UIEventKind.DragOver: DragOver = null; break;
            case UIEventKind.Scroll: Scroll = null; break;
        }
    }

    void IUIPressHandler.OnPress(bool pressed) => Press?.Invoke(SceneObject, pressed);
    void IUIClickHandler.OnClick() => Click?.Invoke(SceneObject);
    void IUIDoubleClickHandler.OnDoubleClick() => DoubleClick?.Invoke(SceneObject);
    void IUIHoverHandler.OnHover(bool over) => Hover?.Invoke(SceneObject, over);
    void IUISelectHandler.OnSelect(bool selected) => Select?.Invoke(SceneObject, selected);
    void IUIDragHandler.OnDragStart() => DragStart?.Invoke(SceneObject);
    void IUIDragHandler.OnDrag(Vector2 delta) => Drag?.Invoke(SceneObject, delta);
    void IUIDragHandler.OnDragEnd() => DragEnd?.Invoke(SceneObject);
    void IUIDragOverHandler.OnDragOver(SceneObject dragged) => DragOver?.Invoke(SceneObject, dragged);
    void IUIScrollHandler.OnScroll(float delta) => Scroll?.Invoke(SceneObject, delta);

    protected override void OnDestroy()
    {
        // Handlers often hold script-side objects; a destroyed object lets them go.
        Click = DoubleClick = null;
        Press = Hover = Select = null;
        DragStart = DragEnd = null;
        Drag = null;
        DragOver = null;
        Scroll = null;
    }
}
