/*
 * Plays drive steps, one line at a time, against a headless stage and checks what input arrives
 * and when. Each line is parsed by DriveScript and given to DriveSession.Run along with the
 * stage's Frame method, which the session calls to move time on, so a step returns only after the
 * frames it needed. Pads write down the input they get with its frame number, and the tests
 * compare those records, the stage clock and the log. xUnit builds a new instance for each test,
 * so frame numbers start from a fresh stage.
 */
using Kestrel.Desktop.Drive;
using Kestrel.Stage;

namespace Kestrel.Desktop.Tests.Drive;

public sealed class DriveSessionTests : IDisposable
{
    /// <summary>
    /// Frame counts and time limits in these tests follow from this step: 0.5 s is 25 frames, and a
    /// tolerance of 0.021 s is one frame plus a little for rounding.
    /// </summary>
    private readonly StageTestHost _stage = new(step: 0.02);
    private readonly DriveSession _session;
    private string _clipboard = "";
    private bool _quitAsked;

    public DriveSessionTests()
    {
        // The two delegates write to fields, which is how the paste and quit tests see that their
        // step called them.
        _session = new DriveSession(_stage.Host) { SetClipboard = t => _clipboard = t, Quit = () => _quitAsked = true };
    }

    public void Dispose()
    {
        // The session goes first because it was built on the stage's host.
        _session.Dispose();
        _stage.Dispose();
    }

    private void Run(string line) => _session.Run(DriveScript.ParseStep(line), _stage.Frame);

    /// <summary>
    /// Creates one object for each name in the path, each the child of the one before, and puts the
    /// pad on the last. It does not look for objects that exist already, so two calls with the same
    /// prefix create the parents twice.
    /// </summary>
    private DrivePad Pad(string path)
    {
        Transform? parent = null;
        string[] names = path.Split('/');
        foreach (string name in names[..^1])
            parent = _stage.Create(name, parent).Transform;
        return _stage.Create(names[^1], parent).AddComponent<DrivePad>();
    }

    [Fact]
    public void Click_presses_the_centre_of_the_one_match_holds_three_frames_and_releases()
    {
        var pad = Pad("Hall/Menu/Pad");
        // A neighbour whose path does not end in Menu/Pad, so the click still has a single match.
        Pad("Hall/Menu/NotPad");
        _stage.Frame();
        // One frame has already run, so the press is due in frame 2 and the release in frame 5.
        int first = _stage.Time.FrameCount + 1;
        Run("click Menu/Pad");
        Assert.Equal([$"{first} down 120,210", $"{first + 3} up 120,210"], pad.Seen);
        // The step ends in the frame that delivered the release.
        Assert.Equal(first + 3, _stage.Time.FrameCount);
        Assert.Contains((LogType.Log, "drive: click Menu/Pad"), _stage.Messages);
    }

    [Fact]
    public void Click_and_waitfor_wait_for_the_object_to_become_active()
    {
        var pad = Pad("Dialog/OK");
        // The pad starts inactive and is switched on by stage time from inside a frame, so the
        // waiting step has to keep running frames to find it.
        pad.SceneObject.SetActive(false);
        _stage.Host.PhaseStarting += phase =>
        {
            if (phase == FramePhase.Update && _stage.Time.UnscaledTime >= 0.5) pad.SceneObject.SetActive(true);
        };
        Run("waitfor OK 5");
        // The upper bound leaves three frames of 0.02 s for the wait to notice the change.
        Assert.InRange(_stage.Time.UnscaledTime, 0.5, 0.56);
        // The pad is active by now, so the click needs none of its 5 s; the two records are the
        // press and the release.
        Run("click Dialog/OK 5");
        Assert.Equal(2, pad.Seen.Count);
    }

