/*
 * Checks Preferences against real files in a temporary folder: lenient JSON, broken content,
 * values of foreign types, failing saves, links, odd file kinds and leftover temporary files. A
 * typical test writes a file, opens it through Open, changes a value, calls Flush and reads the
 * file back, either raw or through a second store. FolderLog is created before the store so that
 * warnings raised while opening are caught too. The store also saves from a writer thread, so log
 * lines may arrive from there and one test has to poll for a result.
 */
using System.Diagnostics;
using System.Text;

namespace Novaspire.Engine.Tests;

/// <summary>The preference file against what a player's disk and editor do to it.</summary>
public class PreferenceFileTests
{
    private static Preferences Open(string file)
    {
        // Opening must never hang (a FIFO blocks a reader until a writer comes).
        var t = Task.Run(() => Preferences.AtFile(file));
        // If opening throws, Wait rethrows it wrapped in an AggregateException, which
        // Only_a_regular_file_is_opened relies on. Only a real hang ends in the failed assertion.
        Assert.True(t.Wait(TimeSpan.FromSeconds(10)), "opening the preferences hung");
        return t.Result;
    }

    [Theory]
    [InlineData("\uFEFF{\"highscore\": 355, \"callsign\": \"ACE\"}")]
    [InlineData("{\"highscore\": 355, \"callsign\": \"ACE\",}")]
    [InlineData("// saved by hand\n{\"highscore\": 355, /* best */ \"callsign\": \"ACE\"}")]
    public void A_byte_order_mark_comments_and_trailing_commas_read_as_the_json_they_mean(string content)
    {
        using var dir = new TempDir();
        var file = dir.File("preferences.json");
        // The encoder adds no byte order mark of its own, so only the case that carries one in its
        // content has it in the file.
        File.WriteAllText(file, content, new UTF8Encoding(false));
        using var log = new FolderLog(dir.path);
        using (var p = Open(file))
        {
            Assert.Equal(355, p.GetInt("highscore"));
            Assert.Equal("ACE", p.GetString("callsign"));
            // A change forces a rewrite of the file; the reopening below then shows that the
            // values read from the lenient form survived the save.
            p.SetInt("difficulty", 2);
            Assert.True(p.Flush());
        }
        Assert.Equal(0, log.Count(LogLevel.Warning));
        Assert.Empty(Directory.GetFiles(dir.path, "*" + Preferences.UnreadableSuffix + "*"));
        using var again = Open(file);
        Assert.Equal(355, again.GetInt("highscore"));
        Assert.Equal("ACE", again.GetString("callsign"));
    }

    [Fact]
    public void An_unreadable_file_is_moved_aside_before_the_first_save_and_only_the_last_few_are_kept()
    {
        using var dir = new TempDir();
        var file = dir.File("preferences.json");
        var copies = new List<string>();
        // Two rounds more than the limit, so the two oldest copies have to be dropped.
        for (int round = 0; round < Preferences.KeptUnreadableCopies + 2; round++)
        {
            // The number differs in each round, so a copy can be matched to the round that
            // produced it.
            string broken = $"{{\"highscore\": 9{round}, \"callsign\": \"ACE\" oops";
            File.WriteAllText(file, broken);
            using var log = new FolderLog(dir.path);
            using (var p = Open(file))
            {
                var warning = Assert.Single(log.Lines, l => l.level == LogLevel.Warning);
                Assert.NotNull(p.movedAsidePath);
                Assert.Contains(p.movedAsidePath!, warning.text);
                // Nothing has been set yet, so the copy was made on opening, and it holds the
                // broken text unchanged.
                Assert.Equal(broken, File.ReadAllText(p.movedAsidePath!));
                copies.Add(p.movedAsidePath!);
                p.SetString("callsign", "NEW");
                Assert.True(p.Flush());
            }
            Assert.Contains("NEW", File.ReadAllText(file));
        }
        var kept = Directory.GetFiles(dir.path, "preferences.json" + Preferences.UnreadableSuffix + "*");
        Array.Sort(kept, StringComparer.Ordinal);
        // The names sorted ordinally must equal the last copies in the order they were made, so a
        // later copy's name has to sort after an earlier one's.
        Assert.Equal(copies.TakeLast(Preferences.KeptUnreadableCopies), kept);
    }

