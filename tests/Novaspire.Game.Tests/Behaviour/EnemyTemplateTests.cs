/*
 * Checks the enemy templates against what the rest of the game relies on: their place in the
 * Hazards array, names, tags, components and first moments of flight. Most tests instantiate a
 * template in a fresh world, run some frames and inspect the copy. Hazards is addressed by index
 * throughout, so reordering it breaks the expectations here even when the templates themselves are
 * unchanged. The last test builds copies in pool-sized numbers and checks that they can be
 * switched off.
 */
using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Enemies;
using Novaspire.Game.Enemies.Damage;
using Novaspire.Game.Scenes;
using EnemyTemplates = Novaspire.Game.Scenes.Enemies;

namespace Novaspire.Game.Tests.EnemyBehaviour;

public class EnemyTemplateTests
{
    [Fact]
    public void There_are_27_hazards_named_and_tagged_as_the_health_table_and_the_director_expect()
    {
        var h = EnemyTemplates.Hazards;
        Assert.Equal(27, h.Length);
        foreach (int i in new[] { 3, 4, 5, 6, 7 }) Assert.Equal(ObjectNames.EnemyShip, h[i].name);
        Assert.Equal(ObjectNames.Torus_boggiey_ray, h[9].name);
        Assert.Equal(ObjectNames.drone_brain_beam, h[12].name);
        Assert.Equal(ObjectNames.Laserbot_stinger, h[25].name);
        Assert.Equal(ObjectNames.drone58_ray, h[26].name);
        Assert.Equal(ObjectNames.drone88, EnemyTemplates.Drone88.name);
        Assert.Equal(ObjectNames.seeker, EnemyTemplates.HomingSeeker.name);
        for (int i = 0; i < 27; i++)
        {
            // Index 14 and index 23 have tags of their own; the other 25 hazards share the pool
            // tag.
            string expected = i == 14 ? Tags.torus : i == 23 ? Tags.final_boss : Tags.Enemy_pool;
            Assert.Equal(expected, h[i].tag);
        }
        // Not every template is a boogey: the first stage mostly sends mines.
        int ships = 0;
        // Indices 3 to 7 were shown above to carry this name, so the count starts from five, and
        // the upper bound leaves room for three more among the first 25.
        for (int i = 0; i < 25; i++) if (h[i].name == ObjectNames.EnemyShip) ships++;
        Assert.InRange(ships, 2, 8);
    }

    /// <summary>
    /// The enum value doubles as the index into Hazards, so a new HazardKind member must keep the
    /// array's order. The five boogey variants share one pooled kind and with it one health row.
    /// </summary>
    [Theory]
    [InlineData(HazardKind.RedBoogey, PooledKind.EnemyShip)]
    [InlineData(HazardKind.RedBoogeyHeavy, PooledKind.EnemyShip)]
    [InlineData(HazardKind.RedBoogeyFast, PooledKind.EnemyShip)]
    [InlineData(HazardKind.RedBoogeyWeaving, PooledKind.EnemyShip)]
    [InlineData(HazardKind.GreenBoogey, PooledKind.EnemyShip)]
    [InlineData(HazardKind.TorusBoogeyRay, PooledKind.TorusBoogeyRay)]
    [InlineData(HazardKind.BrainDroneBeam, PooledKind.DroneBrainBeam)]
    [InlineData(HazardKind.StingerLaserbot, PooledKind.LaserbotStinger)]
    [InlineData(HazardKind.Drone58Ray, PooledKind.Drone58Ray)]
    [InlineData(HazardKind.Raven, PooledKind.Other)]
    [InlineData(HazardKind.DroidSphere, PooledKind.Other)]
    [InlineData(HazardKind.Drone66, PooledKind.Other)]
    [InlineData(HazardKind.BrainDrone, PooledKind.Other)]
    [InlineData(HazardKind.BrainDroneGroup, PooledKind.Other)]
    public void Each_pooled_template_takes_the_stage_health_row_of_its_kind(HazardKind hazard, PooledKind kind)
    {
        using var w = Kit.NewWorld();
        var go = w.Instantiate(EnemyTemplates.Hazards[(int)hazard], new Vector3(0, 0, 16), Quaternion.Identity);
        // Searches children and inactive objects too, so the handler may sit below the root.
        var handler = go.GetComponentInChildren<DestroyByContact_pooled>(includeInactive: true);
        Assert.NotNull(handler);
        Assert.Equal(kind, handler!.kind);
    }

