namespace Kestrel.Stage.Tests;

public class StageTimeTests
{
    private sealed class FixedCounter : Behaviour
    {
        public int Steps;
        protected override void FixedUpdate() => Steps++;
    }

    [Theory]
    // A hitch of 1 s is clamped to a third of a second of game time, whatever the time scale.
    [InlineData(1.0, 1.0 / 3.0, 16)]
    [InlineData(2.0, 1.0 / 3.0, 16)]
    [InlineData(0.25, 0.25, 12)]
    public void The_hitch_clamp_bounds_the_scaled_frame_delta(double timeScale, double delta, int fixedSteps)
    {
        using var t = new StageTestHost(step: 1.0);
        var f = t.Create().AddComponent<FixedCounter>();
        t.Time.TimeScale = timeScale;
        t.Frame();
        Assert.Equal(delta, t.Time.DeltaTime, 9);
        Assert.Equal(1.0, t.Time.UnscaledDeltaTime, 9);
        Assert.Equal(fixedSteps, f.Steps);
    }
}
