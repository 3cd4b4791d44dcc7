/*
 * Checks how the ship's weapons fire: which pooled shots go active, where, how often and with what
 * sound. Tests set weapon state on the fixture's player and game controllers, hold the finger
 * still, step frames and read the active shots; RetireShots clears them so the next volley can be
 * told apart. Setting nextFire to -1 makes the main gun ready at once, while float.MaxValue keeps
 * it quiet when another weapon is under test. A second class drives several weapons together and
 * demands that steady firing allocates no memory.
 */
using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Player;

namespace Novaspire.Game.Tests.Player;

public class FiringTests
{
    /// <summary>One shot of a volley: which pool member, where (null: the ship's own position) and which way.</summary>
    public sealed record Shot(string pool, string? spawn, Heading heading);

    /// <summary>
    /// The expected rotation of a shot: Kept means the identity rotation, Own that of the shot's
    /// own spawn point, and Centre that of the triple gun's centre spawn, whichever point the shot
    /// leaves from.
    /// </summary>
    public enum Heading { Kept, Own, Centre }
    /// <summary>
    /// Restart expects the audio source's play count to rise by one. OneShot leaves that count
    /// alone and is checked through the volley's oneShots number, and None expects neither to move.
    /// </summary>
    public enum Voice { None, Restart, OneShot }

    /// <summary>
    /// One row of the weapon table: the first numbers are put into the player controller, the rest
    /// is expected after one frame. Here interval is the fire rate the volley leaves behind, and
    /// oneShots the rise in one-shot sounds.
    /// </summary>
    public sealed record Volley(string name, int mode, int rapid, int plasma, int quadUpgrade, float interval, Voice voice, int oneShots, Shot[] shots)
    {
        /// <summary>
        /// Gives the test runner a short row label in place of the record's full list of values.
        /// </summary>
        public override string ToString() => name;
    }

    private static Shot S(string pool, string? spawn = null, Heading h = Heading.Kept) => new(pool, spawn, h);

    /// <summary>
    /// Number of shots, sounds and interval vary independently. The mega gun sends three shots with
    /// one sound, while rapid level 2 plays a sound for each of its two. Mode 8 fires six shots at
    /// 0.19 or four at 0.25 depending on the upgrade value. Rapid level 0 fires nothing and yet
    /// sets the 0.08 interval.
    /// </summary>
    public static TheoryData<Volley> Volleys => new()
    {
        new("single", 1, 0, 0, 1, 0.16f, Voice.Restart, 0, [S("singleshots")]),
        new("double", 2, 0, 0, 1, 0.18f, Voice.Restart, 0, [S("singleshots", "shotSpawn_double"), S("doubleshots", "shotSpawn_double1")]),
        new("plasma, first pickup", 3, 0, 1, 1, 0.22f, Voice.OneShot, 1, [S("plasmashots")]),
        new("plasma, second pickup", 3, 0, 2, 1, 0.19f, Voice.OneShot, 1, [S("plasmashots")]),
        new("triple", 4, 0, 0, 1, 0.2f, Voice.Restart, 0,
            [S("tripleshots_center", "shotSpawn_tripple_center", Heading.Own), S("tripleshots_left", "shotSpawn_tripple_left", Heading.Own), S("tripleshots_right", "shotSpawn_tripple_right", Heading.Own)]),
        new("quad, six shots", 8, 0, 0, 1, 0.19f, Voice.Restart, 0,
            [S("quadshots_upgraded1", "shotSpawn_quad_upgrade1", Heading.Own), S("quadshots_upgraded2", "shotSpawn_quad_upgrade2", Heading.Own),
             S("quadshots_upgraded3", "shotSpawn_quad_upgrade3", Heading.Own), S("quadshots_upgraded4", "shotSpawn_quad_upgrade4", Heading.Own),
             S("quadshots_upgraded5", "shotSpawn_quad_upgrade5", Heading.Own), S("quadshots_upgraded6", "shotSpawn_quad_upgrade6", Heading.Own)]),
        new("quad, four shots", 8, 0, 0, 0, 0.25f, Voice.Restart, 0,
            [S("quadshots1", "shotSpawn_quad1", Heading.Own), S("quadshots2", "shotSpawn_quad2", Heading.Own),
             S("quadshots3", "shotSpawn_quad3", Heading.Own), S("quadshots4", "shotSpawn_quad4", Heading.Own)]),
        new("rapid level 1", 9, 1, 0, 1, 0.08f, Voice.OneShot, 1, [S("rapidshots")]),
        new("rapid level 2", 9, 2, 0, 1, 0.08f, Voice.OneShot, 2, [S("rapidshots", "shotSpawn_quad2"), S("rapidshots2", "shotSpawn_quad3")]),
        new("rapid level 0", 9, 0, 0, 1, 0.08f, Voice.None, 0, []),
        new("mega gun", 10, 0, 0, 1, 0.08f, Voice.OneShot, 1,
            [S("megashots1", "shotSpawn_tripple_center", Heading.Centre), S("megashots2", "shotSpawn_tripple_left", Heading.Centre), S("megashots3", "shotSpawn_tripple_right", Heading.Centre)]),
        new("laser", 6, 0, 0, 1, 0.3f, Voice.OneShot, 1, [S("lasershots")]),
        new("no such mode", 5, 0, 0, 1, 0.16f, Voice.None, 0, []),
    };

