/*
 * Checks how the enemy guns choose copies from their shot pools, when they fire and where a shot
 * starts. A test fills in the gun's fields before the first frame, because the pool and the gun's
 * own clock are set up in the start step of that frame. After that it either calls Shoot by hand
 * or lets simulated time pass, then reads the pool's active flags and transforms, or the launches
 * list that the shot template fills. Rig does this set-up for guns named at compile time; the
 * other tests build their own world.
 */
using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Enemies;

namespace Novaspire.Game.Tests.EnemyBehaviour;

public class WeaponTests
{
    /// <summary>
    /// Ten milliseconds a frame, well below the shortest burst gap of 0.09 s, so two shots of one
    /// burst land in different frames.
    /// </summary>
    private const float Dt = 1f / 100f;

    /// <summary>
    /// Owns the world, so a test must hold it in a using declaration. The enemy stands at z 15 with
    /// its muzzle one unit ahead of it, towards negative z.
    /// </summary>
    private sealed class Rig<T> : IDisposable where T : EnemyWeaponBase, new()
    {
        public readonly World w;
        public readonly GameObject enemy;
        public readonly T gun;
        /// <summary>
        /// Gains an entry when a copy is activated, not when an active copy is merely moved. Tests
        /// rely on that to tell a restart from a reposition.
        /// </summary>
        public readonly List<(GameObject copy, float time)> launches = new();

        public Rig(Action<T, Rig<T>>? configure = null, int seed = 1)
        {
            w = Kit.NewWorld(seed);
            enemy = Kit.Body(w, "enemy", new Vector3(2, 0, 15), Tags.Enemy_pool);
            gun = enemy.AddComponent<T>();
            gun.shot = Kit.ShotTemplate("bolt_enemy", launches);
            gun.shotSpawn = Kit.Muzzle(enemy, new Vector3(0, 0, -1));
            // Runs after the default shot and muzzle are in place, so it can override them, and
            // before the first frame, so values such as ammount and delay are there when the gun
            // starts.
            configure?.Invoke(gun, this);
            w.Frame(Dt);
        }

        public void Dispose() => w.Dispose();
    }

    /// <summary>
    /// The pool size comes from ammount, here 3. The copies have no parent, so their positions are
    /// not tied to the enemy's transform.
    /// </summary>
    [Fact]
    public void Pool_is_made_once_at_start_of_inactive_top_level_copies()
    {
        using var r = new Rig<WeaponController>((g, _) => g.ammount = 3);
        Assert.Equal(3, r.gun.Shots.Count);
        foreach (var c in r.gun.Shots)
        {
            Assert.False(c.activeSelf);
            Assert.Null(c.transform.parent);
            Assert.Equal(Tags.BoltEnemy, c.tag);
        }
    }

    /// <summary>
    /// The single muzzle uses copy 1 and no other: while that copy is active a further call does
    /// nothing, and copies 0 and 2 stay idle although they are free.
    /// </summary>
    [Fact]
    public void Single_gun_fires_copy_1_only_when_it_is_free()
    {
        using var r = new Rig<WeaponController>();
        r.gun.Shoot();
        var c1 = r.gun.Shots[1];
        Assert.True(c1.activeSelf);
        Kit.AssertNear(r.gun.shotSpawn!.position, c1.transform.position);
        Kit.AssertNear(new Vector3(0, 0, -1), c1.transform.forward);
        c1.transform.position = new Vector3(0, 0, -5); // in flight
        r.gun.Shoot();
        // Still at the place the test gave it, so the second call did not pull the copy back to
        // the muzzle.
        Kit.AssertNear(new Vector3(0, 0, -5), c1.transform.position);
        Assert.False(r.gun.Shots[0].activeSelf);
        Assert.False(r.gun.Shots[2].activeSelf);
        Assert.Single(r.launches);
    }

    /// <summary>
    /// Unlike the first muzzle, the second does not check whether its copy is free. Two calls give
    /// three launches: copies 1 and 2 on the first, copy 2 alone on the second, since copy 1 is
    /// still active.
    /// </summary>
    [Fact]
    public void Second_muzzle_restarts_copy_2_at_every_call_even_in_flight()
    {
        using var r = new Rig<WeaponController>((g, rig) => g.shotSpawn2 = Kit.Muzzle(rig.enemy, new Vector3(1, 0, -1)));
        r.gun.Shoot();
        var c2 = r.gun.Shots[2];
        c2.transform.position = new Vector3(0, 0, -5);
        r.gun.Shoot();
        Kit.AssertNear(r.gun.shotSpawn2!.position, c2.transform.position);
        Assert.Equal(3, r.launches.Count); // copy 1 once, copy 2 twice
    }

