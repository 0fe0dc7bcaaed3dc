using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel;

/// <summary>Gives the listed labels the loading screen's shared UI font when created.</summary>
[TemplateComponent]
public sealed class UIFontInit : Behaviour
{
    public List<UILabel?> InitLabels = new();

    protected override void Awake()
    {
        // Asking for the instance would make a loading screen where a scene has none.
        var loading = LoadingManager.HasInstance ? LoadingManager.Instance : Host.FindObjectOfType<LoadingManager>(includeInactive: true);
        var font = loading?.RyFont;
        if (font == null || font.IsDisposed)
        {
            Util.LogWarning("UIFontInit " + Name + ": no loading manager font; labels keep theirs");
            return;
        }
        foreach (var label in InitLabels)
            if (label != null && !label.IsDestroyed)
                label.Font = font;
    }
}