    [Theory]
    [MemberData(nameof(Volleys))]
    public void Each_weapon_mode_fires_its_volley(Volley v)
    {
        using var f = new ShipFixture();
        f.pc.selectshot = v.mode;
        f.pc.rapid_count = v.rapid;
        f.pc.plasma_count = v.plasma;
        f.pc.quadshots_upgrade = v.quadUpgrade;
        f.HoldStill();
        var audio = f.pc.audio!;
        // Starting values are taken after the set-up, so only what the single frame below adds is
        // compared.
        int plays = audio.playCount, oneShots = audio.oneShotCount, counted = f.gc.m_shotsFiredThisRound;
        Assert.Empty(f.ActiveShots());

        f.Frame();

        var active = f.ActiveShots();
        Assert.Equal(v.shots.Length, active.Count);
        foreach (var s in v.shots)
        {
            // Each row gets a fresh fixture, so the first volley takes member 0 of every pool it
            // uses.
            var member = f.Pool(s.pool)[0];
            Assert.True(member.activeSelf, s.pool);
            var where = s.spawn == null ? f.ship.transform.position : f.Spawn(s.spawn).position;
            Assert.Equal(where, member.transform.position);
            var heading = s.heading switch
            {
                Heading.Own => f.Spawn(s.spawn!).rotation,
                Heading.Centre => f.pc.shotSpawn_tripple_center!.rotation,
                _ => Quaternion.Identity,
            };
            // For unit quaternions a dot product near 1 means the same rotation, with room for
            // rounding. The sign counts: a negated quaternion would fail although it turns the
            // same way.
            Assert.True(Quaternion.Dot(heading, member.transform.rotation) > 0.9999f, $"{s.pool} heading");
        }
        Assert.Equal(v.interval, f.pc.fireRate);
        Assert.Equal(v.voice == Voice.Restart ? plays + 1 : plays, audio.playCount);
        Assert.Equal(oneShots + v.oneShots, audio.oneShotCount);
        // The counter goes up by one per volley, not per shot: the six-shot quad adds 1, and so do
        // the rows that fire nothing.
        Assert.Equal(counted + 1, f.gc.m_shotsFiredThisRound);
    }