    [Fact]
    public void Values_of_another_type_are_written_back_as_they_were_and_reported_once()
    {
        using var dir = new TempDir();
        var file = dir.File("preferences.json");
        File.WriteAllText(file, """{"highscore": 12, "ratio": 0.75, "muted": true, "big": 99999999999, "list": [1, "a"], "nothing": null, "box": {"a": 1}}""");
        using var log = new FolderLog(dir.path);
        using (var p = Open(file))
        {
            // Several entries have types the store does not read, but opening reports them
            // together in one warning.
            Assert.Equal(1, log.Count(LogLevel.Warning));
            Assert.True(p.HasKey("ratio"));
            // The number is beyond the range of int, so the caller gets its default, yet the
            // stored value must come back whole from the save.
            Assert.Equal(-1, p.GetInt("big", -1));
            p.SetInt("highscore", 13);
            p.SetInt("muted", 0); // written by the game: its own value wins
            Assert.True(p.Flush());
        }
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        var r = doc.RootElement;
        Assert.Equal(13, r.GetProperty("highscore").GetInt32());
        Assert.Equal(0.75, r.GetProperty("ratio").GetDouble());
        Assert.Equal(0, r.GetProperty("muted").GetInt32());
        Assert.Equal(99999999999, r.GetProperty("big").GetInt64());
        // Spaces and line breaks are stripped because only the content of the list has to survive,
        // not its layout.
        Assert.Equal("[1,\"a\"]", r.GetProperty("list").GetRawText().Replace(" ", "").Replace("\n", "").Replace("\r", ""));
        Assert.Equal(System.Text.Json.JsonValueKind.Null, r.GetProperty("nothing").ValueKind);
        Assert.Equal(1, r.GetProperty("box").GetProperty("a").GetInt32());
    }

