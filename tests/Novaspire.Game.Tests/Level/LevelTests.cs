/*
 * Checks the play scene's level: stage spawners, bosses, cues, walls, traps, the timing of the
 * layout, faults in the wiring, allocations and enemy shots. Most tests build a LevelWorld, which
 * loads the real scene and holds back what would change the stage; they then set gc.stage or place
 * a cue, advance the world in steps of 0.02 s with Run, and read the objects. WarningTap counts
 * log warnings for the fault tests. The geometry scrolls towards lower Z all the while, so
 * positions are worked out relative to its root.
 */
using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Enemies;
using Novaspire.Game.Enemies.Damage;
using Novaspire.Game.Scenes;
using Novaspire.Game.Tests.Control;

namespace Novaspire.Game.Tests.Level;

/// <summary>The real play scene, with the director's own spawn ticks held back so a test sets the stage itself.</summary>
internal sealed class LevelWorld : IDisposable
{
    public readonly World w;
    public readonly GameController gc;
    public readonly GameObject root;

    /// <summary>
    /// Unless keepTriggers is set, the three stage triggers are destroyed, so that the scrolling
    /// level cannot move the stage on while a test holds it. Tests that measure the triggers must
    /// pass true.
    /// </summary>
    public LevelWorld(bool keepTriggers = false, int seed = 3)
    {
        w = new World(new WorldOptions { seed = seed });
        SceneCatalog.RegisterAll(w);
        w.scenes.LoadImmediately(SceneNames.Game);
        w.Frame(0.02f);
        gc = GameObject.FindWithTag(Tags.GameController)!.GetComponent<GameController>()!;
        // Puts the director's first spawn tick a million seconds away, beyond the length of any
        // test. The final boss test sets it back to 0 because its boss comes from those ticks.
        gc.m_startupTime = 1e6f;
        root = GameObject.Find(LevelLayout.Root)!;
        if (!keepTriggers)
            foreach (var tag in new[] { Tags.stageInitBoundary, Tags.core_boss_trigger, Tags.boundary_final })
                GameObject.Destroy(GameObject.FindWithTag(tag));
        w.Frame(0.02f);
    }

    /// <summary>
    /// Rounds up to whole frames of 0.02 s, so at least the given time passes: 0.05 s gives 3
    /// frames. Zero or a negative time runs none.
    /// </summary>
    public void Run(float seconds)
    {
        int n = (int)MathF.Ceiling(seconds / 0.02f);
        for (int i = 0; i < n; i++) w.Frame(0.02f);
    }

    public int ActiveMeteors()
    {
        int n = 0;
        // The pool must exist by now; empty slots in it are skipped.
        foreach (var m in gc.director.meteors!) if (m != null && m.activeSelf) n++;
        return n;
    }

    public void Dispose() => w.Dispose();
}

/// <summary>Collects the log's warnings that contain a given text, whichever thread's test wrote them.</summary>
internal sealed class WarningTap : IDisposable
{
    private readonly string _part;
    public int count;
    public string lastLine = "";

    // The warnings of the test's own thread, whose worlds it runs: tests beside this one log on theirs.
    private readonly int _thread = Environment.CurrentManagedThreadId;

    public WarningTap(string part)
    {
        _part = part;
        // Log.Line outlives the tap, so Dispose must take the handler off again or later tests
        // would still feed it.
        Log.Line += OnLine;
    }

    /// <summary>
    /// Counts a line only if it is a warning, contains the text with the same case, and was written
    /// on the thread that built the tap. The tap must therefore be created on the thread that runs
    /// the world's frames, and before the frames that warn.
    /// </summary>
    private void OnLine(LogLevel level, string line)
    {
        if (level != LogLevel.Warning || !line.Contains(_part, StringComparison.Ordinal)) return;
        if (Environment.CurrentManagedThreadId != _thread) return;
        Interlocked.Increment(ref count);
        lastLine = line;
    }

    public void Dispose() => Log.Line -= OnLine;
}

