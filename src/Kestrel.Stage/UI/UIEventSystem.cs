using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kestrel.Stage.UI;

/// <summary>
/// Turns the frame's pointer, wheel and key events into UI events, in the input phase: the front-most raycast target
/// under the pointer (roots by depth, then panels, then widgets, front first) gets press, release, click, double click,
/// hover and scroll; moving a pressed pointer past <see cref="DragThreshold"/> starts a drag, and each object the drag
/// comes over gets drag-over. Pressing selects the object pressed; keys and typed text go to the selected object.
/// Each event goes to the nearest object, from the hit one up through its parents, that has a handler for it.
/// One per host.
/// </summary>
public sealed class UIEventSystem
{
    private static readonly ConditionalWeakTable<StageHost, UIEventSystem> Systems = new();
    private static readonly Comparison<UIRoot> RootOrder = static (a, b) => a.Depth.CompareTo(b.Depth);

    private readonly StageHost _host;
    private readonly List<UIRoot> _roots = new();
    private readonly List<Component> _handlers = new();
    /// <summary>Live toggles, for groups.</summary>
    internal readonly List<UIToggle> Toggles = new();
    private bool _rootsDirty;
    private SceneObject? _hovered, _pressed, _selected, _dragOver, _lastClicked;
    private IUIDragHandler? _dragTarget;
    private Vector2 _pressPosition, _lastPointer;
    private float _pressScale = 1;
    private bool _dragging;
    private double _lastClickTime = double.NegativeInfinity;

    private UIEventSystem(StageHost host)
    {
        _host = host;
        Clipboard = host.Backend as IClipboard ?? new MemoryClipboard();
        host.Hooks.UiEvents.Add(Process);
    }

    /// <summary>The host's event system, made on first use.</summary>
    public static UIEventSystem For(StageHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return Systems.GetValue(host, static h => new UIEventSystem(h));
    }

    /// <summary>Screen pixels the pointer moves while pressed before a drag starts.</summary>
    public float DragThreshold { get; set; } = 5;
    /// <summary>Seconds (unscaled) within which a second click on the same object is a double click.</summary>
    public double DoubleClickTime { get; set; } = 0.35;
    /// <summary>Where input boxes paste from and copy to: the window's clipboard, or one in memory when headless.</summary>
    public IClipboard Clipboard { get; set; }

    public SceneObject? Hovered => Alive(_hovered);
    public SceneObject? Pressed => Alive(_pressed);
    public bool IsDragging => _dragging && Alive(_pressed) != null;

    /// <summary>The current selected object; setting it tells the old one and the new one.</summary>
    public SceneObject? Selected
    {
        get => Alive(_selected);
        set
        {
            var old = Alive(_selected);
            if (old == value)
                return;
            _selected = value;
            if (old != null)
                Deliver<IUISelectHandler>(old, UIEventKind.Select, static h => h.OnSelect(false));
            if (value != null)
                Deliver<IUISelectHandler>(value, UIEventKind.Select, static h => h.OnSelect(true));
        }
    }

    public IReadOnlyList<UIRoot> Roots => _roots;

    internal void Add(UIRoot root)
    {
        if (!_roots.Contains(root))
            _roots.Add(root);
        _rootsDirty = true;
    }

    internal void Remove(UIRoot root) => _roots.Remove(root);