    /// <summary>
    /// Shoot is called directly here, so the gun itself has to notice that its enemy is inactive; a
    /// stopped clock would not be enough.
    /// </summary>
    [Fact]
    public void Guns_on_a_retired_enemy_do_not_fire()
    {
        using var r = new Rig<WeaponController>();
        r.enemy.SetActive(false);
        r.gun.Shoot();
        Assert.Empty(r.launches);
    }

    /// <summary>
    /// Passed as types because theory data can't supply a type argument for Rig; the test creates
    /// the gun from the type and attaches the finished instance.
    /// </summary>
    public static IEnumerable<object[]> OwnClockCases() => new[]
    {
        new object[] { typeof(WeaponController1) },
        new object[] { typeof(WeaponController_droid_brain) },
        new object[] { typeof(WeaponController_boss) },
    };

    [Theory]
    [MemberData(nameof(OwnClockCases))]
    public void Guns_with_their_own_clock_fire_after_delay_then_every_period(Type kind)
    {
        using var w = Kit.NewWorld();
        var launches = new List<(GameObject, float)>();
        var enemy = Kit.Body(w, "enemy", new Vector3(0, 0, 15));
        var gun = (EnemyWeaponBase)Activator.CreateInstance(kind)!;
        enemy.AddComponent(gun);
        gun.shot = Kit.ShotTemplate("bolt_enemy", launches);
        gun.shotSpawn = Kit.Muzzle(enemy, Vector3.Zero);
        // The boss gun has muzzle fields of its own, so the common shotSpawn is handed over as its
        // first muzzle.
        if (gun is WeaponController_boss boss) boss.shotSpawn1 = gun.shotSpawn;
        gun.delay = 1f;
        gun.fireRate = 2f;
        // Every launched copy is retired at once so that each call finds a free copy.
        for (int f = 0; f < 1000; f++)
        {
            // A thousand frames of 0.01 s make 10 s. With delay 1 and period 2 the shots fall at
            // 1, 3, 5, 7 and 9 s, and the next would come at 11 s, after the loop has ended.
            w.Frame(Dt);
            // The boss keeps its copies in ShotsLeft, so that is the list to clear for it.
            var pool = gun is WeaponController_boss b2 ? b2.ShotsLeft : gun.Shots;
            foreach (var c in pool) c.SetActive(false);
        }
        var times = new List<float>();
        // A gun may launch several copies in one call. Entries less than a millisecond apart count
        // as one firing, so the list holds firing times rather than copies.
        foreach (var (_, t) in launches) if (!times.Exists(x => MathF.Abs(x - t) < 0.001f)) times.Add(t);
        Assert.Equal(5, times.Count); // 1, 3, 5, 7, 9
        for (int i = 0; i < times.Count; i++) Assert.Equal(1f + 2f * i, times[i], 1);
    }

    /// <summary>
    /// The gun picks its own delay in the start step, so the test reads the value after the rig's
    /// first frame instead of setting it. A fireRate of 10 s keeps a second shot out of the run,
    /// which lasts 2.05 s at most.
    /// </summary>
    [Fact]
    public void Raven_gun_starts_its_own_clock_after_a_random_half_to_two_seconds()
    {
        using var r = new Rig<WeaponController_raven>((g, _) => g.fireRate = 10f, seed: 4);
        Assert.InRange(r.gun.delay, 0.5f, 2f);
        Assert.True(r.gun.IsInvoking(MethodNames.Shoot));
        Kit.Run(r.w, r.gun.delay + 0.05f, Dt);
        Assert.Single(r.launches);
        Assert.Same(r.gun.Shots[1], r.launches[0].copy);
    }

    /// <summary>
    /// The delay of 100 s keeps the gun's own clock silent, so the three calls made by hand are the
    /// only shots.
    /// </summary>
    [Fact]
    public void Brain_drone_gun_falls_back_to_copy_2_while_copy_1_flies()
    {
        using var r = new Rig<WeaponController_droid_brain>((g, _) => g.delay = 100f);
        r.gun.Shoot();
        r.gun.Shoot();
        // Copies 1 and 2 are both in flight now. Copy 2 is moved far off so that its return to the
        // muzzle can be seen.
        r.gun.Shots[2].transform.position = new Vector3(9, 0, 9);
        r.gun.Shoot();
        // The third call moves copy 2 back to the muzzle without a new activation.
        Assert.Equal(new[] { 1, 2 }, r.launches.ConvertAll(l => IndexOf(r.gun.Shots, l.copy)).ToArray());
        Kit.AssertNear(r.gun.shotSpawn!.position, r.gun.Shots[2].transform.position);
    }