[Collection(ControllerCollection.Name)]
public class LevelBindingTests
{
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, false, false)]
    [InlineData(2, true, false)]
    [InlineData(3, false, true)]
    [InlineData(4, false, false)]
    [InlineData(5, false, false)]
    public void Meteors_come_only_in_the_meteor_shower_and_the_torus_only_in_the_droid_shower(int stage, bool meteors, bool torus)
    {
        using var lw = new LevelWorld();
        lw.gc.stage = stage;
        // Runs a second past the torus's first delay, long enough for the first meteor group as
        // well. Without that, the rows that expect nothing would prove nothing.
        lw.Run(LevelLayout.TorusFirstDelay + 1f);
        // The stage must still be the one set above, or the two checks below would speak about
        // another stage.
        Assert.Equal(stage, lw.gc.stage);
        Assert.Equal(meteors, lw.ActiveMeteors() > 0);
        Assert.Equal(torus, lw.gc.director.torus![0].activeSelf);
    }

    [Fact]
    public void The_meteor_shower_keeps_sending_groups_and_stops_with_its_stage()
    {
        using var lw = new LevelWorld();
        var spawner = FindSpawner(lw, LevelAction.Meteors);
        lw.gc.stage = 2;
        // The first group comes after the first delay and one more after each period, so three
        // periods make 1 + 3 = 4 calls. The extra 0.1 s keeps the fourth from falling on the very
        // last frame.
        lw.Run(LevelLayout.MeteorFirstDelay + 3f * LevelLayout.MeteorPeriod + 0.1f);
        Assert.Equal(4, spawner.calls);
        lw.gc.stage = 3;
        // Meteors already in flight are put away by hand, so any that is active after three more
        // periods would have to be a new one.
        foreach (var m in lw.gc.director.meteors!) m.SetActive(false);
        lw.Run(3f * LevelLayout.MeteorPeriod);
        Assert.Equal(4, spawner.calls);
        Assert.Equal(0, lw.ActiveMeteors());
    }

    [Fact]
    public void The_torus_comes_round_again_after_an_escape_and_its_death_ends_the_droid_shower()
    {
        using var lw = new LevelWorld();
        var torus = lw.gc.director.torus![0];
        lw.gc.stage = 3;
        lw.Run(LevelLayout.TorusFirstDelay + 0.1f);
        Assert.True(torus.activeSelf);
        Assert.InRange(torus.transform.position.X, 10f, 12f);
        var handler = torus.GetComponent<DestroyByContact_torus>()!;
        // The wound is dealt before the torus leaves, to show below that coming round again does
        // not restore its life.
        handler.enemy_life -= 500f;
        float hurt = handler.enemy_life;

        torus.SetActive(false); // it left the field by the side
        lw.Run(LevelLayout.TorusPassWait + 0.1f);
        Assert.True(torus.activeSelf);
        Assert.Equal(hurt, handler.enemy_life);

        // Life is set to zero without a hit. Within 0.1 s the torus must be gone, the stage must
        // be 4 and the torus's bit must be set in the mask of killed bosses.
        handler.enemy_life = 0f;
        lw.Run(0.1f);
        Assert.False(torus.activeSelf);
        Assert.Equal(4, lw.gc.stage);
        Assert.NotEqual(0, GameStats.Of(lw.w).bossesKilledMask & GameStats.TorusBoss);
        // Twice the wait that brought the torus back before: after its death it must stay away.
        lw.Run(2f * LevelLayout.TorusPassWait);
        Assert.False(torus.activeSelf);
    }

    [Fact]
    public void The_final_boss_comes_once_at_stage_5_with_its_bar_and_its_death_rolls_the_credits()
    {
        using var lw = new LevelWorld();
        lw.gc.stage = 5;
        // Lets the director's ticks run again, since they bring in the final boss.
        lw.gc.m_startupTime = 0f;
        lw.Run(1f);
        var boss = GameObject.FindWithTag(Tags.final_boss);
        Assert.NotNull(boss);
        var handler = boss!.GetComponent<Destroy_final_boss>()!;
        Assert.NotNull(handler.BossHealthBar);
        Assert.NotNull(boss.GetComponent<WeaponController_boss>());
        var display = GameObject.Find("BossHealthDisplay")!.GetComponent<BarWidget>()!;
        Assert.True(display.enabled);
        Assert.Equal(1f, display.Value, 3);
        // The bar shows life as a share of the full amount, so half the life must read 0.5, here
        // to two decimals.
        handler.enemy_life *= 0.5f;
        lw.Run(0.1f);
        Assert.Equal(0.5f, display.Value, 2);

        // Later ticks of stage 5 find the boss in play and add none.
        lw.Run(8f);
        var all = new List<GameObject>();
        GameObject.FindGameObjectsWithTag(Tags.final_boss, all);
        Assert.Single(all);

        // Death moves the stage to 6 almost at once; the credits follow later, within the six
        // seconds run below.
        handler.enemy_life = 0f;
        lw.Run(0.1f);
        Assert.Equal(6, lw.gc.stage);
        Assert.NotEqual(0, GameStats.Of(lw.w).bossesKilledMask & GameStats.FinalBoss);
        lw.Run(6f);
        Assert.Equal(SceneNames.Credits, lw.w.scenes.activeSceneName);
    }

    [Fact]
    public void An_electric_field_cue_sends_the_field_when_the_ship_gets_there_and_only_once()
    {
        using var lw = new LevelWorld();
        // Subtracting the root's own Z puts the cue at world Z 21 however far the level has
        // scrolled. At 1.8 units a second it is near 19.2 after the first second, still short of
        // 18, and near 15.6 after three.
        var cue = LevelLayout.FieldCue(lw.root, -lw.root.transform.position.Z + 21f);
        var field = lw.gc.director.electric_fields![0];
        lw.Run(1f);
        Assert.False(field.activeSelf);
        Assert.False(cue.fired);
        lw.Run(2f); // the cue passes z 18 about 1.7 s after it was placed at 21
        Assert.True(cue.fired);
        Assert.True(field.activeSelf);
        // The field is hidden by hand; if the cue could fire twice, the field would be active
        // again after the next two seconds.
        field.SetActive(false);
        lw.Run(2f);
        Assert.False(field.activeSelf);
    }

    [Fact]
    public void The_brain_cue_brings_the_armed_brain_whose_death_counts_as_the_brain_boss()
    {
        using var lw = new LevelWorld();
        // Placed at 18.5, the cue needs only about 0.3 s to pass 18, so the brain is out by the
        // end of the first second.
        var cue = LevelLayout.BrainCue(lw.root, 0f, -lw.root.transform.position.Z + 18.5f);
        lw.Run(1f);
        var brain = cue.spawned;
        Assert.NotNull(brain);
        Assert.True(brain!.activeSelf);
        var gun = brain.GetComponent<WeaponController>()!;
        // Vector3 is a value, so this keeps the place where the shot waits even after the shot has
        // moved.
        var parked = gun.Shots[1].transform.position;
        lw.Run(Bosses.BrainShootDelay + 0.5f);
        // Its guns have fired: a shot is on its way down the field from the muzzles.
        Assert.NotEqual(parked, gun.Shots[1].transform.position);
        Assert.True(gun.Shots[1].activeSelf);
        Assert.InRange(gun.Shots[1].transform.position.Z, 0f, 14f);
        var handler = brain.GetComponent<DestroyByContact_big_brain>()!;
        // Life is cut to 10 so that a single bolt kills. The handler is called directly, so the
        // result does not depend on the physics bringing the two together.
        handler.enemy_life = 10f;
        var bolt = new GameObject(lw.w, "Bolt") { tag = Tags.Bolt };
        handler.OnTriggerEnter(bolt.AddComponent<SphereCollider>());
        Assert.False(brain.activeSelf);
        Assert.NotEqual(0, GameStats.Of(lw.w).bossesKilledMask & GameStats.BrainBoss);
    }

    /// <summary>
    /// Returns the first spawner with the given action and throws if there is none, so a changed
    /// level fails here with a clear message.
    /// </summary>
    private static StageSpawner FindSpawner(LevelWorld lw, LevelAction action)
    {
        foreach (var s in lw.gc.level_geometry!.GetComponentsInChildren<StageSpawner>())
            if (s.action == action) return s;
        throw new InvalidOperationException("no spawner for " + action);
    }
}

