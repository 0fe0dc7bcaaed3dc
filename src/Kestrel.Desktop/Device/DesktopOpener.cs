using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Kestrel.Desktop.Device;

/// <summary>
/// Opening other applications and phone numbers through the desktop's handlers. The texts come from scripts that
/// downloaded content controls, so each is checked to be what it claims (a scheme name, a phone number) and goes
/// to the handler as one argument, never through a shell.
/// </summary>
public sealed partial class DesktopOpener
{
    /// <summary>Runs a program with its arguments and gives its exit code and standard output.</summary>
    public delegate Task<(int ExitCode, string Output)> Runner(string program, IReadOnlyList<string> arguments);

    private readonly Runner _run;
    private readonly Action<string> _log;

    /// <param name="searchPath">The folders (PATH form) the handlers are looked up in; null uses the process's.</param>
    public DesktopOpener(Action<string> log, Runner? run = null, string? searchPath = null)
    {
        _log = log;
        _run = run ?? ((program, arguments) => RunProcess(Resolve(program, searchPath), arguments));
    }

    /// <summary>Opens a web address in the system browser; false when it is not an http(s) address.</summary>
    public bool OpenPage(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            _log("OpenPage: refused: not a web address");
            return false;
        }
        Open(uri.AbsoluteUri, quiet: true);
        return true;
    }

    private static string Resolve(string program, string? searchPath)
    {
        if (string.IsNullOrEmpty(searchPath) || program.Contains('/', StringComparison.Ordinal))
            return program;
        foreach (string dir in searchPath.Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, program);
            if (File.Exists(candidate))
                return candidate;
        }
        return program;
    }

    /// <summary>A scheme name as URIs define it (a letter, then letters, digits, "+", "-", "."); "file" is refused,
    /// since opening a local path is not opening an app.</summary>
    public static bool IsAppScheme(string? scheme) =>
        !string.IsNullOrEmpty(scheme) && SchemePattern().IsMatch(scheme) && !scheme.Equals("file", StringComparison.OrdinalIgnoreCase);

    public static bool IsPhoneNumber(string? number) =>
        !string.IsNullOrEmpty(number) && PhonePattern().IsMatch(number) && number.Any(char.IsAsciiDigit);

    /// <summary>"OpenAppClient": hands scheme + "://" to the desktop; false when refused.</summary>
    public bool OpenAppClient(string scheme)
    {
        if (!IsAppScheme(scheme))
        {
            _log($"OpenAppClient: refused '{scheme}': not an application scheme");
            return false;
        }
        Open(scheme + "://");
        return true;
    }

    /// <summary>"CallPhone": hands "tel:" + number to the desktop; false when refused.</summary>
    public bool CallPhone(string number)
    {
        if (!IsPhoneNumber(number))
        {
            _log($"CallPhone: refused '{number}': not a phone number");
            return false;
        }
        Open("tel:" + number);
        return true;
    }

    /// <summary>"isAppInstalled": whether the desktop names a handler for the scheme.</summary>
    public bool IsAppInstalled(string scheme)
    {
        if (!IsAppScheme(scheme))
        {
            _log($"isAppInstalled: refused '{scheme}': not an application scheme");
            return false;
        }
        try
        {
            var (code, output) = _run("xdg-mime", ["query", "default", "x-scheme-handler/" + scheme.ToLowerInvariant()]).GetAwaiter().GetResult();
            return code == 0 && output.Trim().Length > 0;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log("isAppInstalled: xdg-mime: " + ex.Message);
            return false;
        }
    }

    /// <param name="quiet">Leave the target out of the log (a page address may carry a login's state).</param>
    private void Open(string target, bool quiet = false)
    {
        string shown = quiet ? "(page)" : target;
        Task<(int ExitCode, string Output)> run;
        try
        {
            run = _run("xdg-open", [target]);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log($"xdg-open {shown}: {ex.Message}");
            return;
        }
        // The handler may take a while to hand over to the application: report its failure when it comes.
        run.ContinueWith(t =>
        {
            if (t.IsFaulted)
                _log($"xdg-open {shown}: {t.Exception!.GetBaseException().Message}");
            else if (t.Result.ExitCode != 0)
                _log($"xdg-open {shown}: exit code {t.Result.ExitCode}");
        }, TaskScheduler.Default);
    }

    private static async Task<(int ExitCode, string Output)> RunProcess(string program, IReadOnlyList<string> arguments)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new InvalidOperationException(program + " did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().ConfigureAwait(false);
        return (process.ExitCode, await output.ConfigureAwait(false));
    }

    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9+.-]*\z")]
    private static partial Regex SchemePattern();

    [GeneratedRegex(@"^[0-9 +*#()-]+\z")]
    private static partial Regex PhonePattern();
}