    /// <summary>
    /// Each row gives the gun, the number of shots in a burst and the gap between them in seconds.
    /// </summary>
    public static IEnumerable<object[]> BurstCases() => new[]
    {
        new object[] { typeof(WeaponController_d58), 2, 0.1f },
        new object[] { typeof(WeaponController_d66), 4, 0.09f },
    };

    /// <summary>
    /// The first shot comes one gap after the burst begins, not at its start: with delay 1 and gap
    /// 0.1 the two shots fall at 1.1 and 1.2 s. These guns begin with copy 0, and a fireRate of 100
    /// s leaves room for one burst only.
    /// </summary>
    [Theory]
    [MemberData(nameof(BurstCases))]
    public void Burst_guns_fire_their_copies_in_order_a_fixed_gap_apart_and_cut_short_copies_in_flight(Type kind, int count, float gap)
    {
        using var w = Kit.NewWorld();
        var launches = new List<(GameObject copy, float time)>();
        var enemy = Kit.Body(w, "drone", new Vector3(0, 0, 15));
        var gun = (EnemyWeaponBase)Activator.CreateInstance(kind)!;
        enemy.AddComponent(gun);
        gun.shot = Kit.ShotTemplate("bolt_enemy", launches);
        gun.shotSpawn = Kit.Muzzle(enemy, Vector3.Zero);
        gun.delay = 1f;
        gun.fireRate = 100f;
        Kit.Run(w, 0.5f, Dt);
        gun.Shots[0].SetActive(true); // a copy still in flight from an earlier burst
        // Activating the copy by hand has added an entry of its own, which must not count as part
        // of the burst.
        launches.Clear();
        // Stops at about 1.01 s, after the burst has begun at 1 s but before its first shot at
        // 1.09 s or later, so copy 0 can be seen inactive in between.
        Kit.Run(w, 0.51f, Dt);
        Assert.False(gun.Shots[0].activeSelf); // pulled back as the burst begins
        Kit.Run(w, 1f, Dt);
        Assert.Equal(count, launches.Count);
        for (int i = 0; i < count; i++)
        {
            Assert.Same(gun.Shots[i], launches[i].copy);
            Assert.Equal(1f + gap * (i + 1), launches[i].time, 1);
        }
    }

    /// <summary>
    /// The turn adds up from one call to the next: the side shots go out at plus and minus 160
    /// degrees, then at plus and minus 320. Euler angles read from 0 to 360, so copy 3 shows 200
    /// and then 40.
    /// </summary>
    [Fact]
    public void Big_brain_fires_straight_then_two_side_shots_one_frame_later_each_turned_a_further_160_degrees()
    {
        using var r = new Rig<WeaponController_big_brain>((g, _) => g.delay = 100f);
        r.gun.Shoot();
        Assert.True(r.gun.Shots[1].activeSelf);
        Assert.False(r.gun.Shots[2].activeSelf);
        r.w.Frame(Dt);
        r.w.Frame(Dt);
        var c2 = r.gun.Shots[2];
        var c3 = r.gun.Shots[3];
        Assert.True(c2.activeSelf && c3.activeSelf);
        Assert.Equal(160f, c2.transform.eulerAngles.Y, 2);
        Assert.Equal(200f, c3.transform.eulerAngles.Y, 2);
        // The three copies are retired so that the second call finds them free.
        c2.SetActive(false);
        c3.SetActive(false);
        r.gun.Shots[1].SetActive(false);
        r.gun.Shoot();
        r.w.Frame(Dt);
        r.w.Frame(Dt);
        Assert.Equal(320f, c2.transform.eulerAngles.Y, 2);
        Assert.Equal(40f, c3.transform.eulerAngles.Y, 2);
    }

    /// <summary>
    /// Both lists hold the same copies. In one call the left muzzle takes copy 1 and the right one
    /// copy 2, so neither takes the other's shot.
    /// </summary>
    [Fact]
    public void Boss_gun_shares_twenty_copies_between_its_two_muzzles()
    {
        using var r = new Rig<WeaponController_boss>((g, rig) =>
        {
            g.delay = 100f;
            g.shotSpawn1 = Kit.Muzzle(rig.enemy, new Vector3(-2, 0, -1));
            g.shotSpawn2 = Kit.Muzzle(rig.enemy, new Vector3(2, 0, -1));
        });
        Assert.Equal(20, r.gun.ShotsLeft.Count);
        Assert.Equal(r.gun.ShotsLeft, r.gun.ShotsRight);
        r.gun.Shoot();
        Kit.AssertNear(r.gun.shotSpawn1!.position, r.gun.ShotsLeft[1].transform.position);
        Kit.AssertNear(r.gun.shotSpawn2!.position, r.gun.ShotsRight[2].transform.position);
    }

