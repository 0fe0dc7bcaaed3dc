/*
 * Pins down the drive file language: which lines parse, what values and defaults they yield, and
 * how bad ones are reported. The tests stay in process and play no steps. DriveScript.Parse takes
 * text and a name for messages, ParseStep takes one line, and Load reads a file; input they refuse
 * is expected to raise UsageException.
 */
using System.Numerics;
using Kestrel.Desktop.Drive;
using Kestrel.Stage;

namespace Kestrel.Desktop.Tests.Drive;

public sealed class DriveScriptTests
{
    [Fact]
    public void Every_step_parses_with_its_defaults_and_comments_and_blank_lines_are_skipped()
    {
        var script = DriveScript.Parse("""
            # start, then look around
            wait 1.5

            waitfor Hall/Menu
            waitfor "Two Words" 4
            log "正在 加载" 2
            click OK
            drag List 10 -20.5
            drag List 1 2 0.5
            scroll List -3
            key escape
            key 7
            type hello  world
            paste "quoted \"text\""
            pause
            shot out/frame.png
            quit
            """, "walk.drive");
        var s = script.Steps;
        // The text has 17 lines, of which one is a comment and one is blank. Steps are indexed
        // without those two, while Source keeps the real line number, so the second step is
        // "walk.drive:4".
        Assert.Equal(15, s.Count);
        Assert.Equal((DriveStepKind.Wait, 1.5), (s[0].Kind, s[0].Seconds));
        // Steps that wait for an object fall back to 30 seconds when no time is given.
        Assert.Equal((DriveStepKind.WaitFor, "Hall/Menu", 30.0), (s[1].Kind, s[1].Path, s[1].Seconds));
        Assert.Equal(("Two Words", 4.0), (s[2].Path, s[2].Seconds));
        Assert.Equal((DriveStepKind.Log, "正在 加载", 2.0), (s[3].Kind, s[3].Text, s[3].Seconds));
        Assert.Equal((DriveStepKind.Click, "OK", 30.0), (s[4].Kind, s[4].Path, s[4].Seconds));
        // A drag has its own default, since its seconds are optional after the two offsets. The
        // next drag gives 0.5 explicitly.
        Assert.Equal((new Vector2(10, -20.5f), DriveStep.DefaultDragSeconds), (s[5].Delta, s[5].Seconds));
        Assert.Equal(0.5, s[6].Seconds);
        Assert.Equal(-3f, s[7].Amount);
        // Key names are accepted in lower case, and a single digit means the digit key: 7 is D7,
        // not the enum member with the value 7.
        Assert.Equal(Key.Escape, s[8].Key);
        Assert.Equal(Key.D7, s[9].Key);
        // An unquoted text runs to the end of the line with its inner spaces kept. A quoted one
        // loses its outer quotes, and \" inside it becomes a plain quote.
        Assert.Equal("hello  world", s[10].Text);
        Assert.Equal("quoted \"text\"", s[11].Text);
        Assert.Equal("out/frame.png", s[13].Text);
        Assert.Equal(DriveStepKind.Quit, s[14].Kind);
        Assert.Equal("walk.drive:4", s[1].Source);
        Assert.Equal("walk.drive:17", s[14].Source);
    }

    [Fact]
    public void Hold_and_stroke_parse_their_time_and_points()
    {
        var hold = DriveScript.ParseStep("hold Menu/Pad 1.25");
        // The text of a hold is the optional picture name; left out, it is empty and not null.
        Assert.Equal((DriveStepKind.Hold, "Menu/Pad", 1.25, ""), (hold.Kind, hold.Path, hold.Seconds, hold.Text));
        Assert.Equal("held.png", DriveScript.ParseStep("hold Menu/Pad 2 held.png").Text);
        var stroke = DriveScript.ParseStep("stroke 2 Card @250,0 @250,0 Deck");
        Assert.Equal((DriveStepKind.Stroke, 2.0), (stroke.Kind, stroke.Seconds));
        // Points keep their written order and repeats, as two equal offsets in a row are two
        // separate moves.
        Assert.Equal(["Card", "@250,0", "@250,0", "Deck"], stroke.Points);
        Assert.Equal(new Vector2(-1.5f, 20), DriveStep.Offset("@-1.5,20"));
        Assert.Null(DriveStep.Offset("Deck"));
    }

