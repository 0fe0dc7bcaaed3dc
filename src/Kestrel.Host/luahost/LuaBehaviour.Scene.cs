using System.Numerics;
using Kestrel.Lua;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel;

// Small scene utilities the panel scripts call on their behaviour.
public partial class LuaBehaviour
{
    /// <summary>A copy of this object at its world position and rotation, with no parent.</summary>
    public SceneObject CloneSelf(string name)
    {
        var copy = Host.Instantiate(SceneObject);
        copy.Transform.SetParent(null, false);
        copy.Transform.Position = Transform.Position;
        copy.Transform.Rotation = Transform.Rotation;
        copy.Name = name;
        return copy;
    }

    public SceneObject CloneObject(SceneObject src, string name) => CloneObject(src, name, false);

    /// <summary>A copy of src at its world position and rotation under src's parent; resetLocalScale sets its local scale to 1.</summary>
    public SceneObject CloneObject(SceneObject src, string name, bool resetLocalScale) =>
        Util.CloneObject(src ?? throw new ArgumentNullException(nameof(src)), name, resetLocalScale)!;

    /// <summary>Local rotation from Euler angles in degrees.</summary>
    public void SetLocalRotation(SceneObject obj, Vector3 angles)
    {
        ArgumentNullException.ThrowIfNull(obj);
        const float r = MathF.PI / 180;
        // Z, then X, then Y, as everywhere else on the stage.
        obj.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(angles.Y * r, angles.X * r, angles.Z * r);
    }

    public void DestroyObj(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        Destroy(obj);
    }

    /// <summary>Sets the colour property key of material index of obj's mesh renderer (that renderer's own copy).</summary>
    public void SetMaterialColor(int gameID, SceneObject obj, int index, LuaColor color, string key) =>
        MaterialOf(obj, index, skinned: false).SetColour(key, ToRgba(color));

    public void SetMaterialColorAssetsBundle(int gameID, SceneObject obj, int index, LuaColor color, string key) =>
        SetMaterialColor(gameID, obj, index, color, key);

    /// <summary>The same on obj's skinned mesh renderer.</summary>
    public void SetSkinnedMaterialColor(int gameID, SceneObject obj, int index, LuaColor color, string key) =>
        MaterialOf(obj, index, skinned: true).SetColour(key, ToRgba(color));

    public void SetSkinnedMaterialOffset(SceneObject obj, int index, string key, Vector2 offset) =>
        MaterialOf(obj, index, skinned: true).SetTextureOffset(key, offset);

    /// <summary>Loads the game's texture "Textures/" + texturePath and, when it arrives, sets it as property key of material index.</summary>
    public void SetMaterialTexture(int gameID, SceneObject obj, int index, string texturePath, string key) =>
        SetTextureLater(gameID, obj, index, texturePath, key, skinned: false);

    public void SetSkinnedMaterialTexture(int gameID, SceneObject obj, int index, string texturePath, string key) =>
        SetTextureLater(gameID, obj, index, texturePath, key, skinned: true);

    private void SetTextureLater(int gameID, SceneObject obj, int index, string texturePath, string key, bool skinned)
    {
        MaterialOf(obj, index, skinned);   // a bad object or index is the caller's error now, not a silent miss later
        LoadGameTexture(gameID, texturePath, texture =>
        {
            if (texture != null && !obj.IsDestroyed)
                MaterialOf(obj, index, skinned).SetTexture(key, texture);
        });
    }

