using System.Numerics;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>Thin wrappers over the stage for the scripts. A missing object gives null, never an error.</summary>
public partial class Util
{
    /// <summary>The descendant at the slash-separated path.</summary>
    public static SceneObject? Child(SceneObject? go, string subnode) => go?.Transform.Find(subnode)?.SceneObject;

    /// <summary>The descendant at the path below the object's parent.</summary>
    public static SceneObject? Peer(SceneObject? go, string subnode) => go?.Transform.Parent?.Find(subnode)?.SceneObject;

    /// <summary>The component of the type on the descendant at the path.</summary>
    public static Component? Get(SceneObject? go, string subnode, Type type) => Child(go, subnode)?.GetComponent(type);

    /// <summary>Destroys every component of the type on the object, then adds a new one.</summary>
    public static Component? Add(SceneObject? go, Type type)
    {
        if (go == null)
            return null;
        foreach (var c in go.Components.Where(type.IsInstanceOfType).ToList())
            go.Host.DestroyImmediate(c);
        return go.AddComponent(type);
    }

    /// <summary>The object's component of the named host or stage class, added when it has none.</summary>
    public static Component? AddComponent(SceneObject? go, string classname)
    {
        if (go == null)
            return null;
        var type = LuaHelper.GetType(classname);
        if (type == null || !typeof(Component).IsAssignableFrom(type))
            throw new ArgumentException($"'{classname}' is not a component class", nameof(classname));
        return go.GetComponent(type) ?? go.AddComponent(type);
    }

    /// <summary>Adds the class assembly + "." + classname from that loaded assembly.</summary>
    public static Component? AddComponent(SceneObject? go, string assembly, string classname)
    {
        if (go == null)
            return null;
        var asm = AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => a.GetName().Name == assembly)
            ?? throw new ArgumentException($"no loaded assembly '{assembly}'", nameof(assembly));
        var type = asm.GetType(assembly + "." + classname);
        if (type == null || !typeof(Component).IsAssignableFrom(type))
            throw new ArgumentException($"'{assembly}.{classname}' is not a component class", nameof(classname));
        return go.AddComponent(type);
    }

    /// <summary>The components of the type on every descendant (not the object itself), depth first.</summary>
    public static List<Component> GetAllFixedComponent(SceneObject? go, Type type)
    {
        var found = new List<Component>();
        if (go != null)
            foreach (var child in go.Transform.Children)
                CollectComponents(child.SceneObject, type, found);
        return found;
    }

    /// <summary>The components of the type on the object and all its descendants, parents before children.</summary>
    public static List<Component> GetComponentsInTree(SceneObject? go, Type type)
    {
        var found = new List<Component>();
        if (go != null)
            CollectComponents(go, type, found);
        return found;
    }

    private static void CollectComponents(SceneObject obj, Type type, List<Component> into)
    {
        foreach (var c in obj.Components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
                into.Add(c);
        foreach (var child in obj.Transform.Children)
            CollectComponents(child.SceneObject, type, into);
    }

    public static void SetAllChildrenLay(SceneObject? target, int layer)
    {
        if (target == null)
            return;
        target.Layer = layer;
        foreach (var child in target.Transform.Children)
            SetAllChildrenLay(child.SceneObject, layer);
    }

    /// <summary>Destroys every child, last first.</summary>
    public static void ClearChild(SceneObject? go)
    {
        if (go == null)
            return;
        var children = go.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
            go.Host.Destroy(children[i].SceneObject);
    }

    /// <summary>Calls the named method on the object's components; no receiver is required.</summary>
    public static void SendMessage(SceneObject? go, string method, object? arg) => go?.SendMessage(method, arg, requireReceiver: false);

    /// <summary>A copy at the same place under the same parent, with the given name.</summary>
    public static SceneObject? CloneObject(SceneObject? src, string name) => CloneObject(src, name, false);

    public static SceneObject? CloneObject(SceneObject? src, string name, bool resetLocalScale)
    {
        if (src == null)
            return null;
        var copy = src.Host.Instantiate(src, src.Transform.Parent);
        copy.Transform.Position = src.Transform.Position;
        copy.Transform.Rotation = src.Transform.Rotation;
        copy.Name = name;
        if (resetLocalScale)
            copy.Transform.LocalScale = Vector3.One;
        return copy;
    }

    /// <summary>A new object from the built-in template of that name; null when the name is no template.</summary>
    public static SceneObject? LoadPrefab(string name)
    {
        if (string.IsNullOrEmpty(name) || Resources.Load(name) is not Template template)
            return null;
        return CurrentStage.Instantiate(template);
    }

    public static void DestroyObj(SceneObject? go)
    {
        if (go != null && !go.IsDestroyed)
            go.Host.Destroy(go);
    }

    /// <summary>Local rotation from Euler angles in degrees (x, y, z).</summary>
    public static void SetLocalRotation(SceneObject? go, float x, float y, float z)
    {
        if (go == null)
            return;
        const float rad = MathF.PI / 180f;
        go.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(y * rad, x * rad, z * rad);
    }

    public static string GetDeviceModel() => Environment.MachineName + " (" + System.Runtime.InteropServices.RuntimeInformation.OSDescription + ")";

    public static bool IsDevice64Bit() => IntPtr.Size == 8;

    /// <summary>A desktop has no vibrator; the request is logged.</summary>
    public static void Vibrate() => Log("Vibrate");

    /// <summary>The orientation last set (1 portrait, 3 landscape left).</summary>
    public static int ScreenOrientation { get; private set; } = 3;

    /// <summary>The screen size last applied by an orientation change; the desktop window keeps its own size.</summary>
    public static (int Width, int Height) AppliedResolution { get; private set; }

    /// <summary>Portrait (1) applies the size swapped, landscape left (3) as it is; anything else is logged as undefined.</summary>
    public static void SetScreenOrientation(int orientation, bool fullscreen)
    {
        ScreenOrientation = orientation;
        switch (orientation)
        {
            case 1:
                AppliedResolution = (AppConst.ScreenHeight, AppConst.ScreenWidth);
                break;
            case 3:
                AppliedResolution = (AppConst.ScreenWidth, AppConst.ScreenHeight);
                break;
            default:
                Log("未定义!");
                break;
        }
    }

    public static void SetScreenOrientationLeft() => SetScreenOrientation(3, true);

}