    /// <summary>The front-most raycast target under a screen point, over every root.</summary>
    public UIWidget? HitTest(Vector2 screenPoint)
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            var hit = _roots[i].HitTest(screenPoint);
            if (hit != null)
                return hit;
        }
        return null;
    }

    private void Process()
    {
        if (_roots.Count == 0)
            return;
        if (_rootsDirty)
        {
            _roots.Sort(RootOrder);
            _rootsDirty = false;
        }
        // Hits are tested against the last frame's layout: the pointer aimed at what was on the screen.
        var events = _host.Input.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            try
            {
                Handle(e);
            }
            catch (Exception ex)
            {
                _host.Log.LogException(ex);
            }
        }
    }

    private void Handle(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerDown when e.Button == 0:
                PointerDown(e.Position);
                break;
            case InputEventKind.PointerMove:
                PointerMove(e.Position);
                break;
            case InputEventKind.PointerUp when e.Button == 0:
                PointerUp(e.Position);
                break;
            case InputEventKind.Scroll:
                if (HitTest(_lastPointer)?.SceneObject is { } over)
                    Scroll(over, e.Position.Y);
                break;
            case InputEventKind.KeyDown:
                if (Selected is { } keyTarget)
                    Key(keyTarget, e.Key);
                break;
            case InputEventKind.Text:
                if (Selected is { } textTarget && e.Codepoint is > 0 and <= 0x10FFFF && !(e.Codepoint is >= 0xD800 and <= 0xDFFF))
                    Text(textTarget, char.ConvertFromUtf32(e.Codepoint));
                break;
        }
    }

    // Each lambda that captures lives in a method of its own: a captured local costs a closure on every call
    // of the method that declares it, even when the lambda is never reached, and Handle runs for every event.
    private void Scroll(SceneObject over, float notches) => Deliver<IUIScrollHandler>(over, UIEventKind.Scroll, h => h.OnScroll(notches));
    private void Key(SceneObject target, Key key) => Deliver<IUIKeyHandler>(target, UIEventKind.Key, h => h.OnKey(key));
    private void Text(SceneObject target, string text) => Deliver<IUIKeyHandler>(target, UIEventKind.Key, h => h.OnText(text));
    private void DragOver(SceneObject over, SceneObject pressed) => Deliver<IUIDragOverHandler>(over, UIEventKind.DragOver, h => h.OnDragOver(pressed));

    private void PointerDown(Vector2 p)
    {
        _lastPointer = p;
        UpdateHover(p);
        var hit = HitTest(p);
        _pressed = hit?.SceneObject;
        _pressScale = hit?.Root?.PixelScale ?? 1;
        _pressPosition = p;
        _dragging = false;
        _dragTarget = null;
        _dragOver = null;
        if (_pressed != null)
            Deliver<IUIPressHandler>(_pressed, UIEventKind.Press, static h => h.OnPress(true));
        Selected = _pressed;
    }

    private void PointerMove(Vector2 p)
    {
        var previous = _lastPointer;
        _lastPointer = p;
        var pressed = Alive(_pressed);
        if (pressed == null)
        {
            UpdateHover(p);
            return;
        }
        if (!_dragging)
        {
            if (Vector2.Distance(p, _pressPosition) < DragThreshold)
                return;
            _dragging = true;
            previous = _pressPosition;
            _dragTarget = Find<IUIDragHandler>(pressed, UIEventKind.Drag);
            _dragTarget?.OnDragStart();
            // A fast finger is past the pressed widget by the time the threshold is crossed; the slide still
            // begins where it was pressed (a hand's first card).
            if (HitTest(p)?.SceneObject != pressed)
            {
                _dragOver = pressed;
                DragOver(pressed, pressed);
            }
        }
        var delta = (p - previous) / _pressScale;
        _dragTarget?.OnDrag(delta);
        var over = HitTest(p)?.SceneObject;
        if (over != _dragOver)
        {
            _dragOver = over;
            if (over != null)
                DragOver(over, pressed);
        }
    }

    private void PointerUp(Vector2 p)
    {
        if (p != _lastPointer)
            PointerMove(p);
        var pressed = Alive(_pressed);
        bool dragged = _dragging;
        var dragTarget = _dragTarget;
        _pressed = null;
        _dragging = false;
        _dragTarget = null;
        _dragOver = null;
        if (pressed == null)
            return;
        Deliver<IUIPressHandler>(pressed, UIEventKind.Press, static h => h.OnPress(false));
        if (dragged)
        {
            if (dragTarget is Component { IsDestroyed: false })
                dragTarget.OnDragEnd();
        }
        else if (HitTest(p)?.SceneObject == pressed)
        {
            Deliver<IUIClickHandler>(pressed, UIEventKind.Click, static h => h.OnClick());
            double now = _host.Time.UnscaledTime;
            if (_lastClicked == pressed && now - _lastClickTime <= DoubleClickTime)
            {
                Deliver<IUIDoubleClickHandler>(pressed, UIEventKind.DoubleClick, static h => h.OnDoubleClick());
                _lastClicked = null;
            }
            else
            {
                _lastClicked = pressed;
                _lastClickTime = now;
            }
        }
        UpdateHover(p);
    }

    private void UpdateHover(Vector2 p)
    {
        var over = HitTest(p)?.SceneObject;
        var old = Alive(_hovered);
        if (over == old)
            return;
        _hovered = over;
        if (old != null)
            Deliver<IUIHoverHandler>(old, UIEventKind.Hover, static h => h.OnHover(false));
        if (over != null)
            Deliver<IUIHoverHandler>(over, UIEventKind.Hover, static h => h.OnHover(true));
    }

    /// <summary>Calls every live handler of the nearest object, from <paramref name="start"/> upwards, that has one.</summary>
    private void Deliver<T>(SceneObject start, UIEventKind kind, Action<T> call) where T : class
    {
        for (var t = start.Transform; t != null; t = t.Parent)
        {
            _handlers.Clear();
            foreach (var c in t.SceneObject.ComponentList)
                if (c is T && Accepts(c, kind))
                    _handlers.Add(c);
            if (_handlers.Count == 0)
                continue;
            // Copied first: a handler may add or remove components.
            var targets = _handlers.ToArray();
            foreach (var c in targets)
            {
                if (c.IsDestroyed)
                    continue;
                try
                {
                    call((T)(object)c);
                }
                catch (Exception ex)
                {
                    _host.Log.LogException(ex);
                }
            }
            return;
        }
    }

    private static T? Find<T>(SceneObject start, UIEventKind kind) where T : class
    {
        for (var t = start.Transform; t != null; t = t.Parent)
            foreach (var c in t.SceneObject.ComponentList)
                if (c is T handler && Accepts(c, kind))
                    return handler;
        return null;
    }

    private static bool Accepts(Component c, UIEventKind kind) =>
        !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled) && (c is not UIEventListener l || l.Handles(kind));

    private static SceneObject? Alive(SceneObject? o) => o is { IsDestroyed: false, ActiveInHierarchy: true } ? o : null;
}
