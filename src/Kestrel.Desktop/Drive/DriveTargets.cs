using System.Numerics;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel.Desktop.Drive;

/// <summary>
/// Finds objects by the end of their path ("Dialog/OK" matches "Hall/Dialog/OK", never "Dialog/NotOK"): active ones,
/// and among those the ones the pointer can hit, with the point to press.
/// </summary>
public static class DriveTargets
{
    /// <summary>Active objects of every loaded scene whose path ends with <paramref name="path"/>, in hierarchy order.</summary>
    public static List<SceneObject> FindActive(StageHost host, string path)
    {
        var found = new List<SceneObject>();
        string suffix = path.Trim('/');
        foreach (var scene in new[] { host.Scenes.ActiveScene, host.Scenes.PersistentScene })
            foreach (var root in scene.Roots)
                Collect(root, suffix, found);
        return found;
    }

    /// <summary>
    /// Where to press an object: the centre of the screen rectangle of its hit-testable part, or null. A UI widget
    /// counts when the event system's own hit test at that point finds it (or a child, whose events reach it):
    /// not laid out, clipped away or covered by another widget is not pressable. An object in the 3D scene counts
    /// by its collider: the point its centre shows at through a screen camera, when a ray cast from there finds
    /// that collider (or a child's) first.
    /// </summary>
    public static Vector2? PressPoint(SceneObject obj)
    {
        foreach (var c in obj.Components)
        {
            if (c is UIWidget { RaycastTarget: true, IsActiveAndEnabled: true, Root: not null } w)
            {
                if (ShownPoint(w, obj) is { } shown)
                    return shown;
            }
            else if (c is IScreenTarget { IsHitTestable: true } t)
            {
                return Centre(t.ScreenRect);
            }
            else if (c is Collider { IsActiveAndEnabled: true } collider && SeenAt(collider) is { } seen)
            {
                return seen;
            }
        }
        return null;
    }

    /// <summary>
    /// Where a widget shows: its centre when that is not covered, else the uncovered point of a grid over it nearest
    /// the centre (a card of a fanned hand shows only a strip at its side).
    /// </summary>
    private static Vector2? ShownPoint(UIWidget w, SceneObject obj)
    {
        const int Columns = 24, Rows = 8;
        var events = UIEventSystem.For(obj.Host);
        var r = w.ScreenRect;
        var centre = Centre(r);
        bool Shows(Vector2 local, out Vector2 screen)
        {
            screen = Vector2.Transform(local, w.ScreenTransform);
            return w.HitTest(screen) && events.HitTest(screen) is { } hit && hit.Transform.IsChildOf(obj.Transform);
        }
        if (Shows(centre, out var at))
            return at;
        var points = new List<Vector2>(Columns * Rows);
        for (int i = 0; i < Columns; i++)
            for (int j = 0; j < Rows; j++)
                points.Add(new Vector2(r.X + r.Width * (i + 0.5f) / Columns, r.Y + r.Height * (j + 0.5f) / Rows));
        foreach (var p in points.OrderBy(p => Vector2.DistanceSquared(p, centre)))
            if (Shows(p, out at))
                return at;
        return null;
    }

    /// <summary>The screen point of a collider's centre through the front-most screen camera that sees it there.</summary>
    private static Vector2? SeenAt(Collider collider)
    {
        var host = collider.Host;
        var centre = collider.Transform.TransformPoint(collider.Center);
        float width = host.Backend.Width, height = host.Backend.Height;
        foreach (var camera in host.FindObjectsOfType<Camera>().Where(c => c.IsActiveAndEnabled && c.TargetTexture == null)
                     .OrderByDescending(c => c.Depth))
        {
            var screen = camera.WorldToScreenPoint(centre);
            var point = new Vector2(screen.X, screen.Y);
            if (screen.Z <= 0 || point.X < 0 || point.Y < 0 || point.X >= width || point.Y >= height)
                continue;
            if (host.Physics.Raycast(camera.ScreenPointToRay(point), out var hit) && hit.Collider.Transform.IsChildOf(collider.Transform))
                return point;
        }
        return null;
    }

    private static Vector2 Centre(RectF r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    /// <summary>
    /// The one active, hit-testable object whose path ends with <paramref name="path"/> and where to press it; null
    /// while there is none. Several is a <see cref="DriveFailure"/> naming them all.
    /// </summary>
    public static (SceneObject Target, Vector2 Point)? FindPressable(StageHost host, string path)
    {
        var hits = new List<(SceneObject, Vector2)>();
        foreach (var obj in FindActive(host, path))
            if (PressPoint(obj) is { } p)
                hits.Add((obj, p));
        if (hits.Count > 1)
            throw new DriveFailure($"{hits.Count} objects match '{path}': {string.Join(", ", hits.Select(h => h.Item1.Transform.Path))}");
        return hits.Count == 1 ? hits[0] : null;
    }

    private static void Collect(Transform t, string suffix, List<SceneObject> into)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy || obj.IsDestroyed)
            return;
        string p = t.Path;
        if (p == suffix || (p.Length > suffix.Length && p.EndsWith(suffix, StringComparison.Ordinal) && p[p.Length - suffix.Length - 1] == '/'))
            into.Add(obj);
        foreach (var child in t.Children)
            Collect(child, suffix, into);
    }
}
