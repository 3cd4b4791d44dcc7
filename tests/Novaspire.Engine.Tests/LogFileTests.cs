/*
 * Checks the log file through the static Log class: rotation into numbered old files, the form of
 * a line, and logging without allocation. Both tests change Log's static settings and its open
 * file, so they put everything back in finally blocks and belong to a collection that does not run
 * in parallel with others.
 */
namespace Novaspire.Engine.Tests;

/// <summary>The log file rotates by size instead of growing for ever.</summary>
[Collection(nameof(LogFileCollection))]
public class LogFileTests
{
    [Fact]
    public void The_log_file_rotates_by_size_and_keeps_a_few_old_files()
    {
        using var dir = new TempDir();
        var file = dir.File("novaspire.log");
        // An oversized file from an earlier run is rotated when the log opens.
        File.WriteAllText(file, new string('o', 5000) + "\n");
        // The limit is static, so it is saved here and restored below; otherwise later tests would
        // rotate at 4000 bytes.
        long before = Log.maxFileBytes;
        Log.maxFileBytes = 4000;
        try
        {
            Log.OpenFile(file);
            Assert.True(File.Exists(file + ".1"));
            Assert.StartsWith("ooo", File.ReadAllText(file + ".1"));
            // A line has 78 characters plus its line end, so 400 lines come to about 31,600 bytes,
            // several times the limit, and force repeated rotation.
            for (int i = 0; i < 400; i++) Log.Info($"rotation line {i:D4} " + new string('x', 40));
        }
        finally
        {
            Log.CloseFile();
            Log.maxFileBytes = before;
        }
        Assert.False(File.Exists(file + "." + (Log.KeptOldFiles + 1)));
        // The 200 extra bytes allow a file to run past the limit by a line or two. The first file
        // of 5001 bytes would fail here, so it must have been pushed out by now.
        for (int i = 1; i <= Log.KeptOldFiles; i++)
            Assert.InRange(new FileInfo(file + "." + i).Length, 1, 4000 + 200);
        Assert.InRange(new FileInfo(file).Length, 1, 4000 + 200);
        // The newest lines are in the file itself, the ones just before in ".1".
        Assert.Contains("rotation line 0399", File.ReadAllText(file));
        Assert.DoesNotContain("rotation line 0399", File.ReadAllText(file + ".1"));
        Assert.Contains("rotation line", File.ReadAllText(file + ".1"));
    }

    [Fact]
    public void A_line_logged_in_play_allocates_nothing_and_keeps_its_form()
    {
        using var dir = new TempDir();
        var file = dir.File("novaspire.log");
        bool toStdErr = Log.toStdErr;
        Log.toStdErr = false;
        long allocated;
        try
        {
            Log.OpenFile(file);
            // Takes the one-time costs of the first line outside the measurement. It becomes
            // lines[0], which is why the form is checked on lines[1].
            Log.Info("warm-up");
            allocated = Novaspire.Testing.SteadyAllocation.Fewest(() =>
            {
                for (int i = 0; i < 20; i++) Log.Info("rocket lost its target");
                Log.Warning("a warning");
            });
            Log.Info(new string('y', 1000)); // longer than the kept buffer
        }
        finally
        {
            Log.CloseFile();
            Log.toStdErr = toStdErr;
        }
        Assert.Equal(0, allocated);
        var lines = File.ReadAllLines(file);
        Assert.Matches(@"^\d\d:\d\d:\d\d\.\d\d\d info  rocket lost its target$", lines[1]);
        Assert.Contains(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^\d\d:\d\d:\d\d\.\d\d\d warn  a warning$"));
        // A line too long for the buffer must still come out whole, as the last line of the file.
        Assert.EndsWith(" info  " + new string('y', 1000), lines[^1]);
    }
}

/// <summary>
/// Keeps these tests from running beside other collections, whose log lines would land in the open
/// file and disturb its size and line positions.
/// </summary>
[CollectionDefinition(nameof(LogFileCollection), DisableParallelization = true)]
public sealed class LogFileCollection;
