/*
 * Takes over view objects handed to the loading screen: each is placed beside the loading view,
 * reset, hidden and searched for its labels, then stored for the show methods to activate.
 */
using System.Numerics;
using Kestrel.Stage;

namespace Kestrel;

public partial class LoadingManager
{
    /// <summary>The loading view object of the scene, when the scene has one; adopted views go beside it.</summary>
    public SceneObject? LoadingUI;
    public SceneObject? LoadingTipsUI;
    public SceneObject? SystemTipsUI;
    public SceneObject? SystemBoxUI;
    public SceneObject? ReLoaderTipsUI;

    public void SetLoadingTips(SceneObject obj) => LoadingTipsUI = Adopt(obj, "LoadingTips");

    public void SetSystemTips(SceneObject obj) => SystemTipsUI = Adopt(obj, "SystemTips");

    public void SetSystemBox(SceneObject obj) => SystemBoxUI = Adopt(obj, "SystemBox");

    public void SetReLoaderTips(SceneObject obj) => ReLoaderTipsUI = Adopt(obj, "ReLoaderTips");

    private SceneObject Adopt(SceneObject obj, string name)
    {
        // Without a loading view, or when it has no parent, the view goes under this manager's own
        // object.
        var parent = LoadingUI?.Transform.Parent ?? SceneObject.Transform;
        obj.Transform.SetParent(parent, false);
        obj.Transform.LocalScale = Vector3.One;
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Name = name;
        obj.SetActive(false);
        // The role picks which labels are searched; for "SystemBox" it also wires the buttons,
        // once per box object.
        FindLabels(name, obj);
        return obj;
    }
}
