using System.Diagnostics;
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
        while (!File.Exists(Path.Combine(root, "Novaspire.sln")))
            root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("repository root not found");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "publish", Path.Combine(root, "src", "Novaspire"), "-c", "Release", "-o", _dir.path, "-nologo" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(600_000))
        {
            p.Kill(true);
            throw new TimeoutException("dotnet publish did not finish in 10 minutes");
        }
        publishLog = outTask.Result + errTask.Result;
        exe = Path.Combine(_dir.path, OperatingSystem.IsWindows() ? "novaspire.exe" : "novaspire");
        if (p.ExitCode != 0 || !File.Exists(exe)) exe = "";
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

    private static (int code, string stdout, string stderr) RunNative(string exe, string dataDir, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = dataDir;
        using var p = Process.Start(psi)!;
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new TimeoutException("the native program did not finish in 2 minutes");
        }
        return (p.ExitCode, outTask.Result, errTask.Result);
    }

    [Fact]
    public void The_native_program_plays_the_same_game_as_the_managed_one()
    {
        Assert.True(_build.exe.Length > 0, "dotnet publish failed:\n" + _build.publishLog);
        using var dir = new TempDir();
        string[] args = ["simulate", "--seconds", "40", "--autopilot", "--seed", "1"];
        var native = RunNative(_build.exe, dir.path, [.. args, "--prefs", dir.File("native.json")]);
        var managed = ProgramProcess.Run(dir.path, null, [.. args, "--prefs", dir.File("managed.json")]);
        Assert.True(native.code == 0, native.stderr);
        Assert.True(managed.exitCode == 0, managed.stderr);
        Assert.DoesNotContain(" warn ", native.stderr);
        Assert.DoesNotContain(" error ", native.stderr);

        using var n = JsonDocument.Parse(native.stdout);
        using var m = JsonDocument.Parse(managed.stdout);
        var fields = new List<string>();
        foreach (var p in m.RootElement.EnumerateObject())
        {
            if (Measures.Contains(p.Name)) continue;
            fields.Add(p.Name);
            Assert.True(n.RootElement.TryGetProperty(p.Name, out var v), $"the native summary lacks {p.Name}");
            Assert.True(p.Value.GetRawText() == v.GetRawText(), $"{p.Name}: managed {p.Value.GetRawText()}, native {v.GetRawText()}");
        }
        // The run reached play: a real comparison, not two empty summaries.
        Assert.Contains("enemiesKilled", fields);
        Assert.True(m.RootElement.GetProperty("enemiesKilled").GetInt32() > 0);
        Assert.True(m.RootElement.GetProperty("shotsFired").GetInt32() > 0);
    }
}
