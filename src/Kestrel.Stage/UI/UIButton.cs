namespace Kestrel.Stage.UI;

/// <summary>
/// A clickable widget: its <see cref="Target"/> (the widget on its own object unless set) takes the colour, and the
/// sprite when names are given, of the state at once, without a transition. A disabled button ignores the pointer.
/// </summary>
[TemplateComponent]
public sealed class UIButton : Behaviour, IUIPressHandler, IUIHoverHandler, IUIClickHandler
{
    [SerializeField] private UIWidget? _target;
    [SerializeField] private bool _isEnabled = true;
    [SerializeField] private Rgba _normal = Rgba.White;
    [SerializeField] private Rgba _hover = new(225, 200, 150);
    [SerializeField] private Rgba _pressed = new(183, 163, 123);
    [SerializeField] private Rgba _disabled = new(128, 128, 128);
    [SerializeField] private string _normalSprite = "";
    [SerializeField] private string _hoverSprite = "";
    [SerializeField] private string _pressedSprite = "";
    [SerializeField] private string _disabledSprite = "";
    private bool _over, _down;
    private UIButtonState? _forced;

    /// <summary>Runs on every click; handlers accumulate.</summary>
    public event Action<UIButton>? Clicked;

    /// <summary>Makes <paramref name="handler"/> the only click handler (null: none), for callers that replace rather than add.</summary>
    public void SetClicked(Action<UIButton>? handler) => Clicked = handler;

    public UIWidget? Target { get => _target; set { _target = value; Apply(); } }
    public bool IsEnabled { get => _isEnabled; set { _isEnabled = value; Apply(); } }
    public Rgba NormalColour { get => _normal; set { _normal = value; Apply(); } }
    public Rgba HoverColour { get => _hover; set { _hover = value; Apply(); } }
    public Rgba PressedColour { get => _pressed; set { _pressed = value; Apply(); } }
    public Rgba DisabledColour { get => _disabled; set { _disabled = value; Apply(); } }
    public string NormalSprite { get => _normalSprite; set { _normalSprite = value ?? ""; Apply(); } }
    public string HoverSprite { get => _hoverSprite; set { _hoverSprite = value ?? ""; Apply(); } }
    public string PressedSprite { get => _pressedSprite; set { _pressedSprite = value ?? ""; Apply(); } }
    public string DisabledSprite { get => _disabledSprite; set { _disabledSprite = value ?? ""; Apply(); } }

    /// <summary>Shows this state whatever the pointer does (galleries and tutorials); null follows the pointer.</summary>
    public UIButtonState? ForcedState { get => _forced; set { _forced = value; Apply(); } }

    public UIButtonState State => _forced ?? (!_isEnabled ? UIButtonState.Disabled : _down ? UIButtonState.Pressed : _over ? UIButtonState.Hover : UIButtonState.Normal);

    protected override void Awake()
    {
        _target ??= GetComponent<UIWidget>();
        if (_target != null && _target.SceneObject == SceneObject)
            _target.RaycastTarget = true;
        Apply();
    }

    protected override void OnDisable()
    {
        _over = _down = false;
        Apply();
    }

    void IUIPressHandler.OnPress(bool pressed)
    {
        _down = pressed;
        Apply();
    }

    void IUIHoverHandler.OnHover(bool over)
    {
        _over = over;
        Apply();
    }

    void IUIClickHandler.OnClick()
    {
        if (_isEnabled)
            Clicked?.Invoke(this);
    }

    private void Apply()
    {
        if (_target == null || _target.IsDestroyed)
            return;
        var state = State;
        _target.Colour = state switch
        {
            UIButtonState.Hover => _hover,
            UIButtonState.Pressed => _pressed,
            UIButtonState.Disabled => _disabled,
            _ => _normal,
        };
        if (_target is UISprite sprite)
        {
            string name = state switch
            {
                UIButtonState.Hover => _hoverSprite,
                UIButtonState.Pressed => _pressedSprite,
                UIButtonState.Disabled => _disabledSprite,
                _ => _normalSprite,
            };
            if (name.Length == 0)
                name = _normalSprite;
            if (name.Length > 0)
                sprite.SpriteName = name;
        }
    }

    protected override void OnDestroy() => Clicked = null;
}