    [Theory]
    [InlineData("click Nowhere 0.5", "no active object ends with 'Nowhere' after 0.5 s")]
    [InlineData("waitfor Nowhere 0.5", "no active object ends with 'Nowhere' after 0.5 s")]
    [InlineData("click Sleeping 0.5", "no active object the pointer can hit ends with 'Sleeping' after 0.5 s")]
    [InlineData("click Twin", "2 objects match 'Twin': Left/Twin, Right/Twin")]
    [InlineData("drag Twin 10 10", "2 objects match 'Twin': Left/Twin, Right/Twin")]
    [InlineData("hold Twin 1", "2 objects match 'Twin': Left/Twin, Right/Twin")]
    [InlineData("stroke 1 Left/Twin Nowhere", "no active object the pointer can hit ends with 'Nowhere'")]
    [InlineData("log \"never written\" 0.5", "no log line with \"never written\" after 0.5 s")]
    [InlineData("shot frame.png", "headless runs draw with the Null backend")]
    public void A_step_that_misses_throws_and_logs_why_once_its_time_is_up(string line, string reason)
    {
        // Two paths end in Twin, which makes that name ambiguous, while Left/Twin names one of
        // them. Sleeping is active but cannot be hit, so its click fails with the wording about
        // the pointer.
        Pad("Left/Twin");
        Pad("Right/Twin");
        Pad("Sleeping").Hittable = false;
        var failure = Assert.Throws<DriveFailure>(() => Run(line));
        Assert.Contains(reason, failure.Message);
        Assert.Contains(_stage.Messages, m => m.Type == LogType.Error && m.Message.StartsWith($"drive: failed: {line}: ") && m.Message.Contains(reason));
        // A time-out uses its whole time and no more; several matches fail at once.
        double expected = line.EndsWith(" 0.5") ? 0.5 : 0;
        // Lines that do not end in 0.5, among them the stroke with an unknown point and the
        // headless shot, must fail within about one frame.
        Assert.InRange(_stage.Time.UnscaledTime, expected, expected + 0.021);
    }

    [Fact]
    public void Log_matches_lines_from_the_previous_step_on_and_never_the_drive_own()
    {
        var pad = Pad("Pad");
        _stage.Host.PhaseStarting += phase =>
        {
            // A handler that answers the release, in the last frame of the click.
            if (phase == FramePhase.Update && _stage.Input.GetButtonUp(0)) _stage.Log.Log("pad clicked");
        };
        _stage.Log.Log("early bird");
        Run("wait 0.1");
        // The line was logged before the wait step began, so it lies outside what this step may
        // look at. The time of 0 makes it judge at once.
        Assert.Throws<DriveFailure>(() => Run("log \"early bird\" 0"));
        // The steps so far have logged lines with this prefix themselves, so the failure shows
        // that such lines are passed over.
        Assert.Throws<DriveFailure>(() => Run("log \"drive: \" 0"));
        Run("click Pad");
        // The click is the previous step, so an answer logged in its last frame still counts.
        Run("log \"pad clicked\" 0");
        // Puts a step between the click and the next log step, which moves the answer out of
        // reach.
        Run("wait 0.1");
        // Two steps on, the line is history.
        Assert.Throws<DriveFailure>(() => Run("log \"pad clicked\" 0.1"));
    }

    [Fact]
    public void Keys_text_and_paste_arrive_through_the_stage_input_frame_by_frame()
    {
        var pad = Pad("Pad");
        _stage.Create("Application").AddComponent<ApplicationEvents>();
        Run("key Escape");
        Run("type \"héllo 世界\"");
        Run("paste copied text");
        // Key down and key up fall in successive frames, and the whole text arrives in one. Paste
        // fills the clipboard and then presses LeftControl before V in frame 4, releasing them in
        // the opposite order in frame 5.
        Assert.Equal(
            ["1 KeyDown Escape", "2 KeyUp Escape", "3 typed héllo 世界", "4 KeyDown LeftControl", "4 KeyDown V", "5 KeyUp V", "5 KeyUp LeftControl"],
            pad.Seen);
        Assert.Equal("copied text", _clipboard);
        Assert.Contains((LogType.Log, "Kestrel: back key"), _stage.Messages);
    }

