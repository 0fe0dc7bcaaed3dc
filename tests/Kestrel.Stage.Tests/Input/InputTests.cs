/*
 * Checks how pointer and keyboard input becomes per-frame state: down and up edges that hold for
 * one frame, and held state that lasts until release. Helpers such as Press, Move and KeyUp are
 * followed at once by assertions, so they must run a frame themselves; a bare Frame with no input
 * then shows the edges, events and typed text clearing.
 */
using System.Numerics;

namespace Kestrel.Stage.Tests;

public class InputTests
{
    [Fact]
    public void Pointer_edges_last_one_frame_and_held_state_persists()
    {
        using var t = new StageTestHost();
        var input = t.Input;
        t.Press(new Vector2(10, 20));
        Assert.True(input.GetButtonDown(0) && input.GetButton(0));
        Assert.Equal(new Vector2(10, 20), input.PointerPosition);
        t.Move(new Vector2(15, 25));
        Assert.False(input.GetButtonDown(0));
        Assert.True(input.GetButton(0));
        // The delta is the move since the previous frame's position: (15, 25) - (10, 20).
        Assert.Equal(new Vector2(5, 5), input.PointerDelta);
        t.Release(new Vector2(16, 26));
        Assert.True(input.GetButtonUp(0));
        Assert.False(input.GetButton(0));
        t.Frame();
        Assert.False(input.GetButtonUp(0));
        Assert.Empty(input.Events);

        // Press and release inside one frame: both edges are seen, nothing stays held.
        t.Send(InputEvent.Down(Vector2.Zero), InputEvent.Up(Vector2.Zero));
        Assert.True(input.GetButtonDown(0) && input.GetButtonUp(0));
        Assert.False(input.GetButton(0));
        Assert.Equal(2, input.Events.Count);
    }

    [Fact]
    public void Keys_text_and_the_back_key()
    {
        using var t = new StageTestHost();
        var input = t.Input;
        t.KeyDown(Key.A);
        Assert.True(input.GetKeyDown(Key.A) && input.GetKey(Key.A));
        Assert.False(input.BackPressed);
        t.KeyDown(Key.A); // repeat while held is not a new press
        Assert.False(input.GetKeyDown(Key.A));
        t.KeyUp(Key.A);
        Assert.True(input.GetKeyUp(Key.A));
        Assert.False(input.GetKey(Key.A));

        t.Tap(Key.Escape);
        Assert.True(input.BackPressed);
        t.Frame();
        Assert.False(input.BackPressed);

        // The emoji takes two chars in a C# string, so both halves must arrive in order.
        t.Type("ok 你好😀");
        Assert.Equal("ok 你好😀", input.TypedText);
        t.Frame();
        Assert.Equal("", input.TypedText);
    }
}