    [Fact]
    public void Main_gun_fires_only_while_the_game_time_is_strictly_past_the_next_fire_time()
    {
        using var f = new ShipFixture();
        f.HoldStill();
        // The very time the next physics step will see.
        f.pc.nextFire = f.w.time.fixedTime;
        f.Frame();
        // Game time equals nextFire in this first step, and equality is not enough. One step later
        // time has moved past it and a single shot leaves.
        Assert.Empty(f.ActiveShots());
        f.Frame();
        Assert.Single(f.ActiveShots());
    }

    /// <summary>
    /// A volley schedules the next one with the old fireRate and only then stores its own. The
    /// first single shot therefore waits 0.5, the first double still waits the single gun's 0.16,
    /// and only the second double waits 0.18.
    /// </summary>
    [Fact]
    public void The_interval_after_a_volley_is_the_one_in_force_before_it()
    {
        using var f = new ShipFixture();
        f.pc.fireRate = 0.5f; // the scene's first interval
        f.HoldStill();
        var gaps = new List<float>();
        void Volley(int mode)
        {
            f.pc.selectshot = mode;
            while (f.ActiveShots().Count == 0) f.Frame();
            // By now fixedTime has moved one step beyond the step that fired, so adding that step
            // back gives the delay as it was scheduled.
            gaps.Add(f.pc.nextFire - f.w.time.fixedTime + ShipFixture.Step);
            f.RetireShots();
        }
        Volley(1);
        Volley(2); // switched from single to double
        Volley(2);
        Assert.Equal(new[] { 0.5f, 0.16f, 0.18f }, gaps.Select(g => MathF.Round(g, 3)));
    }

    /// <summary>
    /// Each round is a pickup followed by a volley: count 1 gives 0.22, count 2 gives 0.19, and the
    /// third gives 0.16 and sets the count back to 0. A volley at count 0 keeps 0.16, and the next
    /// pickup starts over at 0.22.
    /// </summary>
    [Fact]
    public void Three_plasma_pickups_step_the_interval_and_the_third_resets_the_count()
    {
        using var f = new ShipFixture();
        f.HoldStill();
        var rates = new List<float>();
        for (int pickup = 0; pickup < 3; pickup++)
        {
            f.Touch(Tags.power_up_plasma);
            f.pc.nextFire = -1f;
            f.Frame();
            rates.Add(f.pc.fireRate);
        }
        Assert.Equal(new[] { 0.22f, 0.19f, 0.16f }, rates);
        Assert.Equal(0, f.pc.plasma_count);
        f.pc.nextFire = -1f;
        f.Frame();
        Assert.Equal(0.16f, f.pc.fireRate);
        f.Touch(Tags.power_up_plasma);
        f.pc.nextFire = -1f;
        f.Frame();
        Assert.Equal(0.22f, f.pc.fireRate);
    }

    /// <summary>
    /// The last number is how many members are used before the pool starts again; it differs by
    /// weapon. With 4 for the laser, the five volleys must use members 0, 1, 2, 3 and 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, "singleshots", 9)]
    [InlineData(2, 0, 0, "doubleshots", 10)]
    [InlineData(3, 0, 1, "plasmashots", 7)]
    [InlineData(6, 0, 0, "lasershots", 4)]
    [InlineData(9, 1, 0, "rapidshots", 9)]
    [InlineData(10, 0, 0, "megashots2", 10)]
    public void Pools_cycle_through_a_fixed_number_of_members(int mode, int rapid, int plasma, string pool, int cycle)
    {
        using var f = new ShipFixture();
        f.pc.selectshot = mode;
        f.pc.rapid_count = rapid;
        f.HoldStill();
        var members = f.Pool(pool);
        var used = new List<int>();
        for (int k = 0; k <= cycle; k++)
        {
            f.pc.plasma_count = plasma;
            f.pc.nextFire = -1f;
            f.Frame();
            // The first active member is the one just fired only because RetireShots has cleared
            // the earlier volleys.
            used.Add(members.FindIndex(m => m.activeSelf));
            f.RetireShots();
        }
        Assert.Equal(Enumerable.Range(0, cycle).Append(0), used);
    }

