/*
 * Turns the arguments of `run` into a DesktopOptions, or stops at the first mistake with an
 * exception. ParseRun walks the list once: it splits off an inline `=value`, lets the switch check
 * each option and store it in a fresh copy of the options, and fetches values through a local
 * function that may step past the next argument. Rules that involve two options wait until the
 * walk is over. The two usage texts are plain constants, so a new option has to be added both to
 * the switch and to the help.
 */
namespace Kestrel.Desktop;

/// <summary>Parses the options of `run`. Every mistake is a <see cref="UsageException"/> naming the option.</summary>
public static class CommandLine
{
    /// <summary>More frames than this is a typo, not a request.</summary>
    public const int MaxFrames = 10_000_000;

    /// <summary>The scenes `--scene` may name.</summary>
    public static IReadOnlyList<string> Scenes => DesktopScenes.Selectable;

    /// <summary>
    /// The indentation of the closing quotes is cut from each line, so no line of text may start
    /// further left than they do.
    /// </summary>
    public const string RunUsage = """
        usage: kestrel run [OPTIONS]

          --headless            run without a window
          --frames N            stop after N frames
          --screenshot FILE     with --frames: write a PNG (or .jpg) of the last frame, then exit
          --data-dir DIR        persistent data folder: stored settings and saved data (default $XDG_DATA_HOME/Kestrel)
          --scene NAME          first scene: Startup (default: the real start-up, with the local platform
                                in-process), Loading (the bare loading view), TestCard (a drawing check),
                                BundleCheck (assets), table3d (the 3D table facilities), Gallery (UI widgets),
                                hallitems (clipped 3D list items, game entries' bars, the amount box),
                                Art (every generated picture, scrollable), ArtTable (a table laid
                                with them), PayCheck (the desktop's pay dialog over a sample order), BookCurl (a
                                page-turning book held half-turned) or 161MJ (the stand-alone coin-flip table)
          --drive FILE          play a scripted session: one step per line (wait, waitfor, text, log, click, drag, hold,
                                stroke, scroll, key, type, paste, pause, resume, blur, focus, shot, quit); a step
                                that misses exits 3
          --edition android|ios which edition of the hall the program is (default android)
          --platform-setting NAME=VALUE
                                a setting of the in-process local platform (repeatable); with a dev scene it
                                starts the platform's web side on a free port
          --download-app URL    download the application package from URL in place of the configuration load
          --stats S             every S seconds log "Kestrel: stats ..." (memory, Lua references, packets, script errors)
          --watch               repack content/ when a file in it changes; the running program takes the hall's
                                changed scripts and templates and starts its scripts again
          --no-platform         start no local platform; use what answers where the packaged configuration points
          --help                show this help
        """;

    public const string Usage = """
        usage: kestrel [run] [OPTIONS]     start Kestrel (kestrel run --help)
               kestrel lua FILE [ARGS...]  run a Lua script in a fresh Kestrel Lua state
               kestrel download URL FILE [--parts N] [--data-dir DIR]  one resumable download
        """;