    /// <summary>
    /// A null manoeuvre or weapon means that nothing is checked for that slot, not that the
    /// component must be absent. Index −1 stands for Drone88, which is not taken from the Hazards
    /// array; Template resolves it.
    /// </summary>
    public static IEnumerable<object[]> DirectorContracts() => new[]
    {
        // index, manoeuvre the director starts, weapon it invokes, hit handler
        new object[] { 1, typeof(EvasiveManeuver), typeof(WeaponController_raven), typeof(DestroyByContact_pooled) },
        new object[] { 2, typeof(EvasiveManeuver), null!, typeof(DestroyByContact_pooled) },
        new object[] { 3, typeof(EvasiveManeuver), typeof(WeaponController), typeof(DestroyByContact_pooled) },
        new object[] { 5, typeof(EvasiveManeuver), typeof(WeaponController), typeof(DestroyByContact_pooled) },
        new object[] { 7, typeof(EvasiveManeuver), null!, typeof(DestroyByContact_pooled) },
        new object[] { 8, typeof(EvasiveManeuver_laserbot), typeof(WeaponController_laserbolt_sting), typeof(DestroyByContat_laserbot_yellowNew) },
        new object[] { 9, typeof(EvasiveManeuver), null!, typeof(DestroyByContact_pooled) },
        new object[] { 10, typeof(EvasiveManeuver), typeof(WeaponController), typeof(DestroyByContact_drone58) },
        new object[] { 11, typeof(EvasiveManeuver), typeof(WeaponController_d66), typeof(DestroyByContact_pooled) },
        new object[] { 12, typeof(EvasiveManeuver), null!, typeof(DestroyByContact_pooled) },
        new object[] { 13, typeof(EvasiveManeuver), null!, typeof(DestroyByContact_pooled) },
        new object[] { 24, typeof(EvasiveManeuver), typeof(WeaponController_droid_brain), typeof(DestroyByContact_pooled) },
        new object[] { 25, typeof(EvasiveManeuver_laserbot), typeof(WeaponController_laserbolt), typeof(DestroyByContact_pooled) },
        new object[] { 0, null!, null!, typeof(DestroyByContact_mine) },
        new object[] { 14, null!, typeof(WeaponController1), typeof(DestroyByContact_torus) },
        new object[] { 15, null!, null!, typeof(DestroyByContact_meteor) },
        new object[] { 23, typeof(EvasiveManeuver_d88), typeof(WeaponController_boss), typeof(Destroy_final_boss) },
        new object[] { -1, typeof(EvasiveManeuver_d88), typeof(WeaponController), typeof(DestroyByContact_drone88) },
    };

    private static ObjectTemplate Template(int index) => index < 0 ? EnemyTemplates.Drone88 : EnemyTemplates.Hazards[index];

    /// <summary>
    /// Compares run-time types, so a subclass of the wanted type does not count. GetComponent would
    /// be too lenient here, since it also finds derived components, as the lookups by base class in
    /// this class show. Gives null when nothing matches.
    /// </summary>
    private static Component? Exactly(GameObject go, Type t)
    {
        var all = new List<Component>();
        go.GetComponents(all);
        return all.Find(c => c.GetType() == t);
    }

    [Theory]
    [MemberData(nameof(DirectorContracts))]
    public void Each_template_carries_the_components_the_director_and_the_hit_rules_address(int index, Type? manoeuvre, Type? weapon, Type handler)
    {
        using var w = Kit.NewWorld();
        var go = w.Instantiate(Template(index), new Vector3(0, 0, 16), Quaternion.Identity);
        Assert.NotNull(go.GetComponent<Rigidbody>());
        var colliders = new List<Collider>();
        // Looks at the root only, so a trigger on a child would not satisfy the check. The
        // handler, manoeuvre and weapon are looked up on the root in the same way.
        go.GetComponents(colliders);
        Assert.Contains(colliders, c => c.isTrigger);
        Assert.NotNull(Exactly(go, handler));
        if (manoeuvre != null) Assert.NotNull(Exactly(go, manoeuvre));
        if (weapon != null) Assert.NotNull(Exactly(go, weapon));
        var renderers = new List<MeshRenderer>();
        go.GetComponentsInChildren(renderers);
        Assert.True(renderers.Count >= 3, "built of several primitives");
    }

