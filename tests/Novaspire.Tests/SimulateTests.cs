using System.Text.Json;

namespace Novaspire.Tests;

/// <summary>Tests that run the program in this process. Each run keeps its state (its log counts with it) to its
/// world and thread, so these run beside other collections, one after another among themselves.</summary>
[CollectionDefinition(nameof(InProcess))]
public sealed class InProcess { }

/// <summary>Tests that change what the whole process shares (environment variables, the console, the display's
/// pointer and its windows): they run alone.</summary>
[CollectionDefinition(nameof(ProcessWide), DisableParallelization = true)]
public sealed class ProcessWide { }

[Collection(nameof(InProcess))]
public class SimulateTests
{
    internal static (int code, JsonElement? json, string stdout) Simulate(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Cli.Run(["simulate", .. args], stdout, stderr);
        var text = stdout.ToString();
        if (code != 0) return (code, null, text);
        using var doc = JsonDocument.Parse(text);
        return (code, doc.RootElement.Clone(), text);
    }

    [Fact]
    public void An_allocation_trace_goes_to_standard_error_and_leaves_the_summary_as_it_was()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(0, Cli.Run(["simulate", "--seconds", "8", "--seed", "4", "--autopilot", "--trace-allocations"], stdout, stderr));
        var plain = Simulate("--seconds", "8", "--seed", "4", "--autopilot");
        using var traced = JsonDocument.Parse(stdout.ToString());
        Assert.Equal(plain.json!.Value.GetProperty("stateHash").GetString(), traced.RootElement.GetProperty("stateHash").GetString());
        Assert.Contains("allocations", stderr.ToString());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Simulate_prints_one_summary_and_a_seed_repeats_the_run(bool autopilot)
    {
        string[] args = autopilot ? ["--seconds", "20", "--seed", "1", "--autopilot", "--invulnerable"] : ["--seconds", "20", "--seed", "1"];
        var (code, first, text) = Simulate(args);
        Assert.Equal(0, code);
        var j = first!.Value;

        Assert.Equal(JsonValueKind.Object, j.ValueKind);
        Assert.Equal(1, j.GetProperty("seed").GetInt32());
        // Unflown, the ship is shot down and the game moves on to the score screen; either way a known scene.
        Assert.Contains(j.GetProperty("scene").GetString(), Novaspire.Game.Scenes.SceneCatalog.Order);
        Assert.True(j.GetProperty("simulatedSeconds").GetDouble() >= 20.0 - 1e-6);
        Assert.True(j.GetProperty("frames").GetInt64() >= 1200, "at least one frame per 1/60 s of game time");
        // 20 s of game time is 1000 physics steps of 0.02 s, give or take the accumulator's last step.
        Assert.InRange(j.GetProperty("physicsSteps").GetInt64(), 995, 1001);
        foreach (var name in new[] { "wallSeconds", "sceneLoadMs", "sceneBuildMs", "allocatedBytesPerFrame", "meanFrameMs", "maxFrameMs" })
            Assert.Equal(JsonValueKind.Number, j.GetProperty(name).ValueKind);
        // Loading counts the build and the first frame, whose start steps fill the pools.
        Assert.True(j.GetProperty("sceneLoadMs").GetDouble() > j.GetProperty("sceneBuildMs").GetDouble());
        foreach (var name in new[] { "score", "highscore", "shotsFired", "enemiesKilled", "powerupsCollected", "playerDeaths", "bossesKilled" })
            Assert.True(j.GetProperty(name).GetInt32() >= 0, name);
        var stages = j.GetProperty("stages");
        Assert.True(stages.GetArrayLength() >= 1);
        Assert.Equal(0, stages[0].GetProperty("stage").GetInt32());
        var scenes = j.GetProperty("scenes");
        Assert.Equal("Game", scenes[0].GetProperty("scene").GetString());
        Assert.Equal(0.0, scenes[0].GetProperty("at").GetDouble());
        // Standard output holds the JSON object and nothing else.
        Assert.StartsWith("{", text.TrimStart());
        Assert.EndsWith("}", text.TrimEnd());

        var (_, second, _) = Simulate(args);
        var k = second!.Value;
        foreach (var name in new[] { "score", "physicsSteps", "frames", "shotsFired", "enemiesKilled", "life", "simulatedSeconds" })
            Assert.Equal(j.GetProperty(name).GetRawText(), k.GetProperty(name).GetRawText());
        Assert.Equal(j.GetProperty("stages").GetRawText(), k.GetProperty("stages").GetRawText());
    }

    /// <summary>Kinds a whole level must bring into play: every enemy family, hazard and boss, and the power-ups
    /// the dispenser and the level drop.</summary>
    public static readonly string[] LevelKinds =
    {
        "Enemy Ship", "Enemy Ship green", "raven", "droid_sphere", "mine", "meteor", "laserbot_yellow", "Laserbot_stinger", "drone58",
        "drone66", "drone88", "drone_brain_beam", "Torus_boggiey_ray", "electric_field", "turret", "seeker",
        "sentinel", "cargo_pod", "rocket_enemy_homing", "rocket_enemy_sting", "rocket_enemy_straight",
        "torus", "brain_mini_boss", "brain_boss", "brain_drone", "brain_drone_group", "droid", "drone58_burst",
        "laserbot_beam", "raven_sinewave", "seeker_dart", "seeker_lance",
    };

