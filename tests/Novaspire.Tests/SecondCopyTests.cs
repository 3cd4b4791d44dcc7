/*
 * Checks that copies of the game sharing a preference file do not overwrite each other's values.
 * One copy is left running in the background while ProgramProcess.Run takes others to their end:
 * the first of these is refused, the next plays with saving off. The background copy is then
 * killed and a last run saves normally. The order matters, since each result depends on whether
 * the background copy still holds the file.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Novaspire.Tests;

/// <summary>Two copies of the game on one preference file, as two real processes.</summary>
public class SecondCopyTests
{
    [Fact]
    public async Task A_second_copy_says_the_game_is_running_and_with_no_save_plays_without_writing()
    {
        using var dir = new TempDir();
        string prefs = dir.File("preferences.json");
        // The high score starts at 0, so a positive value in the file later can only come from a
        // run that saved.
        File.WriteAllText(prefs, """{"highscore": 0, "callsign": "ACE", "callsignEntered": 1, "difficulty": 2}""");

        // The first copy sits in the start menu for as long as the test needs it.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Started by hand because ProgramProcess.Run would wait for the exit.
        foreach (var a in new[] { "exec", ProgramProcess.DllPath, "simulate", "--seconds", "500000", "--scene", "Start", "--prefs", prefs })
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = dir.path;
        using var first = Process.Start(psi)!;
        try
        {
            var started = new TaskCompletionSource();
            // TrySetResult tolerates a second matching line, where SetResult would throw; Data is
            // null once the stream ends.
            first.ErrorDataReceived += (_, e) => { if (e.Data?.Contains("built in") == true) started.TrySetResult(); };
            first.BeginErrorReadLine();
            // Output is read and dropped, because a full pipe would block the child.
            _ = first.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
            // WhenAny returns whichever task finished first, which tells a start from the
            // one-minute timeout.
            Assert.True(await Task.WhenAny(started.Task, Task.Delay(TimeSpan.FromMinutes(1))) == started.Task, "the first copy did not start");

            var (code, stdout, err) = ProgramProcess.Run(dir.path, null, "simulate", "--seconds", "1", "--prefs", prefs);
            Assert.Equal(2, code);
            Assert.Equal("", stdout);
            var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("already running", line);
            Assert.Contains("--no-save", line);

            // Without saving it plays (and scores), and the file keeps the first copy's values.
            var played = ProgramProcess.Run(dir.path, null,
                "simulate", "--seconds", "30", "--seed", "1", "--autopilot", "--prefs", prefs, "--no-save");
            Assert.True(played.exitCode == 0, played.stderr);
            using var summary = JsonDocument.Parse(played.stdout);
            Assert.True(summary.RootElement.GetProperty("highscore").GetInt32() > 0, "the second copy scored nothing: the test shows nothing");
            using var file = JsonDocument.Parse(File.ReadAllText(prefs));
            Assert.Equal(0, file.RootElement.GetProperty("highscore").GetInt32());
            // Still running here means it was alive during both runs above, so neither result came
            // from a free lock.
            Assert.False(first.HasExited, "the first copy ended early");
        }
        finally
        {
            if (!first.HasExited) first.Kill(true);
            // Kill does not wait for the process to end; without this wait the next run could
            // still find the lock held.
            first.WaitForExit();
        }

        // Once the first copy is gone (even killed), the lock is free again.
        var after = ProgramProcess.Run(dir.path, null, "simulate", "--seconds", "30", "--seed", "1", "--autopilot", "--prefs", prefs);
        Assert.True(after.exitCode == 0, after.stderr);
        using var saved = JsonDocument.Parse(File.ReadAllText(prefs));
        // The file still held 0 after the run without saving, so this score was written by the
        // last run.
        Assert.True(saved.RootElement.GetProperty("highscore").GetInt32() > 0);
    }
}
