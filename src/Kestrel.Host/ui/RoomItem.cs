using Kestrel.Lua;
using System.Numerics;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel;

/// <summary>
/// A room of a game's room list: tapping it asks the hall to enter that room's server; it can bring itself to
/// the middle of its scroll list.
/// </summary>
[LuaExport]
[TemplateComponent]
public sealed class RoomItem : Behaviour, IUIClickHandler
{
    public const float SpringStrength = 6;

    public string ip = "";
    public int port;
    public int wServerLevel;

    void IUIClickHandler.OnClick() => OnClick();

    [LuaHide]
    public void OnClick()
    {
        Util.Log("RoomItem.OnClick()");
        Util.CallMethod("HallCtrl", "EnterGameRoom", ip, port, wServerLevel);
    }

    public void SetItemCenter()
    {
        Util.Log("RoomItem.SetItemCenter() => " + Name);
        var parent = Transform.Parent;
        if (parent == null)
            return;
        var center = parent.SceneObject.GetComponent<UICenterOnChild>();
        if (center != null && center.Enabled)
        {
            center.CenterOn(Transform);
            return;
        }
        var grand = parent.Parent;
        var panel = grand?.SceneObject.GetComponent<UIPanel>();
        if (grand == null || panel == null || panel.Clipping == UIClipping.None)
            return;
        var scroll = grand.SceneObject.GetComponent<UIScrollView>();
        // The item's place in the panel's space; moving the panel by its opposite brings it to the origin.
        var offset = parent.LocalPosition + Transform.LocalPosition;
        var target = grand.LocalPosition;
        var movement = scroll?.Movement ?? UIScrollMovement.Unrestricted;
        if (movement != UIScrollMovement.Vertical)
            target.X -= offset.X;
        if (movement != UIScrollMovement.Horizontal)
            target.Y -= offset.Y;
        UISpringPanel.Begin(grand.SceneObject, target, SpringStrength);
    }
}
