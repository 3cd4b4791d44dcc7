using System.Numerics;
using Novaspire.Game.Control;

namespace Novaspire.Tests;

public class InputMappingTests
{
    [Theory]
    // window, picture, window point -> picture point (origin bottom-left)
    [InlineData(540, 960, 540, 960, 270, 480, 270, 480)]        // same size: the centre is the centre
    [InlineData(1080, 960, 540, 960, 270, 0, 0, 960)]           // wide window: bars left and right; picture's top-left corner
    [InlineData(1080, 960, 540, 960, 810, 960, 540, 0)]         // picture's bottom-right corner
    [InlineData(1080, 960, 540, 960, 100, 500, 0, 460)]         // a click on the left bar is clamped to the picture's edge
    [InlineData(270, 1200, 540, 960, 135, 600, 540 / 2, 960 / 2)] // tall window: bars top and bottom, half scale
    [InlineData(270, 1200, 540, 960, 0, 360, 0, 960)]           // top of the picture under the top bar
    public void Window_points_map_to_the_picture_the_player_sees(int ww, int wh, int pw, int ph, float mx, float my, float ex, float ey)
    {
        var box = Letterbox.Fit(ww, wh, pw, ph);
        var p = box.WindowToPicture(new Vector2(mx, my));
        Assert.Equal(ex, p.X, 0.51f);
        Assert.Equal(ey, p.Y, 0.51f);
        // And back: a picture point lands where it is drawn.
        var back = box.PictureToWindow(p);
        var again = box.WindowToPicture(back);
        Assert.Equal(p.X, again.X, 0.01f);
        Assert.Equal(p.Y, again.Y, 0.01f);
    }

    [Theory]
    [InlineData("540x960", true, 540, 960)]
    [InlineData("1080X1920", true, 1080, 1920)]
    [InlineData("540", false, 0, 0)]
    [InlineData("x960", false, 0, 0)]
    [InlineData("-5x960", false, 0, 0)]
    [InlineData("540x99999", false, 0, 0)]
    public void Size_option_is_width_by_height(string text, bool ok, int w, int h)
    {
        Assert.Equal(ok, LaunchOptions.TryParseSize(text, out int pw, out int ph));
        if (ok) Assert.Equal((w, h), (pw, ph));
    }

    [Theory]
    [InlineData("off", true, ScoreServerMode.Off, "")]
    [InlineData("embedded", true, ScoreServerMode.Embedded, "")]
    [InlineData("http://scores.example.org/", true, ScoreServerMode.Url, "http://scores.example.org")]
    [InlineData("https://example.org/novaspire", true, ScoreServerMode.Url, "https://example.org/novaspire")]
    [InlineData("file:///etc/passwd", false, ScoreServerMode.Off, "")]
    [InlineData("example.org", false, ScoreServerMode.Off, "")]
    public void Server_option_accepts_off_embedded_or_a_web_address(string text, bool ok, ScoreServerMode mode, string url)
    {
        Assert.Equal(ok, LaunchOptions.TryParseServer(text, out var m, out var u));
        if (!ok) return;
        Assert.Equal(mode, m);
        Assert.Equal(url, u);
    }
}
