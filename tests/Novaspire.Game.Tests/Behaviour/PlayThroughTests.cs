using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Scenes;
using Novaspire.Game.Tests.Control;
using Xunit.Abstractions;
using EnemyTemplates = Novaspire.Game.Scenes.Enemies;

namespace Novaspire.Game.Tests.EnemyBehaviour;

/// <summary>The enemy templates in the real play scene, driven by the real director for a while.</summary>
[Collection(ControllerCollection.Name)]
public class PlayThroughTests
{
    private readonly ITestOutputHelper _out;
    public PlayThroughTests(ITestOutputHelper output) => _out = output;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    public void Each_stage_spawns_enemies_that_fly_fire_and_leave_without_errors(int stage)
    {
        using var w = new World(new WorldOptions { seed = 11 + stage });
        var problems = new List<string>();
        void OnLine(LogLevel level, string text)
        {
            if (!World.HasCurrent || World.Current != w) return;
            // The power-up templates belong to the dispenser's side; their absence is not this test's concern.
            if (text.Contains("pool template is missing", StringComparison.Ordinal)) return;
            // Hit handlers write their failures at the information level.
            if (level == LogLevel.Info && !text.Contains("rror", StringComparison.Ordinal)) return;
            problems.Add(text);
        }
        Log.Line += OnLine;
        try
        {
            SceneCatalog.RegisterAll(w);
            w.scenes.LoadImmediately(SceneNames.Game);
            var gc = GameObject.FindWithTag(Tags.GameController)!.GetComponent<GameController>()!;
            if (gc.hazards.Length == 0) gc.hazards = EnemyTemplates.Hazards;
            gc.drone88enemy ??= EnemyTemplates.Drone88;
            gc.electric_field ??= EnemyTemplates.ElectricField;
            w.Frame(0.02f);
            gc.stage = stage;

            var seen = new HashSet<GameObject>();
            var buffer = new List<GameObject>();
            int boltsSeen = 0, peakEnemies = 0, damageTaken = 0;
            for (int f = 0; f < 60 * 60; f++) // a minute of play at 60 frames per second
            {
                gc.stage = stage; // hold the stage: no level triggers in this scene test
                gc.life = 100;    // a ship that never dies, so the damage it would take can be counted
                w.Frame(1f / 60f);
                damageTaken += 100 - gc.life;
                if (f % 10 != 0) continue;
                buffer.Clear();
                GameObject.FindGameObjectsWithTag(Tags.Enemy_pool, buffer);
                peakEnemies = Math.Max(peakEnemies, buffer.Count);
                foreach (var e in buffer) seen.Add(e);
                buffer.Clear();
                GameObject.FindGameObjectsWithTag(Tags.BoltEnemy, buffer);
                boltsSeen += buffer.Count;
                foreach (var e in buffer) Assert.InRange(e.transform.position.Z, -30f, 30f);
            }
            _out.WriteLine($"stage {stage}: {seen.Count} pooled objects seen, peak {peakEnemies} at once, bolt samples {boltsSeen}, damage to a ship parked mid-field {damageTaken}");
            Assert.True(seen.Count >= 5, $"only {seen.Count} enemies in a minute");
            if (stage != 0) Assert.True(boltsSeen > 0, "enemies fired");
            Assert.True(peakEnemies < 60, "enemies leave the field");
            Assert.True(problems.Count == 0, string.Join("\n", problems.GetRange(0, Math.Min(5, problems.Count))));
        }
        finally
        {
            Log.Line -= OnLine;
        }
    }
}
