using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel;

/// <summary>Told the index of the page whose tab was switched on.</summary>
public delegate void Event_ShowPage(int pageIndex);

/// <summary>A tab: when its toggle turns on, <see cref="ShowPage_CallBack"/> receives <see cref="PageIndex"/>.</summary>
[TemplateComponent]
public sealed class UIPage : Behaviour
{
    public int PageIndex;
    /// <summary>The tab's toggle; the component's own one when not set.</summary>
    public UIToggle? MyToggle;
    [NonSerialized]
    public Event_ShowPage? ShowPage_CallBack;

    protected override void Start()
    {
        MyToggle ??= GetComponent<UIToggle>();
        // The tab owns its toggle's change event: the page switch is the only thing it does.
        MyToggle?.SetChanged(OnToggleChanged);
    }

    private void OnToggleChanged(bool on)
    {
        if (on)
            ShowPage_CallBack?.Invoke(PageIndex);
    }

    protected override void OnDestroy() => ShowPage_CallBack = null;
}