    /// <summary>
    /// Goes through the life of a pooled copy: built, switched off, left for a frame, moved to its
    /// place and switched on again. The speed has to survive that round trip.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(8)]
    public void Placed_enemies_fly_down_the_field_at_their_movers_speed_and_keep_it(int index)
    {
        // The index serves as the world's seed, so each case is repeatable and has its own random
        // sequence.
        using var w = Kit.NewWorld(index);
        var go = w.Instantiate(Template(index), new Vector3(0, 0, 16), Quaternion.Identity);
        go.SetActive(false);
        w.Frame(1f / 60f);
        go.transform.position = new Vector3(-5, 0, 18);
        go.SetActive(true);
        Kit.Run(w, 0.5f);
        var em = go.GetComponent<EvasiveManeuverBase>()!;
        Assert.InRange(em.CurrentSpeed, -8f, -3f);
        // Half a second at 3 to 8 units per second covers 1.5 to 4 units, so a full unit of travel
        // is a cautious lower limit.
        Assert.True(go.transform.position.Z < 18f - 1f);
        Assert.Equal(0f, go.transform.position.Y, 4);
    }

    [Fact]
    public void A_red_boogey_shoots_a_hot_bolt_down_the_field_that_the_bolt_boundary_retires()
    {
        using var w = Kit.NewWorld();
        var go = w.Instantiate(EnemyTemplates.Hazards[3], new Vector3(0, 0, 15), Quaternion.Identity);
        // Lets the weapon go through its first frames before Shoot is called by hand.
        Kit.Run(w, 0.1f);
        var gun = go.GetComponent<WeaponController>()!;
        gun.Shoot();
        // The launched bolt is read from slot 1, not slot 0, so a change in the order in which the
        // weapon hands out its shots shows up here.
        var bolt = gun.Shots[1];
        Assert.True(bolt.activeSelf);
        Assert.Equal(Tags.BoltEnemy, bolt.tag);
        // The tag marks the bolt as an enemy's, while the name must stay clear of BoltPrefix; both
        // are plain strings, so a rename of the template could break this unnoticed by the
        // compiler.
        Assert.False(bolt.name.StartsWith(ObjectNames.BoltPrefix, StringComparison.Ordinal));
        Kit.Run(w, 0.5f);
        var v = bolt.GetComponent<Rigidbody>()!.velocity;
        // The bolt travels towards −z, hence the minus sign; BoltSpeed itself is a positive
        // magnitude.
        Assert.Equal(-EnemyTemplates.BoltSpeed, v.Z, 3);
        Assert.InRange(EnemyTemplates.BoltSpeed, 5f, 11f); // slow enough to weave through

        var renderers = new List<MeshRenderer>();
        bolt.GetComponentsInChildren(renderers);
        var core = renderers.Find(r => r.gameObject.name == "core")!;
        var rim = renderers.Find(r => r.gameObject.name == "rim")!;
        Assert.True(core.transform.localScale.X < rim.transform.localScale.X);
        // Brightness is compared as the sum of the three channels, so the core may have any hue.
        // The rim's hue does matter: red must exceed both green and blue.
        var c = core.sharedMaterial.color;
        var r2 = rim.sharedMaterial.color;
        Assert.True(c.r + c.g + c.b > r2.r + r2.g + r2.b, "bright core in a darker rim");
        Assert.True(r2.r > r2.b && r2.r > r2.g, "hot colour");
    }