[Collection(ControllerCollection.Name)]
public class LevelLayoutTests
{
    /// <summary>
    /// Gives the Z within the level, which scrolling does not change, of the first object with the
    /// tag, inactive ones included. It throws if the tag is missing, which is why the caller keeps
    /// the triggers.
    /// </summary>
    private static float Z(GameObject root, string tag)
    {
        foreach (var t in root.GetComponentsInChildren<Transform>(true))
            if (t.gameObject.CompareTag(tag)) return t.localPosition.Z;
        throw new InvalidOperationException(tag);
    }

    [Fact]
    public void The_level_triggers_come_in_stage_order_and_the_level_runs_eight_to_ten_minutes()
    {
        using var lw = new LevelWorld(keepTriggers: true);
        float init = Z(lw.root, Tags.stageInitBoundary), core = Z(lw.root, Tags.core_boss_trigger), final = Z(lw.root, Tags.boundary_final);
        Assert.True(init < core && core < final);
        Assert.InRange(LevelLayout.SecondsTo(init), 0f, 15f);
        Assert.InRange(LevelLayout.SecondsTo(core), 170f, 200f);
        // Meteor shower 40 s and droid shower 60 s fit between the core trigger and the final one, with the brain.
        float showersEnd = LevelLayout.SecondsTo(core) + 5f + GameController.MeteorShowerSeconds + GameController.DroidShowerSeconds;
        // The showers end 5 + 40 + 60 = 105 s after the core trigger. With that trigger at 180 s
        // they end at 285 s, and the final trigger must come after 375 s, which leaves time for
        // the brain.
        Assert.True(LevelLayout.SecondsTo(final) > showersEnd + 90f);
        // The bounds work out to 420 and 540 s, a minute less than the eight and ten minutes of
        // the whole level.
        Assert.InRange(LevelLayout.SecondsTo(final) + 5f, 8f * 60f - 60f, 10f * 60f - 60f);
        // The brain and every cue come before the final trigger; the brain after the showers.
        var cues = lw.root.GetComponentsInChildren<LevelCue>(true);
        // Both positions are in the world, so taking the root's Z away cancels the scrolling and
        // leaves the place within the level.
        Assert.All(cues, c => Assert.True(c.transform.position.Z - lw.root.transform.position.Z < final));
        var brain = Array.Find(cues, c => c.template == Bosses.BrainBoss)!;
        float brainZ = brain.transform.position.Z - lw.root.transform.position.Z;
        Assert.True(LevelLayout.SecondsTo(brainZ) > showersEnd);
    }

