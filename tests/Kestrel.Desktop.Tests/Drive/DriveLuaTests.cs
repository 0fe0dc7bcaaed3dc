/*
 * Checks the Drive functions that Lua scripts call, by running short scripts through the program's
 * lua command. Each test passes a script to the Lua helper, which saves it in the test's temporary
 * folder, runs a child process to its end and returns exit code, standard output and standard
 * error. Scripts catch expected misses with pcall and print them, so those are looked for in
 * standard output, while the program's own log is looked for in standard error.
 */
namespace Kestrel.Desktop.Tests.Drive;

/// <summary>The Drive table of `kestrel lua`, run as the real program in a child process.</summary>
public sealed class DriveLuaTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-drivelua-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The script is saved as check.lua, the name that Lua error positions then carry. Both outputs
    /// are read after the process has exited, so they are complete.
    /// </summary>
    private (int Code, string Out, string Err) Lua(string script)
    {
        string path = Path.Combine(_dir, "check.lua");
        File.WriteAllText(path, script);
        using var p = new DesktopProcess(false, "lua", path);
        int code = p.WaitForExit();
        return (code, p.StandardOutput, p.StandardError);
    }

    [Fact]
    public void Hold_and_stroke_take_their_points_from_lua_arguments()
    {
        // The misses function turns an expected error into a printed line; if the call succeeds,
        // its assert ends the script and the exit code check fails. The bare SceneObject is active
        // but cannot be hit by the pointer, so the first two calls fail while playing. The last
        // two fail on their arguments.
        var (code, output, err) = Lua("""
            local function misses(f, ...)
              local ok, e = pcall(f, ...)
              assert(not ok, "expected a miss")
              print("miss: " .. tostring(e))
            end
            SceneObject("OK")
            misses(Drive.hold, "OK", 1)
            misses(Drive.stroke, 0.5, "OK", "@10,-4", "@10,-4")
            misses(Drive.stroke, 0.5, "@1,1", "OK")
            misses(Drive.stroke, 0.5, "OK")
            """);
        Assert.True(code == 0, $"exit {code}\n{output}\n{err}");
        // A step that was played and missed reads "drive: failed:" with the step written as in a
        // drive file. Arguments that form no step are reported under the function's name instead,
        // as in the last two checks.
        Assert.Contains("drive: failed: hold OK 1: no active object the pointer can hit ends with 'OK' after 30 s", output);
        Assert.Contains("drive: failed: stroke 0.5 OK @10,-4 @10,-4: no active object the pointer can hit ends with 'OK'", output);
        Assert.Contains("Drive.stroke: a stroke's first point is an object path, not '@1,1'", output);
        Assert.Contains("Drive.stroke: stroke needs at least two points", output);
    }

    [Fact]
    public void Drive_steps_the_stage_of_the_lua_state_and_raises_where_a_step_misses()
    {
        // Order matters here. The object is switched off so that waitfor misses it, then on again
        // so that click finds it but cannot hit it. The first log call directly follows the key
        // press and passes with no waiting time; the same call one step later misses.
        var (code, output, err) = Lua("""
            local function misses(f, ...)
              local ok, e = pcall(f, ...)
              assert(not ok, "expected a miss")
              print("miss: " .. tostring(e))
            end
            Drive.frames(10)
            Drive.wait(1)                       -- 30 frames at the program's rate
            local menu = SceneObject("Menu")
            local ok = SceneObject("OK", menu.Transform)
            Drive.waitfor("Menu/OK", 0)
            ok:SetActive(false)
            misses(Drive.waitfor, "Menu/OK", 0.5)
            ok:SetActive(true)
            misses(Drive.click, "OK", 0.2)      -- there, but nothing the pointer can hit
            Drive.key("Escape")
            Drive.log("Kestrel: back key", 0)
            misses(Drive.log, "Kestrel: back key", 0)   -- two steps on, it is history
            Drive.blur()
            Drive.log("window lost focus")
            Drive.focus()
            Drive.pause() Drive.resume()
            Drive.type("hello") Drive.paste("from the clipboard")
            misses(Drive.shot, "frame.png")
            misses(Drive.key, "Hyper")
            Drive.quit()
            """);
        Assert.True(code == 0, $"exit {code}\n{output}\n{err}");
        Assert.Contains("miss: DriveSteps.WaitFor: drive: failed: waitfor Menu/OK 0.5: no active object ends with 'Menu/OK' after 0.5 s", output);
        Assert.Contains("drive: failed: click OK 0.2: no active object the pointer can hit ends with 'OK' after 0.2 s", output);
        Assert.Contains("drive: failed: log \"Kestrel: back key\" 0: no log line", output);
        Assert.Contains("drive: failed: shot frame.png: headless runs draw with the Null backend", output);
        Assert.Contains("'Hyper' is not a key", output);
        Assert.Contains("Kestrel: window lost focus", err);
        Assert.Contains("Kestrel: window focused", err);
        // 10 + 30 + the frames the steps took; quit is heard as the window's close button would be heard.
        var quit = System.Text.RegularExpressions.Regex.Match(err, @"quitting after (\d+) frames");
        Assert.True(quit.Success, err);
        // Half a second of the missed waitfor is 15 frames at 30 a second, which gives the lower
        // bound of 55. The missed click adds about 6 more, and the upper bound of 80 leaves room
        // for the frames of the other steps.
        Assert.InRange(int.Parse(quit.Groups[1].Value), 40 + 15, 40 + 40);
    }

    [Fact]
    public void A_miss_outside_pcall_ends_the_script_with_its_line()
    {
        // The failing call stands on the script's second line, which is the position expected in
        // "check.lua:2:". Uncaught, the miss goes to standard error and the exit code is 1.
        var (code, _, err) = Lua("Drive.frames(1)\nDrive.waitfor('Nowhere', 0.1)\nprint('not reached')\n");
        Assert.Equal(1, code);
        Assert.Contains("[error] drive: failed: waitfor Nowhere 0.1: no active object ends with 'Nowhere' after 0.1 s", err);
        Assert.Contains("check.lua:2:", err);
    }
}
