/*
 * Publishes the game as a native executable and checks that it behaves like the managed build.
 * NativeBuild does the slow publish once, as a class fixture, and the tests share its executable.
 * Each test starts the program as separate processes in a temporary directory, then reads the JSON
 * summary from standard output. Together they compare a seeded run, play one recording back in
 * both builds, and check allocations over a whole level.
 */
using System.Text.Json;

namespace Novaspire.Tests;

/// <summary>Publishes the native program once for the tests that run it (about a minute).</summary>
public sealed class NativeBuild : IDisposable
{
    private readonly TempDir _dir = new();
    public string exe { get; }
    public string publishLog { get; } = "";

    public NativeBuild()
    {
        var root = AppContext.BaseDirectory;
        // Climbs from the test binaries to the folder holding the solution file; at the top of the
        // drive GetDirectoryName returns null and the search ends in an exception.
        while (!File.Exists(Path.Combine(root, "Novaspire.sln")))
            root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("repository root not found");
        var (code, stdout, stderr) = ProgramProcess.RunFile("dotnet",
            ["publish", Path.Combine(root, "src", "Novaspire"), "-c", "Release", "-o", _dir.path, "-nologo"],
            dataDir: null, env: null, TimeSpan.FromMinutes(10));
        publishLog = stdout + stderr;
        exe = Path.Combine(_dir.path, OperatingSystem.IsWindows() ? "novaspire.exe" : "novaspire");
        // A failed publish does not throw here. The empty path makes each test fail on its first
        // assertion, with the publish log as the message.
        if (code != 0 || !File.Exists(exe)) exe = "";
    }

    public void Dispose() => _dir.Dispose();
}

public class NativeProgramTests : IClassFixture<NativeBuild>
{
    private readonly NativeBuild _build;

    public NativeProgramTests(NativeBuild build) => _build = build;

    // Timing and allocation figures differ between the two; everything the game did must not.
    private static readonly HashSet<string> Measures = new()
    {
        "wallSeconds", "sceneLoadMs", "sceneBuildMs", "allocatedBytesPerFrame", "sceneChangeAllocatedBytes", "meanFrameMs", "maxFrameMs",
    };

    [Fact]
    public void The_native_program_plays_the_same_game_as_the_managed_one()
    {
        Assert.True(_build.exe.Length > 0, "dotnet publish failed:\n" + _build.publishLog);
        using var dir = new TempDir();
        string[] args = ["simulate", "--seconds", "40", "--autopilot", "--seed", "1"];
        // Both runs take the same arguments and seed but separate preference files, so nothing the
        // native run saves there can influence the managed one.
        var native = ProgramProcess.RunFile(_build.exe, [.. args, "--prefs", dir.File("native.json")], dir.path, null, TimeSpan.FromMinutes(2));
        var managed = ProgramProcess.Run(dir.path, null, [.. args, "--prefs", dir.File("managed.json")]);
        Assert.True(native.exitCode == 0, native.stderr);
        Assert.True(managed.exitCode == 0, managed.stderr);
        Assert.DoesNotContain(" warn ", native.stderr);
        Assert.DoesNotContain(" error ", native.stderr);

        using var n = JsonDocument.Parse(native.stdout);
        using var m = JsonDocument.Parse(managed.stdout);
        var fields = new List<string>();
        // The managed summary decides what is compared: a field that only the native one has goes
        // unnoticed.
        foreach (var p in m.RootElement.EnumerateObject())
        {
            if (Measures.Contains(p.Name)) continue;
            fields.Add(p.Name);
            Assert.True(n.RootElement.TryGetProperty(p.Name, out var v), $"the native summary lacks {p.Name}");
            // Raw text is compared, so even a different spelling of the same number, such as 1 and
            // 1.0, counts as a difference.
            Assert.True(p.Value.GetRawText() == v.GetRawText(), $"{p.Name}: managed {p.Value.GetRawText()}, native {v.GetRawText()}");
        }
        // The run reached play: a real comparison, not two empty summaries.
        Assert.Contains("enemiesKilled", fields);
        Assert.True(m.RootElement.GetProperty("enemiesKilled").GetInt32() > 0);
        Assert.True(m.RootElement.GetProperty("shotsFired").GetInt32() > 0);
    }

    [Fact]
    public void The_native_program_plays_its_recording_back_and_so_does_the_managed_one()
    {
        Assert.True(_build.exe.Length > 0, "dotnet publish failed:\n" + _build.publishLog);
        using var dir = new TempDir();
        string file = dir.File("native.nsr");
        // The native build makes the recording, and both builds then replay that one file, so the
        // managed replay also shows that a recording carries over between them.
        var rec = ProgramProcess.RunFile(_build.exe, ["simulate", "--seconds", "120", "--autopilot", "--seed", "2", "--record", file], dir.path, null, TimeSpan.FromMinutes(2));
        Assert.True(rec.exitCode == 0, rec.stderr);
        var native = ProgramProcess.RunFile(_build.exe, ["simulate", "--replay", file], dir.path, null, TimeSpan.FromMinutes(2));
        Assert.True(native.exitCode == 0, native.stderr);
        var managed = ProgramProcess.Run(dir.path, null, "simulate", "--replay", file);
        Assert.True(managed.exitCode == 0, managed.stderr);
        var compared = ReplayTests.AssertSamePlay(rec.stdout, native.stdout);
        ReplayTests.AssertSamePlay(rec.stdout, managed.stdout);
        // Guards the comparison itself: the state hash must be among the fields that were
        // compared.
        Assert.Contains("stateHash", compared);
        using var j = JsonDocument.Parse(rec.stdout);
        // A run without kills would make the matching replays prove little.
        Assert.True(j.RootElement.GetProperty("enemiesKilled").GetInt32() > 0);
    }

    /// <summary>The whole level to the credits, natively: the native program makes some things at their first use
    /// that the managed one makes ahead (a class constructor's bookkeeping), so it is checked on its own.</summary>
    [Fact]
    public void The_native_program_allocates_nothing_in_steady_play_up_to_the_credits()
    {
        Assert.True(_build.exe.Length > 0, "dotnet publish failed:\n" + _build.publishLog);
        using var dir = new TempDir();
        // Invulnerability keeps the pilot from dying before the end, and 900 seconds leaves room
        // for the whole level; the two minutes limit the process itself.
        var run = ProgramProcess.RunFile(_build.exe, ["simulate", "--seconds", "900", "--autopilot", "--invulnerable", "--seed", "1"],
            dir.path, null, TimeSpan.FromMinutes(2));
        Assert.True(run.exitCode == 0, run.stderr);
        using var j = JsonDocument.Parse(run.stdout);
        // Reaching the credits proves that the allocation figure comes from a run that got through
        // the level.
        Assert.Equal("Credits", j.RootElement.GetProperty("scene").GetString());
        double perFrame = j.RootElement.GetProperty("allocatedBytesPerFrame").GetDouble();
        // Exactly zero is required, since even one small allocation in steady play gives an
        // average above it.
        Assert.True(perFrame == 0, $"the native program allocated {perFrame} bytes per frame in steady play");
    }
}
