/*
 * Checks how the director fills a level: which enemy groups a stage spawns, where they enter, and
 * how stage timers move the game on. Tests build a ControlFixture, set gc.stage or call a spawner
 * on the controller, then read the pools in gc.director or scan the world for active objects
 * tagged Enemy_pool. SpawnHazard is the tick that acts according to the stage, while
 * SpawnRandomEnemy picks one group by number. Stage, wait and waveWait are shared state that ticks
 * and delayed routines both change, so tests set them before the tick and advance time with Run or
 * Step.
 */
using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Enemies;
using Novaspire.Game.Enemies.Damage;

namespace Novaspire.Game.Tests.Control;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here because
/// GameObject.Find is static and takes no world, so worlds alive at the same time could get in each
/// other's way.
/// </summary>
[Collection(ControllerCollection.Name)]
public class DirectorTests
{
    /// <summary>
    /// Keeps pool order, so an expected array lists members by their index in the pool. Inactive
    /// members drop out without leaving a gap.
    /// </summary>
    private static Vector3[] ActivePositions(List<GameObject> pool)
        => pool.Where(m => m.activeSelf).Select(m => m.transform.position).ToArray();

    private static Vector3 V(float x, float z) => new(x, 0, z);

    /// <summary>Pooled enemies with the manoeuvre and weapon the red boogeys, drones and ravens carry.</summary>
    private static ControlFixture F(int seed = 1, Func<int, string>? hazardName = null)
        => new(seed: seed, hazardName: hazardName, enemyParts: go =>
        {
            go.AddComponent<EvasiveManeuver>();
            go.AddComponent<WeaponController>();
        });

    [Fact]
    public void Ravens_fly_in_threes_and_in_fives_from_the_droid_shower_on()
    {
        using var f = F();
        f.gc.stage = 2;
        f.gc.Spawn_ravens();
        // Each raven enters 1.15 further up than the one before: 15, 16.15, 17.3. The comparison
        // is exact, so a change in how the spawner adds up its floats can fail this test.
        Assert.Equal(new[] { V(-6, 15), V(-5, 16.15f), V(4, 17.3f) }, ActivePositions(f.gc.director.ravens!));

        using var g = F();
        g.gc.stage = 3;
        g.gc.Spawn_ravens();
        Assert.Equal(new[] { V(-6, 15), V(-5, 16.15f), V(4, 17.3f), V(3, 18.45f), V(2, 19.6f) }, ActivePositions(g.gc.director.ravens!));
    }

    /// <summary>
    /// The spawner and its pool are reached by reflection because they arrive as strings. Renaming
    /// either member compiles and then fails here at run time.
    /// </summary>
    [Theory]
    [InlineData("Spawn_Torus_boggie_ray", "Torus_booggie_ray", 9f)]
    [InlineData("Spawn_brain", "drone_brain", 10f)]
    public void Single_enemies_come_in_from_a_random_side_at_the_top(string spawner, string poolField, float side)
    {
        using var f = F();
        var pool = (List<GameObject>)typeof(StageDirector).GetProperty(poolField)!.GetValue(f.gc.director)!;
        var spawn = typeof(GameController).GetMethod(spawner)!;
        // Records which sides were seen. The fixture's seed is fixed, so the same 40 draws come on
        // every run and the final check on both sides cannot fail by chance.
        bool left = false, right = false;
        for (int i = 0; i < 40; i++)
        {
            spawn.Invoke(f.gc, null);
            Assert.Equal(1, ControlFixture.ActiveCount(pool));
            var p = pool[0].transform.position;
            Assert.Equal(side, MathF.Abs(p.X));
            Assert.Equal(13f, p.Z);
            left |= p.X < 0;
            right |= p.X > 0;
            spawn.Invoke(f.gc, null); // in play: stays where it is
            Assert.Equal(p, pool[0].transform.position);
            // Puts the single member back out of play. Without this the next pass would find it
            // active and the spawner would leave it where it is, so no new side would be drawn.
            pool[0].SetActive(false);
        }
        Assert.True(left && right);
    }

    [Theory]
    [InlineData(1, 4)]
    [InlineData(3, 5)]
    public void Red_boogeys_keep_their_fixed_shape_and_members_in_play_are_not_moved(int stage, int count)
    {
        using var f = F();
        f.gc.stage = stage;
        var red = f.gc.director.red_enemy!;
        // Puts the second member in play at the origin before the spawn. It has to keep that place
        // while the others still take the slots of their own index: the third goes to (5, 17), not
        // to the slot the second left unused.
        red[1].SetActive(true);
        red[1].transform.position = V(0, 0);
        f.gc.Spawn_red_boogey();
        var expected = new[] { V(-7, 15), V(0, 0), V(5, 17), V(4, 18), V(3, 19) }.Take(count);
        Assert.Equal(expected, ActivePositions(red));
        // The second member is left out because the spawner did not place it, so nothing is
        // claimed about its rotation.
        Assert.All(red.Where(m => m.activeSelf && m != red[1]), m => Assert.Equal(Quaternion.Identity, m.transform.rotation));
    }

