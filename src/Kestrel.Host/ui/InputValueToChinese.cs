using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel;

/// <summary>Shows the amount typed in an input box in Chinese number words (105 as 一百零五) on a label.</summary>
[TemplateComponent]
public sealed class InputValueToChinese : Behaviour
{
    public UILabel? LabelTips;
    public UIInput? mCoinInput;

    protected override void Awake() => mCoinInput ??= GetComponent<UIInput>();

    [TemplateHandler]
    public void InputCoinValueChange()
    {
        if (LabelTips == null || LabelTips.IsDestroyed || mCoinInput == null || mCoinInput.IsDestroyed)
            return;
        // Anything typed may arrive here; what is not an amount shows nothing.
        LabelTips.Text = Util.CmycurD(mCoinInput.Value);
    }
}
