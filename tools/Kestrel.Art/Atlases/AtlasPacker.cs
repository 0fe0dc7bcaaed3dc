/*
 * Packs pictures into one texture and writes the frame list that locates them in it. Pack picks a
 * width, assigns each picture a position in height order, sizes the height to the shelves used,
 * then copies the pixels and builds the frames in the caller's order. The two passes are joined by
 * recipe name, so names must be distinct within one call. AtlasFile turns those frames into JSON
 * text and keeps no state from Pack.
 */
using System.Globalization;
using System.Text;
using Kestrel.Stage;

namespace Kestrel.Art.Atlases;

/// <summary>A packed frame: where a sprite landed in its atlas texture.</summary>
public sealed record PackedFrame(string Name, int X, int Y, int Width, int Height, (int L, int T, int R, int B) Border);

/// <summary>
/// Places pictures on shelves, tallest first, with a gutter whose texels repeat each picture's edge so filtering
/// at a frame's border never picks up its neighbour. The order is fixed by height then name: same input, same atlas.
/// </summary>
public static class AtlasPacker
{
    public const int Gutter = 2;
    public const int MaxSize = 4096;

    public static (Image Texture, List<PackedFrame> Frames) Pack(IReadOnlyList<(SpriteSpec Recipe, Image Picture)> sprites)
    {
        var order = sprites.Select((s, i) => (s, i))
            .OrderByDescending(p => p.s.Picture.Height).ThenBy(p => p.s.Recipe.Name, StringComparer.Ordinal)
            .Select(p => p.s).ToList();
        long area = sprites.Sum(s => (long)(s.Picture.Width + 2 * Gutter) * (s.Picture.Height + 2 * Gutter));
        // Max throws on an empty list, so at least one sprite is required.
        int widest = sprites.Max(s => s.Picture.Width) + 2 * Gutter;
        int width = 64;
        // Doubles until the widest padded picture fits and a square of this side holds the padded
        // area. Ten 60x60 pictures take 64x64 each, 40960 texels in all: 128 squared is too small,
        // so the width is 256.
        while (width < widest || (long)width * width < area)
            width *= 2;
        if (width > MaxSize)
            throw new InvalidOperationException($"pictures of {area} texels do not fit a {MaxSize}x{MaxSize} atlas");
        var places = new Dictionary<string, (int X, int Y)>(StringComparer.Ordinal);
        int x = 0, y = 0, shelf = 0;
        foreach (var (recipe, pic) in order)
        {
            int w = pic.Width + 2 * Gutter, h = pic.Height + 2 * Gutter;
            if (x + w > width)
            {
                y += shelf;
                x = 0;
                shelf = 0;
            }
            // Stores the picture's own corner, inside its gutter, so frame rectangles exclude the
            // gutter.
            places[recipe.Name] = (x + Gutter, y + Gutter);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        int height = 64;
        // The last shelf is still open and not yet counted in y, hence the sum. Space left at
        // shelf ends can make the height exceed the width.
        while (height < y + shelf)
            height *= 2;
        if (height > MaxSize)
            throw new InvalidOperationException($"pictures do not fit a {width}x{MaxSize} atlas");
        var texture = new Image(width, height);
        var frames = new List<PackedFrame>();
        foreach (var (recipe, pic) in sprites)
        {
            var (px, py) = places[recipe.Name];
            Blit(texture, pic, px, py);
            frames.Add(new PackedFrame(recipe.Name, px, py, pic.Width, pic.Height, recipe.Border));
        }
        return (texture, frames);
    }

    private static void Blit(Image dst, Image src, int ox, int oy)
    {
        for (int y = -Gutter; y < src.Height + Gutter; y++)
        {
            // Rows -2 and -1 read row 0, and the two rows past the end read the last one; columns
            // do likewise, so corners repeat the corner texel.
            int sy = Math.Clamp(y, 0, src.Height - 1);
            for (int x = -Gutter; x < src.Width + Gutter; x++)
            {
                int sx = Math.Clamp(x, 0, src.Width - 1);
                Buffer.BlockCopy(src.Pixels, (sy * src.Width + sx) * 4, dst.Pixels, ((oy + y) * dst.Width + ox + x) * 4, 4);
            }
        }
    }

    /// <summary>The stage's atlas file: frames in the order the atlas declares them.</summary>
    public static byte[] AtlasFile(string textureName, IEnumerable<PackedFrame> frames)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"texture\": \"").Append(textureName).Append("\",\n  \"frames\": [\n");
        bool first = true;
        foreach (var f in frames)
        {
            if (!first) sb.Append(",\n");
            first = false;
            sb.Append(CultureInfo.InvariantCulture, $"    {{ \"name\": \"{f.Name}\", \"rect\": [{f.X}, {f.Y}, {f.Width}, {f.Height}]");
            // A border of four zeros is left out of the entry.
            if (f.Border != default)
                sb.Append(CultureInfo.InvariantCulture, $", \"border\": [{f.Border.L}, {f.Border.T}, {f.Border.R}, {f.Border.B}]");
            sb.Append(" }");
        }
        sb.Append("\n  ]\n}\n");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }
}