    [Fact]
    public void Every_power_up_kind_can_be_collected_in_one_run()
    {
        using var lw = new LevelWorld();
        var kinds = new HashSet<string>();
        for (int i = 0; i < PowerUpIndex.FirstLevelOnly; i++) kinds.Add(PowerUps.Templates[i].tag); // the dispenser's
        int placed = 0;
        foreach (var cue in lw.root.GetComponentsInChildren<LevelCue>(true))
        {
            // A cue that drops something other than a power-up gives -1 and is skipped. Indexes
            // below FirstLevelOnly belong to the dispenser and may not appear in the level.
            int k = Array.IndexOf(PowerUps.Templates, cue.template);
            if (k < 0) continue;
            Assert.True(k >= PowerUpIndex.FirstLevelOnly, $"the level repeats the dispenser's kind {k}");
            kinds.Add(PowerUps.Templates[k].tag);
            placed++;
        }
        // The set swallows duplicates, so the number placed is checked as well: a kind placed
        // twice would go unnoticed otherwise.
        Assert.Equal(PowerUps.Templates.Length - PowerUpIndex.FirstLevelOnly, placed);
        foreach (var kind in PowerUps.Kinds) Assert.Contains(kind.tag, kinds);
    }

    [Fact]
    public void Walls_are_lethal_and_traps_are_lit_and_announced()
    {
        using var lw = new LevelWorld();
        var walls = 0;
        // Inactive objects are included here and in the searches below, since parts of the level
        // may be asleep when the test looks.
        foreach (var o in lw.root.GetComponentsInChildren<LevelObstacle>(true))
        {
            if (!o.lethal) continue;
            walls++;
            Assert.NotNull(o.GetComponent<Novaspire.Game.Player.Player_hit_wall>());
            Assert.True(o.GetComponent<BoxCollider>()!.isTrigger);
        }
        Assert.True(walls >= 10);
        var beams = lw.root.GetComponentsInChildren<BeamHazardBase>(true);
        Assert.Equal(3, beams.Length);
        var lamps = lw.root.GetComponentsInChildren<TrapTelegraph>(true);
        foreach (var beam in beams)
        {
            Assert.Contains(beam.gameObject.tag, new[] { Tags.beam_laser, Tags.beam_laser1 });
            // Each beam needs a lamp tied to that very beam; a lamp for another trap does not
            // count.
            Assert.Contains(lamps, l => ReferenceEquals(l.trap, beam));
            if (beam is laser_beam_resize or laser_beam_resize_smaller)
                Assert.NotEmpty(beam.GetComponentsInChildren<Light>(true));
        }
        Assert.NotEmpty(lw.root.GetComponentsInChildren<LaserBeam_level>(true));
        Assert.NotEmpty(lw.root.GetComponentsInChildren<WeaponController_turret>(true));
        Assert.NotEmpty(lw.root.GetComponentsInChildren<checkpoint_core_pulse>(true));
        Assert.NotEmpty(lw.root.GetComponentsInChildren<Seeker_sentinel>(true));
    }