    /// <summary>Loads the game's texture "Textures/" + texturePath and, when it arrives, makes it the main texture of obj's texture widget.</summary>
    public void SetUiTexture(int gameID, SceneObject obj, string texturePath)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.GetComponent<UITexture>() == null)
            throw new ArgumentException($"'{obj.Name}' has no texture widget", nameof(obj));
        LoadGameTexture(gameID, texturePath, texture =>
        {
            if (texture != null && !obj.IsDestroyed && obj.GetComponent<UITexture>() is { } widget)
                widget.MainTexture = texture;
        });
    }

    /// <summary>Draws the texture widget with the shader of that name (its own material, so other widgets keep theirs).</summary>
    public void SetShaderForUITexture(UITexture tex, string name)
    {
        ArgumentNullException.ThrowIfNull(tex);
        ArgumentException.ThrowIfNullOrEmpty(name);
        var shader = ShaderRegistry.FindOrFallback(name);
        if (tex.Material == null)
            tex.Material = new Material(shader);
        else
            tex.Material.Shader = shader;
    }

    /// <exception cref="ArgumentOutOfRangeException">The renderer has no material at index.</exception>
    public Material GetMaterialFromRenderer(Renderer renderer, int index)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        var materials = renderer is MaterialRenderer withMaterials
            ? withMaterials.Materials
            : throw new ArgumentException($"'{renderer.Name}' has no materials", nameof(renderer));
        if (index < 0 || index >= materials.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{renderer.Name}' has {materials.Length} materials");
        return materials[index];
    }

    /// <summary>The world point under the first touch (the pointer), at obj's depth from camera.</summary>
    public Vector3 getTouchPositionForSceneObject(Camera camera, SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(obj);
        float depth = camera.WorldToScreenPoint(obj.Transform.Position).Z;
        var pointer = Input.PointerPosition;
        return camera.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, depth));
    }

    /// <summary>The world point for desCamera at src's screen x through srcCamera and des's screen y and depth through desCamera.</summary>
    public Vector3 ConvertScreenPositionForSceneObject(Camera srcCamera, Camera desCamera, SceneObject src, SceneObject des)
    {
        ArgumentNullException.ThrowIfNull(srcCamera);
        ArgumentNullException.ThrowIfNull(desCamera);
        var from = srcCamera.WorldToScreenPoint(src.Transform.Position);
        var to = desCamera.WorldToScreenPoint(des.Transform.Position);
        return desCamera.ScreenToWorldPoint(new Vector3(from.X, to.Y, to.Z));
    }

    // The scripts reach these through a behaviour as well as through Util; one body serves both.
    public bool getTouchCollide(Camera camera, SceneObject obj) => Util.getTouchCollide(camera, obj);

    public SceneObject? getTouchCollideObj(Camera camera) => Util.getTouchCollideObj(camera);

    public AnimationClip? GetAnimationClip(Animator animator, string name) => Util.GetAnimationClip(animator, name);

    public void SetRigidbody(Rigidbody body, int constraints) => Util.SetRigidbody(body, constraints);

    public void AddForce(Rigidbody body, Vector3 force, int mode) => Util.AddForce(body, force, mode);

    public void SetPhysicMaterialCombine(Collider collider, int type, int combine, float dynamicFriction) =>
        Util.SetPhysicMaterialCombine(collider, type, combine, dynamicFriction);

    public void SetAnimationReverse(ClipPlayer animation, string clip, bool reverse, float speed) =>
        Util.SetAnimationReverse(animation, clip, reverse, speed);

    public bool IsNaN(float value) => float.IsNaN(value);

    /// <summary>
    /// A game texture through the bundle loader, its bundle kept open; the game resource manager, when the scene
    /// has one, is told of the path so it goes when the game is left.
    /// </summary>
    private void LoadGameTexture(int gameID, string texturePath, Action<Texture?> onLoaded)
    {
        ArgumentException.ThrowIfNullOrEmpty(texturePath);
        var resources = ResManager ?? throw new InvalidOperationException("no ResourceManager is registered");
        string relative = "Game_" + gameID + "/Textures/" + texturePath;
        resources.LoadTextureRes(relative, texture =>
        {
            if (texture == null)
                Util.LogError("LuaBehaviour " + Name + ": no texture " + relative);
            LuaHelper.GetGameResManager()?.SendMessage("AddGameResURL", relative);
            onLoaded(texture);
        }, false);
    }

    private static Material MaterialOf(SceneObject obj, int index, bool skinned)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var materials = skinned
            ? (obj.GetComponent<SkinnedMeshRenderer>() ?? throw new ArgumentException($"'{obj.Name}' has no skinned mesh renderer", nameof(obj))).Materials
            : (obj.GetComponent<MeshRenderer>() ?? throw new ArgumentException($"'{obj.Name}' has no mesh renderer", nameof(obj))).Materials;
        if (index < 0 || index >= materials.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{obj.Name}' has {materials.Length} materials");
        return materials[index];
    }

    private static Rgba ToRgba(LuaColor c) => new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));

    private static byte Channel(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);
}
