using System.Diagnostics;

namespace Kestrel.Desktop.Tests;

/// <summary>The clipboard the hall reads and writes is the display's: what another program copied reaches the
/// hall's pass-phrase check, and the id the hall copies can be pasted by another program.</summary>
public sealed class WindowedClipboardTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-clipboard-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string Xclip(string display, string? input, params string[] args)
    {
        var psi = new ProcessStartInfo(DesktopProcess.FindOnPath("xclip") ?? throw new InvalidOperationException("xclip is not installed"))
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        psi.Environment["DISPLAY"] = display;
        foreach (string a in args)
            psi.ArgumentList.Add(a);
        using var xclip = Process.Start(psi)!;
        if (input != null)
            xclip.StandardInput.Write(input);
        xclip.StandardInput.Close();
        // With -i, xclip stays behind to serve the selection: only its first process is waited for.
        string output = args.Contains("-o") ? xclip.StandardOutput.ReadToEnd() : "";
        Assert.True(xclip.WaitForExit(10_000), "xclip did not finish");
        return output;
    }

    [WindowedFact]
    public void Text_copied_by_another_program_reaches_the_hall_and_the_halls_copy_reaches_another_program()
    {
        using var x = new XvfbServer();
        Xclip(x.Display, "[Kestrel吱口令][room][7][x]", "-selection", "clipboard", "-i");
        string deploy = StartupContent.PackForFreePort(_dir);
        string drive = Path.Combine(_dir, "clipboard.drive");
        File.WriteAllText(drive, """
            waitfor LoginPanel/LoginButton 60
            click LoginPanel/LoginButton
            waitfor HallPanel/CopyIdButton 30
            pause
            resume
            wait 1
            click HallPanel/CopyIdButton
            log "HallPanel: game id copied" 10
            wait 5
            quit
            """);
        using var program = DesktopProcess.OnDisplay(x.Display, new Dictionary<string, string> { ["KESTREL_DEPLOY"] = deploy },
            ["run", "--data-dir", Path.Combine(_dir, "data"), "--drive", drive, .. StartupContent.FreeServerPorts]);
        program.WaitForLine("HallPanel: game id copied");
        string pasted = Xclip(x.Display, null, "-selection", "clipboard", "-o");
        int code = program.WaitForExit();
        string err = program.StandardError;
        Assert.True(code == 0, $"exit {code}; stderr:\n{err}");
        // The resume's pass-phrase check read the other program's text and handed its three fields on.
        Assert.Contains("[warning] room\n[warning] 7\n[warning] x\n", err);
        Assert.Matches(@"^\d+$", pasted);
    }
}
