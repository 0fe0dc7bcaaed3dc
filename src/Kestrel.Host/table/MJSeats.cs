using System.Numerics;

namespace Kestrel;

/// <summary>Where each seat's hands, dice throw and discards go on the table (world units, the table centre at the
/// origin, the local player on the negative z side).</summary>
internal static class MJSeats
{
    public static bool IsSeat(int seat) => seat is >= 1 and <= 4;

    public static DeskDircetion Seat(int seat) => IsSeat(seat) ? (DeskDircetion)seat : DeskDircetion.None;

    /// <summary>The seat's name in log lines: the enum name, or the number for a value that is no seat.</summary>
    public static string Name(int seat) => seat is >= 0 and <= 4 ? ((DeskDircetion)seat).ToString() : seat.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static Vector3 HomePosition(DeskDircetion seat) => seat switch
    {
        DeskDircetion.Self => new(0, 12.5f, -50),
        DeskDircetion.Right => new(50, 12.5f, 0),
        DeskDircetion.Left => new(-50, 12.5f, 0),
        DeskDircetion.Dm => new(0, 12.5f, 50),
        _ => Vector3.Zero,
    };

    /// <summary>The yaw a seat's hands face, and the yaw its discards are laid down with.</summary>
    public static float Yaw(DeskDircetion seat) => seat switch
    {
        DeskDircetion.Right => 270,
        DeskDircetion.Left => 90,
        DeskDircetion.Dm => 180,
        _ => 0,
    };

    public static Vector3 ThrowPosition(DeskDircetion seat) => seat switch
    {
        DeskDircetion.Self => new(0.7f, 12.78f, -50),
        DeskDircetion.Right => new(49.6f, 12.78f, 0.5f),
        DeskDircetion.Left => new(-49.8f, 12.78f, -1),
        DeskDircetion.Dm => new(-0.7f, 12.78f, 49.3f),
        _ => Vector3.Zero,
    };

    public static string MainHandName(DeskDircetion seat) => seat + "Hand";

    public static string SecondHandName(DeskDircetion seat) => seat + "LeftHand";

    public static string OutParentPath(DeskDircetion seat) => "OutMjParent/" + seat + "OutParent";

    /// <summary>The world slot of a seat's discard number <paramref name="n"/> (0-based): rows of six, three rows,
    /// the third row going on past six rather than wrapping into a fourth.</summary>
    public static Vector3 DiscardSlot(DeskDircetion seat, int n, Vector3 self, Vector3 right, Vector3 dm, Vector3 left)
    {
        float a = n < 18 ? 2 * (n % 6) : 2 * n - 24;
        float r = n < 6 ? 7.8f : n < 12 ? 10.6f : 13.4f;
        return seat switch
        {
            DeskDircetion.Self => new(self.X + a, self.Y, -r),
            DeskDircetion.Right => new(r, right.Y, right.Z + a),
            DeskDircetion.Dm => new(dm.X - a, dm.Y, r),
            DeskDircetion.Left => new(-r, left.Y, left.Z - a),
            _ => Vector3.Zero,
        };
    }

    /// <summary>Where the seat's main hand stands to carry a tile to the slot (sx, sz).</summary>
    public static Vector3 DiscardHandPosition(DeskDircetion seat, Vector3 slot) => seat switch
    {
        DeskDircetion.Self => new(slot.X + 5.7f, 12.71f, slot.Z - 42),
        DeskDircetion.Right => new(slot.X + 42, 12.71f, slot.Z + 5.6f),
        DeskDircetion.Left => new(slot.X - 42, 12.71f, slot.Z - 5.6f),
        DeskDircetion.Dm => new(slot.X - 5.7f, 12.71f, slot.Z + 42),
        _ => Vector3.Zero,
    };

    /// <summary>The discard clip's number: 1..7 with 6 counted as 3; a full area always takes 5, and a third-row
    /// discard never takes the short reach of 1.</summary>
    public static int DiscardClip(DeskDircetion seat, int n, Random random)
    {
        int clip = random.Next(1, 8);
        if (clip == 6)
            clip = 3;
        if (n >= 18)
            return 5;
        if (n >= 12 && clip == 1)
            return seat == DeskDircetion.Self ? 2 : 3;
        return clip;
    }

    public static float DiscardSpeed(int clip) => clip == 7 ? 1.1f : 1.4f;

    /// <summary>Unity-style Euler angles in degrees (z, then x, then y) as a rotation.</summary>
    public static Quaternion Euler(Vector3 degrees)
    {
        const float k = MathF.PI / 180;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * k, degrees.X * k, degrees.Z * k);
    }

    /// <summary>The resting rotation of a die for each face value 1..6.</summary>
    public static Vector3[] DiceEulerAngles() =>
    [
        new(0, 0, 180), new(90, 0, 180), new(180, 0, 270), new(0, 0, 270), new(270, 0, 180), new(180, 0, 180),
    ];
}
