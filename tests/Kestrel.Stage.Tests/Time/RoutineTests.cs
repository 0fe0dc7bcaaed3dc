/*
 * Checks in which frame a routine resumes from its waits, and how it ends: by itself, stopped, or
 * after an exception. StartRoutine runs the body up to its first yield before it returns; later
 * parts run as the test steps its host's frames. The bodies write frame numbers or counters into
 * lists and locals as they go, and the asserts compare those with frames worked out by hand. Frame
 * numbers count from 1, so anything recorded as 0 ran inside StartRoutine, before the first frame.
 */
using System.Collections;

namespace Kestrel.Stage.Tests;

public class RoutineTests
{
    private sealed class Runner : Behaviour
    {
        public bool Flag;
        public int Updates;
        protected override void Update() => Updates++;
    }

    private sealed class FakeOperation : IAsyncOperation
    {
        public bool IsDone { get; set; }
        public float Progress => IsDone ? 1 : 0.5f;
    }

    /// <summary>
    /// done runs only if the wait is over, so a variable it sets tells both whether and when the
    /// routine resumed.
    /// </summary>
    private static IEnumerator After(object? wait, Action done)
    {
        yield return wait;
        done();
    }

    /// <summary>Frame numbers in which a routine yielding the wait resumes, started before frame 1.</summary>
    public static TheoryData<string, double, int> Waits => new()
    {
        { "null", 1, 1 },
        { "seconds", 1, 5 },      // 0.1 s of 0.02 s frames
        { "seconds", 0.5, 10 },   // half speed doubles it
        { "seconds0", 1, 1 },     // never in the frame it was yielded in
        { "real", 0.5, 5 },       // unscaled: time scale does not matter
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Timed_waits_resume_in_the_expected_frame(string kind, double timeScale, int expectedFrame)
    {
        using var t = new StageTestHost(step: 0.02);
        t.Time.TimeScale = timeScale;
        var r = t.Create().AddComponent<Runner>();
        object? wait = kind switch
        {
            "null" => null,
            "seconds" => Wait.Seconds(0.1),
            "seconds0" => Wait.Seconds(0),
            _ => Wait.RealSeconds(0.1),
        };
        // Stays -1 if the routine never resumes, which no expected frame matches. The 12 frames
        // below leave room for the longest case, 10.
        int resumedAt = -1;
        r.StartRoutine(After(wait, () => resumedAt = t.Host.FrameCount));
        t.Frames(12);
        Assert.Equal(expectedFrame, resumedAt);
    }

    [Fact]
    public void End_of_frame_resumes_after_render_of_the_same_frame()
    {
        using var t = new StageTestHost();
        var r = t.Create().AddComponent<Runner>();
        var seen = new List<(int Frame, int Ended, int Updates)>();
        IEnumerator Body()
        {
            while (true)
            {
                yield return Wait.EndOfFrame;
                // FramesEnded equal to FrameCount shows the backend had already ended this frame,
                // and Updates that its update had run.
                seen.Add((t.Host.FrameCount, t.Backend.FramesEnded, r.Updates));
            }
        }
        // The routine starts after frame 1, so its first end of frame belongs to frame 2.
        t.Frame();
        r.StartRoutine(Body());
        t.Frames(2);
        Assert.Equal(new[] { (2, 2, 2), (3, 3, 3) }, seen);
    }

    [Fact]
    public void Until_while_async_operations_and_nested_routines()
    {
        using var t = new StageTestHost();
        var r = t.Create().AddComponent<Runner>();
        var op = new FakeOperation();
        var trace = new List<string>();

        IEnumerator Inner()
        {
            trace.Add("inner " + t.Host.FrameCount);
            yield return null;
            trace.Add("inner end " + t.Host.FrameCount);
        }
        IEnumerator Outer()
        {
            yield return Wait.Until(() => r.Flag);
            trace.Add("until " + t.Host.FrameCount);
            yield return Wait.While(() => r.Flag);
            trace.Add("while " + t.Host.FrameCount);
            yield return op;
            trace.Add("op " + t.Host.FrameCount);
            // A yielded enumerator runs as a nested routine: its first part runs in this same
            // frame, 7, and the outer body goes on in the frame the inner one ends, 8.
            yield return Inner();
            trace.Add("after inner " + t.Host.FrameCount);
        }

        var outer = r.StartRoutine(Outer());
        Routine? waiter = null;
        // Waiting on a handle resumes once that routine is done, here in the same frame 8.
        waiter = r.StartRoutine(After(outer, () => trace.Add("waiter " + t.Host.FrameCount)));

        t.Frames(2);
        r.Flag = true;     // before frame 3's routine phase
        // Frame 3 ends the Until; in frame 4 the While still sees the flag set and waits on.
        t.Frames(2);
        r.Flag = false;    // frame 5 resumes the While
        t.Frames(2);
        op.IsDone = true;  // frame 7
        t.Frames(4);

        Assert.Equal(new[]
        {
            "until 3", "while 5", "op 7", "inner 7", "inner end 8", "after inner 8", "waiter 8",
        }, trace);
        Assert.True(outer.IsDone && !outer.WasStopped);
        Assert.True(waiter.IsDone);
    }

    [Fact]
    public void Routines_stop_by_handle_on_destroy_and_on_deactivation()
    {
        using var t = new StageTestHost();
        int[] ticks = new int[4];
        IEnumerator Count(int slot)
        {
            while (true)
            {
                // Counted before the yield, so starting gives 1 and two frames make 3.
                ticks[slot]++;
                yield return null;
            }
        }
        var a = t.Create("a").AddComponent<Runner>();
        var b = t.Create("b").AddComponent<Runner>();
        var c = t.Create("c").AddComponent<Runner>();
        var byHandle = a.StartRoutine(Count(0));
        var keeps = a.StartRoutine(Count(1));
        var destroyed = b.StartRoutine(Count(2));
        var deactivated = c.StartRoutine(Count(3));
        t.Frames(2);
        Assert.Equal(new[] { 3, 3, 3, 3 }, ticks);

        a.StopRoutine(byHandle);
        t.Host.Destroy(b.SceneObject);
        c.SceneObject.SetActive(false);
        // Slot 1 runs in these three frames and in the one after, 3 + 3 + 1 = 7, while slots 0 and
        // 3 stay at 3.
        t.Frames(3);
        c.SceneObject.SetActive(true); // deactivation ended it for good
        t.Frames(1);

        Assert.Equal(new[] { 3, 7, 4, 3 }, ticks); // b ran once more in the frame its destroy was pending
        Assert.True(byHandle.WasStopped && destroyed.WasStopped && deactivated.WasStopped);
        Assert.False(keeps.IsDone);
        a.StopAllRoutines();
        Assert.True(keeps.WasStopped);
    }

    [Fact]
    public void A_stopped_routine_runs_its_finally_blocks_innermost_first_however_it_was_stopped()
    {
        using var t = new StageTestHost();
        var released = new List<string>();
        IEnumerator Inner(string name)
        {
            // The loop has no end of its own, so the finally block can run only when the routine
            // is stopped.
            try
            {
                while (true)
                    yield return null;
            }
            finally
            {
                released.Add(name + " inner");
            }
        }
        IEnumerator Outer(string name)
        {
            try
            {
                yield return Inner(name);
            }
            finally
            {
                released.Add(name + " outer");
            }
        }
        var a = t.Create("a").AddComponent<Runner>();
        var b = t.Create("b").AddComponent<Runner>();
        var c = t.Create("c").AddComponent<Runner>();
        var byHandle = a.StartRoutine(Outer("handle"));
        b.StartRoutine(Outer("destroy"));
        c.StartRoutine(Outer("deactivate"));
        t.Frames(2);
        Assert.Empty(released);

        a.StopRoutine(byHandle);
        t.Host.Destroy(b.SceneObject);
        // Called after Destroy yet released before it: deactivation ends routines ahead of a
        // destroy, which waits for the coming frame.
        c.SceneObject.SetActive(false);
        t.Frames(2);
        Assert.Equal(["handle inner", "handle outer", "deactivate inner", "deactivate outer", "destroy inner", "destroy outer"], released);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_stopped_others_continue()
    {
        using var t = new StageTestHost();
        var r = t.Create().AddComponent<Runner>();
        int steps = 0;
        IEnumerator Fails()
        {
            // Without this yield the throw would happen inside StartRoutine instead of in frame 1.
            yield return null;
            throw new InvalidOperationException("bad step");
        }
        IEnumerator Fine()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
        var bad = r.StartRoutine(Fails());
        r.StartRoutine(Fine());
        t.Frames(3);
        Assert.True(bad.IsDone);
        // One step at the start and one in each of three frames, so the failure cost the other
        // routine nothing.
        Assert.Equal(4, steps);
        Assert.Equal(1, t.CountMessages(LogType.Exception));
    }

    private sealed class Named : Behaviour
    {
        public readonly List<string> Trace = new();

        /// <summary>
        /// Started by the string in the test, private or not; renaming the method breaks those
        /// calls.
        /// </summary>
        private IEnumerator Blink()
        {
            while (true)
            {
                Trace.Add("blink " + Host.FrameCount);
                yield return null;
            }
        }

        private IEnumerator Say(string word)
        {
            Trace.Add(word + " " + Host.FrameCount);
            // Ends without waiting, so the whole routine runs inside StartRoutine.
            yield break;
        }
    }

    [Fact]
    public void Routines_start_and_stop_by_method_name()
    {
        using var t = new StageTestHost();
        var n = t.Create().AddComponent<Named>();
        var first = n.StartRoutine("Blink");
        var second = n.StartRoutine("Blink");
        n.StartRoutine("Say", "hello");
        Assert.Equal("Blink", first.MethodName);
        t.Frames(1);
        // Stops both routines started under the name, so neither blinks in frames 2 and 3.
        n.StopRoutine("Blink");
        t.Frames(2);

        Assert.Equal(new[] { "blink 0", "blink 0", "hello 0", "blink 1", "blink 1" }, n.Trace);
        Assert.True(first.WasStopped && second.WasStopped);

        // No such method, or none the argument fits: logged, and the handle is already stopped.
        Assert.True(n.StartRoutine("Missing").WasStopped);
        // Say exists but takes a string, so an int argument does not fit it.
        Assert.True(n.StartRoutine("Say", 42).WasStopped);
        Assert.Equal(2, t.CountMessages(LogType.Error));
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Steps;
        protected override void FixedUpdate() => Steps++;
    }

    [Fact]
    public void A_fixed_step_wait_resumes_after_each_next_fixed_step()
    {
        // Frames of 0.05 s with 0.02 s steps: 2, 3, 2, 3 ... steps per frame.
        using var t = new StageTestHost(step: 0.05);
        var f = t.Create().AddComponent<FixedCounter>();
        var seen = new List<int>();
        IEnumerator Body()
        {
            for (int i = 0; i < 4; i++)
            {
                yield return Wait.FixedStep;
                seen.Add(f.Steps);
            }
        }
        f.StartRoutine(Body());
        // Two frames make 0.1 s, or five steps, one more than the four waits use up.
        t.Frames(2);
        // The first value is 1, not 0, so the routine resumes after the step's FixedUpdate, and
        // several times within one frame when that has several steps.
        Assert.Equal(new[] { 1, 2, 3, 4 }, seen);

        // Frames with no fixed step leave it waiting.
        using var slow = new StageTestHost(step: 0.005);
        var g = slow.Create().AddComponent<FixedCounter>();
        int resumedAfter = -1;
        g.StartRoutine(After(Wait.FixedStep, () => resumedAfter = slow.Host.FrameCount));
        slow.Frames(3);
        Assert.Equal(-1, resumedAfter);
        // Three frames reach only 0.015 s; the fourth reaches 0.02 s and brings the first step.
        slow.Frames(1);
        Assert.Equal(4, resumedAfter);
    }
}
