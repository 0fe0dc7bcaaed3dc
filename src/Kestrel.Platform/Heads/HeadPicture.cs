/*
 * Draws a head picture as raw RGBA pixels and packs it into a PNG. Png calls Draw, which derives
 * the colours from the number and averages several Shade samples for each pixel; Shade decides
 * which shape covers a point. PngFile.Encode then compresses the rows, and Chunk frames each part
 * with its length and checksum. No random source is used, so a number gives the same pixels on
 * each call.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Kestrel.Platform.Heads;

/// <summary>
/// A player's head picture as the profile service serves it: a round face and shoulders on a coloured ground,
/// the colours and features chosen by the player's number, so every player looks different and the same
/// player always looks the same. Drawn at twice the size and averaged down for smooth edges.
/// </summary>
internal static class HeadPicture
{
    public const int Size = 128;

    public static byte[] Png(int number)
    {
        var rgba = Draw(number);
        return PngFile.Encode(Size, Size, rgba);
    }

    private static byte[] Draw(int number)
    {
        // The product wraps at 32 bits and spreads neighbouring numbers apart; the traits below
        // take different shifts of it.
        uint seed = (uint)number * 2654435761u;
        // Steps by the golden angle, so neighbours differ clearly: 1 gives 137.5, 2 gives 275.0
        // and 3 wraps round to 52.5.
        double hue = (number * 137.508) % 360;
        var ground = Hsv(hue, 0.45, 0.85);
        var groundDark = Hsv(hue, 0.55, 0.6);
        // Hue 20-39, saturation 0.25-0.44 and brightness 0.71-0.95 keep this within skin tones.
        var skin = Hsv(20 + (seed >> 8) % 20, 0.25 + ((seed >> 16) % 20) / 100.0, 0.95 - ((seed >> 4) % 25) / 100.0);
        var cloth = Hsv((seed >> 10) % 360, 0.6, 0.55 + ((seed >> 12) % 20) / 100.0);
        var hair = Hsv((seed >> 20) % 40, 0.5, 0.15 + ((seed >> 3) % 30) / 100.0);
        // Between 0.30 and 0.39. The face starts at v = 0.20, so some hair always shows.
        double hairHeight = 0.30 + ((seed >> 6) % 10) / 100.0;

        const int s = 2, big = Size * s;
        var out_ = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            double r = 0, g = 0, b = 0;
            for (int sy = 0; sy < s; sy++)
            for (int sx = 0; sx < s; sx++)
            {
                // Samples the middle of each sub-pixel, in coordinates from 0 to 1: the first is
                // 0.5 / 256.
                double u = (x * s + sx + 0.5) / big, v = (y * s + sy + 0.5) / big;
                var c = Shade(u, v, ground, groundDark, skin, cloth, hair, hairHeight);
                r += c.R;
                g += c.G;
                b += c.B;
            }
            // Rows run from the top, four bytes a pixel: x 5, y 2 starts at (2 × 128 + 5) × 4 =
            // 1044.
            int i = (y * Size + x) * 4;
            out_[i] = (byte)(r / (s * s) * 255);
            out_[i + 1] = (byte)(g / (s * s) * 255);
            out_[i + 2] = (byte)(b / (s * s) * 255);
            out_[i + 3] = 255;
        }
        return out_;
    }

    /// <summary>
    /// The first shape that matches wins, so the order of the tests is the order from front to
    /// back. v grows downwards.
    /// </summary>
    private static (double R, double G, double B) Shade(double u, double v, (double R, double G, double B) ground,
        (double R, double G, double B) groundDark, (double R, double G, double B) skin, (double R, double G, double B) cloth,
        (double R, double G, double B) hair, double hairHeight)
    {
        // Shoulders: an ellipse rising from the bottom edge.
        double su = (u - 0.5) / 0.42, sv = (v - 1.05) / 0.38;
        // The shoulders reach up to v = 0.67 and the face down to 0.70, so testing them first lets
        // them cover the chin.
        if (su * su + sv * sv <= 1)
            return Lit(cloth, 1 - 0.25 * v);
        // Face: a circle, with hair over its top.
        double fu = (u - 0.5) / 0.22, fv = (v - 0.45) / 0.25;
        double face = fu * fu + fv * fv;
        if (face <= 1)
        {
            // The cosine makes the hairline wavy. It comes no lower than 0.41, above the eyes,
            // which start at 0.44.
            if (v < hairHeight + 0.02 * Math.Cos(u * 40))
                return hair;
            // Eyes.
            foreach (double ex in new[] { 0.42, 0.58 })
            {
                double du = (u - ex) / 0.025, dv = (v - 0.47) / 0.03;
                if (du * du + dv * dv <= 1)
                    return (0.12, 0.1, 0.1);
            }
            // Mouth: a thin arc.
            double mu = (u - 0.5) / 0.07, mv = v - 0.56 - 0.03 * (1 - mu * mu);
            // The arc lies at v = 0.59 in the middle and 0.56 at its ends, which makes a smile;
            // 0.008 is half its thickness.
            if (Math.Abs(mu) <= 1 && Math.Abs(mv) < 0.008)
                return (0.55, 0.2, 0.2);
            // face runs from 0 at the centre to 1 at the rim, so the light falls from 1.05 to
            // 0.75.
            return Lit(skin, 1.05 - 0.3 * face);
        }
        double dist = Math.Sqrt((u - 0.5) * (u - 0.5) + (v - 0.4) * (v - 0.4));
        // The bottom corners are about 0.78 away, just past 0.75, so the clamp keeps them at the
        // dark colour.
        double t = Math.Clamp(dist / 0.75, 0, 1);
        return (ground.R + (groundDark.R - ground.R) * t, ground.G + (groundDark.G - ground.G) * t, ground.B + (groundDark.B - ground.B) * t);
    }

    /// <summary>
    /// Clamped because a factor above 1 could push a channel out of range and spoil the later cast
    /// to a byte.
    /// </summary>
    private static (double R, double G, double B) Lit((double R, double G, double B) c, double k) =>
        (Math.Clamp(c.R * k, 0, 1), Math.Clamp(c.G * k, 0, 1), Math.Clamp(c.B * k, 0, 1));

    private static (double R, double G, double B) Hsv(double h, double s, double v)
    {
        // c is the strongest channel and x the second, both before m lifts all three. Hue 120 with
        // s and v at 1 gives c = 1, x = 0, m = 0: pure green.
        double c = v * s, x = c * (1 - Math.Abs(h / 60 % 2 - 1)), m = v - c;
        var (r, g, b) = (h % 360) switch
        {
            < 60 => (c, x, 0.0),
            < 120 => (x, c, 0.0),
            < 180 => (0.0, c, x),
            < 240 => (0.0, x, c),
            < 300 => (x, 0.0, c),
            _ => (c, 0.0, x),
        };
        return (r + m, g + m, b + m);
    }
}

/// <summary>A minimal PNG writer: one 8-bit RGBA image, unfiltered rows, zlib-compressed.</summary>
internal static class PngFile
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>
    /// rgba must hold width × height × 4 bytes, top row first and without padding.
    /// </summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var raw = new MemoryStream();
        // The compressor must be disposed before raw is read, since that writes its last block and
        // checksum; leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                // PNG wants a filter type before each row; 0 means the bytes are stored as they
                // are.
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits a channel, then colour type 6, which is RGBA. The last three bytes stay 0:
        // standard compression and filtering, no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, but the checksum covers the type and the data, which is
    /// why both loops feed one crc.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        byte[] typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = 0xFFFFFFFF;
        foreach (byte b in typeBytes)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        foreach (byte b in data)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        BinaryPrimitives.WriteUInt32BigEndian(four, crc ^ 0xFFFFFFFF);
        s.Write(four);
    }

    /// <summary>
    /// Entry n is the checksum step for byte value n, worked out bit by bit once, so that Chunk
    /// needs one lookup per byte.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