    /// <summary>
    /// Member 0 is destroyed, so the first volley shows nothing, but the index still moves to 1 and
    /// the next volley uses member 1. A gap in the pool costs one shot and doesn't block the gun.
    /// </summary>
    [Fact]
    public void A_missing_member_is_skipped_and_its_turn_still_passes()
    {
        using var f = new ShipFixture();
        f.HoldStill();
        GameObject.Destroy(f.pc.singleshots![0]);
        f.Frame();
        Assert.Empty(f.ActiveShots());
        Assert.Equal(1, f.pc.poolIndex);
        f.pc.nextFire = -1f;
        f.Frame();
        Assert.True(f.pc.singleshots[1].activeSelf);
    }

    /// <summary>
    /// HoldStill is never called, so no finger is down although the mini gun, rail gun and rockets
    /// are all switched on during a wave. After 3 seconds nothing has left, yet rocket_away has
    /// gone from 0 to 1.
    /// </summary>
    [Fact]
    public void Nothing_fires_without_a_finger_but_the_single_rocket_counter_counts()
    {
        using var f = new ShipFixture();
        f.gc.m_playState = ePlayState.PLAY_STATE_WAVE;
        f.pc.minigun_flag = 1;
        f.pc.minigun_count = 2;
        f.pc.railgun_flag = 1;
        f.pc.rockettshot = 2;
        f.pc.rocket_away = 0;
        f.gc.weapons.shoot_rocket_flag = 1;
        f.gc.weapons.shoot_rocket_flag_double = 1;
        f.gc.weapons.shoot_rocket_flag_sting = 1;
        f.Run(3f);
        Assert.Empty(f.ActiveShots());
        Assert.Equal(1, f.pc.rocket_away);
        Assert.Equal(0, f.gc.m_shotsFiredThisRound);
    }

    [Theory]
    [InlineData(1, new[] { "gatlingshots" })]
    [InlineData(2, new[] { "gatlingshots", "gatlingshots2" })]
    public void Mini_gun_fires_beside_the_main_gun_at_its_own_interval(int level, string[] pools)
    {
        using var f = new ShipFixture();
        f.pc.minigun_flag = 1;
        f.pc.minigun_count = level;
        f.pc.fireRate_gatling = 0.1f;
        f.HoldStill();
        f.Run(1f);
        foreach (var p in pools)
        {
            int fired = f.Pool(p).Count(m => m.activeSelf);
            // One second at 0.1 s per shot gives about ten; nine is allowed because the firing
            // times fall on whole steps. The shots are not retired, so the active ones add up.
            Assert.InRange(fired, 9, 10);
            Assert.Equal(f.pc.shotSpawn_gatling!.position.X, f.Pool(pools[0])[0].transform.position.X, 3);
        }
        if (level == 2) Assert.Equal(f.pc.shotSpawn_gatling2!.position, f.Pool("gatlingshots2")[0].transform.position);
        // Level 1 shows meshes 2 and 3, level 2 shows 8 and 9. All four must be hidden one frame
        // after the flag is cleared.
        Assert.True(f.pc.WeaponMesh(level == 1 ? 2 : 8)!.enabled);
        Assert.True(f.pc.WeaponMesh(level == 1 ? 3 : 9)!.enabled);
        f.pc.minigun_flag = 0;
        f.Frame();
        foreach (int i in new[] { 2, 3, 8, 9 }) Assert.False(f.pc.WeaponMesh(i)!.enabled);
    }