    /// <summary>
    /// There is no pool here, so the templates' build callbacks count the shots made. Shots are due
    /// at 0.5 and 3.5 s and follow-ups at 1.5 and 4.5 s; the checks at 1.2, 1.6 and 3.6 s fall
    /// between those times.
    /// </summary>
    [Fact]
    public void Beam_gun_makes_a_fresh_shot_each_fire_and_a_follow_up_one_second_later()
    {
        using var w = Kit.NewWorld();
        var enemy = Kit.Body(w, "enemy", new Vector3(0, 0, 15));
        var gun = enemy.AddComponent<WeaponController_beam>();
        int made = 0, follow = 0;
        gun.shot = new ObjectTemplate("beam", _ => made++);
        gun.shot_secondary = new ObjectTemplate("beam2", _ => follow++);
        gun.shotSpawn = Kit.Muzzle(enemy, Vector3.Zero);
        gun.delay = 0.5f;
        gun.fireRate = 3f;
        Kit.Run(w, 1.2f, Dt);
        Assert.Equal((1, 0), (made, follow));
        Kit.Run(w, 0.4f, Dt);
        Assert.Equal((1, 1), (made, follow));
        Kit.Run(w, 2f, Dt);
        Assert.Equal((2, 1), (made, follow));
    }

    /// <summary>
    /// The shot template is left null on purpose. The sound at 0.5 s and the follow-up at 1.5 s
    /// must not depend on it.
    /// </summary>
    [Fact]
    public void Beam_gun_without_its_shot_still_plays_and_makes_the_follow_up()
    {
        using var w = Kit.NewWorld();
        var enemy = Kit.Body(w, "enemy", new Vector3(0, 0, 15));
        var sound = enemy.AddComponent<AudioSource>();
        sound.clip = new AudioClip("zap", new float[100]);
        var gun = enemy.AddComponent<WeaponController_beam>();
        int follow = 0;
        gun.shot_secondary = new ObjectTemplate("beam2", _ => follow++);
        gun.shotSpawn = Kit.Muzzle(enemy, Vector3.Zero);
        gun.delay = 0.5f;
        gun.fireRate = 3f;
        Kit.Run(w, 1.6f, Dt);
        Assert.Equal(1, sound.playCount);
        Assert.Equal(1, follow);
    }

