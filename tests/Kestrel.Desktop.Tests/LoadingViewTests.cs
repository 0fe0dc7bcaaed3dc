using Kestrel.Desktop;
using Kestrel.Stage;
using Kestrel.Stage.Backends;

namespace Kestrel.Desktop.Tests;

public class LoadingViewTests
{
    [Fact]
    public void Shows_the_label_and_a_bar_that_fills_with_stage_time()
    {
        using var t = new StageTestHost(step: 0.1);
        t.Host.Scenes.Register(LoadingView.SceneName, LoadingView.Build);
        t.Host.Scenes.LoadScene(LoadingView.SceneName);
        // The scene is built at the end of the first frame; its progress starts with its first Update.
        t.Frames(2);

        float FillWidth() => t.Backend.LastFrameCalls()
            .Where(c => c.Kind == DrawCallKind.Quad && c.Tint == LoadingView.FillColour).Select(c => c.Destination.Width).SingleOrDefault();
        string[] Texts() => t.Backend.LastFrameCalls().Where(c => c.Kind == DrawCallKind.Text).Select(c => c.Text!).ToArray();

        t.Advance(1.0);
        float quarter = FillWidth();
        Assert.Contains(LoadingView.Label, Texts());
        Assert.Contains("25%", Texts());

        t.Advance(1.0);
        Assert.Contains("50%", Texts());
        Assert.Equal(2 * quarter, FillWidth(), 1);
        Assert.Equal(1280 * LoadingView.BarWidth / 2, FillWidth(), 1);

        // Full, and it stays full.
        t.Advance(5.0);
        Assert.Contains("100%", Texts());
        Assert.Equal(1280 * LoadingView.BarWidth, FillWidth(), 1);

        // The label is centred at its row whatever the measured width.
        var label = t.Backend.LastFrameCalls().Single(c => c.Text == LoadingView.Label);
        float width = t.Backend.MeasureText(LoadingView.Label, LoadingView.LabelSize).X;
        Assert.Equal((1280 - width) / 2, label.Position.X, 1);
        Assert.Equal(720 * LoadingView.LabelTop, label.Position.Y, 1);
        Assert.Equal(0, t.CountMessages(LogType.Exception));
    }
}
