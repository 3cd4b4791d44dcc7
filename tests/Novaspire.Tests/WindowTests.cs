namespace Novaspire.Tests;

public class WindowTests
{
    // 540x960: the window is the picture's size, so the picture is finished in the window and read back from it;
    // 720x1280: the window is smaller than the picture (shown scaled), so the picture is finished in its texture.
    [DisplayTheory]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    public void Screenshot_of_the_play_scene_shows_a_drawn_picture(int width, int height)
    {
        using var dir = new TempDir();
        string png = dir.File("shot.png");
        var (code, _, err) = ProgramProcess.Run(dir.path, null,
            "--scene", "Game", "--seed", "7", "--frames", "30", "--size", $"{width}x{height}", "--screenshot", png,
            "--prefs", dir.File("prefs.json"), "--server", "off");
        Assert.True(code == 0, $"exit code {code}; stderr:\n{err}");

        var img = PngImage.Read(png);
        Assert.Equal(width, img.width);
        Assert.Equal(height, img.height);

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

    [DisplayFact]
    public void The_play_scene_shows_the_sun_with_its_corona_and_a_lit_ship()
    {
        using var dir = new TempDir();
        string png = dir.File("shot.png");
        var (code, _, err) = ProgramProcess.Run(dir.path, null,
            "--scene", "Game", "--seed", "7", "--frames", "30", "--screenshot", png, "--prefs", dir.File("prefs.json"), "--server", "off");
        Assert.True(code == 0, $"exit code {code}; stderr:\n{err}");
        var img = PngImage.Read(png);

        // The sun sits up the picture, left of the middle (about 225, 125 at 540 x 960): a bright warm disc.
        int disc = 0, discSeen = 0;
        for (int y = 105; y <= 145; y += 4)
            for (int x = 205; x <= 245; x += 4)
            {
                var (r, g, b) = img.At(x, y);
                discSeen++;
                if (r > 190 && g > 150 && b < r) disc++;
            }
        Assert.True(disc > discSeen * 0.9, $"only {disc} of {discSeen} pixels of the sun's disc are bright and warm");
        // Its corona: just outside the disc the picture is orange (red well above blue), not the dark sky.
        int corona = 0;
        foreach (int x in new[] { 160, 163, 166, 290, 293, 296 })
            for (int y = 110; y <= 150; y += 10)
            {
                var (r, _, b) = img.At(x, y);
                if (r > 90 && r > b + 40) corona++;
            }
        Assert.True(corona >= 20, $"only {corona} of 30 pixels round the sun glow");

        // The ship at the bottom of the field is shaded by the lights, not flat: many shades of its bright hull.
        var shades = new HashSet<int>();
        for (int y = 550; y <= 640; y++)
            for (int x = 230; x <= 310; x++)
            {
                var (r, g, b) = img.At(x, y);
                if (Math.Max(r, Math.Max(g, b)) > 120) shades.Add((r >> 2) << 12 | (g >> 2) << 6 | (b >> 2));
            }
        Assert.True(shades.Count >= 40, $"only {shades.Count} shades on the ship");
    }

    // Without a screenshot the window plays as a player's does: on software GL every frame after the first then adds
    // the glow of the frame before, taken once that frame was shown.
    [DisplayFact]
    public void A_played_window_without_a_screenshot_runs_its_frames_and_reports_them()
    {
        using var dir = new TempDir();
        var (code, stdout, err) = ProgramProcess.Run(dir.path, null,
            "--scene", "Game", "--seed", "7", "--autopilot", "--frames", "90", "--fps-report", "--size", "540x960",
            "--prefs", dir.File("prefs.json"), "--server", "off");
        Assert.True(code == 0, $"exit code {code}; stderr:\n{err}");
        using var report = System.Text.Json.JsonDocument.Parse(stdout.Trim().Split('\n')[^1]);
        Assert.Equal(90, report.RootElement.GetProperty("frames").GetInt32());
        Assert.DoesNotContain("error", err);
    }

    [Theory]
    [InlineData("none")]        // no display at all
    [InlineData("not there")]   // a display number no server runs on
    [InlineData("no GLX")]      // an X server without OpenGL
    [InlineData("8-bit")]       // an X server whose screen has no RGBA visual
    public void Without_a_usable_display_the_window_exits_2_and_points_to_simulate(string kind)
    {
        using var dir = new TempDir();
        using var x = kind switch
        {
            "no GLX" => XServer.Start("-extension", "GLX", "-screen", "0", "640x480x24"),
            "8-bit" => XServer.Start("-screen", "0", "640x480x8"),
            _ => null,
        };
        using var reserved = kind == "not there" ? FreeDisplayNumber.Reserve() : null;
        string? display = x?.display ?? reserved?.display;
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };
        var (code, stdout, err) = ProgramProcess.Run(dir.path, env, "--prefs", dir.File("prefs.json"), "--server", "off");
        Assert.True(code == 2, $"exit code {code}; stderr:\n{err}");
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("simulate", lines[0]);
        if (x != null) Assert.Contains("OpenGL", lines[0]);
        Assert.Equal("", stdout);
    }
}