    [Fact]
    public void Mini_gun_pools_cycle_through_nineteen_of_twenty()
    {
        using var f = new ShipFixture();
        f.pc.minigun_flag = 1;
        f.pc.minigun_count = 2;
        f.HoldStill();
        var members = f.pc.gatlingshots!;
        var used = new List<int>();
        for (int k = 0; k < 20; k++)
        {
            // The mini gun keeps its own next fire time, so it can be made ready on each pass
            // while the main gun is held back through nextFire.
            f.pc.nextFire_gatling = -1f;
            f.gc.weapons.shoot_flag = 1;
            f.pc.nextFire = float.MaxValue;
            f.Frame();
            used.Add(members.FindIndex(m => m.activeSelf));
            f.RetireShots();
        }
        // Twenty volleys use members 0 to 18 and then 0 again, so index 19 is never reached.
        Assert.Equal(Enumerable.Range(0, 19).Append(0), used);
    }

    /// <summary>
    /// A distance of 0 means that no enemy is created. The limit itself is out of range: 13.9 fires
    /// and 14 doesn't.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]   // no enemy ever probed counts as in range
    [InlineData(13.9f, true)]
    [InlineData(14f, false)]
    public void Rail_gun_fires_half_a_second_late_and_only_at_close_range(float enemyDistance, bool fires)
    {
        using var f = new ShipFixture();
        f.pc.railgun_flag = 1;
        f.pc.fireRate_rail = 10f; // one shot in this test
        f.pc.nextFire = float.MaxValue; // keep the main gun quiet
        f.HoldStill();
        if (enemyDistance > 0f)
        {
            var enemy = new GameObject(f.w, "enemy") { tag = Tags.Enemy_pool };
            enemy.transform.position = f.ship.transform.position + new Vector3(0f, 0f, enemyDistance);
        }
        // At 0.4 s the gun's meshes already show but no shot is out. The further 0.2 s carries the
        // time past the half-second delay.
        f.Run(0.4f);
        Assert.Empty(f.ActiveShots());
        Assert.True(f.pc.WeaponMesh(6)!.enabled && f.pc.WeaponMesh(7)!.enabled);
        f.Run(0.2f);
        var shot = f.pc.railshots![0];
        Assert.Equal(fires, shot.activeSelf);
        if (fires) Assert.Equal(f.pc.shotSpawn_rails!.position, shot.transform.position);
    }

    /// <summary>
    /// The finger is lifted after the delayed shot has been started. The routine has to look at the
    /// finger again when its delay ends, since nothing may appear during the following second.
    /// </summary>
    [Fact]
    public void Rail_gun_routine_does_not_fire_when_the_finger_is_gone_by_then()
    {
        using var f = new ShipFixture();
        f.pc.railgun_flag = 1;
        f.pc.nextFire = float.MaxValue;
        f.HoldStill();
        f.Frame();
        f.input.held = false;
        f.Frame();
        f.Run(1f);
        Assert.Empty(f.ActiveShots());
    }

    [Fact]
    public void Rail_gun_pool_cycles_through_nineteen_of_twenty_and_routines_are_reused()
    {
        using var f = new ShipFixture();
        f.pc.railgun_flag = 1;
        f.pc.fireRate_rail = 0.05f;
        f.pc.nextFire = float.MaxValue;
        f.HoldStill();
        int routines = -1;
        var used = new List<int>();
        for (int k = 0; k < 20; k++)
        {
            // The baseline is read after the first shot, once the gun is running. If finished
            // routines were not reused, the count would climb with every later shot and leave the
            // margin of two.
            if (k == 1) routines = f.w.RoutineCount;
            while (f.pc.railshots!.All(m => !m.activeSelf)) f.Frame();
            used.Add(f.pc.railshots!.FindIndex(m => m.activeSelf));
            f.RetireShots();
        }
        Assert.Equal(Enumerable.Range(0, 19).Append(0), used);
        Assert.InRange(f.w.RoutineCount, routines - 2, routines + 2);
    }

    /// <summary>
    /// Sets the wave state, without which rockets do not launch, and holds the main gun back so
    /// that only rockets show up as active shots. The caller owns the fixture and disposes it.
    /// </summary>
    private static ShipFixture RocketFixture()
    {
        var f = new ShipFixture();
        f.gc.m_playState = ePlayState.PLAY_STATE_WAVE;
        f.pc.nextFire = float.MaxValue;
        return f;
    }

