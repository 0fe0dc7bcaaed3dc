/*
 * Runs short Lua chunks that use the vector, quaternion and color globals of a LuaState and
 * compares the returned values with .NET ones. Exact results are compared as whole arrays, in the
 * order of the chunk's return list, while quaternion results go through Near because of rounding.
 */
using System.Numerics;

namespace Kestrel.Lua.Tests.Prelude;

public class MathTests
{
    private static void Near(Vector4 expected, Vector4 actual) =>
        Assert.True(Vector4.Distance(expected, actual) < 1e-5f, $"{expected} vs {actual}");

    [Fact]
    public void Vector_arithmetic()
    {
        using var lua = new LuaState();
        // The dot product is 4 + 10 + 18 = 32, and whole numbers arrive in C# as long. Two reads
        // of Vector3.zero are equal but not rawequal, so they are separate objects. Vector2.New(1)
        // leaves y at 0.
        var r = lua.DoString("""
            local a, b = Vector3.New(1, 2, 3), Vector3(4, 5, 6)
            return a + b, b - a, a * 2, 2 * a, a * b, b / 2, -a, Vector3.Cross(Vector3.right, Vector3.up),
                   Vector3.Dot(a, b), a == Vector3.New(1, 2, 3), tostring(a), Vector3.New(3, 4, 0):Magnitude(),
                   Vector3.zero == Vector3.zero, rawequal(Vector3.zero, Vector3.zero), Vector2.New(1):Normalize()
            """);
        Assert.Equal(new object?[]
        {
            new Vector3(5, 7, 9), new Vector3(3, 3, 3), new Vector3(2, 4, 6), new Vector3(2, 4, 6), new Vector3(4, 10, 18),
            new Vector3(2, 2.5f, 3), new Vector3(-1, -2, -3), new Vector3(0, 0, 1), 32L, true, "(1, 2, 3)", 5L, true, false,
            new Vector2(1, 0),
        }, r);
    }

    [Fact]
    public void Quaternions_agree_with_system_numerics()
    {
        using var lua = new LuaState();
        var r = lua.DoString("""
            local q = Quaternion.Euler(10, 20, 30)
            local axis = Quaternion.AngleAxis(90, Vector3.up)
            return q, q * axis, axis * Vector3.New(1, 0, 0), q:Inverse(), Quaternion.Slerp(Quaternion.identity, axis, 0.5)
            """);
        const float d = MathF.PI / 180;
        // Euler takes its angles in x, y, z order, while this method wants yaw (y), pitch (x),
        // roll (z) in radians, hence 20, 10, 30.
        var q = Quaternion.CreateFromYawPitchRoll(20 * d, 10 * d, 30 * d);
        var axis = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 90 * d);
        Near(AsVector(q), AsVector((Quaternion)r[0]!));
        Near(AsVector(q * axis), AsVector((Quaternion)r[1]!));
        var rotated = Vector3.Transform(Vector3.UnitX, axis);
        Near(new Vector4(rotated, 0), new Vector4((Vector3)r[2]!, 0));
        Near(AsVector(Quaternion.Inverse(q)), AsVector((Quaternion)r[3]!));
        Near(AsVector(Quaternion.Slerp(Quaternion.Identity, axis, 0.5f)), AsVector((Quaternion)r[4]!));
    }

    /// <summary>
    /// Lets Near compare component by component, so a quaternion with all signs flipped fails even
    /// though it stands for the same rotation.
    /// </summary>
    private static Vector4 AsVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [Fact]
    public void Colors_default_alpha_and_scale()
    {
        using var lua = new LuaState();
        // A missing alpha becomes 1, scaling by 0.5 halves alpha too, and a Lerp factor of 2 is
        // held at 1, giving white.
        var r = lua.DoString("return Color.New(1, 0.5, 0), Color.white * 0.5, Color.Lerp(Color.black, Color.white, 2)");
        Assert.Equal(new object?[] { new LuaColor(1, 0.5f, 0, 1), new LuaColor(0.5f, 0.5f, 0.5f, 0.5f), new LuaColor(1, 1, 1, 1) }, r);
    }
}
