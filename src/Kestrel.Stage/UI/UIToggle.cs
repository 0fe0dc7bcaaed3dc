namespace Kestrel.Stage.UI;

/// <summary>
/// A checkbox, or a radio button when <see cref="Group"/> is not 0: turning one of a group on turns the others of
/// the host off, and clicking the one that is on leaves it on unless <see cref="OptionCanBeNone"/>. The
/// <see cref="Checkmark"/> widget shows when on.
/// </summary>
[TemplateComponent]
public sealed class UIToggle : Behaviour, IUIClickHandler
{
    [SerializeField] private bool _value;
    [SerializeField] private int _group;
    [SerializeField] private bool _optionCanBeNone;
    [SerializeField] private UIWidget? _checkmark;

    /// <summary>Runs with the new state on every change; handlers accumulate.</summary>
    public event Action<bool>? Changed;

    /// <summary>Makes <paramref name="handler"/> the only change handler (null: none), for callers that replace rather than add.</summary>
    public void SetChanged(Action<bool>? handler) => Changed = handler;

    public int Group { get => _group; set => _group = value; }
    public bool OptionCanBeNone { get => _optionCanBeNone; set => _optionCanBeNone = value; }
    public UIWidget? Checkmark { get => _checkmark; set { _checkmark = value; ShowCheckmark(); } }

    public bool Value
    {
        get => _value;
        set => Set(value);
    }

    /// <summary>The toggle of that group that is on, or null.</summary>
    public static UIToggle? GetActiveToggle(StageHost host, int group)
    {
        foreach (var t in UIEventSystem.For(host).Toggles)
            if (t._group == group && t._value && !t.IsDestroyed)
                return t;
        return null;
    }

    protected override void Awake()
    {
        if (GetComponent<UIWidget>() is { } w)
            w.RaycastTarget = true;
        ShowCheckmark();
    }

    protected override void OnEnable() => UIEventSystem.For(Host).Toggles.Add(this);
    protected override void OnDisable() => UIEventSystem.For(Host).Toggles.Remove(this);

    void IUIClickHandler.OnClick()
    {
        if (_value && _group != 0 && !_optionCanBeNone)
            return;
        Set(!_value);
    }

    private void Set(bool value)
    {
        if (_value == value)
            return;
        _value = value;
        if (value && _group != 0 && IsAttached)
        {
            foreach (var other in UIEventSystem.For(Host).Toggles.ToArray())
                if (other != this && other._group == _group && other._value)
                    other.Set(false);
        }
        ShowCheckmark();
        Changed?.Invoke(value);
    }

    private void ShowCheckmark()
    {
        if (_checkmark != null && !_checkmark.IsDestroyed)
            _checkmark.Alpha = _value ? 1 : 0;
    }

    protected override void OnDestroy() => Changed = null;
}