    [Theory]
    [InlineData(false, 30)]
    [InlineData(true, 29)] // the single-rocket counter takes the first count
    public void Double_rockets_fly_until_thirty_are_counted(bool homingReady, int expected)
    {
        using var f = RocketFixture();
        f.pc.fireRateRocket = 1f;
        f.HoldStill();
        if (homingReady) f.Touch(Tags.power_up_rocket);
        f.Touch(Tags.power_up_rocket_double);
        int launches = 0;
        var spawns = new HashSet<Vector3>();
        // The loop normally ends when the flag drops; the 2500-frame limit only keeps a failing
        // test from running forever.
        for (int i = 0; i < 2500 && f.gc.weapons.shoot_rocket_flag_double == 1; i++)
        {
            f.Frame();
            foreach (var r in f.pc.rockets!.Where(r => r.activeSelf))
            {
                launches++;
                // Stored relative to the ship, so the set holds one entry per launch side however
                // often each is used.
                spawns.Add(r.transform.position - f.ship.transform.position);
                r.SetActive(false);
            }
        }
        Assert.Equal(expected, launches);
        Assert.Equal(30, f.pc.rocket_away);
        Assert.Equal(0, f.gc.weapons.shoot_rocket_flag_double);
        Assert.Equal(2, spawns.Count); // alternating sides by the second
        // Two more seconds show that the launches really stop once the count is reached.
        f.Run(2f);
        Assert.Empty(f.ActiveShots());
    }

    [Fact]
    public void Rockets_wait_for_a_wave()
    {
        using var f = RocketFixture();
        // Undoes the wave state from RocketFixture. Both rocket kinds are picked up and the finger
        // is down, so the play state alone keeps them from firing.
        f.gc.m_playState = ePlayState.PLAY_STATE_IN_BETWEEN_WAVES;
        f.HoldStill();
        f.Touch(Tags.power_up_rocket_double);
        f.Touch(Tags.power_up_sting);
        f.Run(3f);
        Assert.Empty(f.ActiveShots());
    }

    [Fact]
    public void Sting_rockets_fire_four_at_a_time_every_1_4_seconds_for_35_seconds()
    {
        using var f = RocketFixture();
        f.HoldStill();
        f.Touch(Tags.power_up_sting);
        var volleys = new List<double>();
        string[] pools = ["missiles_sting1", "missiles_sting2", "missiles_sting3", "missiles_sting4"];
        string[] spawns = ["shotSpawn_double1", "shotSpawn_quad4", "shotSpawn_gatling2", "shotSpawn_quad2"];
        // The simulated time runs to 40 s, beyond the 35 s of the pickup, so that the end of
        // firing is seen as well.
        while (f.w.time.timeAsDouble < 40.0)
        {
            f.Frame();
            var fired = f.ActiveShots();
            if (fired.Count == 0) continue;
            Assert.Equal(4, fired.Count);
            // Spawn points are checked on the first volley only, because that is the one known to
            // use member 0 of each pool.
            if (volleys.Count == 0)
                for (int k = 0; k < 4; k++)
                    Assert.Equal(f.Spawn(spawns[k]).position, f.Pool(pools[k])[0].transform.position);
            volleys.Add(f.w.time.timeAsDouble);
            f.RetireShots();
        }
        Assert.Equal(0, f.gc.weapons.shoot_rocket_flag_sting);
        Assert.InRange(volleys[^1], 33.5, 35.1);
        // Firing can only happen on a frame, so gaps may stray slightly from 1.4 s.
        Assert.All(volleys.Zip(volleys.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 1.39, 1.43));
        // The four indices move together and wrap after nine volleys.
        int n = volleys.Count;
        // The index returns to 0 after nine volleys, so it equals the remainder: 25 volleys, for
        // example, would leave it at 7.
        Assert.Equal(n % 9, f.pc.poolIndex_missile_sting1);
        Assert.Equal(n % 9, f.pc.poolIndex_missile_sting4);
    }

