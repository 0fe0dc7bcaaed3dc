using System.Reflection;
using System.Text.Json.Nodes;
using Kestrel.Stage.UI;

namespace Kestrel.Stage;

/// <summary>
/// Binds a control's change, submit or click event to a method of a component of the same template, so components
/// that configure controls (length limits, tabs, formatted labels) need no code to hook themselves up:
/// <code>
/// { "type": "EventBinding", "fields": { "_control": { "object": "Box", "component": "UIInput" }, "_event": "Change",
///   "_target": { "object": "Box", "component": "UIInputSet" }, "_method": "InputValueChange" } }
/// </code>
/// The method must be public and marked [TemplateHandler], and take nothing or the event's value (text for an
/// input box, bool for a toggle, float for a progress bar or slider, the object for a click, a press or its
/// release: a corner that a drag starts from binds both). A template whose
/// binding does not fit fails to load, naming the place. The binding lives on any object of the tree and ends with it.
/// </summary>
[TemplateComponent("EventBinding")]
public sealed class TemplateEventBinding : Behaviour
{
    [SerializeField] private Component? _control;
    [SerializeField] private TemplateEventKind _event;
    [SerializeField] private Component? _target;
    [SerializeField] private string _method = "";

    private Action? _unbind;

    public Component? Control => _control;
    public TemplateEventKind Event => _event;
    public Component? Target => _target;
    public string Method => _method;

    /// <summary>Binds in code, as a template would; the binding goes on the control's object.</summary>
    /// <exception cref="ArgumentException">The control has no such event or the method does not fit it.</exception>
    public static TemplateEventBinding Bind(Component control, TemplateEventKind kind, Component target, string method)
    {
        ArgumentNullException.ThrowIfNull(control);
        ArgumentNullException.ThrowIfNull(target);
        string? why = Fault(control.GetType(), kind, target.GetType(), method ?? "");
        if (why != null)
            throw new ArgumentException(why);
        var binding = control.SceneObject.AddComponent<TemplateEventBinding>();
        binding._control = control;
        binding._event = kind;
        binding._target = target;
        binding._method = method!;
        binding.Subscribe();
        return binding;
    }

    /// <summary>Why a binding of these types cannot work, or null when it can.</summary>
    public static string? Fault(Type control, TemplateEventKind kind, Type target, string method)
    {
        var value = ValueType(control, kind);
        if (value == null)
            return $"a {control.Name} has no {kind} event to bind";
        return Handler(target, method, value) == null
            ? $"{target.Name} has no public [TemplateHandler] method '{method}' taking nothing or a {value.Name}"
            : null;
    }

    protected override void Awake()
    {
        if (_unbind == null)
            Subscribe();
    }

    protected override void OnDestroy()
    {
        _unbind?.Invoke();
        _unbind = null;
    }

    private static Type? ValueType(Type control, TemplateEventKind kind) => kind switch
    {
        TemplateEventKind.Change when typeof(UIInput).IsAssignableFrom(control) => typeof(string),
        TemplateEventKind.Change when typeof(UIToggle).IsAssignableFrom(control) => typeof(bool),
        TemplateEventKind.Change when typeof(UIProgressBar).IsAssignableFrom(control) => typeof(float),
        TemplateEventKind.Submit when typeof(UIInput).IsAssignableFrom(control) => typeof(string),
        TemplateEventKind.Click or TemplateEventKind.Press or TemplateEventKind.Release
            when typeof(Component).IsAssignableFrom(control) => typeof(SceneObject),
        _ => null,
    };

    private static MethodInfo? Handler(Type target, string name, Type value) =>
        target.GetMethods(BindingFlags.Public | BindingFlags.Instance).FirstOrDefault(m =>
            m.Name == name && m.IsDefined(typeof(TemplateHandlerAttribute), inherit: true) && m.ReturnType == typeof(void)
            && m.GetParameters() is var p && (p.Length == 0 || (p.Length == 1 && p[0].ParameterType.IsAssignableFrom(value))));

    private void Subscribe()
    {
        if (_control == null || _target == null || _control.IsDestroyed || _target.IsDestroyed)
            return;
        var value = ValueType(_control.GetType(), _event);
        var method = value == null ? null : Handler(_target.GetType(), _method, value);
        if (method == null)
        {
            Log.LogError($"EventBinding on '{Name}': {Fault(_control.GetType(), _event, _target.GetType(), _method)}");
            return;
        }
        var target = _target;
        bool takesValue = method.GetParameters().Length == 1;
        void Call(object? v)
        {
            if (target.IsDestroyed)
                return;
            try
            {
                method.Invoke(target, takesValue ? [v] : null);
            }
            catch (TargetInvocationException e)
            {
                // A handler's failure must not break the input dispatch that raised the event.
                Log.LogException(e.InnerException ?? e);
            }
        }
        switch (_control, _event)
        {
            case (UIInput input, TemplateEventKind.Change):
            {
                Action<string> h = v => Call(v);
                input.Changed += h;
                _unbind = () => input.Changed -= h;
                break;
            }
            case (UIInput input, TemplateEventKind.Submit):
            {
                Action<string> h = v => Call(v);
                input.Submitted += h;
                _unbind = () => input.Submitted -= h;
                break;
            }
            case (UIToggle toggle, TemplateEventKind.Change):
            {
                Action<bool> h = v => Call(v);
                toggle.Changed += h;
                _unbind = () => toggle.Changed -= h;
                break;
            }
            case (UIProgressBar bar, TemplateEventKind.Change):
            {
                Action<float> h = v => Call(v);
                bar.Changed += h;
                _unbind = () => bar.Changed -= h;
                break;
            }
            case (UIButton button, TemplateEventKind.Click):
            {
                Action<UIButton> h = b => Call(b.SceneObject);
                button.Clicked += h;
                _unbind = () => button.Clicked -= h;
                break;
            }
            case (var other, TemplateEventKind.Click):
            {
                var hook = UIEventListener.Get(other.SceneObject);
                Action<SceneObject> h = o => Call(o);
                hook.Click += h;
                _unbind = () => hook.Click -= h;
                break;
            }
            case (var other, TemplateEventKind.Press or TemplateEventKind.Release):
            {
                var hook = UIEventListener.Get(other.SceneObject);
                bool down = _event == TemplateEventKind.Press;
                Action<SceneObject, bool> h = (o, pressed) =>
                {
                    if (pressed == down)
                        Call(o);
                };
                hook.Press += h;
                _unbind = () => hook.Press -= h;
                break;
            }
        }
    }

    /// <summary>The load-time check of a binding's fields, from the template's own JSON.</summary>
    internal static void Check(JsonObject fields, string where)
    {
        Type? Referenced(string field)
        {
            if (fields[field] is not JsonObject r)
                throw new FormatException($"{where}: \"{field}\" must refer to a component of the template");
            if (!TemplateValues.TryText(r["component"], out var name))
                throw new FormatException($"{where}: \"{field}\" must name its component type");
            return TemplateTypes.Find(name);
        }
        var control = Referenced("_control");
        var target = Referenced("_target");
        var kind = fields["_event"] == null
            ? TemplateEventKind.Change
            : (TemplateEventKind)TemplateValues.Read(fields["_event"], typeof(TemplateEventKind), Template.NoReferences.Instance, where)!;
        string method = TemplateValues.TryText(fields["_method"], out var m) ? m : "";
        if (control == null || target == null)
            return; // unknown types are reported by the reference check
        if (Fault(control, kind, target, method) is { } why)
            throw new FormatException($"{where}: {why}");
    }
}
