namespace Novaspire.Tests;

public class WindowTests
{
    [DisplayFact]
    public void Screenshot_of_the_play_scene_shows_a_drawn_picture()
    {
        using var dir = new TempDir();
        string png = dir.File("shot.png");
        var (code, _, err) = ProgramProcess.Run(dir.path, null,
            "--scene", "Game", "--seed", "7", "--frames", "30", "--screenshot", png, "--prefs", dir.File("prefs.json"), "--server", "off");
        Assert.True(code == 0, $"exit code {code}; stderr:\n{err}");

        var img = PngImage.Read(png);
        Assert.Equal(540, img.width);
        Assert.Equal(960, img.height);

        // Not blank: the background is one dark colour; the ship, texts and glow add many colours and bright pixels.
        var bg = img.At(2, 2);
        var colours = new HashSet<int>();
        int different = 0, bright = 0;
        for (int y = 0; y < img.height; y += 2)
            for (int x = 0; x < img.width; x += 2)
            {
                var (r, g, b) = img.At(x, y);
                colours.Add((r >> 3) << 10 | (g >> 3) << 5 | (b >> 3));
                if (Math.Abs(r - bg.r) + Math.Abs(g - bg.g) + Math.Abs(b - bg.b) > 60) different++;
                if (Math.Max(r, Math.Max(g, b)) > 200) bright++;
            }
        Assert.True(colours.Count >= 20, $"only {colours.Count} distinct colours");
        Assert.True(different >= 100, $"only {different} sampled pixels stand out from the background");
        Assert.True(bright >= 20, $"only {bright} sampled bright pixels");
    }

    [Theory]
    [InlineData(null)]          // no display at all
    [InlineData(":77")]         // a display that is not there
    public void Without_a_display_the_window_exits_2_and_points_to_simulate(string? display)
    {
        using var dir = new TempDir();
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };
        var (code, stdout, err) = ProgramProcess.Run(dir.path, env, "--prefs", dir.File("prefs.json"));
        Assert.Equal(2, code);
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("simulate", lines[0]);
        Assert.Equal("", stdout);
    }
}