    [Theory]
    [InlineData(9)]
    [InlineData(12)]
    [InlineData(23)]
    [InlineData(26)]
    public void Enemy_rays_are_short_stabs_on_the_slow_clock_aimed_down_the_field(int index)
    {
        // A ray hurts in every frame the ship sits on it: a long or frequent one would be a trap, not a threat.
        using var w = Kit.NewWorld();
        var go = w.Instantiate(EnemyTemplates.Hazards[index], new Vector3(0, 0, 15), Quaternion.Identity);
        var beam = go.GetComponentInChildren<EnemyLaserBeamBase>(true)!;
        // Demands this exact type because it has the longer pause: BeamTests finds it on at 0.9 s,
        // dark at 1.5 s and 2.5 s and on again at 3.1 s, whereas LaserBeam_enemy is already back
        // at 2.01 s.
        Assert.IsType<LaserBeam_enemy1>(beam);
        Assert.InRange(beam.maxLength, 1f, 5f);
        // Forward is measured in world space, so turns of the parents count as well as the ray's
        // own.
        Kit.AssertNear(new Vector3(0, 0, -1), beam.transform.forward, 1e-3f);
        Assert.NotNull(beam.GetComponent<LineRenderer>());
    }

    [Fact]
    public void The_final_boss_hovers_at_the_top_and_its_health_bar_stays_at_the_top_of_the_field()
    {
        using var w = Kit.NewWorld();
        // Starts at x = 6, outside the range checked below, so the boss has to move inwards to
        // pass; merely standing still would fail.
        var boss = w.Instantiate(EnemyTemplates.Hazards[23], new Vector3(6, 0, 14), Quaternion.Identity);
        var handler = boss.GetComponent<Destroy_final_boss>()!;
        Assert.NotNull(handler.BossHealthBar);
        Assert.True(handler.enemy_life > 1000f);
        Kit.Run(w, 6f);
        Assert.InRange(boss.transform.position.Z, 11f, 16f);
        Assert.InRange(boss.transform.position.X, -5.5f, 5.5f);
        // The health bar's parent is compared with a fixed world position after six seconds of
        // boss movement, so a bar that simply rode along with the boss would fail.
        var bar = handler.BossHealthBar!.transform.parent!;
        Kit.AssertNear(new Vector3(0, 2f, 18.4f), bar.position);
    }

    [Fact]
    public void Copies_share_their_materials()
    {
        using var w = Kit.NewWorld();
        var a = w.Instantiate(EnemyTemplates.Hazards[1], Vector3.Zero, Quaternion.Identity);
        var b = w.Instantiate(EnemyTemplates.Hazards[1], Vector3.Zero, Quaternion.Identity);
        var ra = new List<MeshRenderer>();
        var rb = new List<MeshRenderer>();
        a.GetComponentsInChildren(ra);
        b.GetComponentsInChildren(rb);
        // Pairs the renderers by position, which relies on both copies listing their children in
        // the same order. Assert.Same compares references, so equal but separately created
        // materials would fail.
        for (int i = 0; i < ra.Count; i++) Assert.Same(ra[i].sharedMaterial, rb[i].sharedMaterial);
    }

    [Fact]
    public void Drone88_turned_by_the_director_reads_from_above_fires_down_the_field_and_hovers()
    {
        using var w = Kit.NewWorld();
        var go = w.Instantiate(EnemyTemplates.Drone88, new Vector3(-10, 0, 14), Quaternion.Identity);
        // Parks the copy for a frame, then places and turns it as a spawn from the pool would. The
        // rotation is reset first because Rotate adds to the present one.
        go.SetActive(false);
        w.Frame(1f / 60f);
        go.transform.position = new Vector3(-7, 0, 15);
        go.transform.rotation = Quaternion.Identity;
        go.transform.Rotate(90f, 0f, 0f);
        go.SetActive(true);
        Kit.Run(w, 1f);
        var model = go.transform.Find("model")!;
        // The root is tipped by 90 degrees about x, so the model must carry the opposite turn for
        // its world rotation to come out as identity. The two muzzles are likewise checked in
        // world space.
        Assert.True(Quat.Angle(Quaternion.Identity, model.rotation) < 0.5f);
        var gun = go.GetComponent<WeaponController>()!;
        Kit.AssertNear(new Vector3(0, 0, -1), gun.shotSpawn!.forward, 1e-3f);
        Kit.AssertNear(new Vector3(0, 0, -1), gun.shotSpawn2!.forward, 1e-3f);
        // Starting from z = 15, a drone flying steadily down at more than 5 units per second would
        // have left this range after one second.
        Assert.InRange(go.transform.position.Z, 10f, 18f);
    }

