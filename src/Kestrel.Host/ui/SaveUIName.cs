using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel;

/// <summary>Gives the object's label, when it has no font, the font of that name from <see cref="DynamicUILoad"/>.</summary>
[TemplateComponent]
public sealed class SaveUIName : Behaviour
{
    public string mUIResName = "";

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(mUIResName) || GetComponent<UILabel>() is not { Font: null } label)
            return;
        var font = DynamicUILoad.Instance?.GetFont(mUIResName);
        if (font == null)
        {
            Util.LogWarning("SaveUIName " + Name + ": no font named " + mUIResName + "; the label keeps its own");
            return;
        }
        label.Font = font;
    }
}