/// <summary>An Xvfb of the test's own, on a display number the server picks itself (-displayfd).</summary>
internal sealed class XServer : IDisposable
{
    private readonly System.Diagnostics.Process _process;
    private readonly string _numberFile;
    public string display { get; }

    private XServer(System.Diagnostics.Process process, string numberFile, string display)
    {
        _process = process;
        _numberFile = numberFile;
        this.display = display;
    }

    public static XServer Start(params string[] args)
    {
        string numberFile = Path.Combine(Path.GetTempPath(), "novaspire-xvfb-" + Guid.NewGuid().ToString("N"));
        var psi = new System.Diagnostics.ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // exec: the process id is the server's, so ending it ends the server.
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add("exec Xvfb -displayfd 3 -nolisten tcp \"${@:1}\" 3>\"$0\"");
        psi.ArgumentList.Add(numberFile);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = System.Diagnostics.Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        var until = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < until && !p.HasExited)
        {
            // The server writes its number and a line break once it accepts connections.
            string text = File.Exists(numberFile) ? File.ReadAllText(numberFile) : "";
            if (text.EndsWith('\n') && int.TryParse(text.Trim(), out int number))
                return new XServer(p, numberFile, ":" + number);
            Thread.Sleep(50);
        }
        if (!p.HasExited) p.Kill();
        throw new InvalidOperationException("Xvfb did not start (is it installed?)");
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit();
        _process.Dispose();
        try { File.Delete(_numberFile); } catch (IOException) { }
    }
}

/// <summary>
/// A display number no X server runs on, kept free for the test: its lock file is taken in the test's name, and
/// X servers (and xvfb-run -a) leave a number whose lock file names a live process alone.
/// </summary>
internal sealed class FreeDisplayNumber : IDisposable
{
    private readonly string _lockFile;
    public string display { get; }

    private FreeDisplayNumber(string lockFile, string display)
    {
        _lockFile = lockFile;
        this.display = display;
    }

    public static FreeDisplayNumber Reserve()
    {
        for (int n = 200 + Random.Shared.Next(500); n < 1000; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            string lockFile = $"/tmp/.X{n}-lock";
            try
            {
                using (var f = new FileStream(lockFile, FileMode.CreateNew, FileAccess.Write))
                using (var w = new StreamWriter(f))
                    w.Write(Environment.ProcessId.ToString().PadLeft(10) + "\n");
            }
            catch (IOException)
            {
                continue;
            }
            // A server that started between the two checks owns the socket now: try the next number.
            if (File.Exists($"/tmp/.X11-unix/X{n}")) { File.Delete(lockFile); continue; }
            return new FreeDisplayNumber(lockFile, ":" + n);
        }
        throw new InvalidOperationException("no free X display number");
    }

    public void Dispose()
    {
        try { File.Delete(_lockFile); } catch (IOException) { }
    }
}