    /// <summary>
    /// The word `run` must already be off the list, since it would end in the default case as an
    /// unexpected argument. A repeated option replaces its earlier value, except
    /// `--platform-setting`, which adds up.
    /// </summary>
    public static DesktopOptions ParseRun(IReadOnlyList<string> args)
    {
        // Help wins over anything else on the line, mistakes included.
        if (args.Any(a => a is "-h" or "--help")) return new DesktopOptions { Help = true };
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Only the first `=` splits: `--platform-setting=A=B` gives the value `A=B`. The test
            // for more than 2 wants a name after the dashes, so `--=x` stays whole and is reported
            // as unknown.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; inline = arg[(eq + 1)..]; }

            // The inline value wins, even an empty one. Otherwise the next argument is taken and
            // `i` moves on, so the loop does not read it again as an option; call this once per
            // option.
            string Value()
            {
                if (inline != null) return inline;
                // `--frames --headless` is a missing value, not a frame count named `--headless`.
                // A single dash passes, so `--frames -5` reaches the range check; a value that
                // itself starts with two dashes has to be given inline.
                if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2))
                    throw new UsageException($"{name} needs a value");
                return args[++i];
            }

            switch (name)
            {
                case "--headless":
                    if (inline != null) throw new UsageException("--headless takes no value");
                    o = o with { Headless = true };
                    break;
                case "--frames":
                    string n = Value();
                    // NumberStyles.None takes digits alone, so `+5`, `1,000` and a padded number
                    // are refused, and a number too large for an int fails the parse rather than
                    // wrapping.
                    if (!int.TryParse(n, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int frames) || frames < 1 || frames > MaxFrames)
                        throw new UsageException($"--frames wants a whole number from 1 to {MaxFrames}, not '{n}'");
                    o = o with { Frames = frames };
                    break;
                case "--screenshot":
                    string file = Value();
                    // The format follows from the file's extension, so a wrong one is refused
                    // here, before anything runs.
                    if (Kestrel.Stage.ImageCodec.FormatForPath(file) == null)
                        throw new UsageException($"--screenshot writes .png, .jpg or .jpeg files, not '{file}'");
                    o = o with { Screenshot = file };
                    break;
                case "--data-dir":
                    string dir = Value();
                    // `--data-dir=` gives an empty value, which Path.GetFullPath below would
                    // reject with an exception of its own instead of a UsageException.
                    if (dir.Length == 0) throw new UsageException("--data-dir needs a folder");
                    if (File.Exists(dir)) throw new UsageException($"--data-dir {dir} is a file, not a folder");
                    // Made absolute against the current folder now, so a later change of that
                    // folder does not move the data.
                    string full = Path.GetFullPath(dir);
                    // A file higher up would otherwise surface as "could not find a part of the path".
                    for (string? up = Path.GetDirectoryName(full); up != null; up = Path.GetDirectoryName(up))
                    {
                        // For `/a/b/c` this looks at `/a/b`, `/a` and `/`, then GetDirectoryName
                        // returns null and the walk ends. Folders that do not exist yet pass.
                        if (File.Exists(up)) throw new UsageException($"--data-dir {dir}: {up} is a file, not a folder");
                    }
                    o = o with { DataDir = full };
                    break;
                case "--scene":
                    string scene = Value();
                    // Case is ignored in the match, but the list's own spelling is stored, so
                    // later code can compare names exactly.
                    o = o with
                    {
                        Scene = Scenes.FirstOrDefault(s => string.Equals(s, scene, StringComparison.OrdinalIgnoreCase))
                            ?? throw new UsageException($"--scene is one of {string.Join(", ", Scenes)}, not '{scene}'"),
                    };
                    break;
                case "--drive":
                    // The script is loaded during parsing, which lets the check after the loop
                    // look through its steps.
                    o = o with { Drive = Drive.DriveScript.Load(Value()) };
                    break;
                case "--edition":
                    string edition = Value();
                    o = o with
                    {
                        Edition = edition.ToLowerInvariant() switch
                        {
                            "android" => DeviceEdition.Android,
                            "ios" => DeviceEdition.Ios,
                            _ => throw new UsageException($"--edition is android or ios, not '{edition}'"),
                        },
                    };
                    break;
                case "--platform-setting":
                    string setting = Value();
                    // Each setting is checked by itself before it joins the list; nothing is read
                    // back from Validate, so only an exception can refuse one.
                    LocalPlatform.Validate([setting]);
                    o = o with { PlatformSettings = [.. o.PlatformSettings, setting] };
                    break;
                case "--download-app":
                    string app = Value();
                    if (!RemoteFile.IsHttpUrl(app)) throw new UsageException($"--download-app wants an http or https url, not '{app}'");
                    o = o with { DownloadApp = app };
                    break;
                case "--stats":
                    string every = Value();
                    // The range is written as a negated "inside" test because `NaN` parses as a
                    // double: it fails both comparisons and is refused, while `seconds < 0.1 ||
                    // seconds > 3600` would let it through.
                    if (!double.TryParse(every, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double seconds) ||
                        !(seconds >= 0.1 && seconds <= 3600))
                        throw new UsageException($"--stats wants seconds from 0.1 to 3600, not '{every}'");
                    o = o with { StatsSeconds = seconds };
                    break;
                case "--watch":
                    if (inline != null) throw new UsageException("--watch takes no value");
                    o = o with { Watch = true };
                    break;
                case "--no-platform":
                    if (inline != null) throw new UsageException("--no-platform takes no value");
                    o = o with { NoPlatform = true };
                    break;
                default:
                    // Quotes the whole argument, inline value included, as the user typed it.
                    throw new UsageException(arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'");
            }
        }
        // Checked after the loop, so the order in which the two options were given makes no
        // difference.
        if (o.NoPlatform && o.PlatformSettings.Count > 0)
            throw new UsageException("--platform-setting sets the in-process platform, which --no-platform does not start");
        if (o.Screenshot != null && o.Frames == null)
            throw new UsageException("--screenshot needs --frames N (the frame to capture)");
        if (o.Screenshot != null && o.Headless)
            throw new UsageException("--screenshot needs a window; drop --headless");
        // Finds the first shot step, whose Source opens the message. With no script, or none of
        // its steps a shot, the result is null and the pattern does not match.
        if (o.Headless && o.Drive?.Steps.FirstOrDefault(s => s.Kind == Drive.DriveStepKind.Shot) is { } shot)
            throw new UsageException($"{shot.Source}: shot needs a window: headless runs draw with the Null backend; drop --headless");
        return o;
    }
}
