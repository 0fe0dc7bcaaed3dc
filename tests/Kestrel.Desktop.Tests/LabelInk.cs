using Kestrel.Stage;

namespace Kestrel.Desktop.Tests;

/// <summary>
/// Reads a line of light text on a dark background out of a screenshot: where its ink is, and the ink profile of
/// each character cell. Real glyphs of different characters have different profiles; replacement boxes
/// ("tofu") or question marks are the same shape repeated.
/// </summary>
public sealed class LabelInk
{
    private const int InkLuminance = 140;
    private readonly bool[,] _ink;

    public int Left { get; }
    public int Right { get; }
    public int Top { get; }
    public int Bottom { get; }
    public int Width => Right - Left + 1;
    public int Height => Bottom - Top + 1;
    public bool Found => Right >= Left;

    public LabelInk(Image shot, int rowFrom, int rowTo)
    {
        rowFrom = Math.Max(0, rowFrom);
        rowTo = Math.Min(shot.Height - 1, rowTo);
        _ink = new bool[shot.Width, rowTo - rowFrom + 1];
        int left = int.MaxValue, right = -1, top = int.MaxValue, bottom = -1;
        for (int y = rowFrom; y <= rowTo; y++)
            for (int x = 0; x < shot.Width; x++)
            {
                var c = shot.GetPixel(x, y);
                if ((c.R * 299 + c.G * 587 + c.B * 114) / 1000 < InkLuminance) continue;
                _ink[x, y - rowFrom] = true;
                left = Math.Min(left, x); right = Math.Max(right, x);
                top = Math.Min(top, y); bottom = Math.Max(bottom, y);
            }
        Left = left; Right = right; Top = top; Bottom = bottom;
        _rowFrom = rowFrom;
    }

    private readonly int _rowFrom;

    private bool At(int x, int y) => _ink[x, y - _rowFrom];

    /// <summary>The ink per column and per row of each of <paramref name="cells"/> equal cells, each normalised to sum 1.</summary>
    public (double[] Columns, double[] Rows)[] CellProfiles(int cells)
    {
        var result = new (double[], double[])[cells];
        double cellWidth = Width / (double)cells;
        for (int i = 0; i < cells; i++)
        {
            int x0 = Left + (int)Math.Round(i * cellWidth), x1 = Left + (int)Math.Round((i + 1) * cellWidth);
            var columns = new double[x1 - x0];
            var rows = new double[Height];
            for (int x = x0; x < x1; x++)
                for (int y = Top; y <= Bottom; y++)
                    if (At(x, y)) { columns[x - x0]++; rows[y - Top]++; }
            result[i] = (Normalised(columns), Normalised(rows));
        }
        return result;
    }

    private static double[] Normalised(double[] v)
    {
        double sum = v.Sum();
        return sum == 0 ? v : v.Select(x => x / sum).ToArray();
    }

    /// <summary>Share of the cell's box that is ink.</summary>
    public double[] CellCoverage(int cells)
    {
        var result = new double[cells];
        double cellWidth = Width / (double)cells;
        for (int i = 0; i < cells; i++)
        {
            int x0 = Left + (int)Math.Round(i * cellWidth), x1 = Left + (int)Math.Round((i + 1) * cellWidth);
            int n = 0;
            for (int x = x0; x < x1; x++)
                for (int y = Top; y <= Bottom; y++)
                    if (At(x, y)) n++;
            result[i] = n / (double)((x1 - x0) * Height);
        }
        return result;
    }

    /// <summary>
    /// How different two cells' ink is: half the L1 distance of their column profiles (at the best horizontal
    /// shift of up to <paramref name="maxShift"/> pixels, since cells are cut evenly and glyphs are not) plus half
    /// that of their row profiles. 0 is the same shape, 2 disjoint.
    /// </summary>
    public static double Distance((double[] Columns, double[] Rows) a, (double[] Columns, double[] Rows) b, int maxShift = 4)
    {
        double best = double.MaxValue;
        for (int s = -maxShift; s <= maxShift; s++)
        {
            double d = 0;
            int n = Math.Max(a.Columns.Length, b.Columns.Length) + maxShift;
            for (int i = -maxShift; i < n; i++)
                d += Math.Abs(At(a.Columns, i) - At(b.Columns, i + s));
            best = Math.Min(best, d);
        }
        double rows = 0;
        for (int i = 0; i < Math.Max(a.Rows.Length, b.Rows.Length); i++)
            rows += Math.Abs(At(a.Rows, i) - At(b.Rows, i));
        return (best + rows) / 2;
    }

    private static double At(double[] v, int i) => i >= 0 && i < v.Length ? v[i] : 0;
}