    [Fact]
    public void A_whole_level_brings_every_kind_into_play()
    {
        var (code, json, _) = Simulate("--seconds", "900", "--seed", "1", "--autopilot", "--invulnerable");
        Assert.Equal(0, code);
        var j = json!.Value;
        Assert.Equal("Credits", j.GetProperty("scene").GetString());
        var stages = j.GetProperty("stages").EnumerateArray().Select(e => e.GetProperty("stage").GetInt32()).ToArray();
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6 }, stages);
        Assert.Equal(3, j.GetProperty("bossesKilled").GetInt32());

        var kinds = j.GetProperty("kindsSeen").EnumerateArray().Select(e => e.GetString()!).ToArray();
        Assert.Equal(kinds.OrderBy(k => k, StringComparer.Ordinal), kinds);
        Assert.Equal(kinds.Distinct().Count(), kinds.Length);
        var missing = LevelKinds.Where(k => !kinds.Contains(k)).ToArray();
        Assert.True(missing.Length == 0, "never in play: " + string.Join(", ", missing));
        // Every power-up template is met (the dispenser's and the level's own).
        Assert.Equal(Novaspire.Game.Scenes.PowerUps.Templates.Length, kinds.Count(k => k.StartsWith("PowerUp ", StringComparison.Ordinal)));
        // Structures and the ship's own parts are no kinds: walls take no hits, shots and the ship are not enemies.
        foreach (var notKind in new[] { "wall", "Player", "bolt_enemy", "layout" })
            Assert.DoesNotContain(notKind, kinds);
    }

    [Fact]
    public async Task A_run_counts_only_its_own_warnings_while_another_thread_logs_its_own()
    {
        using var done = new ManualResetEventSlim();
        using var started = new ManualResetEventSlim();
        // The other "run": its own counter, warnings until the simulation ends. The simulation starts only once
        // the other thread is logging (on a loaded machine it may otherwise be scheduled after the run is over).
        var other = Task.Factory.StartNew(() =>
        {
            using var counter = Engine.Log.CountOnThisThread();
            int logged = 0;
            do
            {
                Engine.Log.Warning("another run's warning");
                logged++;
                started.Set();
            } while (!done.Wait(1));
            return (logged, counter.warnings);
        }, TaskCreationOptions.LongRunning);
        (int code, JsonElement? json, string _) run;
        try
        {
            Assert.True(started.Wait(TimeSpan.FromSeconds(30)), "the other thread never started");
            run = Simulate("--seconds", "20", "--seed", "1", "--autopilot");
        }
        finally
        {
            done.Set();
        }
        var (logged, counted) = await other;
        Assert.Equal(0, run.code);
        Assert.True(logged >= 1, "the other thread logged");
        Assert.Equal(logged, counted);
        Assert.Equal(0, run.json!.Value.GetProperty("logWarnings").GetInt32());
        Assert.Equal(0, run.json!.Value.GetProperty("logErrors").GetInt32());
    }
}

/// <summary>Runs of the program in this process that set the environment or the console for a while.</summary>
[Collection(nameof(ProcessWide))]
public class ProcessWideSimulateTests
{
    private static (int code, JsonElement? json, string stdout) Simulate(params string[] args) => SimulateTests.Simulate(args);

    [Fact]
    public void Simulate_uses_a_private_store_unless_given_a_file()
    {
        using var dir = new TempDir();
        string prefs = dir.File("prefs.json");
        var (code, json, _) = Simulate("--seconds", "1", "--seed", "2", "--prefs", prefs);
        Assert.Equal(0, code);
        Assert.NotNull(json);
        // The controller reads and saves through the given file; without --prefs nothing is written anywhere.
        var home = dir.File("home");
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", home);
        try
        {
            Assert.Equal(0, Simulate("--seconds", "1", "--seed", "2").code);
            Assert.False(Directory.Exists(home), "simulate without --prefs must not create the user's data directory");
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", old);
        }
    }

    [Theory]
    [InlineData("simulate")]                                     // --seconds is required
    [InlineData("simulate", "--seconds", "abc")]
    [InlineData("simulate", "--seconds", "0")]
    [InlineData("simulate", "--seconds", "1", "--scene", "Nowhere")]
    [InlineData("simulate", "--seconds", "1", "--server", "ftp://example.org")]
    [InlineData("simulate", "--seconds", "1", "--size", "540")]
    [InlineData("--size", "0x960")]
    [InlineData("--frames", "0", "--screenshot", "x.png")]
    [InlineData("--scene", "Nowhere")]
    [InlineData("--bogus")]
    [InlineData("--frames", "abc")]
    [InlineData("--frames", "99999999999")]
    [InlineData("--seed", "1e3")]
    [InlineData("--prefs", "")]
    [InlineData("--screenshot", "")]
    [InlineData("--screenshot", "/no-such-folder/shot.png")]
    [InlineData("--screenshot", "/")]
    [InlineData("simulate", "--seconds", "NaN")]
    [InlineData("simulate", "--seconds", "Infinity")]
    [InlineData("simulate", "--seconds", "1e300")]
    [InlineData("simulate", "--seconds", "1", "--prefs", " ")]
    [InlineData("simulate", "--seconds", "1", "--prefs", "/")]
    [InlineData("simulate", "--seconds", "1", "--seed", "99999999999")]
    public void Bad_command_lines_fail_with_a_message_and_exit_2_without_running(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var consoleErr = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        int code;
        try
        {
            code = Cli.Run(args, stdout, stderr);
        }
        finally
        {
            Console.SetError(consoleErr);
        }
        Assert.Equal(2, code);
        Assert.DoesNotContain("\"seed\"", stdout.ToString());
        string err = stderr.ToString() + captured;
        Assert.Contains("novaspire", err);
        Assert.DoesNotContain("   at ", err);
        Assert.DoesNotContain("Exception", err);
    }
}