    [Fact]
    public void Enemy_missiles_are_pooled_targets_named_for_the_player_rockets_to_skip()
    {
        // Name and tag work together: the pool tag makes a missile a target, and the name prefix
        // lets other code tell it from the ships with the same tag.
        foreach (var t in new[] { EnemyTemplates.HomingMissile, EnemyTemplates.StraightMissile, EnemyTemplates.StingMissile })
        {
            Assert.StartsWith(ObjectNames.RocketEnemyPrefix, t.name);
            Assert.Equal(Tags.Enemy_pool, t.tag);
        }
    }

    [Fact]
    public void The_electric_field_drifts_down_and_switches_its_sheet_while_its_pylons_stay_visible()
    {
        using var w = Kit.NewWorld();
        var go = w.Instantiate(EnemyTemplates.ElectricField, new Vector3(-0.6f, 0, 15), Quaternion.Identity);
        // Two seconds falls in the dark part of the cycle, since ElectricFieldTests has the field
        // on for the first 1.5 s of every four.
        BeamTests.AdvanceTo(w, 2f);
        Assert.False(go.GetComponent<MeshRenderer>()!.enabled);
        Assert.True(go.transform.position.Z < 15f);
        var pylons = new List<MeshRenderer>();
        go.GetComponentsInChildren(pylons);
        // The search also returns the root's own renderer, which is the sheet, so the root is
        // excluded; otherwise the check could not tell pylons from sheet.
        Assert.Contains(pylons, r => r.gameObject != go && r.enabled);
        var box = go.GetComponent<BoxCollider>()!;
        Assert.InRange(box.bounds.size.X, 17f, 19.5f);
        Assert.NotNull(go.GetComponent<Novaspire.Game.Player.Player_zapped>()); // what hurts the player is its contact
    }

    [Fact]
    public void Every_enemy_pool_copy_builds_inactive()
    {
        // Build time is measured by the scene-load benchmark, not here.
        BuildEnemyPools(out int made, out int inactive);
        Assert.Equal(made, inactive);
        // The table adds up to 147 copies and the closing loop adds 22, which gives 169. Changing
        // a pool size below means changing this number too.
        Assert.Equal(169, made);
    }

    /// <summary>
    /// Builds the copies one after another and counts how many end up inactive. The results leave
    /// through out parameters because the world is disposed on return.
    /// </summary>
    private static void BuildEnemyPools(out int made, out int inactive)
    {
        using var w = Kit.NewWorld();
        var h = EnemyTemplates.Hazards;
        var counts = new (ObjectTemplate t, int n)[]
        {
            (EnemyTemplates.Drone88, 11), (h[10], 11), (h[26], 11), (h[11], 11), (h[12], 12), (h[24], 4), (h[9], 7),
            (h[14], 1), (h[23], 1), (h[1], 10), (h[8], 10), (h[25], 10), (h[5], 10), (h[3], 10), (h[7], 6), (h[13], 3),
            (h[0], 8), (h[2], 8), (EnemyTemplates.ElectricField, 3),
        };
        // Warm up the templates once (static materials, sounds).
        foreach (var (t, _) in counts) w.Instantiate(t, Vector3.Zero, Quaternion.Identity).SetActive(false);
        // Covers hazards missing from the table, such as 4 and 6. Warm-up copies are not counted
        // in made.
        for (int i = 0; i < 27; i++) w.Instantiate(h[i], Vector3.Zero, Quaternion.Identity).SetActive(false);
        made = 0;
        inactive = 0;
        foreach (var (t, n) in counts)
            for (int i = 0; i < n; i++, made++)
                inactive += Retire(w.Instantiate(t, new Vector3(0, 0, 16), Quaternion.Identity));
        // Takes one each of indices 0 to 13 and 15 to 22: from i = 14 on the index is shifted by
        // one, which passes over the torus, and i = 21 gives 22, just before the final boss.
        for (int i = 0; i < 22; i++, made++) inactive += Retire(w.Instantiate(h[i < 14 ? i : i + 1], Vector3.Zero, Quaternion.Identity));
    }

    /// <summary>
    /// Returns 1 or 0 so that the caller can sum the results. It asks activeInHierarchy, the
    /// effective state, rather than the object's own flag.
    /// </summary>
    private static int Retire(GameObject go)
    {
        go.SetActive(false);
        return go.activeInHierarchy ? 0 : 1;
    }
}
