using System.Numerics;

namespace Novaspire.Engine.Tests;

/// <summary>Presses and releases that fall between two frames are shown one change per frame, none lost.</summary>
public class InputQueueTests
{
    // Each poll: "h" held now, "u" up now, followed by the presses counted since the last poll.
    // Each frame seen: B began, H held on, E ended, "-" no touch.
    [Theory]
    [InlineData("u0 u0", "- -")]
    [InlineData("h0 h0 u0 u0", "B H E -")]                 // state alone, as a source without counts gives it
    [InlineData("u1 u0 u0", "B E -")]                      // a click inside one frame: begins, then ends next frame
    [InlineData("u2 u0 u0 u0 u0", "B E B E -")]            // two clicks inside one frame
    [InlineData("h2 u0 u0 u0", "B E B E")]                 // a click, then a press still held: the last one ends when let go
    [InlineData("h0 h1 h0 h0", "B E B H")]                 // released and pressed again inside one frame
    [InlineData("u9 u0 u0 u0 u0 u0 u0 u0", "B E B E B E - -")] // a burst does not queue without end
    public void Pointer_presses_between_frames_are_played_out(string polls, string expected)
    {
        var input = new InputState();
        var tracker = new PointerTouchTracker();
        var seen = new List<string>();
        foreach (var p in polls.Split(' '))
        {
            input.BeginFrame();
            tracker.Apply(input, new Vector2(10, 10), p[0] == 'h', p[1] - '0');
            seen.Add(input.touchCount == 0 ? "-" : input.GetTouch(0).phase switch
            {
                TouchPhase.Began => "B",
                TouchPhase.Ended => "E",
                _ => "H",
            });
            // The primary button agrees with the touch.
            Assert.Equal(input.touchCount > 0 && input.GetTouch(0).phase == TouchPhase.Began, input.primaryPressedThisFrame);
            Assert.Equal(input.touchCount > 0 && input.GetTouch(0).phase == TouchPhase.Ended, input.primaryReleasedThisFrame);
        }
        Assert.Equal(expected, string.Join(' ', seen));
    }

    [Fact]
    public void Every_key_press_reaches_a_frame_even_when_released_within_one()
    {
        var input = new InputState();
        int downs = 0;
        // Three quick Backspace taps in two polls, then nothing.
        var polls = new (bool held, int presses)[] { (false, 2), (false, 1), (false, 0), (false, 0), (false, 0), (false, 0), (false, 0) };
        foreach (var (held, presses) in polls)
        {
            input.BeginFrame();
            input.ReportKey(Key.Backspace, held, presses);
            if (input.GetKeyDown(Key.Backspace))
            {
                downs++;
                Assert.True(input.GetKey(Key.Backspace));
            }
        }
        Assert.Equal(3, downs);
        Assert.False(input.GetKey(Key.Backspace));
        Assert.False(input.GetKeyDown(Key.Enter));
    }

    [Fact]
    public void Fire_button_tap_inside_one_frame_is_held_for_a_frame_then_released()
    {
        var input = new InputState();
        input.BeginFrame();
        input.ReportFire(false, 1);
        Assert.True(input.fireHeld);
        Assert.True(input.firePressedThisFrame);
        input.BeginFrame();
        input.ReportFire(false, 0);
        Assert.False(input.fireHeld);
        Assert.True(input.fireReleasedThisFrame);
    }
}
