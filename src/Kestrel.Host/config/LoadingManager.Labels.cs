using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel;

/// <summary>
/// The labels and buttons of the views the loading screen adopts, found by name when a view is adopted (or set in
/// the scene), so each view shows its own text: the strips' texts, the box's text and buttons, the reload notice's
/// message and count, and the game loading view's bar and percentage.
/// </summary>
public partial class LoadingManager
{
    /// <summary>"Label_Loading" of the tips strip.</summary>
    public UILabel? LabelLoadingTips;
    /// <summary>"Label_Tips" of the message strip.</summary>
    public UILabel? LabelSystemTips;
    /// <summary>"Label_Tips" and "Label_Time" of the reload notice.</summary>
    public UILabel? mLabel_ResLoaderMsg;
    public UILabel? mLabel_ResLoaderTime;
    /// <summary>"Label_System" of the system box.</summary>
    public UILabel? LabelSystemBox;
    /// <summary>The game loading view's bar and its label.</summary>
    public UIProgressBar? GameLoadedProgress;
    public UILabel? GameLoadedLabel;

    // The box whose buttons are wired, so adopting it again does not run an action twice per click.
    private SceneObject? _wiredBox;

    /// <summary>Looks up the labels (and for the box its buttons) of a view by the name it is adopted as.</summary>
    private void FindLabels(string role, SceneObject obj)
    {
        switch (role)
        {
            case "SystemTips":
                LabelSystemTips = Child<UILabel>(obj, "Label_Tips");
                break;
            case "LoadingTips":
                LabelLoadingTips = Child<UILabel>(obj, "Label_Loading");
                break;
            case "ReLoaderTips":
                mLabel_ResLoaderMsg = Child<UILabel>(obj, "Label_Tips");
                mLabel_ResLoaderTime = Child<UILabel>(obj, "Label_Time");
                break;
            case "SystemBox":
                LabelSystemBox = Child<UILabel>(obj, "Label_System");
                if (_wiredBox == obj)
                    break;
                _wiredBox = obj;
                if (Child<UIButton>(obj, "Button_OK") is { } ok)
                    ok.Clicked += _ => ConfirmSystemBox();
                if (Child<UIButton>(obj, "Button_Close") is { } close)
                    close.Clicked += _ => CloseSystemBox();
                break;
        }
    }

    /// <summary>The views set in the scene: the strip and the box are adopted, the others keep their place and
    /// only have their labels found.</summary>
    private void AdoptSceneViews()
    {
        if (SystemTipsUI != null)
            SetSystemTips(SystemTipsUI);
        if (SystemBoxUI != null)
            SetSystemBox(SystemBoxUI);
        if (LoadingTipsUI != null)
            FindLabels("LoadingTips", LoadingTipsUI);
        if (ReLoaderTipsUI != null)
            FindLabels("ReLoaderTips", ReLoaderTipsUI);
    }

    /// <summary>The first component T on obj or below it whose object has that name.</summary>
    private static T? Child<T>(SceneObject obj, string name) where T : Component
    {
        if (obj.Name == name && obj.GetComponent<T>() is { } own)
            return own;
        foreach (var child in obj.Transform.Children)
            if (Child<T>(child.SceneObject, name) is { } found)
                return found;
        return null;
    }

    private static void SetText(UILabel? label, string? text)
    {
        if (label != null)
            label.Text = text ?? "";
    }
}
