namespace Kestrel.Desktop.Tests;

/// <summary>A test that needs a window: skipped, saying why, where Xvfb is not installed; under CI (CI=true)
/// it runs anyway and fails, because a machine that cannot run it must not pass.</summary>
public sealed class WindowedFactAttribute : FactAttribute
{
    public WindowedFactAttribute()
    {
        if (!DesktopProcess.XvfbAvailable && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "xvfb-run is not installed (apt-get install xvfb xauth); windowed tests need it";
    }
}
