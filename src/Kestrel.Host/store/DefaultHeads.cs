/*
 * Paints small round portraits by computing a colour for each sample point, and puts them into the
 * stage's resources. Register runs the drawing once per process, behind a locked flag, and calls
 * Draw for each path that does not load yet. Draw turns the number into a Look, which fixes
 * colours and features in its constructor, then asks Look.Shade for the colour at points given as
 * fractions of the picture. Shade passes from badge to body, hair and face, and the first shape
 * that claims a point wins, so the order of the tests is the depth order. A colour with zero alpha
 * means that no shape claimed the point.
 */
using System.Globalization;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// The built-in default heads "Head/img_1" to "Head/img_48": drawn in code, so the program carries no picture
/// files for them. Each number picks its own ground, skin, hair style and colour, clothes and extras (glasses,
/// cheeks, a cap), so no two slots look alike. Registered with the stage's resources once per process; a path
/// something else already provides (a file or an earlier registration) is left alone.
/// </summary>
public static class DefaultHeads
{
    public const int Count = HeadManager.DefaultHeadSlots;
    /// <summary>
    /// Side of the square picture in pixels. Shapes are laid out in fractions from 0 to 1, so
    /// another size needs no change in Look.
    /// </summary>
    public const int Size = 96;

    private static readonly object Lock = new();
    private static bool s_registered;

    public static string PathOf(int number) => "Head/img_" + number.ToString(CultureInfo.InvariantCulture);

    public static void Register()
    {
        lock (Lock)
        {
            if (s_registered)
                return;
            // Only the flag is guarded. Drawing runs outside the lock, so a caller that finds the
            // flag set returns without waiting for the heads.
            s_registered = true;
        }
        for (int n = 1; n <= Count; n++)
        {
            string path = PathOf(n);
            // Loading comes first, so a path that is already provided costs no drawing.
            if (Resources.Load(path) == null)
                Resources.Register(path, new Texture(Draw(n), "img_" + n.ToString(CultureInfo.InvariantCulture)));
        }
    }

