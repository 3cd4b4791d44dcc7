using Novaspire.Rendering;

namespace Novaspire.Tests;

/// <summary>
/// A glow's source taken after a frame is shown serves only the next world frame under the same camera: a picture
/// must never add the glow of one it does not follow.
/// </summary>
public class GlowAheadTests
{
    private static readonly object CameraA = new(), CameraB = new();

    // Steps: "dN" draws world frame N, "s" shows it, "cB" switches to another camera, "r" makes the textures anew,
    // "g0"/"g1" turn the glow off/on. Per drawn frame: whether it used the source taken ahead (A) or took its own (O).
    public static TheoryData<string, string, string> Runs => new()
    {
        { "frames in a row: the first takes its own, then each the one made after the frame before", "d1 s d2 s d3 s", "OAA" },
        { "frames not drawn in between (an idle menu): its own", "d1 s d13 s d14 s", "OOA" },
        { "the frame before was not shown (nothing made after it)", "d1 d2 s d3 s", "OOA" },
        { "a new camera (a new scene): its own", "d1 s cB d2 s d3 s", "OOA" },
        { "new textures (a new size) in between: its own", "d1 s r d2 s", "OO" },
        { "no glow in the frame before: nothing to use", "g0 d1 s g1 d2 s d3 s", "OOA" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_frame_uses_the_source_taken_ahead_only_when_it_follows_it(string run, string steps, string expected)
    {
        var book = new GlowAhead();
        object camera = CameraA;
        bool glow = true;
        var used = new System.Text.StringBuilder();
        foreach (var step in steps.Split(' '))
        {
            switch (step[0])
            {
                case 'd':
                    bool ahead = book.Take(long.Parse(step[1..]), camera, glow);
                    used.Append(ahead ? 'A' : 'O');
                    book.Drawn(long.Parse(step[1..]), camera, glow, sourceMade: glow && !ahead);
                    break;
                case 's': book.Shown(); break;
                case 'c': camera = CameraB; break;
                case 'r': book.Reset(); break;
                case 'g': glow = step[1] == '1'; break;
            }
        }
        Assert.True(expected == used.ToString(), $"{run}: used {used}, expected {expected}");
    }

    [Fact]
    public void A_frame_that_took_its_own_source_is_not_made_again_but_the_next_one_is()
    {
        var book = new GlowAhead();
        Assert.False(book.Take(1, CameraA, glow: true));
        book.Drawn(1, CameraA, glow: true, sourceMade: true);
        Assert.False(book.Shown());
        Assert.True(book.Take(2, CameraA, glow: true));
        book.Drawn(2, CameraA, glow: true, sourceMade: false);
        Assert.True(book.Shown());
        // Shown twice without a frame drawn between: nothing new to make.
        Assert.False(book.Shown());
        Assert.True(book.Take(3, CameraA, glow: true));
    }
}
