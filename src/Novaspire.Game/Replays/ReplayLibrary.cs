using System.Globalization;
using System.Text;
using Novaspire.Game.Control;

namespace Novaspire.Game.Replays;

/// <summary>
/// The replays of one world's finished runs: where they are saved, the last one, and a request to watch it (the
/// window plays it and comes back). One per world.
/// </summary>
public sealed class ReplayShelf
{
    /// <summary>The folder finished runs are saved in; null: they are kept in memory only.</summary>
    public string? directory;
    /// <summary>The last run that ended in a game over or at the credits.</summary>
    public ReplayData? last;
    public string? lastPath;
    /// <summary>Set by "watch replay"; the window plays <see cref="last"/> and clears it.</summary>
    public bool watchRequested;

    public static ReplayShelf Of(World world) => world.services.Get<ReplayShelf>();

    /// <summary>The saved replay file of the call sign's run that scored <paramref name="score"/> (its best), or
    /// null when there is none (a best score from before replays were kept, or nothing saved).</summary>
    public byte[]? ReplayOfScore(string callSign, string score)
    {
        if (directory == null || !int.TryParse(score, NumberStyles.None, CultureInfo.InvariantCulture, out int s)) return null;
        try
        {
            if (ReplayLibrary.BestOf(directory, callSign) is { } best && best.score == s) return File.ReadAllBytes(best.path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not read the replay of the best score: {e.Message}");
        }
        return null;
    }

    /// <summary>Takes a finished recording: a run that ended in a game over or at the credits is kept (and saved,
    /// with the folder pruned); a run left by the pause button or a restart is not.</summary>
    public void Take(ReplayData data)
    {
        if (data.endScene != SceneNames.UpdateScore && data.endScene != SceneNames.Credits) return;
        last = data;
        lastPath = null;
        if (directory == null) return;
        try
        {
            lastPath = ReplayLibrary.Save(directory, data);
            ReplayLibrary.Prune(directory);
            Log.Info($"replay saved: {lastPath}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not save the replay in '{directory}': {e.Message}");
        }
    }
}

/// <summary>
/// The replay folder: one file per finished run, named by date, call sign and score
/// ("20261225-213000_Ace_12345.nsr"). The newest <see cref="Keep"/> are kept, and each call sign's best never
/// goes (it is the one a score submission sends along).
/// </summary>
public static class ReplayLibrary
{
    public const int Keep = 50;

    public static string DefaultDirectory() => Path.Combine(Preferences.DataDirectory(), "replays");

    /// <summary>The call sign as it appears in a file name: letters, digits and '-' only, at most 32 of them.</summary>
    public static string FileSafe(string callSign)
    {
        var sb = new StringBuilder(Math.Min(callSign.Length, 32));
        foreach (var c in callSign)
        {
            if (sb.Length == 32) break;
            sb.Append(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '-' ? c : '-');
        }
        return sb.Length == 0 ? "pilot" : sb.ToString();
    }

    public static string FileName(ReplayData d)
        => d.start.recordedAt.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "_" + FileSafe(d.start.callSign) + "_"
           + d.finalScore.ToString(CultureInfo.InvariantCulture) + ReplayFormat.FileExtension;

    public static string Save(string directory, ReplayData d)
    {
        Directory.CreateDirectory(directory);
        var path = Path.Combine(directory, FileName(d));
        // Two runs finished within one second under one call sign and score: keep both.
        for (int i = 2; File.Exists(path); i++)
            path = Path.Combine(directory, Path.GetFileNameWithoutExtension(FileName(d)) + "-" + i + ReplayFormat.FileExtension);
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, ReplayFormat.Write(d));
        File.Move(tmp, path, overwrite: false);
        return path;
    }

    /// <summary>A saved replay as its name tells it.</summary>
    public readonly record struct Entry(string path, string stamp, string callSign, int score);

    public static List<Entry> List(string directory)
    {
        var list = new List<Entry>();
        if (!Directory.Exists(directory)) return list;
        foreach (var path in Directory.EnumerateFiles(directory, "*" + ReplayFormat.FileExtension))
        {
            var parts = Path.GetFileNameWithoutExtension(path).Split('_');
            if (parts.Length != 3) continue;
            var scoreText = parts[2];
            int dash = scoreText.IndexOf('-');
            if (dash > 0) scoreText = scoreText[..dash];
            if (!int.TryParse(scoreText, NumberStyles.None, CultureInfo.InvariantCulture, out int score)) continue;
            list.Add(new Entry(path, parts[0], parts[1], score));
        }
        // Oldest first (the stamp sorts as text), ties by name.
        list.Sort((a, b) => string.CompareOrdinal(a.stamp, b.stamp) is int c && c != 0 ? c : string.CompareOrdinal(a.path, b.path));
        return list;
    }

    /// <summary>The best replay of a call sign (the highest score, the earliest of equals), or null.</summary>
    public static Entry? BestOf(string directory, string callSign)
    {
        string safe = FileSafe(callSign);
        Entry? best = null;
        foreach (var e in List(directory))
            if (e.callSign == safe && (best == null || e.score > best.Value.score)) best = e;
        return best;
    }

    /// <summary>Deletes all but the newest <see cref="Keep"/> and each call sign's best.</summary>
    public static void Prune(string directory)
    {
        var all = List(directory);
        if (all.Count <= Keep) return;
        var bests = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var e in all)
            if (!bests.TryGetValue(e.callSign, out var b) || e.score > b.score) bests[e.callSign] = e;
        for (int i = 0; i < all.Count - Keep; i++)
        {
            var e = all[i];
            if (bests.TryGetValue(e.callSign, out var b) && b.path == e.path) continue;
            try
            {
                File.Delete(e.path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"could not delete the old replay '{e.path}': {ex.Message}");
            }
        }
    }
}

/// <summary>"watch replay": a tap asks the window to play the run that just ended.</summary>
public class watch_replay : Behaviour
{
    public override void OnTap()
    {
        var shelf = ReplayShelf.Of(gameObject.world);
        if (shelf.last != null) shelf.watchRequested = true;
    }
}
