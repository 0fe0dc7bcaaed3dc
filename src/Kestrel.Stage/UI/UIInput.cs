using System.Numerics;
using System.Text;

namespace Kestrel.Stage.UI;

/// <summary>
/// A one-line text box. The widget is the box the pointer selects; its <see cref="Label"/> shows the value (or the
/// <see cref="DefaultText"/> while empty and not selected) and this widget draws the caret and the selection over
/// it. While selected it takes typed text (any script, Chinese included), Backspace and Delete, Left, Right, Home and
/// End (with Shift to select), Ctrl+A, Ctrl+C, Ctrl+X, Ctrl+V (from <see cref="UIEventSystem.Clipboard"/>) and Enter to
/// submit. <see cref="CharacterLimit"/> counts characters, not bytes or UTF-16 units; text over it is cut.
/// </summary>
[TemplateComponent]
public sealed class UIInput : UIWidget, IUIKeyHandler, IUISelectHandler
{
    [SerializeField] private string _value = "";
    [SerializeField] private int _characterLimit;
    [SerializeField] private string _defaultText = "";
    [SerializeField] private UILabel? _label;
    // A password box shows one star per character; the value itself is never put on the label.
    [SerializeField] private bool _hideText;
    [SerializeField] private Rgba _caretColour = new(255, 255, 255);
    [SerializeField] private Rgba _selectionColour = new(80, 140, 255, 120);
    private int _caret, _anchor;
    private bool _selected;
    private double _lastEdit;
    private string? _measuredValue;
    private int _measuredCaret = -1, _measuredAnchor = -1;
    private float _caretX, _anchorX, _measuredScale;

    /// <summary>Runs with the new text on every change; handlers accumulate.</summary>
    public event Action<string>? Changed;
    /// <summary>Runs with the text when Enter is pressed; handlers accumulate.</summary>
    public event Action<string>? Submitted;

    public UIInput()
    {
        RaycastTarget = true;
        Colour = Rgba.White;
    }

    public string Value
    {
        get => _value;
        set => SetValue(Limit(value ?? ""), moveCaretToEnd: true);
    }

