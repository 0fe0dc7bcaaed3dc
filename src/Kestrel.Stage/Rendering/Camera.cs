using System.Numerics;

namespace Kestrel.Stage;

/// <summary>
/// Draws the renderers of the layers in <see cref="CullingMask"/> as seen from its object, looking along the
/// object's forward (+Z) with +Y up. Cameras draw in ascending <see cref="Depth"/> (those with a
/// <see cref="TargetTexture"/> first, so others can show it). Screen points are pixels from the top left of the
/// screen, the normalised <see cref="Viewport"/> too (0,0 top left, 1,1 bottom right).
/// </summary>
[TemplateComponent]
public sealed class Camera : Behaviour
{
    public bool Orthographic;
    /// <summary>Half the height of the view in world units, when orthographic.</summary>
    public float OrthographicSize = 5;
    /// <summary>Vertical field of view in degrees, when perspective.</summary>
    public float FieldOfView = 60;
    public float NearClip = 0.3f;
    public float FarClip = 1000;
    public float Depth;
    public RectF Viewport = new(0, 0, 1, 1);
    /// <summary>Bit n set: objects on layer n are drawn.</summary>
    public int CullingMask = -1;
    public ClearFlags ClearFlags = ClearFlags.All;
    public Rgba BackgroundColour = new(49, 77, 121);
    /// <summary>Draws into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture;

    /// <summary>The pixel rectangle of the target this camera draws in (screen size given for screen cameras).</summary>
    public RectF PixelRect(int screenWidth, int screenHeight)
    {
        float w = TargetTexture?.Width ?? screenWidth, h = TargetTexture?.Height ?? screenHeight;
        var v = Viewport;
        float x0 = Math.Clamp(v.X, 0, 1) * w, y0 = Math.Clamp(v.Y, 0, 1) * h;
        float x1 = Math.Clamp(v.Right, 0, 1) * w, y1 = Math.Clamp(v.Bottom, 0, 1) * h;
        return new RectF(MathF.Round(x0), MathF.Round(y0), MathF.Max(0, MathF.Round(x1) - MathF.Round(x0)), MathF.Max(0, MathF.Round(y1) - MathF.Round(y0)));
    }

    /// <summary>World to camera space: the inverse of the object's position and rotation (its scale is ignored).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var world = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            return Matrix4x4.Invert(world, out var view) ? view : Matrix4x4.Identity;
        }
    }

    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        float near = MathF.Max(1e-4f, NearClip), far = MathF.Max(near + 1e-3f, FarClip);
        if (!(aspect > 0) || float.IsInfinity(aspect))
            aspect = 1;
        if (Orthographic)
            return Matrix4x4.CreateOrthographicLeftHanded(2 * OrthographicSize * aspect, 2 * OrthographicSize, near, far);
        float fov = Math.Clamp(FieldOfView, 1e-2f, 179) * MathF.PI / 180;
        return Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fov, aspect, near, far);
    }

    /// <summary>The pass this camera draws with on a screen of that size.</summary>
    public RenderPass Pass(int screenWidth, int screenHeight)
    {
        var rect = PixelRect(screenWidth, screenHeight);
        return new RenderPass(TargetTexture, rect, ClearFlags, BackgroundColour, ViewMatrix,
            ProjectionMatrix(rect.Width / MathF.Max(1, rect.Height)), true, SceneObject.Name);
    }

    /// <summary>Screen pixel (top left origin) and distance in front of the camera of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var (rect, viewProjection) = Frame();
        var clip = Vector4.Transform(new Vector4(world, 1), viewProjection);
        float w = Orthographic ? 1 : clip.W;
        var ndc = new Vector2(clip.X / w, clip.Y / w);
        float depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        return new Vector3(rect.X + (ndc.X + 1) / 2 * rect.Width, rect.Y + (1 - ndc.Y) / 2 * rect.Height, depth);
    }

    /// <summary>The world point at a screen pixel and a distance (z) in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var forward = Transform.Forward;
        float along = Vector3.Dot(ray.Direction, forward);
        float start = Vector3.Dot(ray.Origin - Transform.Position, forward);
        return ray.GetPoint(along > 1e-6f ? (screen.Z - start) / along : 0);
    }

    /// <summary>The ray from the near plane through a screen pixel.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var (rect, viewProjection) = Frame();
        if (!Matrix4x4.Invert(viewProjection, out var inverse))
            return new Ray(Transform.Position, Transform.Forward);
        float nx = (screen.X - rect.X) / MathF.Max(1, rect.Width) * 2 - 1;
        float ny = 1 - (screen.Y - rect.Y) / MathF.Max(1, rect.Height) * 2;
        var near = Unproject(new Vector4(nx, ny, 0, 1), inverse);
        var far = Unproject(new Vector4(nx, ny, 1, 1), inverse);
        return new Ray(near, Vector3.Normalize(far - near));
    }

    protected override void Awake() => Host.Rendering.Add(this);

    protected override void OnDestroy() => Host.Rendering.Remove(this);

    private (RectF Rect, Matrix4x4 ViewProjection) Frame()
    {
        var g = Host.Graphics;
        var rect = PixelRect(g.Width, g.Height);
        return (rect, ViewMatrix * ProjectionMatrix(rect.Width / MathF.Max(1, rect.Height)));
    }

    private static Vector3 Unproject(Vector4 ndc, in Matrix4x4 inverse)
    {
        var p = Vector4.Transform(ndc, inverse);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }
}