    [Fact]
    public void A_formation_member_starts_its_manoeuvre_on_the_controller_and_its_weapon_invocation()
    {
        using var f = F();
        f.gc.stage = 1;
        // Other routines may already be running, so the test measures growth. Stage 1 brings four
        // red boogeys, hence four more routines.
        int before = f.w.RoutineCount;
        f.gc.Spawn_red_boogey();
        Assert.Equal(before + 4, f.w.RoutineCount);
        var m = f.gc.director.red_enemy![0];
        Assert.True(m.GetComponent<WeaponController>()!.IsInvoking(MethodNames.Shoot));
        // The manoeuvre routines are hosted by the controller: they outlive the members' deactivation.
        foreach (var r in f.gc.director.red_enemy) r.SetActive(false);
        Assert.Equal(before + 4, f.w.RoutineCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(5)]
    public void Laserbots_spawn_their_first_two_members_at_every_stage(int stage)
    {
        using var f = F();
        f.gc.stage = stage;
        f.gc.Spawn_laserbots();
        var bots = f.gc.director.laserbots!;
        Assert.True(bots[0].activeSelf && bots[1].activeSelf);
        Assert.Equal(2, ControlFixture.ActiveCount(bots));
        // The x position is drawn at random, so only its range is checked, both ends included. The
        // z position is fixed by index: 15 for the first, 16 for the second.
        foreach (var b in bots.Take(2)) Assert.InRange(b.transform.position.X, -4, 3);
        Assert.Equal(new[] { 15f, 16f }, bots.Take(2).Select(b => b.transform.position.Z));
    }

    [Fact]
    public void Drone88s_come_from_both_sides_turned_on_their_side()
    {
        using var f = F();
        f.gc.stage = 3;
        f.gc.Spawn_drone88();
        Assert.Equal(new[] { V(-7, 15), V(7, 17.6f), V(7, 20.2f) }, ActivePositions(f.gc.director.drone88!));
        // Turns the local up axis into world space. A quarter turn about x carries it onto the z
        // axis, so its y part must be nearly zero; the tolerance absorbs float rounding. A turn of
        // either sign passes.
        var up = Vector3.Transform(Vector3.UnitY, f.gc.director.drone88![0].transform.rotation);
        Assert.True(MathF.Abs(up.Y) < 1e-4f, "turned 90 degrees about its x axis");
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void Drone66_brings_one_early_and_two_later(int stage, int expected)
    {
        using var f = F();
        f.gc.stage = stage;
        f.gc.Spawn_drone66();
        Assert.Equal(expected, ControlFixture.ActiveCount(f.gc.director.drone66));
        // Positions are compared just for the pair; at stage 1 the count alone is checked.
        if (stage >= 2) Assert.Equal(new[] { V(-7, 15), V(0, 16) }, ActivePositions(f.gc.director.drone66!));
    }

    [Fact]
    public void Drone58_early_members_get_the_softer_health()
    {
        for (int seed = 1; seed <= 6; seed++)
        {
            // Members start with 300 life, so the 100 read below can only have been written by the
            // early spawn. This callback replaces the parts F adds, so these enemies carry neither
            // manoeuvre nor weapon.
            using var f = new ControlFixture(seed: seed, enemyParts: go => go.AddComponent<DestroyByContact_drone58>().enemy_life = 300);
            f.gc.stage = 1;
            f.gc.Spawn_drone58();
            var active = f.gc.director.drone58!.Where(m => m.activeSelf).ToList();
            Assert.Single(active);
            // Works out the expected member from the draw the director keeps in rand_val: 11 or
            // more selects index 0, anything lower index 1. It must be read before another spawn
            // can draw again.
            Assert.Equal(f.gc.director.rand_val >= 11 ? 0 : 1, f.gc.director.drone58!.IndexOf(active[0]));
            Assert.Equal(100f, active[0].GetComponent<DestroyByContact_drone58>()!.enemy_life);
        }
    }

    [Theory]
    [InlineData(1, 200f)]
    [InlineData(2, 300f)]
    public void Yellow_laserbots_are_softer_in_the_early_level(int stage, float life)
    {
        // Starts at 300 life, so the stage 2 row shows the value left as it was and the stage 1
        // row shows it lowered to 200.
        using var f = new ControlFixture(enemyParts: go => go.AddComponent<DestroyByContat_laserbot_yellowNew>().enemy_life = 300);
        f.gc.stage = stage;
        f.gc.Spawn_laserbots_yellow();
        var bots = f.gc.director.laserbots_yellow!;
        Assert.Equal(2, ControlFixture.ActiveCount(bots));
        Assert.All(bots.Take(2), b => Assert.Equal(life, b.GetComponent<DestroyByContat_laserbot_yellowNew>()!.enemy_life));
    }

    [Fact]
    public void Under_one_seed_the_random_choices_repeat_exactly()
    {
        // Builds a fresh world for each run, so nothing but the seed can differ. The result is an
        // array of position values, which stays usable after the fixture is disposed.
        Vector3[] Run(int seed)
        {
            using var f = F(seed: seed);
            f.gc.stage = 1;
            for (int i = 0; i < 12; i++) f.gc.SpawnHazard();
            return f.w.objects.Where(o => o.activeSelf && o.CompareTag(Tags.Enemy_pool)).Select(o => o.transform.position).ToArray();
        }
        var a = Run(7);
        Assert.NotEmpty(a);
        Assert.Equal(a, Run(7));
        Assert.NotEqual(a, Run(8));
    }

    /// <summary>
    /// Maps the number given to SpawnRandomEnemy to the pool it must fill. These numbers select a
    /// group and are not random seeds. They cover 1 to 15 without a gap, and some groups have
    /// several: ravens answer to 1, 13 and 15.
    /// </summary>
    public static TheoryData<int, string> Seeds => new()
    {
        { 1, nameof(StageDirector.ravens) }, { 13, nameof(StageDirector.ravens) }, { 15, nameof(StageDirector.ravens) },
        { 2, nameof(StageDirector.red_enemy) }, { 11, nameof(StageDirector.red_enemy) },
        { 3, nameof(StageDirector.Torus_booggie_ray) }, { 4, nameof(StageDirector.droid_spheres) },
        { 5, nameof(StageDirector.laserbots) }, { 6, nameof(StageDirector.drone58) }, { 7, nameof(StageDirector.drone66) },
        { 8, nameof(StageDirector.laserbots_yellow) }, { 9, nameof(StageDirector.drone_brain) }, { 10, nameof(StageDirector.drone_brain) },
        { 12, nameof(StageDirector.spheres) }, { 14, nameof(StageDirector.drone88) },
    };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Each_seed_spawns_its_group_and_only_that_group(int seed, string pool)
    {
        using var f = F();
        f.gc.stage = 1;
        f.gc.SpawnRandomEnemy(seed);
        // Scans the whole world instead of the expected pool, so a member of any other group that
        // came into play fails the check below.
        var active = f.w.objects.Where(o => o.activeSelf && o.CompareTag(Tags.Enemy_pool)).ToList();
        var members = (List<GameObject>)typeof(StageDirector).GetProperty(pool)!.GetValue(f.gc.director)!;
        Assert.NotEmpty(active);
        Assert.All(active, o => Assert.Contains(o, members));
    }

    /// <summary>
    /// 0 and 16 sit just outside the valid numbers 1 to 15, and -3 covers negative input.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(-3)]
    public void Unknown_seeds_spawn_nothing(int seed)
    {
        using var f = F();
        f.gc.SpawnRandomEnemy(seed);
        Assert.DoesNotContain(f.w.objects, o => o.activeSelf && o.CompareTag(Tags.Enemy_pool));
    }

    [Theory]
    [InlineData("Enemy Ship", nameof(StageDirector.red_enemy))]
    [InlineData("mine", nameof(StageDirector.spheres))]
    public void Stage_zero_spawns_red_boogeys_only_when_the_drawn_template_is_an_Enemy_Ship(string name, string pool)
    {
        // Gives all hazard templates the same name, so the outcome does not depend on which one
        // the tick draws. The stage is left as the fixture starts it.
        using var f = F(hazardName: _ => name);
        f.gc.SpawnHazard();
        var members = (List<GameObject>)typeof(StageDirector).GetProperty(pool)!.GetValue(f.gc.director)!;
        var active = f.w.objects.Where(o => o.activeSelf && o.CompareTag(Tags.Enemy_pool)).ToList();
        Assert.NotEmpty(active);
        Assert.All(active, o => Assert.Contains(o, members));
    }

    /// <summary>
    /// 7 is one past the stage that ends the level, and -1 is one below the first stage.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void Out_of_range_stages_spawn_nothing(int stage)
    {
        using var f = F();
        f.gc.stage = stage;
        f.gc.SpawnHazard();
        Assert.DoesNotContain(f.w.objects, o => o.activeSelf && o.CompareTag(Tags.Enemy_pool));
    }

    [Fact]
    public void Stage_one_adds_a_second_group_once_when_wait_is_set()
    {
        bool grew = false;
        for (int seed = 1; seed <= 10; seed++)
        {
            // Runs one stage 1 tick in a world of its own. Both calls for a seed start from the
            // same random state, so a difference in the count comes from wait alone.
            HashSet<GameObject> Tick(int wait, out int waitAfter)
            {
                var f = F(seed: seed);
                f.gc.stage = 1;
                f.gc.director.wait = wait;
                f.gc.SpawnHazard();
                waitAfter = f.gc.director.wait;
                var names = f.w.objects.Where(o => o.activeSelf && o.CompareTag(Tags.Enemy_pool)).ToHashSet();
                f.Dispose();
                return names;
            }
            int n1 = Tick(0, out _).Count;
            int n2 = Tick(1, out int after).Count;
            // The tick uses up the flag: wait goes from 1 back to 0, so the tick after it would
            // bring a single group again.
            Assert.Equal(0, after);
            // A set flag must never bring fewer enemies. Strict growth is required from at least
            // one of the ten seeds, not from each.
            Assert.True(n2 >= n1);
            grew |= n2 > n1;
        }
        Assert.True(grew, "a second group came on some tick");
    }

    [Fact]
    public void Stage_four_ticks_lengthen_the_wave_pause_and_arm_the_second_group()
    {
        using var f = F();
        f.gc.stage = 4;
        f.gc.waveWait = 3f;
        f.gc.SpawnHazard();
        Assert.Equal(3.5f, f.gc.waveWait);
        // Cleared after the tick, so the 1 read below must have been written by something the tick
        // left running during the next 2.1 seconds.
        f.gc.director.wait = 0;
        f.Run(2.1f);
        Assert.Equal(1, f.gc.director.wait);
    }

    [Fact]
    public void The_brain_boss_is_not_spawned_again_while_it_is_in_play()
    {
        using var f = F();
        f.gc.stage = 5;
        f.gc.SpawnHazard();
        var boss = f.gc.director.brain_boss![0];
        Assert.True(boss.activeSelf);
        var where = boss.transform.position;
        Assert.Equal(14f, where.Z);
        // Moves the boss off its entry line, where z is 14. A second spawn would put it back
        // there, so an unchanged position shows that the tick skipped it.
        boss.transform.position = V(1, 1);
        f.gc.SpawnHazard();
        Assert.Equal(V(1, 1), boss.transform.position);
    }

    [Fact]
    public void Stage_timers_move_the_showers_on_and_later_timers_set_their_stage_again()
    {
        using var f = F();
        f.gc.stage = 2;
        // The timer to the next stage starts with this tick, not with setting the stage. The runs
        // below bracket its 40 seconds: still stage 2 at 39.9, stage 3 at 40.1.
        f.gc.SpawnHazard();
        f.Run(39.9f);
        Assert.Equal(2, f.gc.stage);
        f.Run(0.2f);
        Assert.Equal(3, f.gc.stage);

        float ww = f.gc.waveWait;
        f.gc.SpawnHazard();
        // The first tick of stage 3 shortens the wave pause by one second and starts the 60 second
        // timer to stage 4.
        Assert.Equal(ww - 1f, f.gc.waveWait);
        f.Run(59.9f);
        Assert.Equal(3, f.gc.stage);
        f.Run(0.2f);
        Assert.Equal(4, f.gc.stage);

        // A stage-3 routine started late still ends by setting 4, even after the boss stage began.
        f.gc.stage = 3;
        f.gc.SpawnHazard();
        f.gc.stage = 5;
        // The timer writes a fixed stage number and does not look at the current one, so the stage
        // goes back from 5 to 4 here.
        f.Run(60.1f);
        Assert.Equal(4, f.gc.stage);
    }

    [Fact]
    public void Stage_six_ends_the_level_and_loads_the_credits_three_seconds_later()
    {
        using var f = F();
        f.gc.stage = 6;
        f.gc.SpawnHazard();
        // The ship is removed at the end of a frame, so one step has to pass before Find stops
        // returning it.
        f.Step();
        Assert.Null(GameObject.Find(ObjectNames.Player));
        f.Run(2.9f);
        Assert.Equal(SceneNames.Game, f.w.scenes.activeSceneName);
        f.Run(0.2f);
        Assert.Equal(SceneNames.Credits, f.w.scenes.activeSceneName);
    }

    [Fact]
    public void Outside_Game_the_director_does_nothing()
    {
        using var f = new ControlFixture(SceneNames.Start);
        // Stage 6 removes the ship within one step in the play scene. A ship still present here
        // shows that the tick did nothing in another scene.
        f.gc.stage = 6;
        f.gc.SpawnHazard();
        f.Step();
        Assert.NotNull(GameObject.Find(ObjectNames.Player));
    }
}
