using Kestrel.Stage;

namespace Kestrel.Desktop;

/// <summary>
/// The first scene: a placeholder loading view (background, a progress bar that fills, "正在加载资源" and a
/// percentage) until the real loading screen takes its place. Layout is in fractions of the window so it
/// follows a resize.
/// </summary>
public static class LoadingView
{
    public const string SceneName = "Loading";
    public const string Label = "正在加载资源";
    public const float LabelSize = 40;
    /// <summary>Top of the label line, as a fraction of the window height.</summary>
    public const float LabelTop = 0.52f;
    public const float BarTop = 0.64f, BarHeight = 18, BarWidth = 0.5f;
    public const float PercentSize = 24;
    /// <summary>Seconds of stage time for the bar to fill.</summary>
    public const double FillSeconds = 4;

    public static readonly Rgba TopColour = new(18, 40, 72), BottomColour = new(8, 14, 30);
    public static readonly Rgba TextColour = new(244, 240, 228);
    public static readonly Rgba TrackColour = new(40, 56, 88), FillColour = new(236, 172, 48);

    /// <summary>The band of screen rows the label's line box occupies in a window of that height.</summary>
    public static (int Top, int Bottom) LabelRows(int height) =>
        ((int)MathF.Round(height * LabelTop), (int)MathF.Round(height * LabelTop + LabelSize));

    public static void Build(Scene scene)
    {
        var host = scene.Host;
        var root = host.CreateObject("LoadingView");
        root.AddComponent<GradientBackground>();

        var label = host.CreateObject("Label", root.Transform).AddComponent<TextLabel>();
        label.Text = Label;
        label.FontSize = LabelSize;
        label.TopFraction = LabelTop;
        label.Colour = TextColour;

        var bar = host.CreateObject("ProgressBar", root.Transform).AddComponent<ProgressBar>();

        var percent = host.CreateObject("Percent", root.Transform).AddComponent<TextLabel>();
        percent.FontSize = PercentSize;
        percent.TopFraction = BarTop;
        percent.TopOffset = BarHeight + 14;
        percent.Colour = TextColour;

        var progress = root.AddComponent<LoadingProgress>();
        progress.Bar = bar;
        progress.Percent = percent;
    }
}

/// <summary>A vertical gradient over the whole window, drawn as horizontal bands.</summary>
public sealed class GradientBackground : Behaviour, IDrawable
{
    private const int Bands = 48;
    public int DrawOrder => -1000;

    public void Draw(Canvas g)
    {
        float band = g.Height / (float)Bands;
        for (int i = 0; i < Bands; i++)
        {
            float t = i / (float)(Bands - 1);
            var c = Lerp(LoadingView.TopColour, LoadingView.BottomColour, t);
            g.DrawRect(new RectF(0, MathF.Floor(i * band), g.Width, MathF.Ceiling(band) + 1), c);
        }
    }

    internal static Rgba Lerp(Rgba a, Rgba b, float t) => new(
        (byte)MathF.Round(a.R + (b.R - a.R) * t), (byte)MathF.Round(a.G + (b.G - a.G) * t),
        (byte)MathF.Round(a.B + (b.B - a.B) * t), (byte)MathF.Round(a.A + (b.A - a.A) * t));
}

/// <summary>One line of text centred horizontally at a fraction of the window height.</summary>
public sealed class TextLabel : Behaviour, IDrawable
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 24;
    public float TopFraction { get; set; }
    public float TopOffset { get; set; }
    public Rgba Colour { get; set; } = Rgba.White;
    public int DrawOrder => 10;

    public void Draw(Canvas g)
    {
        if (Text.Length == 0) return;
        var size = g.MeasureText(Text, FontSize);
        g.DrawText(Text, new System.Numerics.Vector2((g.Width - size.X) / 2, g.Height * TopFraction + TopOffset), FontSize, Colour);
    }
}

/// <summary>A track with a fill from 0 to <see cref="Value"/>, centred horizontally.</summary>
public sealed class ProgressBar : Behaviour, IDrawable
{
    private float _value;
    public float Value { get => _value; set => _value = Math.Clamp(value, 0, 1); }
    public int DrawOrder => 5;

    public void Draw(Canvas g)
    {
        float w = g.Width * LoadingView.BarWidth, x = (g.Width - w) / 2, y = g.Height * LoadingView.BarTop, h = LoadingView.BarHeight;
        g.DrawRect(new RectF(x - 2, y - 2, w + 4, h + 4), LoadingView.TrackColour);
        if (_value > 0)
        {
            g.DrawRect(new RectF(x, y, w * _value, h), LoadingView.FillColour);
            // A lighter upper half gives the fill some depth.
            g.DrawRect(new RectF(x, y, w * _value, h / 2), new Rgba(255, 255, 255, 40));
        }
    }
}

/// <summary>Advances the placeholder progress with stage time and writes the percentage.</summary>
public sealed class LoadingProgress : Behaviour
{
    public ProgressBar? Bar { get; set; }
    public TextLabel? Percent { get; set; }
    private double _started = double.NaN;

    protected override void Update()
    {
        if (double.IsNaN(_started)) _started = Time.Time;
        float p = (float)Math.Clamp((Time.Time - _started) / LoadingView.FillSeconds, 0, 1);
        if (Bar != null) Bar.Value = p;
        if (Percent != null) Percent.Text = $"{(int)Math.Floor(p * 100 + 1e-4)}%";
    }
}