    [Fact]
    public void Laserbot_without_its_muzzle_launches_the_missile_with_the_rotation_the_copy_has()
    {
        using var w = Kit.NewWorld(7);
        var bot = LaserbotWithMissiles<WeaponController_laserbolt>(w, out var gun);
        gun.shotSpawn = null;
        // Turned sideways so that a missile copying the bot's rotation would face along x. It
        // faces forward instead, which shows that the copy kept its own rotation.
        bot.transform.eulerAngles = new Vector3(0, 90, 0);
        bot.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 0, -5);
        Kit.Run(w, 0.6f);
        var m = gun.Rockets[0];
        Assert.True(m.activeSelf);
        Kit.AssertNear(Vec.Forward, m.transform.forward);
    }

    /// <summary>
    /// Runs no frame, so the caller can still change the gun, the position and the velocity before
    /// the start step. The bot begins at z 16, above the launch band.
    /// </summary>
    private static GameObject LaserbotWithMissiles<T>(World w, out T gun) where T : LaserbotMissileWeapon, new()
    {
        var bot = Kit.Body(w, "laserbot", new Vector3(3, 0, 16), Tags.Enemy_pool);
        gun = bot.AddComponent<T>();
        gun.rocket = new ObjectTemplate("rocket_enemy", Tags.Enemy_pool, root => root.AddComponent<Rigidbody>());
        gun.shotSpawn = Kit.Muzzle(bot, Vector3.Zero);
        return bot;
    }

    [Fact]
    public void Laserbot_launches_missile_copy_0_only_inside_the_band_and_offset_by_minus_one_or_zero()
    {
        using var w = Kit.NewWorld(7);
        var bot = LaserbotWithMissiles<WeaponController_laserbolt>(w, out var gun);
        var rb = bot.GetComponent<Rigidbody>()!;
        rb.velocity = new Vector3(0, 0, -5);
        Kit.Run(w, 0.3f);
        Assert.False(gun.Rockets[0].activeSelf); // z 16 .. 14.5
        Kit.Run(w, 0.3f);                         // z inside (12.5, 14)
        var m = gun.Rockets[0];
        Assert.True(m.activeSelf);
        Assert.Contains(MathF.Round(m.transform.position.X - bot.transform.position.X), new[] { -1f, 0f });
        Assert.False(gun.Rockets[1].activeSelf);
        // By now the bot has dropped from 16 to about 13, inside the band, yet a direct call must
        // not add a missile to the two in the pool.
        gun.rocket_away(); // called from outside a launch step: nothing
        Assert.Equal(2, gun.Rockets.Count);
    }

    /// <summary>
    /// The band is tested at each step's position, not along the path between steps. From 14.5 one
    /// step leads to 12.5, which is the open lower edge and so outside, and the next to 10.5.
    /// </summary>
    [Fact]
    public void Laserbot_that_skips_over_the_band_between_two_steps_never_launches()
    {
        using var w = Kit.NewWorld();
        var bot = LaserbotWithMissiles<WeaponController_laserbolt>(w, out var gun);
        bot.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 0, -100); // 2 units per step
        bot.transform.position = new Vector3(3, 0, 14.5f);
        Kit.Run(w, 0.5f);
        Assert.False(gun.Rockets[0].activeSelf);
    }

    /// <summary>
    /// The bolt muzzle is separate from the missile muzzle. One bolt is due at 0.2 s and the next
    /// at 5.2 s, and the pending ShootBolts call shows that the clock goes on after the first.
    /// </summary>
    [Fact]
    public void Sting_laserbot_fires_bolt_copy_1_from_its_bolt_muzzle_on_its_own_clock()
    {
        using var w = Kit.NewWorld();
        var launches = new List<(GameObject copy, float time)>();
        var bot = LaserbotWithMissiles<WeaponController_laserbolt_sting>(w, out var gun);
        gun.shot = Kit.ShotTemplate("bolt_enemy", launches);
        gun.shotSpawn_bolt = Kit.Muzzle(bot, new Vector3(0.5f, 0, -1));
        gun.delay = 0.2f;
        gun.fireRate = 5f;
        Kit.Run(w, 0.3f);
        Assert.Single(launches);
        Assert.Same(gun.Shots[1], launches[0].copy);
        Kit.AssertNear(gun.shotSpawn_bolt.position, gun.Shots[1].transform.position, 0.01f);
        Assert.True(gun.IsInvoking(MethodNames.ShootBolts));
    }

    [Fact]
    public void Turret_fires_one_missile_a_second_while_it_overlaps_the_field_and_at_most_eight_in_its_life()
    {
        using var w = Kit.NewWorld();
        var field = new GameObject(w, "field") { tag = Tags.Boundary };
        // The field reaches from z -20 to 20, so a turret at 50 is outside and one at 5 is inside.
        field.AddComponent<BoxCollider>().size = new Vector3(20, 2, 40);
        var turret = Kit.Body(w, "turret", new Vector3(0, 0, 50), Tags.Enemy_turret);
        // Kinematic, so the turret stays where the test puts it.
        turret.GetComponent<Rigidbody>()!.isKinematic = true;
        var gun = turret.AddComponent<WeaponController_turret>();
        var launches = new List<(GameObject copy, float time)>();
        gun.rocket = Kit.ShotTemplate("rocket_enemy", launches);
        gun.shotSpawn = Kit.Muzzle(turret, Vector3.Zero);
        Kit.Run(w, 2f);
        Assert.Empty(launches);
        Assert.Equal(9, gun.Rockets.Count);

        turret.transform.position = new Vector3(0, 0, 5); // scrolls into the field
        Kit.Run(w, 3.5f);
        Assert.Equal(3, launches.Count);
        turret.transform.position = new Vector3(0, 0, 50); // leaves it
        Kit.Run(w, 3f);
        Assert.Equal(3, launches.Count);
        turret.transform.position = new Vector3(0, 0, 5); // and comes back: resumes with the next copy
        // Time enough for about ten more missiles, but only five follow: three were used on the
        // first visit and the limit is eight. Copy 0 of the nine is not launched.
        Kit.Run(w, 10.5f);
        Assert.Equal(8, launches.Count);
        var order = launches.ConvertAll(l => IndexOf(gun.Rockets, l.copy));
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8 }, order.ToArray());
    }

    /// <summary>
    /// IReadOnlyList has no IndexOf of its own. A copy from outside the pool gives -1, which makes
    /// the order checks fail.
    /// </summary>
    private static int IndexOf(IReadOnlyList<GameObject> list, GameObject go)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == go) return i;
        return -1;
    }
}
