/*
 * Turns the text of a drive file into an ordered list of DriveStep values, the form DriveRunner
 * and DriveSession play. Load checks the path, reads the bytes as strict UTF-8 and hands the text
 * to Parse, which gives each line that is neither blank nor a comment to ParseStep. ParseStep
 * splits the line into words, picks a case by the first word and fills in the step through Number
 * and KeyNamed. These inner methods know no position and throw FormatException; Parse adds the
 * file and line and rethrows it as UsageException. Nothing is kept between lines, so ParseStep
 * also works on a single line by itself.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Kestrel.Stage;

namespace Kestrel.Desktop.Drive;

/// <summary>
/// A drive file: one step per line, "#" comments and blank lines ignored. Every mistake is a
/// <see cref="UsageException"/> naming the file and line, found before anything starts.
/// </summary>
public sealed class DriveScript
{
    /// <summary>Drive files are written by hand; anything this big is a wrong path.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>
    /// Only the unknown-step message in ParseStep reads this list here; the switch there does not,
    /// so a new step needs both a name here and a case there.
    /// </summary>
    public static readonly IReadOnlyList<string> StepNames =
        ["wait", "waitfor", "text", "log", "click", "drag", "hold", "stroke", "scroll", "key", "type", "paste", "pause", "resume", "blur", "focus", "shot", "quit"];

    private DriveScript(string file, IReadOnlyList<DriveStep> steps)
    {
        File = file;
        Steps = steps;
    }

    public string File { get; }
    /// <summary>
    /// In file order, each with its Source set. May be empty, for a file of comments only.
    /// </summary>
    public IReadOnlyList<DriveStep> Steps { get; }

    /// <summary>
    /// Throws on invalid bytes instead of putting replacement characters in their place; Load
    /// relies on the exception to report the encoding.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static DriveScript Load(string path)
    {
        if (path.Length == 0)
            throw new UsageException("--drive needs a file");
        var info = new FileInfo(path);
        // Tested before Exists, which is false for a folder and would report it as missing.
        if (Directory.Exists(path))
            throw new UsageException($"drive file {path} is a folder, not a file");
        if (!info.Exists)
            throw new UsageException($"drive file {path} does not exist");
        // Checked before the read, so an oversized file is not pulled into memory. Exactly
        // 1,048,576 bytes still passes.
        if (info.Length > MaxFileBytes)
            throw new UsageException($"drive file {path} is larger than {MaxFileBytes} bytes");
        string text;
        try
        {
            // Strict UTF-8: another encoding's byte-order mark or stray bytes would turn steps into nonsense
            // that is then reported as an unknown step.
            byte[] bytes = System.IO.File.ReadAllBytes(path);
            // GetString keeps a byte-order mark as a character, and Trim does not remove it, so it
            // would stick to the first step's name and make that step unknown.
            int bom = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;
            text = StrictUtf8.GetString(bytes, bom, bytes.Length - bom);
        }
        catch (DecoderFallbackException)
        {
            throw new UsageException($"drive file {path} is not UTF-8 text");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Reached when the file cannot be opened, or vanishes or is locked after the checks
            // above.
            throw new UsageException($"cannot read drive file {path}: {e.Message}");
        }
        return Parse(text, path);
    }

    public static DriveScript Parse(string text, string file)
    {
        var steps = new List<DriveStep>();
        // Blank and comment lines stay in the array so that i + 1 is the line number an editor
        // shows: in "# a", "", "wait 1" the step's source ends in ":3".
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].TrimEnd('\r').Trim();
            // Only a "#" that starts the line makes a comment. In "wait 1 # x" it is an argument,
            // and the step fails for having too many.
            if (line.Length == 0 || line[0] == '#')
                continue;
            string source = $"{file}:{i + 1}";
            try
            {
                steps.Add(ParseStep(line) with { Source = source });
            }
            catch (FormatException e)
            {
                throw new UsageException($"{source}: {e.Message}");
            }
        }
        return new DriveScript(file, steps);
    }

    /// <summary>One step from its line; a line that is not a step throws <see cref="FormatException"/>.</summary>
    public static DriveStep ParseStep(string line)
    {
        // Needs a line with at least one word, which Parse ensures by skipping blank ones.
        var words = Split(line);
        string name = words[0].ToLowerInvariant();
        var args = words.Skip(1).ToList();

        string Arg(int index, string what) =>
            index < args.Count ? args[index] : throw new FormatException($"{name} needs {what}");
        void Most(int count)
        {
            // Names the first word too many: "wait 1 2" has two arguments where one is allowed, so
            // args[1], "2", is reported.
            if (args.Count > count)
                throw new FormatException($"{name} takes {(count == 0 ? "nothing" : $"at most {count} argument{(count == 1 ? "" : "s")}")}, not '{args[count]}'");
        }
        double Seconds(int index, double fallback, string what) =>
            index < args.Count ? Number(args[index], what, allowNegative: false) : fallback;

        // The base each case copies. Its kind is already Wait, so the wait case sets only Seconds,
        // while other cases must set Kind.
        var step = new DriveStep(DriveStepKind.Wait, line);
        switch (name)
        {
            case "wait":
                Most(1);
                return step with { Seconds = Number(Arg(0, "a number of seconds"), "seconds", allowNegative: false) };
            case "waitfor":
            case "click":
                // Seconds is a limit here, not a duration: the session goes on as soon as the
                // object is found.
                Most(2);
                return step with
                {
                    Kind = name == "click" ? DriveStepKind.Click : DriveStepKind.WaitFor,
                    Path = Arg(0, "an object path"),
                    Seconds = Seconds(1, DriveStep.DefaultTimeout, "seconds"),
                };
            case "text":
                Most(3);
                return step with
                {
                    Kind = DriveStepKind.Text,
                    Path = Arg(0, "an object path"),
                    Text = Arg(1, "the text a label should show"),
                    Seconds = Seconds(2, DriveStep.DefaultTimeout, "seconds"),
                };
            case "log":
                Most(2);
                return step with { Kind = DriveStepKind.Log, Text = Arg(0, "a text to look for"), Seconds = Seconds(1, DriveStep.DefaultTimeout, "seconds") };
            case "drag":
                Most(4);
                return step with
                {
                    Kind = DriveStepKind.Drag,
                    Path = Arg(0, "an object path"),
                    Delta = new Vector2((float)Number(Arg(1, "DX and DY"), "DX", true), (float)Number(Arg(2, "DY"), "DY", true)),
                    Seconds = Seconds(3, DriveStep.DefaultDragSeconds, "seconds"),
                };
            case "hold":
                Most(3);
                return step with
                {
                    Kind = DriveStepKind.Hold,
                    Path = Arg(0, "an object path"),
                    Seconds = Number(Arg(1, "a number of seconds"), "seconds", allowNegative: false),
                    // A shot halfway through shows what the press brings up (nothing else can run while it is held).
                    Text = args.Count > 2 ? args[2] : "",
                };
            case "stroke":
                // No Most call, since a stroke has no fixed number of points: all words after the
                // seconds go to CheckPoints. The session presses at the first one.
                return step with
                {
                    Kind = DriveStepKind.Stroke,
                    Seconds = Number(Arg(0, "a number of seconds"), "seconds", allowNegative: false),
                    Points = DriveStep.CheckPoints(args.Skip(1).ToList()),
                };
            case "scroll":
                Most(2);
                return step with
                {
                    Kind = DriveStepKind.Scroll,
                    Path = Arg(0, "an object path"),
                    Amount = (float)Number(Arg(1, "an amount"), "amount", true),
                };
            case "key":
                Most(1);
                return step with { Kind = DriveStepKind.Key, Key = KeyNamed(Arg(0, "a key name")) };
            case "type":
            case "paste":
            case "shot":
                // The rest of the line is the text, so "type hello world" types the space too.
                string rest = line.Length > words[0].Length ? line[words[0].Length..].Trim() : "";
                // A quoted text must be the only argument, and is taken from args because Split
                // has removed the quotes and escapes there.
                if (rest.StartsWith('"'))
                {
                    Most(1);
                    rest = args[0];
                }
                if (rest.Length == 0)
                    throw new FormatException($"{name} needs {(name == "shot" ? "a file" : "a text")}");
                // Refuses a wrong extension while parsing, rather than when the session reaches
                // the shot.
                if (name == "shot" && ImageCodec.FormatForPath(rest) == null)
                    throw new FormatException($"shot writes .png, .jpg or .jpeg files, not '{rest}'");
                return step with { Kind = name switch { "type" => DriveStepKind.Type, "paste" => DriveStepKind.Paste, _ => DriveStepKind.Shot }, Text = rest };
            case "pause":
            case "resume":
            case "blur":
            case "focus":
            case "quit":
                Most(0);
                // The last arm stands for quit, so a name added to the labels above without its
                // own arm would become a quit step.
                return step with
                {
                    Kind = name switch
                    {
                        "pause" => DriveStepKind.Pause, "resume" => DriveStepKind.Resume, "blur" => DriveStepKind.Blur,
                        "focus" => DriveStepKind.Focus, _ => DriveStepKind.Quit,
                    },
                };
            default:
                throw new FormatException($"'{words[0]}' is not a step; steps are {string.Join(", ", StepNames)}");
        }
    }

    /// <summary>A key by its name: a letter, a digit, or a name such as Escape, Enter, Left, F5 (any case).</summary>
    public static Key KeyNamed(string name)
    {
        // Counts on D0 to D9 having consecutive values: "7" gives D0 + 7, which is D7. Enum
        // parsing would not find a bare digit by name.
        if (name.Length == 1 && char.IsAsciiDigit(name[0]))
            return Key.D0 + (name[0] - '0');
        if (string.Equals(name, "Back", StringComparison.OrdinalIgnoreCase))
            return Key.Escape;
        // Enum.TryParse also takes numbers; a key is named, never numbered.
        if (name.Length > 0 && char.IsAsciiLetter(name[0]) && Enum.TryParse<Key>(name, ignoreCase: true, out var key) && key != Key.None)
            return key;
        // The list leaves out None, single letters and D0 to D9, as the message already covers
        // letters and digits in words.
        throw new FormatException($"'{name}' is not a key; keys are letters, digits and {string.Join(", ", Enum.GetNames<Key>().Where(n => n.Length > 1 && !(n.Length == 2 && n[0] == 'D' && char.IsAsciiDigit(n[1])) && n != nameof(Key.None)))}");
    }

    private static double Number(string text, string what, bool allowNegative)
    {
        // The invariant culture reads "0.5" alike on every machine and refuses "1,5". NaN and
        // infinity parse but are refused, because a time limit made from them would never be
        // reached.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v) || (!allowNegative && v < 0))
            throw new FormatException($"{what} must be a{(allowNegative ? "" : " non-negative")} number, not '{text}'");
        return v;
    }

    /// <summary>Words split on spaces; "double quotes" keep spaces, with \" and \\ inside.</summary>
    private static List<string> Split(string line)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            // Also steps over the character each word ended on, a space or a closing quote. A
            // quote inside a word, as in a"b, is an ordinary character.
            if (char.IsWhiteSpace(c))
                continue;
            word.Clear();
            if (c == '"')
            {
                int start = i++;
                for (; i < line.Length && line[i] != '"'; i++)
                {
                    // A backslash before any other character stays, so "C:\dir" needs no doubling,
                    // while \" gives a quote without ending the word.
                    if (line[i] == '\\' && i + 1 < line.Length && line[i + 1] is '"' or '\\')
                        i++;
                    word.Append(line[i]);
                }
                if (i >= line.Length)
                    throw new FormatException($"the quote at column {start + 1} is not closed");
                if (i + 1 < line.Length && !char.IsWhiteSpace(line[i + 1]))
                    throw new FormatException($"a space must follow the closing quote at column {i + 1}");
            }
            else
            {
                for (; i < line.Length && !char.IsWhiteSpace(line[i]); i++)
                    word.Append(line[i]);
            }
            // Empty quotes add an empty word, which still counts as an argument.
            words.Add(word.ToString());
        }
        return words;
    }
}
