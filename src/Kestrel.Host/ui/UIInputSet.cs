using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel;

/// <summary>
/// Limits an input box to <see cref="InputLength"/> characters (code points, so an emoji is one): a change that
/// would go over it is undone whole, so a long paste is refused rather than cut. Bound to the box's change event.
/// </summary>
[TemplateComponent]
public sealed class UIInputSet : Behaviour
{
    public int InputLength = 6;
    /// <summary>The last text accepted.</summary>
    public string mValue = "";
    public UIInput? mUIInput;

    private bool _writingBack;

    protected override void Awake()
    {
        mUIInput ??= GetComponent<UIInput>();
        if (mUIInput != null && UIInput.CountCharacters(mUIInput.Value) <= InputLength)
            mValue = mUIInput.Value;
    }

    [TemplateHandler]
    public void InputValueChange()
    {
        var box = mUIInput;
        // Writing the old text back raises the change event again; that echo has nothing to check.
        if (box == null || box.IsDestroyed || _writingBack)
            return;
        string text = box.Value;
        if (UIInput.CountCharacters(text) <= InputLength)
        {
            mValue = text;
            return;
        }
        _writingBack = true;
        try
        {
            box.Value = mValue;
        }
        finally
        {
            _writingBack = false;
        }
    }
}