    [Theory]
    [InlineData(4, 2)]
    [InlineData(2, 0)]
    [InlineData(3, 2)]
    public void A_trap_lamp_blinks_in_the_second_before_its_trap_and_burns_while_it_is_on(int cycle, int seconds)
    {
        using var lw = new LevelWorld();
        var lamp = new GameObject(lw.w, "lamp");
        var mr = lamp.AddComponent<MeshRenderer>();
        lamp.AddComponent(new TrapTelegraph { cycle = cycle });
        lw.Run(seconds);
        // Walk one whole cycle and sample the lamp once per frame of game time.
        int onFrames = 0, warnFrames = 0, offInQuiet = 0, frames = 0;
        // At 50 frames a second this covers exactly one cycle in length, wherever in the cycle the
        // sampling starts.
        for (int i = 0; i < cycle * 50; i++)
        {
            lw.w.Frame(0.02f);
            // The whole second decides what the lamp should do. With a cycle of 4, seconds 0, 4
            // and 8 are on, 3 and 7 give the warning, and the rest are quiet; with a cycle of 2
            // there is no quiet second.
            long s = (long)MathF.Floor(Time.time);
            frames++;
            if (s % cycle == 0) { if (mr.enabled) onFrames++; }
            else if ((s + 1) % cycle == 0) { if (mr.enabled) warnFrames++; }
            else if (mr.enabled) offInQuiet++;
        }
        // A second holds about 50 frames. A lamp that burns is lit in nearly all of them, one that
        // blinks in roughly half, so the two ranges do not overlap and tell the states apart.
        Assert.InRange(onFrames, 45, 51);
        if (cycle > 1) Assert.InRange(warnFrames, 15, 35);
        Assert.Equal(0, offInQuiet);
        Assert.Equal(cycle * 50, frames);
    }
}

[Collection(ControllerCollection.Name)]
public class LevelFaultTests
{
    [Fact]
    public void A_cue_without_its_template_drops_nothing_and_warns_once()
    {
        using var tap = new WarningTap("template is missing");
        using var lw = new LevelWorld();
        // At world Z 19 the cue has one unit to go before it fires, which takes about 0.6 s of the
        // two seconds run below.
        var go = Build.Child(lw.root, "bad_cue", new Vector3(0, 0, -lw.root.transform.position.Z + 19f));
        var cue = go.AddComponent(new LevelCue { expectTemplate = true });
        int before = lw.w.ObjectCount;
        lw.Run(2f);
        Assert.True(cue.fired);
        Assert.Null(cue.spawned);
        // A second firing by hand must not add a second warning.
        cue.Fire();
        Assert.Equal(1, tap.count);
    }

    [Fact]
    public void Bindings_without_a_controller_do_nothing_and_warn_once()
    {
        using var tap = new WarningTap("no game controller");
        using var w = new World(new WorldOptions { seed = 1 });
        var go = new GameObject(w, "geometry");
        go.AddComponent(new StageSpawner { stage = 0, firstDelay = 0f, period = 0.1f });
        var cueGo = new GameObject(w, "cue");
        cueGo.transform.position = new Vector3(0, 0, 0);
        cueGo.AddComponent(new LevelCue { action = LevelAction.ElectricField });
        // Two seconds give the spawner, with its period of 0.1 s, many chances to act. The total
        // must still be two warnings: one from the spawner and one from the cue.
        for (int i = 0; i < 100; i++) w.Frame(0.02f);
        Assert.Equal(2, tap.count);
        Assert.Equal(0, go.GetComponent<StageSpawner>()!.calls);
    }

    [Fact]
    public void A_trap_lamp_without_a_renderer_warns_once_and_the_trap_goes_on()
    {
        using var tap = new WarningTap("trap gives no warning");
        using var lw = new LevelWorld();
        var beam = LevelLayout.BeamHazard(lw.root, LevelLayout.BeamKind.Pulse, -6f, 0f, -lw.root.transform.position.Z + 5f);
        var bare = new GameObject(lw.w, "bare_lamp");
        bare.AddComponent(new TrapTelegraph { cycle = 4 });
        // Five seconds pass the lamp's whole cycle of 4, yet the missing renderer may be reported
        // only once.
        lw.Run(5f);
        Assert.Equal(1, tap.count);
        var collider = beam.GetComponent<BoxCollider>()!;
        bool seenOn = false, seenOff = false;
        // Another five seconds are sampled, and the beam's collider must be seen both on and off
        // in them, so it still pulses.
        for (int i = 0; i < 250; i++)
        {
            lw.w.Frame(0.02f);
            if (collider.enabled) seenOn = true; else seenOff = true;
        }
        Assert.True(seenOn && seenOff);
    }
}

