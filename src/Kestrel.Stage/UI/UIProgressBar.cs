using System.Numerics;

namespace Kestrel.Stage.UI;

/// <summary>
/// A value from 0 to 1 shown by its <see cref="Foreground"/>: a filled sprite's fill amount, or any other widget's
/// width (or height) as that share of the bar's own widget. <see cref="Steps"/> above 1 snaps the value to that
/// many stops. An optional <see cref="Thumb"/> object is placed at the value.
/// </summary>
[TemplateComponent]
public class UIProgressBar : Behaviour
{
    [SerializeField] private float _value = 1;
    [SerializeField] private int _steps;
    [SerializeField] private UIFillDirection _direction;
    [SerializeField] private UIWidget? _foreground;
    [SerializeField] private Transform? _thumb;

    /// <summary>Runs with the new value on every change; handlers accumulate.</summary>
    public event Action<float>? Changed;

    public UIWidget? Foreground { get => _foreground; set { _foreground = value; Show(); } }
    public Transform? Thumb { get => _thumb; set { _thumb = value; Show(); } }
    public UIFillDirection Direction { get => _direction; set { _direction = value; Show(); } }
    public int Steps { get => _steps; set { _steps = Math.Max(0, value); Value = _value; } }

    public float Value
    {
        get => _value;
        set
        {
            float v = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
            if (_steps > 1)
                v = MathF.Round(v * (_steps - 1)) / (_steps - 1);
            if (v == _value)
                return;
            _value = v;
            Show();
            Changed?.Invoke(v);
        }
    }

    protected override void Awake() => Show();

    protected void Show()
    {
        if (!IsAttached)
            return;
        var bar = GetComponent<UIWidget>();
        if (_foreground is UISprite { Type: UISpriteType.Filled } filled)
            filled.FillAmount = _value;
        else if (_foreground != null && bar != null && _foreground != bar)
        {
            if (_direction == UIFillDirection.Horizontal)
                _foreground.Width = bar.Width * _value;
            else
                _foreground.Height = bar.Height * _value;
        }
        if (_thumb != null && bar != null)
        {
            var r = bar.LocalRect;
            var at = _direction == UIFillDirection.Horizontal
                ? new Vector2(r.X + r.Width * _value, r.Y + r.Height / 2)
                : new Vector2(r.X + r.Width / 2, r.Bottom - r.Height * _value);
            _thumb.LocalPosition = new Vector3(at, _thumb.LocalPosition.Z);
        }
    }

    protected override void OnDestroy() => Changed = null;
}