    /// <summary>Head number <paramref name="number"/> (1 upward) as a picture.</summary>
    public static Image Draw(int number)
    {
        var look = new Look(number);
        // Each pixel averages 2 by 2 samples from a 192 by 192 grid, which smooths the edges.
        const int s = 2, big = Size * s;
        var image = new Image(Size, Size);
        var px = image.Pixels;
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            double r = 0, g = 0, b = 0, a = 0;
            for (int sy = 0; sy < s; sy++)
            for (int sx = 0; sx < s; sx++)
            {
                // The half step puts a sample in the middle of its grid cell: pixel 48 has its
                // first sample at 96.5 / 192, about 0.503. v grows downwards.
                double u = (x * s + sx + 0.5) / big, v = (y * s + sy + 0.5) / big;
                var c = look.Shade(u, v);
                r += c.R * c.A;
                g += c.G * c.A;
                b += c.B * c.A;
                a += c.A;
            }
            int i = (y * Size + x) * 4;
            // Straight (not premultiplied) alpha: colour averaged over the covered samples only.
            double k = a > 0 ? 1 / a : 0;
            px[i] = (byte)Math.Round(Math.Clamp(r * k, 0, 1) * 255);
            px[i + 1] = (byte)Math.Round(Math.Clamp(g * k, 0, 1) * 255);
            px[i + 2] = (byte)Math.Round(Math.Clamp(b * k, 0, 1) * 255);
            // Alpha is the covered share of the four samples: one covered sample gives 63.75,
            // stored as 64.
            px[i + 3] = (byte)Math.Round(a / (s * s) * 255);
        }
        return image;
    }

    /// <summary>
    /// The default value has alpha 0, not the constructor's 1, and the shape methods return it for
    /// "nothing here".
    /// </summary>
    private readonly record struct Colour(double R, double G, double B, double A = 1)
    {
        public Colour Scale(double k) => new(Math.Clamp(R * k, 0, 1), Math.Clamp(G * k, 0, 1), Math.Clamp(B * k, 0, 1), A);

        public Colour Mix(Colour o, double t) => new(R + (o.R - R) * t, G + (o.G - G) * t, B + (o.B - B) * t, A);
    }

    private sealed class Look
    {
        /// <summary>
        /// The table length is the modulus that picks the entry, so adding or removing one here or
        /// in Hairs recolours existing heads.
        /// </summary>
        private static readonly Colour[] Skins =
        [
            Hsv(28, 0.22, 0.98), Hsv(25, 0.32, 0.93), Hsv(24, 0.42, 0.82), Hsv(22, 0.5, 0.66), Hsv(20, 0.55, 0.5), Hsv(30, 0.28, 0.9),
        ];

        private static readonly Colour[] Hairs =
        [
            Hsv(20, 0.5, 0.14), Hsv(25, 0.65, 0.35), Hsv(35, 0.7, 0.75), Hsv(10, 0.75, 0.55), Hsv(0, 0, 0.75), Hsv(220, 0.5, 0.3),
        ];

        private readonly Colour _ground, _groundDark, _skin, _hair, _cloth, _collar, _ring;
        private readonly int _hairStyle, _extra;
        private readonly bool _smile;

        /// <summary>
        /// The number must be at least 1: 0 makes n equal to -1, and the skin index goes negative
        /// and throws.
        /// </summary>
        public Look(int number)
        {
            // Numbers 1..48 walk the ground hue by the golden angle, so neighbours never share a colour, and the
            // other features by coprime steps, so the combination is different for every slot.
            int n = number - 1;
            // Number 1 gets hue 200, number 2 gets 337.508, and number 3 gets 475.016 - 360 =
            // 115.016.
            double hue = (n * 137.508 + 200) % 360;
            _ground = Hsv(hue, 0.35, 0.92);
            _groundDark = Hsv(hue, 0.55, 0.68);
            _ring = Hsv(hue, 0.6, 0.5);
            _skin = Skins[n % Skins.Length];
            // Skin and hair both repeat every six numbers, so a given skin comes with the same
            // hair colour each time.
            _hair = Hairs[(n * 5 + 1) % Hairs.Length];
            // The n / 6 term shifts the style after each six heads: n = 0, 6, 12 and 18 share skin
            // and hair colour but get styles 0, 3, 2 and 1.
            _hairStyle = (n * 3 + n / 6) % 4;
            _cloth = Hsv((hue + 150 + n * 23) % 360, 0.6, 0.7);
            _collar = _cloth.Scale(1.25);
            _extra = (n / 4 + n) % 4;
            _smile = n % 3 != 1;
        }

        public Colour Shade(double u, double v)
        {
            double cu = u - 0.5, cv = v - 0.5, d = Math.Sqrt(cu * cu + cv * cv);
            // Round badge with a darker rim; outside it is transparent.
            if (d > 0.49)
                return default;
            if (d > 0.455)
                return _ring;
            var c = Inside(u, v);
            // Unclaimed points get the ground, which darkens from the centre towards the rim.
            return c.A > 0 ? c : _ground.Mix(_groundDark, Math.Clamp(d / 0.46, 0, 1));
        }

        private Colour Inside(double u, double v)
        {
            // Shoulders: an ellipse rising from the bottom, with a V collar.
            double su = (u - 0.5) / 0.36, sv = (v - 1.02) / 0.3;
            if (su * su + sv * sv <= 1)
            {
                // The V opens downwards from v = 0.74; at v = 0.84 it is 0.06 wide on either side.
                // Skin is tested before the collar, so only the outer half of the collar band
                // shows.
                if (Math.Abs(u - 0.5) < (v - 0.74) * 0.6 && v > 0.74)
                    return _skin.Scale(0.9);
                if (Math.Abs(Math.Abs(u - 0.5) - (v - 0.74) * 0.6) < 0.018 && v > 0.74)
                    return _collar;
                return _cloth.Scale(1.05 - 0.3 * (v - 0.72));
            }
            // Neck.
            if (Math.Abs(u - 0.5) < 0.07 && v > 0.6 && v < 0.78)
                return _skin.Scale(0.82);
            // face is 0 at the centre of the head and 1 on its outline; the hair, ear and shading
            // code relies on that scale.
            double fu = (u - 0.5) / 0.19, fv = (v - 0.47) / 0.22;
            double face = fu * fu + fv * fv;
            var hair = Hair(u, v, face);
            // Hair is tested before the face so that it can cover the forehead.
            if (hair.A > 0)
                return hair;
            if (face > 1)
            {
                // Ears.
                foreach (double ex in new[] { 0.305, 0.695 })
                {
                    double eu = (u - ex) / 0.035, ev = (v - 0.49) / 0.05;
                    if (eu * eu + ev * ev <= 1)
                        return _skin.Scale(0.92);
                }
                return default;
            }
            return Face(u, v, face);
        }

        private Colour Hair(double u, double v, double face)
        {
            double hu = (u - 0.5) / 0.215, hv = (v - 0.43) / 0.24;
            double cap = hu * hu + hv * hv;
            // A style returns for the points it covers and breaks for the rest, so the cap tests
            // below see only points the hair left free.
            switch (_hairStyle)
            {
                case 0: // short crop with a side parting
                    if (cap <= 1 && v < 0.36 + 0.05 * Math.Max(0, u - 0.5))
                        return _hair.Scale(1 - 0.25 * (0.36 - v));
                    break;
                case 1: // long hair falling past the ears
                    if (cap <= 1.05 && v < 0.34)
                        return _hair;
                    // The limit on face keeps the strands off the middle of the face.
                    if (Math.Abs(u - 0.5) > 0.16 && Math.Abs(u - 0.5) < 0.25 && v > 0.3 && v < 0.72 && face > 0.75)
                        return _hair.Scale(0.85);
                    break;
                case 2: // spikes
                    if (cap <= 1 && v < 0.33)
                        return _hair;
                    if (v < 0.33 && v > 0.17 && Math.Abs(u - 0.5) < 0.2)
                    {
                        // tooth runs from -1 to 1. At u = 0.54 it is 0 and the spike reaches up to
                        // v = 0.17; at u = 0.5 it is -1 and the edge drops to 0.24.
                        double tooth = Math.Abs((u - 0.5) * 25 % 2) - 1;
                        if (v > 0.17 + 0.07 * Math.Abs(tooth))
                            return _hair.Scale(1.1);
                    }
                    break;
                default: // a bun on top
                    if (cap <= 1 && v < 0.35)
                        return _hair;
                    double bu = (u - 0.5) / 0.08, bv = (v - 0.2) / 0.07;
                    if (bu * bu + bv * bv <= 1)
                        return _hair.Scale(0.9);
                    break;
            }
            // A cap for some, over whatever hair there is.
            if (_extra == 3 && cap <= 1.1 && v < 0.3)
                return _cloth.Scale(0.8);
            // The brim reaches 0.26 to the right of the centre but 0.2 to the left, so it juts out
            // to one side.
            if (_extra == 3 && v >= 0.28 && v < 0.31 && u > 0.3 && u < 0.76)
                return _cloth.Scale(0.65);
            return default;
        }

        private Colour Face(double u, double v, double face)
        {
            var ink = new Colour(0.12, 0.1, 0.1);
            foreach (double ex in new[] { 0.43, 0.57 })
            {
                double du = (u - ex) / 0.022, dv = (v - 0.47) / 0.028;
                if (du * du + dv * dv <= 1)
                    return ink;
                if (_extra == 1)
                {
                    // Round glasses: a ring round each eye and a bridge.
                    double gu = (u - ex) / 0.05, gv = (v - 0.47) / 0.045, g = Math.Sqrt(gu * gu + gv * gv);
                    if (g > 0.82 && g <= 1)
                        return ink.Mix(_ring, 0.3);
                }
            }
            if (_extra == 1 && Math.Abs(v - 0.465) < 0.006 && Math.Abs(u - 0.5) < 0.025)
                return ink;
            // Cheeks.
            if (_extra == 2)
            {
                foreach (double cx in new[] { 0.4, 0.6 })
                {
                    double du = (u - cx) / 0.035, dv = (v - 0.54) / 0.02;
                    if (du * du + dv * dv <= 1)
                        return _skin.Mix(new Colour(0.95, 0.45, 0.45), 0.45);
                }
            }
            // Mouth: a smile or a small "o".
            double mu = (u - 0.5) / 0.06;
            if (_smile)
            {
                // The curve lies at v = 0.595 in the middle and 0.57 at the corners. The neck is
                // tested earlier and claims points below v = 0.6, so a lower mouth would disappear
                // behind it.
                double mv = v - 0.57 - 0.025 * (1 - mu * mu);
                if (Math.Abs(mu) <= 1 && Math.Abs(mv) < 0.007)
                    return new Colour(0.6, 0.2, 0.22);
            }
            else
            {
                double ou = (u - 0.5) / 0.018, ov = (v - 0.585) / 0.014;
                if (ou * ou + ov * ov <= 1)
                    return new Colour(0.6, 0.2, 0.22);
            }
            // Skin shades from 1.04 at the centre to 0.82 at the outline.
            return _skin.Scale(1.04 - 0.22 * face);
        }

        private static Colour Hsv(double h, double s, double v)
        {
            // The hue must not be negative. Hsv(200, 0.35, 0.92) has c = 0.322, x = 0.215 and m =
            // 0.598, which gives about (0.598, 0.813, 0.92).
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
            return new Colour(r + m, g + m, b + m);
        }
    }
}