[Collection(ControllerCollection.Name)]
public class LevelAllocationTests
{
    [Fact]
    public void The_level_bindings_allocate_nothing_per_frame()
    {
        using var w = new World(new WorldOptions { seed = 2 });
        var geometry = new GameObject(w, "level_geometry");
        var rb = geometry.AddComponent<Rigidbody>();
        rb.velocity = new Vector3(0, 0, -1.8f);
        var root = Build.Child(geometry, LevelLayout.Root, Vector3.Zero);
        root.AddComponent<LevelIndex>();
        var streamer = root.AddComponent<LevelStreamer>();
        for (int i = 0; i < 6; i++)
        {
            var section = Build.Child(root, "section", Vector3.Zero);
            // Each section spans 30 units and holds its own wall and beam: section 0 runs from 10
            // to 40, with the wall at 20 and the beam at 30.
            streamer.Add(section, 10f + 30f * i, 40f + 30f * i);
            LevelLayout.WallBlock(section, -8f, 20f + 30f * i, 3f, 10f);
            LevelLayout.BeamHazard(section, LevelLayout.BeamKind.Pulse, 6f, 1f, 30f + 30f * i);
            // So far ahead that at 1.8 units a second the cue would need minutes to arrive. It is
            // there to be polled, not to fire.
            LevelLayout.FieldCue(section, 500f);
        }
        // The controller is not in stage 9, so the spawner does its check in each frame but never
        // spawns.
        geometry.AddComponent(new StageSpawner { stage = 9 });
        var boss = new GameObject(w, "boss") { tag = Tags.final_boss };
        boss.AddComponent(new Novaspire.Game.Enemies.Damage.Destroy_final_boss { enemy_life = 1000f });
        var hud = new GameObject(w, "BossHealthDisplay");
        var bar = hud.AddComponent<BarWidget>();
        hud.AddComponent(new BossHealthDisplay { bar = bar });
        var controller = new GameObject(w, "GameController") { tag = Tags.GameController };
        controller.AddComponent<GameController>();

        for (int i = 0; i < 600; i++) w.Frame(1f / 60f); // starts, first sleeps and wakes, pulse queues grown
        long bytes = SteadyAllocation.Fewest(() => { for (int i = 0; i < 400; i++) w.Frame(1f / 60f); });
        // The bar is on only if the boss display found its boss, which shows that the frames
        // measured did real work and were not idle.
        Assert.True(bar.enabled);
        Assert.Equal(0, bytes);
    }
}

[Collection(ControllerCollection.Name)]
public class EnemyShotBoundaryTests
{
    [Fact]
    public void Enemy_shots_fly_across_the_field_and_retire_beyond_its_edge()
    {
        using var lw = new LevelWorld();
        lw.gc.stage = 1;
        lw.gc.Spawn_red_boogey();
        var list = new List<GameObject>();
        var longest = new Dictionary<GameObject, int>();
        float lowest = float.MaxValue;
        for (int i = 0; i < 600; i++)
        {
            lw.w.Frame(0.02f);
            list.Clear();
            GameObject.FindGameObjectsWithTag(Tags.BoltEnemy, list);
            foreach (var b in list)
            {
                // Adds up the frames in which each shot was found. More than 50 of them at 0.02 s
                // means over a second in flight.
                longest[b] = longest.TryGetValue(b, out int n) ? n + 1 : 1;
                lowest = MathF.Min(lowest, b.transform.position.Z);
                // A shot still found beyond these limits was not retired at the edge of the field.
                Assert.InRange(b.transform.position.Z, -22f, 32f);
            }
        }
        // A shot lives for seconds, not one step, and some reach the bottom of the picture.
        Assert.Contains(longest.Values, n => n > 50);
        Assert.True(lowest < -10f);
    }

    [Fact]
    public void A_shot_fired_from_beyond_the_field_edge_ends_in_the_frame()
    {
        using var lw = new LevelWorld();
        // The shot starts outside the side edge, at X 15.5, and so never crosses it from within;
        // it must still be retired in the few frames that follow.
        var shot = GameObject.Instantiate(Novaspire.Game.Scenes.Enemies.EnemyBolt, new Vector3(15.5f, 0, 5f), Quaternion.Identity);
        lw.Run(0.1f);
        Assert.False(shot.activeSelf);
    }
}
