/*
 * Runs the game as child processes and checks that a replay means the same in the window and in
 * the headless simulator. One test flies the window through xdotool until a replay file appears,
 * decodes its frames, then gives the file to ReplayTests.Simulate and compares score and last
 * scene. The other goes the opposite way: a run recorded headless is shown in the window, and a
 * copy cut short must be refused. Each test works in its own TempDir, so the replay folder starts
 * out absent.
 */
using System.Diagnostics;
using Novaspire.Game.Replays;

namespace Novaspire.Tests;

/// <summary>Drives the display's one pointer and finds the game's window by its title: alone on the display.</summary>
[Collection(nameof(ProcessWide))]
public class WindowReplayTests
{
    /// <summary>
    /// Returns what xdotool printed, trimmed. The exit code is not looked at: a search that finds
    /// nothing gives an empty string, which the wait for the window relies on.
    /// </summary>
    private static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return text.Trim();
    }

    [DisplayFact]
    public void A_game_flown_in_the_window_by_a_scripted_pointer_plays_back_headless_to_its_recorded_end()
    {
        using var dir = new TempDir();
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "exec", ProgramProcess.DllPath, "--scene", "Game", "--seed", "5", "--server", "off", "--prefs", dir.File("prefs.json") })
            psi.ArgumentList.Add(a);
        // Moves the game's data folder into the temporary directory; the replays path below is
        // built on the same root.
        psi.Environment["XDG_DATA_HOME"] = dir.path;
        using var game = Process.Start(psi)!;
        // Output is read and dropped: with nobody reading the redirected pipes, a full one would
        // block the game.
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        string replays = Path.Combine(dir.path, "novaspire", "replays");
        try
        {
            string window = "";
            var sw = Stopwatch.StartNew();
            while (window.Length == 0 && sw.Elapsed < TimeSpan.FromSeconds(60) && !game.HasExited)
            {
                // A search can print several ids, one to a line; the first is taken. Splitting an
                // empty string still gives one empty element, so the index holds.
                window = Xdotool("search", "--name", "^Novaspire$").Split('\n')[0];
                if (window.Length == 0) Thread.Sleep(200);
            }
            Assert.True(window.Length > 0, "the window did not open");

            // (Button events go through XTEST, without --window: a window ignores sent events.)
            // Fly by hand: hold the button and sweep the ship from side to side, letting go now and then (slow
            // motion), until the ship is shot down and the run is saved.
            var rng = new Random(3);
            // Puts the pointer inside the window before the first press, so that the press lands
            // on the game.
            Xdotool("mousemove", "--window", window, "270", "800");
            // The stopwatch still counts from the launch: a window that took 10 s to open leaves
            // 160 s of flying.
            while (sw.Elapsed < TimeSpan.FromSeconds(170) && !game.HasExited
                   && !(Directory.Exists(replays) && Directory.GetFiles(replays, "*.nsr").Length > 0))
            {
                // One round holds the button for at least 6 x 150 ms = 900 ms, then lets go for at
                // least 100 ms. The saved file is looked for only between rounds.
                Xdotool("mousedown", "1");
                for (int i = 0; i < 6; i++)
                {
                    Xdotool("mousemove", "--window", window, rng.Next(60, 480).ToString(), rng.Next(500, 900).ToString());
                    Thread.Sleep(150);
                }
                Xdotool("mouseup", "1");
                Thread.Sleep(100);
            }
        }
        finally
        {
            // Reached after a failed assert too, so no game window outlives the test on the shared
            // display.
            if (!game.HasExited) game.Kill(true);
            game.WaitForExit(10_000);
        }

        var files = Directory.Exists(replays) ? Directory.GetFiles(replays, "*.nsr") : [];
        Assert.True(files.Length == 1, $"{files.Length} replays saved");
        var data = ReplayFormat.Read(File.ReadAllBytes(files[0]));
        Assert.Equal("UpdateScore", data.endScene);
        Assert.False(data.start.autopilot);
        Assert.True(data.frameCount > 60, $"{data.frameCount} frames");
        // The scripted hand is in it: frames with the button held and frames without.
        var d = new InputCodec.Decoder(data.frames, data.frameCount);
        int held = 0, places = 0;
        var last = System.Numerics.Vector2.Zero;
        while (d.MoveNext())
        {
            var input = new Novaspire.Engine.InputState();
            d.Apply(input, new Novaspire.Engine.ScreenState());
            if (input.primaryHeld) held++;
            // Counts changes of position, not distinct positions: going A, B, A adds three.
            if (input.mousePosition != last) places++;
            last = input.mousePosition;
        }
        // Bounds both sides: with 600 frames, 10 to 590 may be held, leaving at least 10 released.
        Assert.InRange(held, 10, data.frameCount - 10);
        Assert.True(places >= 5, $"the pointer was at {places} places");

        // The headless playback agrees with every check the window stored and ends with its score.
        var play = ReplayTests.Simulate("--replay", files[0]);
        Assert.True(play.code == 0, play.stderr);
        using var j = System.Text.Json.JsonDocument.Parse(play.stdout);
        Assert.Equal(data.finalScore, j.RootElement.GetProperty("score").GetInt32());
        Assert.EndsWith("_" + data.finalScore + ".nsr", files[0]);
        Assert.Equal("UpdateScore", j.RootElement.GetProperty("scenes").EnumerateArray().Last().GetProperty("scene").GetString());
    }

    [DisplayFact]
    public void A_replay_plays_in_the_window_and_one_that_cannot_be_read_is_refused_before_it_opens()
    {
        using var dir = new TempDir();
        string file = dir.File("run.nsr");
        var rec = ReplayTests.Simulate("--seconds", "5", "--seed", "1", "--autopilot", "--record", file);
        Assert.True(rec.code == 0, rec.stderr);
        string png = dir.File("shot.png");
        var (code, _, err) = ProgramProcess.Run(dir.path, null, "--replay", file, "--screenshot", png, "--frames", "20", "--server", "off");
        Assert.True(code == 0, $"exit code {code}; stderr:\n{err}");
        var img = PngImage.Read(png);
        Assert.Equal((540, 960), (img.width, img.height));
        // Nothing of the user's data is touched by watching.
        Assert.False(Directory.Exists(Path.Combine(dir.path, "novaspire", "replays")));

        File.WriteAllBytes(dir.File("cut.nsr"), File.ReadAllBytes(file)[..40]);
        var cut = ProgramProcess.Run(dir.path, null, "--replay", dir.File("cut.nsr"));
        // A missing display also exits with 2, so the message is what shows that the file was
        // refused.
        Assert.Equal(2, cut.exitCode);
        Assert.Contains("cannot play", cut.stderr);
    }
}
