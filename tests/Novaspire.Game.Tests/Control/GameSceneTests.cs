/*
 * Loads the real play scene through SceneCatalog, where the other controller tests use a fixture,
 * and checks that it is wired for the controller. Load builds the world and runs one frame; each
 * test then finds the controller by its tag and inspects pools, named objects, displays and level
 * triggers. One test also measures the memory allocated when the ship dies. The caller owns the
 * returned world and must dispose of it.
 */
using System.Diagnostics;
using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Scenes;
using Xunit.Abstractions;

namespace Novaspire.Game.Tests.Control;

[Collection(ControllerCollection.Name)]
public class GameSceneTests
{
    private readonly ITestOutputHelper _out;
    public GameSceneTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// The time covers loading the scene and its first frame, not creating the world or registering
    /// the scenes. Without that frame the pools would not exist yet, and tests reading their counts
    /// would fail.
    /// </summary>
    private static World Load(out double ms)
    {
        var w = new World(new WorldOptions { seed = 5 });
        SceneCatalog.RegisterAll(w);
        var sw = Stopwatch.StartNew();
        w.scenes.LoadImmediately(SceneNames.Game);
        w.Frame(0.02f); // the controller's start step builds the pools
        ms = sw.Elapsed.TotalMilliseconds;
        return w;
    }

    [Fact]
    public void The_play_scene_builds_with_all_its_pools()
    {
        Load(out _).Dispose(); // warm up the JIT and the synthesized sounds
        var times = new List<double>();
        for (int i = 0; i < 4; i++)
        {
            Load(out double t).Dispose();
            times.Add(t);
        }
        times.Sort();
        // With four sorted samples this takes index 2, the upper of the two middle values. The
        // timing is only written to the test output; no limit is asserted.
        double ms = times[times.Count / 2];
        using var w = Load(out _);
        _out.WriteLine($"sceneLoadMs median {ms:F1} (min {times[0]:F1}, max {times[^1]:F1}), objects {w.ObjectCount}");
        var gc = GameObject.FindWithTag(Tags.GameController)!.GetComponent<GameController>()!;
        Assert.Equal(81, gc.effects[EffectKind.Basic]!.members.Count);
        Assert.Single(gc.effects[EffectKind.Shock]!.members);
        Assert.Equal(21, gc.effects[EffectKind.Nuke]!.members.Count);
        // Every template is wired: the enemy, power-up and field pools are built full.
        Assert.Equal(14, gc.director.enemies!.Count);
        Assert.Equal(17, gc.director.goodies!.Count);
        Assert.Equal(10, gc.director.red_enemy!.Count);
        Assert.Equal(11, gc.director.drone88!.Count);
        Assert.Equal(3, gc.director.electric_fields!.Count);
        // A stage 0 tick spawns red boogeys according to the name of the drawn template, so the
        // name in this slot affects play and is not just a label.
        Assert.Equal(ObjectNames.EnemyShip, gc.hazards[3]!.name);
    }

    [Fact]
    public void The_play_scene_wires_the_objects_the_controller_finds_by_name_and_tag()
    {
        using var w = Load(out _);
        var gc = GameObject.FindWithTag(Tags.GameController)!.GetComponent<GameController>()!;
        Assert.NotNull(GameObject.Find(ObjectNames.MainCamera)!.GetComponent<CameraShake>());
        Assert.NotNull(GameObject.Find(ObjectNames.MainLight));
        Assert.NotNull(GameObject.Find(ObjectNames.DriveBar)!.GetComponent<BarWidget>());
        Assert.NotNull(gc.bgrnd_scroller!.GetComponent<BGScroller>());
        // The trigger timing test in this class divides by the same 1.8, so a new scroll speed has
        // to be changed in both places.
        Assert.Equal(1.8f, gc.level_geometry!.GetComponent<Mover1>()!.speed);
        Assert.NotNull(gc.PlayerHealthBar);
        Assert.Equal(1f, gc.PlayerEnergy!.GetComponent<MeshRenderer>()!.material.GetColor(MaterialProps._Color).a);
        // The rocket button starts hidden but can be tapped once shown.
        var rocket = GameObject.FindWithTag(Tags.rocket_trigger)!;
        Assert.False(rocket.GetComponent<MeshRenderer>()!.enabled);
        Assert.NotNull(rocket.GetComponent<Collider>());
        Assert.NotNull(GameObject.FindWithTag(Tags.Boundary));
        Assert.NotNull(GameObject.FindWithTag(Tags.Boundary_bolt));
        Assert.Equal("0 / 0", GameObject.Find(ObjectNames.scoreText)!.GetComponent<TextMesh>()!.text);
        Assert.InRange(gc.startWait, 0f, 3f);
    }