    /// <summary>
    /// Each case breaks one rule, and the message quotes the offending word where there is one.
    /// Columns count from 1: in the unclosed log text the quote is the fifth character. A hold
    /// takes path, seconds and file, so the fourth word is the one refused.
    /// </summary>
    [Theory]
    [InlineData("clikc OK", "'clikc' is not a step; steps are wait, waitfor,")]
    [InlineData("wait", "wait needs a number of seconds")]
    [InlineData("wait soon", "seconds must be a non-negative number, not 'soon'")]
    [InlineData("wait -1", "seconds must be a non-negative number, not '-1'")]
    [InlineData("wait 1 2", "wait takes at most 1 argument, not '2'")]
    [InlineData("click", "click needs an object path")]
    [InlineData("click OK later", "seconds must be a non-negative number, not 'later'")]
    [InlineData("drag List 10", "drag needs DY")]
    [InlineData("drag List ten 1", "DX must be a number, not 'ten'")]
    [InlineData("hold OK", "hold needs a number of seconds")]
    [InlineData("hold OK 1 a.png b", "hold takes at most 3 arguments, not 'b'")]
    [InlineData("stroke 1 Card", "stroke needs at least two points")]
    [InlineData("stroke soon Card @1,0", "seconds must be a non-negative number, not 'soon'")]
    [InlineData("stroke 1 @5,5 Card", "a stroke's first point is an object path, not '@5,5'")]
    [InlineData("stroke 1 Card @5", "'@5' is not a point")]
    [InlineData("stroke 1 Card @a,b", "'@a,b' is not a point")]
    [InlineData("scroll List", "scroll needs an amount")]
    [InlineData("key Hyper", "'Hyper' is not a key")]
    [InlineData("key 42", "'42' is not a key")]
    [InlineData("type", "type needs a text")]
    [InlineData("log \"open", "the quote at column 5 is not closed")]
    [InlineData("shot frame.bmp", "shot writes .png, .jpg or .jpeg files, not 'frame.bmp'")]
    [InlineData("quit now", "quit takes nothing, not 'now'")]
    public void A_line_that_is_not_a_step_is_a_usage_error_naming_file_and_line(string line, string message)
    {
        // The bad line sits third, after a comment and a good step, so the expected prefix proves
        // that comments are counted. One bad line refuses the whole script.
        var e = Assert.Throws<UsageException>(() => DriveScript.Parse($"# first\nwait 1\n{line}\nquit\n", "bad.drive"));
        Assert.StartsWith("bad.drive:3: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// In the second case 0xC3 opens a two-byte character, but 0x28 cannot continue it, so decoding
    /// has to fail instead of substituting a replacement character. In the last case the mark must
    /// be dropped, or the first word would not be read as quit.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFE, (byte)'w', 0, (byte)'a', 0 }, "is not UTF-8 text")] // UTF-16 with its mark
    [InlineData(new byte[] { (byte)'w', (byte)'a', (byte)'i', (byte)'t', (byte)' ', 0xC3, 0x28 }, "is not UTF-8 text")]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'q', (byte)'u', (byte)'i', (byte)'t' }, null)] // UTF-8's own mark is fine
    public void A_drive_file_is_read_as_utf8_only(byte[] bytes, string? message)
    {
        // The unique name keeps cases and parallel runs from sharing a file; the finally block
        // removes it on both the return and the failure path.
        string path = Path.Combine(Path.GetTempPath(), $"kestrel-drive-{Guid.NewGuid():N}.drive");
        File.WriteAllBytes(path, bytes);
        try
        {
            if (message == null)
            {
                Assert.Equal(DriveStepKind.Quit, Assert.Single(DriveScript.Load(path).Steps).Kind);
                return;
            }
            var e = Assert.Throws<UsageException>(() => DriveScript.Load(path));
            // The whole message is compared: it names the file but no line, because the text could
            // not be decoded into lines.
            Assert.Equal($"drive file {path} {message}", e.Message);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_missing_drive_file_is_a_usage_error()
    {
        string path = Path.Combine(Path.GetTempPath(), $"kestrel-no-such-{Guid.NewGuid():N}.drive");
        var e = Assert.Throws<UsageException>(() => DriveScript.Load(path));
        Assert.Equal($"drive file {path} does not exist", e.Message);
        // An empty path is reported as an option without its value, not as a file that does not
        // exist.
        Assert.Equal("--drive needs a file", Assert.Throws<UsageException>(() => DriveScript.Load("")).Message);
    }
}