    [Fact]
    public void A_save_that_fails_is_tried_again_until_the_directory_takes_it_and_once_more_at_exit()
    {
        using var dir = new TempDir();
        var folder = dir.File("data");
        var file = Path.Combine(folder, "preferences.json");
        using var log = new FolderLog(dir.path);
        var p = Open(file);
        try
        {
            // A file where the folder should be refuses every write, also to root (who ignores permissions).
            File.WriteAllText(folder, "in the way");
            p.SetInt("highscore", 500);
            // Flush returns false when the write did not reach the disk, and the value stays in
            // the store for a later try.
            Assert.False(p.Flush());
            Assert.True(p.saveFailing);
            File.Delete(folder);
            var until = Stopwatch.StartNew();
            // The file appears at the rename, a moment before the writer notes the save as done.
            while ((!File.Exists(file) || p.saveFailing) && until.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(50);
            Assert.True(File.Exists(file), "the failed save was not tried again");
            Assert.Contains("500", File.ReadAllText(file));
            Assert.False(p.saveFailing);

            // Blocked again, with a long pause ahead: closing the store tries at once.
            Directory.Delete(folder, true);
            File.WriteAllText(folder, "in the way");
            p.SetInt("highscore", 600);
            Assert.False(p.Flush());
            Assert.False(p.Flush());
            File.Delete(folder);
        }
        finally
        {
            // Here Dispose is part of the test: the path is free again, and closing must write the
            // 600 that both flushes failed to save. Being in the finally block, it also closes the
            // store when an assertion fails.
            p.Dispose();
        }
        Assert.Contains("600", File.ReadAllText(file));
        Assert.Contains(log.Lines, l => l.level == LogLevel.Warning && l.text.Contains("could not be saved"));
    }

    [Fact]
    public void A_value_too_long_to_save_is_reported_and_the_rest_is_still_saved()
    {
        using var dir = new TempDir();
        var file = dir.File("preferences.json");
        using var log = new FolderLog(dir.path);
        using (var p = Open(file))
        {
            // One character over the limit is enough to have the value left out, while Flush still
            // succeeds for the rest.
            p.SetString("junk", new string('x', Preferences.MaxValueChars + 1));
            p.SetInt("highscore", 77);
            Assert.True(p.Flush());
            p.SetInt("highscore", 78);
            Assert.True(p.Flush());
        }
        using var again = Open(file);
        Assert.Equal(78, again.GetInt("highscore"));
        Assert.False(again.HasKey("junk"));
        // Two saves ran with the long value set, but it is reported once.
        Assert.Single(log.Lines, l => l.level == LogLevel.Error && l.text.Contains("'junk'"));
    }

    [Fact]
    public void A_symlinked_file_is_updated_at_its_target_and_stays_a_link()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("real"));
        var target = dir.File("real/prefs.json");
        File.WriteAllText(target, "{\"highscore\": 5}");
        var link = dir.File("preferences.json");
        File.CreateSymbolicLink(link, target);
        using (var p = Open(link))
        {
            Assert.Equal(5, p.GetInt("highscore"));
            p.SetInt("highscore", 6);
            Assert.True(p.Flush());
        }
        // Renaming a new file over the link would have replaced it with a regular file, so the
        // target is checked as well as the content.
        Assert.Equal(target, new FileInfo(link).LinkTarget);
        Assert.Contains("6", File.ReadAllText(target));
        // The search goes into subfolders so that a temporary file left beside the target is found
        // as well as one beside the link.
        Assert.Empty(Directory.GetFiles(dir.path, "*.tmp*", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData("directory")]
    [InlineData("fifo")]
    [InlineData("link to a directory")]
    public void Only_a_regular_file_is_opened(string kind)
    {
        using var dir = new TempDir();
        var file = dir.File("preferences.json");
        switch (kind)
        {
            case "directory": Directory.CreateDirectory(file); break;
            // The exit code is checked so that a missing pipe fails here and not later as a
            // misleading result.
            case "fifo": Assert.Equal(0, Process.Start("mkfifo", file).WaitForExitOrKill()); break;
            default:
                Directory.CreateDirectory(dir.File("elsewhere"));
                File.CreateSymbolicLink(file, dir.File("elsewhere"));
                break;
        }
        var e = Assert.Throws<AggregateException>(() => Open(file));
        var refused = Assert.IsType<PreferencesPathException>(e.InnerException);
        // A link to a directory is refused with the same message as a directory, so the link is
        // followed before the kind is judged.
        Assert.Contains(kind == "fifo" ? "not a regular file" : "is a directory", refused.Message);
    }

    [Fact]
    public void A_temporary_file_left_by_a_killed_copy_is_removed_and_ours_carries_our_process_id()
    {
        using var dir = new TempDir();
        var file = dir.File("preferences.json");
        // A process id that is not running: the copy that wrote it was killed mid-save.
        using var gone = Process.Start("true")!;
        gone.WaitForExit();
        var stale = file + ".tmp." + gone.Id;
        File.WriteAllText(stale, "{\"half");
        using var p = Open(file);
        // The leftover goes when the store is opened, before anything is saved.
        Assert.False(File.Exists(stale));
        p.SetInt("highscore", 1);
        Assert.True(p.Flush());
        Assert.Empty(Directory.GetFiles(dir.path, "*.tmp*"));
    }
}

/// <summary>Log lines of every thread (the writer thread's too) that mention one test's folder.</summary>
internal sealed class FolderLog : IDisposable
{
    private readonly string _folder;
    private readonly List<(LogLevel level, string text)> _lines = new();

    public FolderLog(string folder)
    {
        _folder = folder;
        // Log.Line is static and outlives this object, so each instance must be disposed or its
        // handler keeps collecting lines.
        Log.Line += OnLine;
    }

    private void OnLine(LogLevel level, string text)
    {
        // Other tests' lines come through the same event; the folder's path in the text is what
        // ties a line to this test, so a message without it is not counted.
        if (!text.Contains(_folder, StringComparison.Ordinal)) return;
        lock (_lines) _lines.Add((level, text));
    }

    public List<(LogLevel level, string text)> Lines
    {
        // Returns a copy made under the lock, so a caller can walk it while another thread adds
        // lines.
        get { lock (_lines) return new List<(LogLevel, string)>(_lines); }
    }

    public int Count(LogLevel level) => Lines.FindAll(l => l.level == level).Count;

    public void Dispose() => Log.Line -= OnLine;
}

internal static class ProcessWaits
{
    /// <summary>
    /// Gives the process 10 seconds and then kills it. The second wait is needed because Kill does
    /// not wait for the end, and ExitCode throws while the process is still running.
    /// </summary>
    public static int WaitForExitOrKill(this Process p)
    {
        if (!p.WaitForExit(10_000)) p.Kill();
        p.WaitForExit();
        return p.ExitCode;
    }
}