    /// <summary>Most characters the value may hold; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            Value = _value;
        }
    }

    public string DefaultText { get => _defaultText; set { _defaultText = value ?? ""; ShowText(); } }
    public UILabel? Label { get => _label; set { _label = value; ShowText(); } }
    public bool IsSelected => _selected;
    /// <summary>Caret and selection anchor, as UTF-16 indices into the value (always on character boundaries).</summary>
    public int CaretIndex => _caret;
    public int SelectionStart => Math.Min(_caret, _anchor);
    public int SelectionEnd => Math.Max(_caret, _anchor);
    public string SelectedText => _value[SelectionStart..SelectionEnd];

    /// <summary>Characters in a text, as the limit counts them.</summary>
    public static int CountCharacters(string text)
    {
        int n = 0;
        foreach (var _ in text.EnumerateRunes())
            n++;
        return n;
    }

    protected override void Awake()
    {
        _label ??= GetComponentInChildren<UILabel>();
        _caret = _anchor = _value.Length;
        ShowText();
    }

    /// <summary>Calls the submit handlers with the current text, as Enter does.</summary>
    public void Submit() => Submitted?.Invoke(_value);

    /// <summary>Puts text at the caret in place of the selection, as far as the limit allows.</summary>
    public void Insert(string text)
    {
        if (string.IsNullOrEmpty(text))
            return;
        // One line: line breaks from a paste become nothing rather than a hidden second line.
        text = text.Replace("\r", "").Replace("\n", "");
        string rest = _value.Remove(SelectionStart, SelectionEnd - SelectionStart);
        if (_characterLimit > 0)
        {
            int room = _characterLimit - CountCharacters(rest);
            text = Take(text, Math.Max(0, room));
        }
        if (text.Length == 0 && SelectionStart == SelectionEnd)
            return;
        int at = SelectionStart;
        _caret = _anchor = at + text.Length;
        SetValue(rest.Insert(at, text), moveCaretToEnd: false);
    }

    void IUISelectHandler.OnSelect(bool selected)
    {
        _selected = selected;
        if (selected)
            _caret = _anchor = _value.Length;
        _lastEdit = Host.Time.UnscaledTime;
        ShowText();
    }

    void IUIKeyHandler.OnText(string text)
    {
        if (_selected && !char.IsControl(text, 0))
            Insert(text);
    }

    void IUIKeyHandler.OnKey(Key key)
    {
        if (!_selected)
            return;
        var input = Host.Input;
        bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        _lastEdit = Host.Time.UnscaledTime;
        switch (key)
        {
            case Key.Enter:
                Submit();
                break;
            case Key.Backspace:
                if (SelectionStart != SelectionEnd)
                    DeleteSelection();
                else if (_caret > 0)
                {
                    int from = Previous(_caret);
                    _caret = _anchor = from;
                    SetValue(_value.Remove(from, Next(from) - from), moveCaretToEnd: false);
                }
                break;
            case Key.Delete:
                if (SelectionStart != SelectionEnd)
                    DeleteSelection();
                else if (_caret < _value.Length)
                    SetValue(_value.Remove(_caret, Next(_caret) - _caret), moveCaretToEnd: false);
                break;
            case Key.Left:
                MoveCaret(SelectionStart != SelectionEnd && !shift ? SelectionStart : Previous(_caret), shift);
                break;
            case Key.Right:
                MoveCaret(SelectionStart != SelectionEnd && !shift ? SelectionEnd : Next(_caret), shift);
                break;
            case Key.Home:
                MoveCaret(0, shift);
                break;
            case Key.End:
                MoveCaret(_value.Length, shift);
                break;
            case Key.A when ctrl:
                _anchor = 0;
                _caret = _value.Length;
                break;
            case Key.C when ctrl:
                if (SelectionStart != SelectionEnd && !_hideText)
                    UIEventSystem.For(Host).Clipboard.SetText(SelectedText);
                break;
            case Key.X when ctrl:
                if (SelectionStart != SelectionEnd && !_hideText)
                {
                    UIEventSystem.For(Host).Clipboard.SetText(SelectedText);
                    DeleteSelection();
                }
                break;
            case Key.V when ctrl:
                Insert(UIEventSystem.For(Host).Clipboard.GetText());
                break;
        }
    }

    internal override void Fill(Canvas canvas)
    {
        if (!_selected || _label == null || _label.IsDestroyed || _label.Root == null)
            return;
        Measure();
        var r = _label.ScreenRect;
        float lineH = _label.FinalFontSize * _label.PixelScale.Y;
        float top = r.Y + MathF.Max(0, (r.Height - lineH) / 2);
        if (_caret != _anchor)
        {
            float a = MathF.Min(_caretX, _anchorX), b = MathF.Max(_caretX, _anchorX);
            canvas.DrawRect(new RectF(r.X + a, top, b - a, lineH), _selectionColour);
        }
        // Blinks, but stays on for a moment after each edit so the caret can be followed while typing.
        if ((Host.Time.UnscaledTime - _lastEdit) % 1.0 < 0.5)
            canvas.DrawRect(new RectF(MathF.Round(r.X + _caretX), top, MathF.Max(1, PixelScale.X * 2), lineH), _caretColour);
    }

    private void Measure()
    {
        var label = _label!;
        float scale = label.PixelScale.Y;
        if (ReferenceEquals(_measuredValue, _value) && _measuredCaret == _caret && _measuredAnchor == _anchor && _measuredScale == scale)
            return;
        var font = label.Font is { IsDisposed: false } f ? f : Host.Rendering.TryDefaultFont();
        float px = label.FinalFontSize * scale;
        string shown = Shown;
        float full = font == null || shown.Length == 0 ? 0 : font.Measure(shown, px).X;
        float start = label.Alignment switch
        {
            UITextAlignment.Center => (label.ScreenRect.Width - full) / 2,
            UITextAlignment.Right => label.ScreenRect.Width - full,
            _ => 0,
        };
        _caretX = start + (font == null || _caret == 0 ? 0 : font.Measure(shown[.._caret], px).X);
        _anchorX = start + (font == null || _anchor == 0 ? 0 : font.Measure(_value[.._anchor], px).X);
        _measuredValue = _value;
        _measuredCaret = _caret;
        _measuredAnchor = _anchor;
        _measuredScale = scale;
    }

    private void DeleteSelection()
    {
        int start = SelectionStart;
        string next = _value.Remove(start, SelectionEnd - start);
        _caret = _anchor = start;
        SetValue(next, moveCaretToEnd: false);
    }

    private void MoveCaret(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _value.Length);
        if (!extend)
            _anchor = _caret;
    }

    private int Previous(int i)
    {
        if (i <= 0)
            return 0;
        return i >= 2 && char.IsLowSurrogate(_value[i - 1]) && char.IsHighSurrogate(_value[i - 2]) ? i - 2 : i - 1;
    }

    private int Next(int i)
    {
        if (i >= _value.Length)
            return _value.Length;
        return i + 1 < _value.Length && char.IsHighSurrogate(_value[i]) && char.IsLowSurrogate(_value[i + 1]) ? i + 2 : i + 1;
    }

    private string Limit(string text) => _characterLimit > 0 ? Take(text, _characterLimit) : text;

    private static string Take(string text, int characters)
    {
        var sb = new StringBuilder();
        int n = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (n++ >= characters)
                break;
            sb.Append(rune.ToString());
        }
        return sb.ToString();
    }

    private void SetValue(string value, bool moveCaretToEnd)
    {
        if (moveCaretToEnd)
            _caret = _anchor = value.Length;
        _caret = Math.Clamp(_caret, 0, value.Length);
        _anchor = Math.Clamp(_anchor, 0, value.Length);
        if (value == _value)
        {
            ShowText();
            return;
        }
        _value = value;
        if (IsAttached)
            _lastEdit = Host.Time.UnscaledTime;
        ShowText();
        Changed?.Invoke(value);
    }

    private void ShowText()
    {
        if (_label != null && !_label.IsDestroyed)
            _label.Text = _value.Length == 0 && !_selected ? _defaultText : Shown;
    }

    /// <summary>Whether the box shows stars in place of what is typed.</summary>
    public bool HideText { get => _hideText; set { _hideText = value; ShowText(); } }

    private string Shown => _hideText ? new string('*', _value.Length) : _value;

    protected override void OnDestroy()
    {
        Changed = null;
        Submitted = null;
    }
}
