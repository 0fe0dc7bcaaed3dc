using System.Numerics;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel;

/// <summary>
/// Stands a UI tree in the world where an orthographic UI camera two world units tall, centred on the root, sees
/// it drawn: the root's object is scaled so one UI unit is <see cref="WorldPerUnit"/> world units and turned half a
/// turn about X, because UI y grows down the screen and world y up it. Renderers placed among the widgets (3D
/// items in a scroll list) then draw where their widgets are, and clip areas can be given in world units.
/// </summary>
[TemplateComponent]
public sealed class UIWorldRoot : Behaviour
{
    private static readonly Quaternion YDown = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);

    /// <summary>The UI camera; when set it is made orthographic, one world unit in half height, and the root centred on it.</summary>
    public Camera? UICamera;
    /// <summary>Where the root's centre stands when no camera is set.</summary>
    public Vector3 Centre;

    /// <summary>World units per UI unit for a screen and a root's manual size, as the root fits itself to the screen;
    /// 0 when a size is zero.</summary>
    public static float WorldPerUnit(float screenWidth, float screenHeight, float manualWidth, float manualHeight)
    {
        if (!(screenWidth > 0) || !(screenHeight > 0) || !(manualWidth > 0) || !(manualHeight > 0))
            return 0;
        return MathF.Min(2 * screenWidth / screenHeight / manualWidth, 2 / manualHeight);
    }

    protected override void Start() => Place();

    protected override void LateUpdate() => Place();

    /// <summary>Places the root for the current screen (done every frame, so a resized window follows).</summary>
    public void Place()
    {
        if (GetComponent<UIRoot>() is not { } root)
            return;
        float s = WorldPerUnit(Host.Graphics.Width, Host.Graphics.Height, root.ManualWidth, root.ManualHeight);
        if (s <= 0)
            return;
        var centre = Centre;
        if (UICamera is { IsDestroyed: false } cam)
        {
            cam.Orthographic = true;
            cam.OrthographicSize = 1;
            centre = new Vector3(cam.Transform.Position.X, cam.Transform.Position.Y, Centre.Z);
        }
        var t = Transform;
        // The root's origin is its top left corner.
        t.LocalPosition = centre + new Vector3(-root.ManualWidth / 2 * s, root.ManualHeight / 2 * s, 0);
        t.LocalRotation = YDown;
        t.LocalScale = new Vector3(s, s, s);
    }
}
