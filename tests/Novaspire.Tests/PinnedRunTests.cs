using System.Text;
using System.Text.Json;
using Xunit.Abstractions;

namespace Novaspire.Tests;

/// <summary>
/// Seeded runs of the pilot give the same play as when they were recorded: score, kills, pickups, deaths,
/// stage and scene times, frame and step counts. A change that is not meant to alter play must leave them
/// alone; one that is re-records them with bench/pin-runs.sh. Each run is its own process, so no state of
/// another test leaks in.
/// </summary>
public class PinnedRunTests(ITestOutputHelper output)
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "PinnedRuns");

    public static TheoryData<string> Runs()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Folder, "*.json").Order())
            data.Add(Path.GetFileNameWithoutExtension(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_seeded_run_plays_as_recorded(string run)
    {
        using var pinned = JsonDocument.Parse(File.ReadAllText(Path.Combine(Folder, run + ".json")));
        var expected = pinned.RootElement;
        var args = new List<string> { "simulate" };
        foreach (var a in expected.GetProperty("args").EnumerateArray()) args.Add(a.GetString()!);

        using var dir = new TempDir();
        var (code, stdout, stderr) = ProgramProcess.Run(dir.path, null, [.. args]);
        Assert.True(code == 0, $"simulate exited with {code}: {stderr}");
        using var actual = JsonDocument.Parse(stdout);

        var differences = new StringBuilder();
        foreach (var field in expected.EnumerateObject())
        {
            if (field.Name == "args") continue;
            if (!actual.RootElement.TryGetProperty(field.Name, out var got))
                differences.AppendLine($"{field.Name}: missing from the summary");
            else
                Compare(field.Name, field.Value, got, differences);
        }
        Assert.True(differences.Length == 0,
            $"{run} ({string.Join(' ', args)}) no longer plays as recorded:\n{differences}");
        // A headless run plays no sound, so it makes none.
        Assert.Equal(0, actual.RootElement.GetProperty("soundsMade").GetInt32());
        // Steady play allocates nothing: the copies, buffers and bindings that play uses are made at load. (The
        // run is a fresh process, so a first use in play is not hidden by another test having made it already.)
        double perFrame = actual.RootElement.GetProperty("allocatedBytesPerFrame").GetDouble();
        if (perFrame == 0) return;
        // Play is seeded, so an allocation of the game's own shows again in the same run. The runtime, rarely (about
        // one fresh run in 50 to 100), rebuilds an internal table of its own in play: that one does not repeat.
        var (again, stdout2, stderr2) = ProgramProcess.Run(dir.path, null, [.. args, "--trace-allocations"]);
        Assert.True(again == 0, $"simulate exited with {again}: {stderr2}");
        using var second = JsonDocument.Parse(stdout2);
        double perFrame2 = second.RootElement.GetProperty("allocatedBytesPerFrame").GetDouble();
        Assert.True(perFrame2 == 0, $"{run} allocated {perFrame} and then {perFrame2} bytes per frame in steady play; " +
            $"what allocated in the second run:\n{stderr2}");
        output.WriteLine($"{run}: {perFrame} bytes per frame in the first run, none in the second");
    }

    /// <summary>Notes every place where two JSON values differ, by path, so a failure shows what moved.</summary>
    internal static void Compare(string path, JsonElement expected, JsonElement actual, StringBuilder differences)
    {
        if (expected.ValueKind != actual.ValueKind)
        {
            differences.AppendLine($"{path}: expected {expected.GetRawText()}, got {actual.GetRawText()}");
            return;
        }
        switch (expected.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in expected.EnumerateObject())
                {
                    if (actual.TryGetProperty(p.Name, out var a)) Compare($"{path}.{p.Name}", p.Value, a, differences);
                    else differences.AppendLine($"{path}.{p.Name}: missing");
                }
                break;
            case JsonValueKind.Array:
                int n = expected.GetArrayLength(), m = actual.GetArrayLength();
                for (int i = 0; i < Math.Min(n, m); i++) Compare($"{path}[{i}]", expected[i], actual[i], differences);
                if (n != m)
                    differences.AppendLine($"{path}: expected {n} entries, got {m}: {actual.GetRawText()}");
                break;
            case JsonValueKind.Number:
                // Same decimal value, whatever way it was written.
                if (expected.GetDecimal() != actual.GetDecimal())
                    differences.AppendLine($"{path}: expected {expected.GetRawText()}, got {actual.GetRawText()}");
                break;
            default:
                if (expected.GetRawText() != actual.GetRawText())
                    differences.AppendLine($"{path}: expected {expected.GetRawText()}, got {actual.GetRawText()}");
                break;
        }
    }

    [Theory]
    [InlineData("""{"a":1,"s":[{"at":7.373}]}""", """{"a":1.0,"s":[{"at":7.3730}],"new":2}""", "")]
    [InlineData("""{"a":1}""", """{"a":2}""", "a: expected 1, got 2")]
    [InlineData("""{"s":[{"at":7.373}]}""", """{"s":[{"at":7.374}]}""", "s[0].at: expected 7.373, got 7.374")]
    [InlineData("""{"s":[1,2]}""", """{"s":[1]}""", "s: expected 2 entries, got 1")]
    [InlineData("""{"o":{"b":"x"}}""", """{"o":{}}""", "o.b: missing")]
    [InlineData("""{"l":100}""", """{"l":null}""", "l: expected 100, got null")]
    public void The_comparison_names_what_moved_and_ignores_new_fields(string expected, string actual, string difference)
    {
        using var e = JsonDocument.Parse(expected);
        using var a = JsonDocument.Parse(actual);
        var sb = new StringBuilder();
        foreach (var p in e.RootElement.EnumerateObject()) Compare(p.Name, p.Value, a.RootElement.GetProperty(p.Name), sb);
        if (difference == "") Assert.Equal("", sb.ToString());
        else Assert.Contains(difference, sb.ToString());
    }
}