    [Fact]
    public void The_ships_death_hands_out_its_blast_made_at_load_and_allocates_nothing()
    {
        // Each world can die once: the fewest bytes of a few deaths, as a collection elsewhere in the process makes
        // the next type test rebuild the runtime's cast cache once.
        long fewest = long.MaxValue;
        // Stops at the first death that allocates nothing, and tries three worlds at most.
        for (int i = 0; i < 3 && fewest > 0; i++)
        {
            using var w = Load(out _);
            for (int f = 0; f < 30; f++) w.Frame(1f / 60f);
            var gc = GameObject.FindWithTag(Tags.GameController)!.GetComponent<GameController>()!;
            Assert.Equal(1, w.FreeCopies(Effects.PlayerDeath));
            // With a continue left, GameOver would refill the ship and play on, and the blast
            // would not be handed out.
            gc.continueGame = 0;
            // The counter belongs to this thread, so allocations on other threads do not count.
            // Only GameOver runs between the two readings; anything added there would be measured
            // too.
            long before = GC.GetAllocatedBytesForCurrentThread();
            gc.GameOver();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
            // The free copy made at load is now in use, which shows that the blast was taken from
            // the stock and not built on the spot.
            Assert.Equal(0, w.FreeCopies(Effects.PlayerDeath));
            w.Frame(1f / 60f);
            Assert.Null(GameObject.Find(ObjectNames.Player));
        }
        Assert.Equal(0, fewest);
    }

    [Theory]
    [InlineData(Tags.stageInitBoundary, 3f, 10f)]
    [InlineData(Tags.core_boss_trigger, 170f, 195f)]
    [InlineData(Tags.boundary_final, 380f, 480f)]
    public void The_level_triggers_reach_the_ship_when_their_stage_is_due(string tag, float earliest, float latest)
    {
        using var w = Load(out _);
        var trigger = GameObject.FindWithTag(tag)!;
        Assert.NotNull(trigger.GetComponent<BoxCollider>());
        // The geometry scrolls down the field at its mover's speed; the ship waits at z 0.
        var rb = GameObject.FindWithTag(Tags.GameController)!.GetComponent<GameController>()!.level_geometry!.GetComponent<Rigidbody>()!;
        Assert.Equal(-1.8f, rb.velocity.Z, 3);
        Assert.Equal(0f, rb.velocity.X, 3);
        // Travel time is distance over speed, after taking 0.5 off the distance. A trigger at z
        // 18.5 needs (18.5 - 0.5) / 1.8 = 10 seconds, the latest allowed for stageInitBoundary;
        // its earliest, 3 seconds, means z 5.9.
        float seconds = (trigger.transform.position.Z - 0.5f) / 1.8f;
        Assert.InRange(seconds, earliest, latest);
        float z = trigger.transform.position.Z;
        // Fifty frames of 0.02 make one second, so the trigger must have come 1.8 closer. This
        // shows that it really travels with the geometry, which the velocity alone would not.
        for (int i = 0; i < 50; i++) w.Frame(0.02f);
        Assert.Equal(z - 1.8f, trigger.transform.position.Z, 2);
    }
}