    /// <summary>
    /// The button press clears shoot_flag at once, the missile leaves a little later, and the guns
    /// come back after that. At 0.1 s nothing has launched, by 0.26 s the missile is out, and by
    /// 0.66 s shoot_flag is 1 again.
    /// </summary>
    [Fact]
    public void Homing_missile_holds_the_guns_launches_once_and_hides_the_button()
    {
        using var f = RocketFixture();
        f.Touch(Tags.power_up_rocket);
        Assert.True(f.rocketButton.enabled);
        f.pc.shoot_homming();
        Assert.Equal(0, f.gc.weapons.shoot_flag);
        f.Run(0.1f);
        Assert.False(f.pc.missiles_homing![0].activeSelf);
        f.pc.shoot_homming(); // a held finger on the button starts one routine per frame
        f.Run(0.16f);
        var missile = f.pc.missiles_homing[0];
        Assert.True(missile.activeSelf);
        Assert.Equal(f.pc.shotSpawn_double1!.position, missile.transform.position);
        Assert.False(f.rocketButton.enabled);
        Assert.Equal(0, f.gc.weapons.shoot_rocket_flag);
        Assert.Equal(0, f.gc.weapons.shoot_flag);
        f.Run(0.4f);
        Assert.Equal(1, f.gc.weapons.shoot_flag);

        // With the missile put away, a second launch would show as the same member going active
        // again. The ready flag is already 0, so the press neither stops the guns nor launches
        // anything.
        missile.SetActive(false);
        f.pc.shoot_homming(); // nothing is ready any more
        Assert.Equal(1, f.gc.weapons.shoot_flag);
        f.Run(1f);
        Assert.False(missile.activeSelf);
    }

    /// <summary>
    /// Both beam flags are set, so shoot_flag is still 0 a full second after the press, long after
    /// it would have returned to 1 without the beams.
    /// </summary>
    [Fact]
    public void Homing_missile_leaves_the_guns_off_when_both_beams_are_on()
    {
        using var f = RocketFixture();
        f.gc.weapons.shoot_rocket_flag = 1;
        f.gc.weapons.beam_flag = 1;
        f.gc.weapons.beam_flag_green = 1;
        f.pc.shoot_homming();
        f.Run(1f);
        Assert.Equal(0, f.gc.weapons.shoot_flag);
    }
}

/// <summary>
/// Runs the quad gun, mini gun, rail gun and sting rockets together while the pointer moves, and
/// requires that no memory is allocated once everything has warmed up.
/// </summary>
public class FiringAllocationTests
{
    [Fact]
    public void Steady_firing_and_steering_allocate_nothing()
    {
        using var f = new ShipFixture();
        f.gc.m_playState = ePlayState.PLAY_STATE_WAVE;
        f.pc.selectshot = 8;
        f.pc.minigun_flag = 1;
        f.pc.minigun_count = 2;
        f.pc.railgun_flag = 1;
        f.gc.weapons.shoot_rocket_flag_sting = 1;
        f.input.held = true;
        void Drive(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // The pointer's x climbs from 200 to 317 in steps of 3 over 40 frames and then
                // jumps back, so steering has a new target on every frame.
                f.input.pointer = new Vector2(200f + (i % 40) * 3f, 300f);
                f.Frame();
                // Shots are retired every tenth frame so that pooled members become free again
                // while the guns keep firing.
                if (i % 10 == 0) f.RetireShots();
            }
        }
        Drive(600); // warm up: pools of routines and lists reach their working size, the JIT settles
        // The same 200-frame drive is measured on the warmed-up fixture, so growth during the
        // first 600 frames doesn't count against the zero.
        long allocated = SteadyAllocation.Fewest(() => Drive(200));
        Assert.True(allocated == 0, $"{allocated} bytes");
    }
}
