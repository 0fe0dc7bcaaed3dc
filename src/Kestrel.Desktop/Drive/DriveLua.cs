using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel.Desktop.Drive;

/// <summary>
/// Gives a Lua state the global table "Drive" (frames, wait and one function per drive step) over a headless stage
/// with a manual clock, so checks written in Lua step the stage exactly as a drive file does. Each frame moves the
/// clock by one frame of the program's rate. Dispose to unhook. One per thread.
/// </summary>
public sealed class DriveLua : IDisposable
{
    public const double FrameStep = 1.0 / RunCommand.FrameRate;

    /// <summary>What the state must bind (<see cref="LuaStateOptions.ExportTypes"/>) for <see cref="Install"/>.</summary>
    public static readonly IReadOnlyList<Type> ExportTypes = [typeof(DriveSteps)];

    private const string Table = """
        local S = DriveSteps
        Drive = {
          frames = S.Frames, wait = S.Wait, waitfor = S.WaitFor, log = S.Log, click = S.Click, drag = S.Drag, hold = S.Hold,
          stroke = function(seconds, ...)
            local points = {...}
            for i = 1, select("#", ...) do points[i] = tostring(points[i]) end
            return S.Stroke(seconds, table.concat(points, "\n"))
          end,
          scroll = S.Scroll, key = S.Key, type = S.Type, paste = S.Paste, pause = S.Pause, resume = S.Resume,
          blur = S.Blur, focus = S.Focus, shot = S.Shot, quit = S.Quit,
        }
        DriveSteps = nil
        """;

    private readonly StageHost _host;
    private readonly ManualClock _clock;

    private DriveLua(StageHost host, ManualClock clock)
    {
        _host = host;
        _clock = clock;
        // The program's own application object, so the back key and focus changes are logged as in the program.
        var app = host.CreateObject("Application");
        app.AddComponent<ApplicationEvents>();
        host.DontDestroyOnLoad(app);
        Session = new DriveSession(host)
        {
            // As the close button: the application hears it and every object goes.
            Quit = () =>
            {
                host.Quit();
                host.Run();
            },
        };
    }

    internal DriveSession Session { get; }

    /// <summary>Moves the clock one frame and runs the frame.</summary>
    public void Frame()
    {
        _clock.Advance(FrameStep);
        _host.RunFrame();
    }

    /// <summary>Makes the "Drive" table in a state that binds <see cref="ExportTypes"/>, driving <paramref name="host"/>.</summary>
    public static DriveLua Install(LuaState lua, StageHost host, ManualClock clock)
    {
        if (DriveSteps.Current != null)
            throw new InvalidOperationException("this thread already drives a stage");
        var drive = new DriveLua(host, clock);
        DriveSteps.Current = drive;
        try
        {
            lua.DoString(Table, "=[kestrel drive]");
        }
        catch
        {
            drive.Dispose();
            throw;
        }
        return drive;
    }

    public void Dispose()
    {
        if (DriveSteps.Current == this)
            DriveSteps.Current = null;
        Session.Dispose();
    }
}
