using System.Numerics;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>Camera and renderer wrappers for the scripts.</summary>
public partial class Util
{
    /// <summary>
    /// Lines a destination up with a source horizontally: the source's screen x in the source camera, the
    /// destination's screen y and depth in the destination camera, back into world space by the destination camera.
    /// </summary>
    public static Vector3 ScreenAlign(Camera srcCamera, Camera dstCamera, SceneObject src, SceneObject dst)
    {
        ArgumentNullException.ThrowIfNull(srcCamera);
        ArgumentNullException.ThrowIfNull(dstCamera);
        ArgumentNullException.ThrowIfNull(src);
        ArgumentNullException.ThrowIfNull(dst);
        float x = srcCamera.WorldToScreenPoint(src.Transform.Position).X;
        var d = dstCamera.WorldToScreenPoint(dst.Transform.Position);
        return dstCamera.ScreenToWorldPoint(new Vector3(x, d.Y, d.Z));
    }

    /// <summary>The first touch (the mouse on the desktop) in world space, at the object's depth in the camera.</summary>
    public static Vector3 GetTouchWorldPos(Camera camera, SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(obj);
        var pointer = camera.Host.Input.PointerPosition;
        float depth = camera.WorldToScreenPoint(obj.Transform.Position).Z;
        return camera.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, depth));
    }

    /// <summary>The object's renderer's material at the index (its own instance); null without a renderer or past the end.</summary>
    public static Material? GetMaterialByIndex(SceneObject? go, int index)
    {
        if (go?.GetComponent<MeshRenderer>() is not { } renderer)
            return null;
        var materials = renderer.Materials;
        return index >= 0 && index < materials.Length ? materials[index] : null;
    }

    /// <summary>The object's renderer's shared materials; empty without a renderer.</summary>
    public static Material[] GetSharedMaterials(SceneObject? go) =>
        go?.GetComponent<MeshRenderer>()?.SharedMaterials ?? [];
}
