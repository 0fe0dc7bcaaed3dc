using Kestrel.Art.Atlases;
using Kestrel.Art.Drawing;
using static Kestrel.Art.Drawing.Shapes;

namespace Kestrel.Art.Sets;

/// <summary>Full-screen backgrounds: the login screen's and the hall's, 1280x720.</summary>
public static class BackgroundArt
{
    private const int S = Surface.Oversample;

    public static AtlasSpec Build(ArtContext ctx)
    {
        var p = ctx.Parameters;
        return new AtlasSpec("backgrounds", "login and hall backgrounds",
        [
            new("login_bg", 1280, 720, c => Scene(c, p, ColourF.Hex("#3a1d5c"), ColourF.Hex("#0b0a1f"), p.Seed + 5, suits: true)),
            new("hall_bg", 1280, 720, c => Scene(c, p, ColourF.Hex("#1f4f86"), ColourF.Hex("#081326"), p.Seed + 9, suits: false)),
        ]);
    }

    /// <summary>A glow from the top centre, rays, soft lights out of focus, faint suit marks, a vignette.</summary>
    private static void Scene(Surface c, ArtParameters p, ColourF glow, ColourF dark, int seed, bool suits)
    {
        float w = c.Width, h = c.Height;
        var all = c.Shape(Rect(0, 0, w, h));
        c.Fill(all, (x, y) =>
        {
            float dx = (x - w / 2) / w, dy = (y - h * 0.2f) / h;
            float d = MathF.Sqrt(dx * dx * 1.2f + dy * dy * 1.6f);
            float a = MathF.Atan2(y + h * 0.3f, x - w / 2);
            float ray = MathF.Pow(MathF.Max(0, MathF.Sin(a * 18)), 8) * 0.07f * MathF.Max(0, 1 - d * 1.4f);
            return ColourF.Lerp(glow, dark, Math.Clamp(d * 1.3f, 0, 1)).Shade(ray);
        });
        for (int i = 0; i < 26; i++)
        {
            float x = Noise.White(i, 1, seed) * w, y = Noise.White(i, 2, seed) * h, r = (0.01f + Noise.White(i, 3, seed) * 0.05f) * w;
            var tint = i % 3 == 0 ? p.UiAccent : glow.Shade(0.5f);
            var bounds = (x - r * 1.5f, y - r * 1.5f, r * 3, r * 3);
            c.Fill(c.Shape(Circle(x, y, r), bounds), Paints.Radial(x, y, r, tint.WithAlpha(0.16f), tint.WithAlpha(0.02f)));
        }
        if (suits)
        {
            for (int i = 0; i < 14; i++)
            {
                float x = Noise.White(i, 5, seed) * w, y = Noise.White(i, 6, seed) * h, r = (0.02f + Noise.White(i, 7, seed) * 0.035f) * w;
                var mark = Rotate(Suits.Mark((Suit)(i % 4), x, y, r), x, y, (Noise.White(i, 8, seed) - 0.5f) * 1.2f);
                c.Fill(c.Shape(mark, (x - r * 1.5f, y - r * 1.5f, r * 3, r * 3)), ColourF.White.WithAlpha(0.05f));
            }
        }
        else
        {
            // A floor line with a glossy reflection band.
            c.Fill(c.Shape(Rect(0, h * 0.78f, w, h * 0.22f)), Paints.Vertical(h * 0.78f, ColourF.White.WithAlpha(0.07f), h, ColourF.Black.WithAlpha(0.3f)));
        }
        c.Modulate(all, (x, y) =>
        {
            float dx = (x - w / 2) / (w / 2), dy = (y - h / 2) / (h / 2);
            return 1 - 0.45f * Math.Clamp((dx * dx + dy * dy) / 2, 0, 1);
        });
    }
}
