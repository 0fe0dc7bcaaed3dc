using Kestrel.Lua;
using System.Numerics;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>Puts the shaders found at run time into the materials below it, for materials built against other shaders.</summary>
[TemplateComponent]
public sealed class ShaderFinder : Behaviour
{
    protected override void Awake()
    {
        foreach (var renderer in SceneObject.GetComponentsInChildren<MaterialRenderer>(includeInactive: true))
            foreach (var material in renderer.SharedMaterials)
            {
                if (material == null)
                    continue;
                // A shader this build does not have stays as it is rather than turning into the fallback.
                var found = ShaderRegistry.Find(material.Shader.Name);
                if (found == null || ReferenceEquals(found, material.Shader))
                    continue;
                int queue = material.RenderQueue;
                material.Shader = found;
                material.RenderQueue = queue;
            }
    }
}

/// <summary>Transform setters from three numbers, for scripts that avoid making vectors.</summary>
[LuaExport]
public static class TransformInter
{
    public static void SetPosition(Transform t, float x, float y, float z) => t.Position = new Vector3(x, y, z);
    public static void SetLocalPosition(Transform t, float x, float y, float z) => t.LocalPosition = new Vector3(x, y, z);
    public static void SetLocalScale(Transform t, float x, float y, float z) => t.LocalScale = new Vector3(x, y, z);
    public static void SetEulerAngles(Transform t, float x, float y, float z) => t.Rotation = Euler.ToQuaternion(new Vector3(x, y, z));
    public static void SetLocalEulerAngles(Transform t, float x, float y, float z) => t.LocalRotation = Euler.ToQuaternion(new Vector3(x, y, z));
}

internal static class Euler
{
    /// <summary>Degrees; the rotation applies Z, then X, then Y.</summary>
    public static Quaternion ToQuaternion(Vector3 degrees)
    {
        const float r = MathF.PI / 180;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * r, degrees.X * r, degrees.Z * r);
    }

    /// <summary>The rotation turning +Z onto <paramref name="forward"/> with +Y as near <paramref name="up"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f)
        {
            // Looking straight along the up axis: any side axis will do; pick one so the result is a real rotation.
            x = Vector3.Cross(Vector3.UnitZ, z);
            if (x.LengthSquared() < 1e-12f)
                x = Vector3.UnitX;
        }
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}

[LuaExport]
public static class FishUtil
{
    private static readonly Quaternion QuarterTurnBack = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);

    /// <summary>Turns a fish (drawn facing +X) along its movement; no movement leaves it as it is.</summary>
    public static void Rotaion(SceneObject obj, Vector3 oldPos, Vector3 newPos)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var move = newPos - oldPos;
        if (move.LengthSquared() < 1e-10f)
            return;
        obj.Transform.Rotation = Quaternion.Normalize(Euler.LookRotation(move, Vector3.UnitY) * QuarterTurnBack);
    }
}

/// <summary>A game of the hall's list; ordered and compared by <see cref="GameID"/> alone.</summary>
[LuaExport]
public sealed class GameItemInfo : IComparable<GameItemInfo>, IComparable
{
    public int SortIndex;
    public string GameName = "";
    public bool IsFullType;
    public bool IsCaiJin;
    public int PartitleID;
    public bool IsEnable;
    public int GameID;
    public int nRandomBegin;
    public int nRandomEnd;
    public int nEndNum;

    public int CompareTo(GameItemInfo? other) => other == null ? 1 : GameID.CompareTo(other.GameID) switch { < 0 => -1, > 0 => 1, _ => 0 };

    public int CompareTo(object? obj) => obj is GameItemInfo g ? CompareTo(g) : 1;

    public override bool Equals(object? obj) => obj is GameItemInfo g && g.GameID == GameID;

    public override int GetHashCode() => GameID.GetHashCode();

    public override string ToString() => GameID + "|" + GameName;
}

[LuaExport]
public sealed class GameInfo
{
    public int SortIndex;
    public GameItemInfo GameStruct = new();
}

[LuaExport]
public sealed class MoveGameInfo
{
    public Vector3 Position;
    public Vector3 Scale;
    public int Depth;

    public MoveGameInfo Clone() => new() { Position = Position, Scale = Scale, Depth = Depth };
}