    [Fact]
    public void Drag_presses_at_the_centre_moves_over_its_time_and_releases_at_the_offset()
    {
        var pad = Pad("Pad");
        var moves = new List<System.Numerics.Vector2>();
        _stage.Host.PhaseStarting += phase =>
        {
            // Samples the pointer in each frame with the button held, since the pad records only
            // the press and the release.
            if (phase == FramePhase.Update && _stage.Input.GetButton(0)) moves.Add(_stage.Input.PointerPosition);
        };
        Run("drag Pad 50 -20 0.1");
        Assert.Equal("1 down 120,210", pad.Seen[0]);
        // The centre 120,210 plus the offset 50,-20 gives 170,190. The frame number is left out of
        // the comparison.
        Assert.EndsWith(" up 170,190", pad.Seen[1]);
        // 0.1 s at 0.02 s a frame is five frames.
        Assert.True(moves.Count >= 5, $"{moves.Count} frames held");
        // A point strictly between the ends shows that the pointer travelled and did not jump.
        Assert.Contains(moves, p => p.X > 120 && p.X < 170);
    }

    [Fact]
    public void Hold_keeps_the_button_down_for_its_stage_time_at_the_centre()
    {
        var pad = Pad("Pad");
        Run("hold Pad 0.5");
        // 0.5 s at 0.02 s a frame: down in frame 1, up 25 frames later, at the same point.
        Assert.Equal(["1 down 120,210", "26 up 120,210"], pad.Seen);
        // Even with no time to hold, the release comes a frame after the press, so both are seen.
        Run("hold Pad 0");
        Assert.Equal(["27 down 120,210", "28 up 120,210"], pad.Seen[2..]);
    }

    [Fact]
    public void Stroke_moves_through_its_points_in_equal_shares_and_holds_on_a_repeated_point()
    {
        var pad = Pad("Pad");
        var target = Pad("Target");
        // Puts the target's centre at 310,410, away from the first pad's 120,210.
        target.Rect = new RectF(300, 400, 20, 20);
        var moves = new List<(double Time, System.Numerics.Vector2 At)>();
        _stage.Host.PhaseStarting += phase =>
        {
            if (phase == FramePhase.Update && _stage.Input.GetButton(0)) moves.Add((_stage.Time.UnscaledTime, _stage.Input.PointerPosition));
        };
        // Three legs of 0.4 s each: right by 100, a hold, then to the other pad's centre.
        Run("stroke 1.2 Pad @100,0 @100,0 Target");
        Assert.Equal("1 down 120,210", pad.Seen[0]);
        Assert.Equal(" up 310,410", pad.Seen[1][pad.Seen[1].IndexOf(' ')..]);
        double start = moves[0].Time;
        // Stops a frame short of the 0.4 s leg so that no sample from the hold slips in.
        var firstLeg = moves.Where(m => m.Time - start < 0.38).Select(m => m.At).ToList();
        Assert.All(firstLeg, p => Assert.Equal(210, p.Y));
        Assert.Contains(firstLeg, p => p.X > 130 && p.X < 210);
        var held = moves.Where(m => m.Time - start > 0.42 && m.Time - start < 0.78).Select(m => m.At).ToList();
        Assert.NotEmpty(held);
        Assert.All(held, p => Assert.Equal(new System.Numerics.Vector2(220, 210), p));
        Assert.Contains(moves, m => m.At.X > 230 && m.At.X < 310 && m.At.Y > 210 && m.At.Y < 410);
        Assert.InRange(_stage.Time.UnscaledTime - start, 1.2, 1.3);
    }

    [Fact]
    public void Scroll_turns_the_wheel_over_the_centre()
    {
        var pad = Pad("List");
        Run("scroll List -2.5");
        // The amount arrives with its sign and fraction, and the single record shows that no
        // button was pressed.
        Assert.Equal(["1 wheel -2.5 at 120,210"], pad.Seen);
    }

    [Fact]
    public void Application_steps_deliver_the_window_events_and_blur_holds_while_the_window_keeps_focus()
    {
        var pad = Pad("Pad");
        Run("pause");
        Run("resume");
        Run("blur");
        // Focus must stay lost over several frames, until the focus step gives it back.
        _stage.Frames(5);
        Assert.False(_stage.Host.IsFocused);
        Run("focus");
        double before = _stage.Time.UnscaledTime;
        Run("wait 0.5");
        Assert.Equal(["paused", "resumed", "blurred", "focused"], pad.Seen);
        // The lower bound gives way by 1e-9 because the clock is a sum of fractional steps.
        Assert.InRange(_stage.Time.UnscaledTime - before, 0.5 - 1e-9, 0.5 + 0.021);
        Run("quit");
        Assert.True(_quitAsked);
    }
}
