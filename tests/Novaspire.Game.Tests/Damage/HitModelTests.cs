/*
 * Compares the two hit models: DestroyByContact, the plain droid with its own damage table and
 * enemy_life_droid, and DestroyByContact_pooled, which takes its damage from the controller's
 * weapons and its health from the stage. Tests build a DamageScene, start an enemy, write its
 * health and deliver contacts by direct call, then read health, score, guns and effect pools.
 * Others cover the time bonus in HitRules, a world without a controller, a real physics contact
 * and the allocation cost of a full hit and death cycle. Start steps overwrite health, so test
 * values are written after them unless the start itself is tested.
 */
using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Enemies;
using Novaspire.Game.Enemies.Damage;

namespace Novaspire.Game.Tests.Damage;

[Collection(DamageCollection.Name)]
public class HitModelTests
{
    // ---- Damage per projectile tag, both models ----

    [Theory]
    [InlineData(Tags.Bolt, 60)]
    [InlineData(Tags.bolt_laser_rapid, 60)]
    [InlineData(Tags.Bolt_double, 70)]
    [InlineData(Tags.bolt_plasma, 100)]
    [InlineData(Tags.Bolt_laser, 800)]
    [InlineData(Tags.gatling_bolt, 60)]
    [InlineData(Tags.bolt_mega_shot, 500)]
    [InlineData(Tags.bolt_rocket, 400)]
    [InlineData(Tags.Bolt_DOUBLE, 0)]
    [InlineData(Tags.BoltEnemy, 0)]
    public void Plain_droid_takes_its_own_damage_per_tag(string tag, int expected)
    {
        using var s = new DamageScene();
        s.gc.weapons.damage = 1; // the droid's table must not follow the controller
        var d = s.Enemy<DestroyByContact>(tag: Tags.Enemy);
        // Above the largest entry, 800, so the droid survives and the loss equals the table value.
        // Bolt_DOUBLE differs from Bolt_double only in case and deals nothing, so tags are matched
        // exactly.
        d.enemy_life_droid = 5000f;
        d.OnTriggerEnter(s.Touch(tag));
        Assert.Equal(5000f - expected, d.enemy_life_droid);
    }

    [Theory]
    [InlineData(Tags.Bolt, 130)]
    [InlineData(Tags.bolt_laser_rapid, 130)]
    [InlineData(Tags.Bolt_double, 130)]
    [InlineData(Tags.bolt_plasma, 130)]
    [InlineData(Tags.Bolt_laser, 130)]
    [InlineData(Tags.gatling_bolt, 130)]
    [InlineData(Tags.bolt_mega_shot, 130)]
    [InlineData(Tags.bolt_rocket, 450)]
    [InlineData(Tags.Bolt_DOUBLE, 0)]
    [InlineData(Tags.rocket, 0)]
    public void Pooled_enemy_takes_the_controller_damage_per_tag(string tag, int expected)
    {
        using var s = new DamageScene();
        // Neither 130 nor 450 occurs in the droid's table, so a match proves that the value came
        // from the controller. Seven tags share damage, and bolt_rocket alone reads damage_rocket.
        s.gc.weapons.damage = 130;
        s.gc.weapons.damage_rocket = 450;
        var e = s.Enemy<DestroyByContact_pooled>();
        e.enemy_life = 5000f;
        e.OnTriggerEnter(s.Touch(tag));
        Assert.Equal(5000f - expected, e.enemy_life);
    }

    /// <summary>
    /// The enemy deactivates a rocket that hits it but leaves a bolt active. The explosion comes
    /// from the pool that matches the projectile and is placed at the enemy's position.
    /// </summary>
    [Theory]
    [InlineData(Tags.Bolt, 1, 0, true)]
    [InlineData(Tags.bolt_rocket, 0, 1, false)]
    public void A_projectile_hit_places_its_explosion_and_only_the_rocket_is_retired_by_the_enemy(string tag, int basic, int rocket, bool projectileStaysActive)
    {
        using var s = new DamageScene();
        var e = s.Enemy<DestroyByContact_pooled>(position: new Vector3(2, 0, 9));
        e.enemy_life = 5000f;
        var shot = s.Touch(tag);
        e.OnTriggerEnter(shot);
        Assert.Equal(basic, DamageScene.Active(s.basic));
        Assert.Equal(rocket, DamageScene.Active(s.rockets));
        Assert.Equal(projectileStaysActive, shot.gameObject.activeSelf);
        var placed = basic > 0 ? s.basic : s.rockets;
        Assert.Equal(new Vector3(2, 0, 9), DamageScene.ActivePositions(placed)[0]);
    }

    // ---- Pass-through tags ----

    public static TheoryData<string, bool, bool> PassThroughCases => new()
    {
        // tag, dies as pooled, dies as plain droid (health already at zero)
        { Tags.Boundary, false, false },
        { Tags.Enemy, false, false },
        { Tags.Powerup1, false, false },
        { Tags.Powerup2, false, false },
        { Tags.beam_laser, false, false },
        { Tags.beam_laser1, false, false },
        { Tags.boundary_turret, false, true },
        { Tags.core_minion_boss_trigger, false, true },
        { Tags.BoltEnemy, true, true },
        { Tags.Bolt, true, true },
    };

    /// <summary>
    /// Both enemies have zero health, so a contact that gets as far as the death check kills. The
    /// BoltEnemy and Bolt rows prove that check works; boundary_turret and core_minion_boss_trigger
    /// stop the pooled enemy but not the droid.
    /// </summary>
    [Theory]
    [MemberData(nameof(PassThroughCases))]
    public void Pass_through_contacts_never_kill_even_with_spent_health(string tag, bool pooledDies, bool droidDies)
    {
        using var s = new DamageScene();
        var e = s.Enemy<DestroyByContact_pooled>();
        // Written after the start step, which would otherwise have given the enemy a full stage
        // value.
        e.enemy_life = 0f;
        e.OnTriggerEnter(s.Touch(tag));
        Assert.Equal(pooledDies, !e.gameObject.activeSelf);

        var d = s.Enemy<DestroyByContact>(tag: Tags.Enemy);
        d.enemy_life_droid = 0f;
        d.OnTriggerEnter(s.Touch(tag));
        Assert.Equal(droidDies, !d.gameObject.activeSelf);
    }

    // ---- Stage health table ----

    [Theory]
    [InlineData("anything", PooledKind.Other, 1, 50, 50)]
    [InlineData("anything", PooledKind.Other, 3, 50, 50)]
    [InlineData("anything", PooledKind.Other, 4, 100, 100)]
    [InlineData("anything", PooledKind.Other, 6, 100, 100)]
    [InlineData(ObjectNames.seeker, PooledKind.Seeker, 2, 200, 200)]
    [InlineData(ObjectNames.EnemyShip, PooledKind.EnemyShip, 3, 70, 70)]
    [InlineData(ObjectNames.EnemyShip, PooledKind.EnemyShip, 4, 90, 90)]
    [InlineData(ObjectNames.drone58_ray, PooledKind.Drone58Ray, 4, 200, 200)]
    [InlineData(ObjectNames.drone88, PooledKind.Drone88, 1, 700, 700)]
    [InlineData(ObjectNames.Torus_boggiey_ray, PooledKind.TorusBoogeyRay, 1, 250, 200)]
    [InlineData(ObjectNames.Torus_boggiey_ray, PooledKind.TorusBoogeyRay, 2, 200, 200)]
    [InlineData(ObjectNames.Torus_boggiey_ray, PooledKind.TorusBoogeyRay, 4, 250, 250)]
    [InlineData(ObjectNames.Laserbot_stinger, PooledKind.LaserbotStinger, 3, 550, 550)]
    [InlineData(ObjectNames.drone_brain_beam, PooledKind.DroneBrainBeam, 3, 400, 400)]
    [InlineData(ObjectNames.drone_brain_beam, PooledKind.DroneBrainBeam, 4, 440, 440)]
    [InlineData(ObjectNames.Torus_boggiey_ray, PooledKind.Other, 1, 50, 50)] // the kind decides, not the name
    [InlineData("anything", PooledKind.Other, 0, 33, 1 - 201)] // below stage 1: the scene's value, and the spent value after a death
    [InlineData("anything", PooledKind.Other, -1, 33, 1 - 201)]
    public void Pooled_health_follows_stage_and_kind_at_start_and_after_death(string name, PooledKind kind, int stage, float atStart, float restored)
    {
        // Start and restored health come from stage and kind, and they can differ: TorusBoogeyRay
        // at stage 1 starts with 250 but is restored to 200. Below stage 1 there is no entry, so
        // the scene's 33 stays at start.
        using var s = new DamageScene(stage);
        // The scene's value: what the object had before its start step.
        var fresh = s.EnemyWithSceneLife<DestroyByContact_pooled>(33f, name, set: h => h.kind = kind);
        Assert.Equal(atStart, fresh.enemy_life);

        fresh.gameObject.SetActive(true);
        // With the beam damage set to 201 below, the hit leaves 1 - 201 = -200. Stages from 1 up
        // overwrite that at death; lower ones keep it, as the last two rows expect.
        fresh.enemy_life = 1f;
        s.gc.weapons.damage_beam1 = 201;
        fresh.hit_by_beam();
        Assert.False(fresh.gameObject.activeSelf);
        Assert.Equal(restored, fresh.enemy_life);
    }

    // ---- Death sequence ----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pooled_death_scores_silences_restores_and_returns_to_the_pool(bool byBeam)
    {
        // Both kinds of death share the score, the counted kill, the silenced guns, the restored
        // health and the deactivation. They differ in the big_brain gun and in the explosion
        // shown.
        using var s = new DamageScene(stage: 2);
        var e = s.Enemy<DestroyByContact_pooled>(before: go =>
        {
            Invocations.Invoking<WeaponController>(go, MethodNames.Shoot);
            Invocations.Invoking<WeaponController_raven>(go, MethodNames.Shoot);
            Invocations.Invoking<WeaponController_d66>(go, MethodNames.Shoot);
            Invocations.Invoking<WeaponController_d58>(go, MethodNames.Shoot);
            Invocations.Invoking<WeaponController_droid_brain>(go, MethodNames.Shoot);
            Invocations.Invoking<WeaponController_big_brain>(go, MethodNames.Shoot);
            Invocations.Invoking<WeaponController_laserbolt_sting>(go, MethodNames.ShootBolts);
        });
        e.scoreValue = 25;
        // Less than a bolt or a beam takes, so one hit kills. The 50 expected afterwards is the
        // restored stage value, not a remainder.
        e.enemy_life = 10f;
        var go = e.gameObject;
        if (byBeam) e.hit_by_beam();
        else e.OnTriggerEnter(s.Touch(Tags.Bolt));

        Assert.Equal(25, ScoreKeeper.Current.score);
        Assert.Equal(1, GameStats.Of(s.world).enemiesKilled);
        Assert.False(go.activeSelf);
        Assert.Equal(50f, e.enemy_life);
        Assert.False(go.GetComponent<WeaponController>()!.IsInvoking(MethodNames.Shoot));
        Assert.False(go.GetComponent<WeaponController_raven>()!.IsInvoking(MethodNames.Shoot));
        Assert.False(go.GetComponent<WeaponController_d66>()!.IsInvoking(MethodNames.Shoot));
        Assert.False(go.GetComponent<WeaponController_d58>()!.IsInvoking(MethodNames.Shoot));
        Assert.False(go.GetComponent<WeaponController_droid_brain>()!.IsInvoking(MethodNames.Shoot));
        Assert.False(go.GetComponent<WeaponController_laserbolt_sting>()!.IsInvoking(MethodNames.ShootBolts));
        // The brain boss's gun is named only on a beam death.
        Assert.Equal(!byBeam, go.GetComponent<WeaponController_big_brain>()!.IsInvoking(MethodNames.Shoot));
        // A beam places its own end effect; a bolt death shows the bolt's explosion only.
        Assert.Equal(byBeam ? 0 : 1, DamageScene.Active(s.basic));
    }

    /// <summary>
    /// A reused enemy can come back with spent health. Boundary is a pass-through tag and must not
    /// trigger the death, but the next contact that is not passed through does, and the stage 4
    /// value of 100 is written back.
    /// </summary>
    [Fact]
    public void Health_spent_elsewhere_kills_at_the_first_real_contact_after_reuse_and_is_restored()
    {
        using var s = new DamageScene(stage: 4);
        var e = s.Enemy<DestroyByContact_pooled>();
        e.gameObject.SetActive(false);
        e.enemy_life = -40f; // a shock wave deactivated it without restoring
        // Activation does not run the start step a second time, so the -40 is still there when the
        // contacts arrive.
        e.gameObject.SetActive(true);
        e.OnTriggerEnter(s.Touch(Tags.Boundary));
        Assert.True(e.gameObject.activeSelf);
        e.OnTriggerEnter(s.Touch(Tags.BoltEnemy));
        Assert.False(e.gameObject.activeSelf);
        Assert.Equal(100f, e.enemy_life);
    }

    /// <summary>
    /// Cancels the d66 and d58 guns but leaves WeaponController repeating, unlike a pooled death,
    /// which silences all three. Health stays at 50 - 60 = -10 because the droid restores nothing.
    /// </summary>
    [Fact]
    public void Plain_droid_death_cancels_only_its_burst_guns_and_keeps_spent_health()
    {
        using var s = new DamageScene();
        var d = s.Enemy<DestroyByContact>(tag: Tags.Enemy, before: go =>
        {
            Invocations.Invoking<WeaponController>(go, MethodNames.Shoot);
            Invocations.Invoking<WeaponController_d66>(go, MethodNames.Shoot);
            Invocations.Invoking<WeaponController_d58>(go, MethodNames.Shoot);
        });
        d.scoreValue = 40;
        d.enemy_life_droid = 50f;
        d.OnTriggerEnter(s.Touch(Tags.Bolt));
        var go = d.gameObject;
        Assert.False(go.activeSelf);
        Assert.Equal(-10f, d.enemy_life_droid);
        Assert.Equal(40, ScoreKeeper.Current.score);
        Assert.Equal(1, GameStats.Of(s.world).enemiesKilled);
        Assert.True(go.GetComponent<WeaponController>()!.IsInvoking(MethodNames.Shoot));
        Assert.False(go.GetComponent<WeaponController_d66>()!.IsInvoking(MethodNames.Shoot));
        Assert.False(go.GetComponent<WeaponController_d58>()!.IsInvoking(MethodNames.Shoot));
        Assert.Equal(1, DamageScene.Active(s.basic)); // the death explosion; no hit explosion without a template
    }

    /// <summary>
    /// The template works as a switch: the first bolt finds none and shows nothing, the second
    /// finds one and takes an object from the basic pool.
    /// </summary>
    [Fact]
    public void Plain_droid_hit_explosion_is_placed_only_when_its_template_is_set()
    {
        using var s = new DamageScene();
        var d = s.Enemy<DestroyByContact>(tag: Tags.Enemy);
        d.enemy_life_droid = 5000f;
        d.OnTriggerEnter(s.Touch(Tags.Bolt));
        Assert.Equal(0, DamageScene.Active(s.basic));
        d.explosion = new ObjectTemplate("hit", _ => { });
        d.OnTriggerEnter(s.Touch(Tags.Bolt));
        Assert.Equal(1, DamageScene.Active(s.basic));
    }

    // ---- Ramming ----

    [Fact]
    public void Ramming_a_pooled_enemy_costs_it_20_and_hurts_the_player_once_at_the_enemy()
    {
        // A ram costs the enemy 20 (100 to 80) and the player 10. The single player-hit effect
        // stands at the enemy's position, not at the player's.
        using var s = new DamageScene();
        var e = s.Enemy<DestroyByContact_pooled>(position: new Vector3(1, 0, 5));
        e.enemy_life = 100f;
        e.OnTriggerEnter(s.Touch(Tags.Player, new Vector3(0, 0, 4), ObjectNames.Player));
        Assert.Equal(80f, e.enemy_life);
        Assert.Equal(90, s.gc.life);
        Assert.Equal(new Vector3(1, 0, 5), Assert.Single(DamageScene.ActivePositions(s.playerHits)));
    }

    [Fact]
    public void Ramming_a_plain_droid_hurts_only_the_player_with_the_explosion_at_the_player()
    {
        // The droid loses nothing when rammed, and the player-hit effect is placed at the player.
        // The template is set so that the missing hit explosion must be due to the player contact
        // and not to a missing template.
        using var s = new DamageScene();
        var d = s.Enemy<DestroyByContact>(tag: Tags.Enemy, position: new Vector3(1, 0, 5));
        d.enemy_life_droid = 100f;
        d.explosion = new ObjectTemplate("hit", _ => { });
        d.OnTriggerEnter(s.Touch(Tags.Player, new Vector3(0, 0, 4), ObjectNames.Player));
        Assert.Equal(100f, d.enemy_life_droid);
        Assert.Equal(90, s.gc.life);
        Assert.Equal(new Vector3(0, 0, 4), Assert.Single(DamageScene.ActivePositions(s.playerHits)));
        Assert.Equal(0, DamageScene.Active(s.basic)); // no hit explosion for the player
    }

    // ---- Pushes and the guarded walk ----

    [Fact]
    public void Each_plasma_hit_pushes_away_from_the_shot_and_a_bolt_does_not()
    {
        // The shots come from one unit lower in z, so the push points to positive z. Forces add up
        // until the physics step: two plasma hits give 2 * 450 * 1 * 0.02 = 18, and a push from
        // the bolt would raise that sum.
        using var s = new DamageScene();
        var e = s.Enemy<DestroyByContact_pooled>(position: new Vector3(0, 0, 10));
        e.enemy_life = 5000f;
        e.OnTriggerEnter(s.Touch(Tags.Bolt, new Vector3(0, 0, 9)));
        e.OnTriggerEnter(s.Touch(Tags.bolt_plasma, new Vector3(0, 0, 9)));
        e.OnTriggerEnter(s.Touch(Tags.bolt_plasma, new Vector3(0, 0, 9)));
        s.world.Frame(0.02f); // one physics step integrates the pending force
        Assert.Equal(2 * 450f * 1f * 0.02f, e.rb!.velocity.Z, 3);
        Assert.Equal(0f, e.rb.velocity.X);
    }

    /// <summary>
    /// The walk over the projectile tags is guarded separately from the rest of the contact. An
    /// error in it is logged and ends the walk, but the death check that follows must still run.
    /// </summary>
    [Fact]
    public void A_failing_projectile_walk_is_logged_and_the_rest_of_the_contact_still_runs()
    {
        using var s = new DamageScene();
        var e = s.Enemy<DestroyByContact_pooled>();
        e.rb = null; // a pooled enemy built without a body
        // High enough that the enemy would survive a plasma hit, so the unchanged 500 proves that
        // no damage was applied after the failed push.
        e.enemy_life = 500f;
        e.OnTriggerEnter(s.Touch(Tags.bolt_plasma));
        Assert.Contains(HitRules.ErrorPrefix + HitRules.NoRigidbody, s.LogLines());
        Assert.Equal(500f, e.enemy_life); // the walk stopped at the push, before explosion and damage
        Assert.Equal(0, DamageScene.Active(s.basic));

        e.enemy_life = 0f; // spent elsewhere: the death check after the failed walk still runs
        e.OnTriggerEnter(s.Touch(Tags.bolt_plasma));
        Assert.False(e.gameObject.activeSelf);
    }

    [Fact]
    public void Without_a_controller_a_hit_logs_the_failure_and_changes_nothing()
    {
        // A bare world, because DamageScene creates a controller in its constructor. The log hook
        // therefore has to be set up and removed here.
        using var w = new World(new WorldOptions { seed = 1 });
        var lines = new List<string>();
        Action<LogLevel, string> hook = (_, l) =>
        {
            // Log.Line receives lines from other worlds too, so those not written while this world
            // is current are dropped.
            if (!World.HasCurrent || World.Current != w) return;
            lock (lines) lines.Add(l);
        };
        Log.Line += hook;
        // The hook must come off even when an assertion throws, since the event outlives the test
        // and would keep the list and the world reachable.
        try
        {
            var go = new GameObject("enemy") { tag = Tags.Enemy_pool };
            go.AddComponent<Rigidbody>();
            var e = go.AddComponent<DestroyByContact_pooled>();
            // Written before the first frame, so the final 70 also shows that a start step without
            // a controller leaves the health alone.
            e.enemy_life = 70f;
            w.Frame(0f);
            var bolt = new GameObject("Bolt") { tag = Tags.Bolt }.AddComponent<SphereCollider>();
            e.OnTriggerEnter(bolt);
            // The beam path needs the controller as well; without one it must neither throw nor
            // take health.
            e.hit_by_beam();
            Assert.Equal(70f, e.enemy_life);
            Assert.True(go.activeSelf);
            lock (lines) Assert.Contains(HitRules.ErrorPrefix + HitRules.NoController, lines);
        }
        finally
        {
            Log.Line -= hook;
        }
    }

    // ---- Health at start of the plain droid ----

    [Theory]
    [InlineData(0, 0f, 100f)]
    [InlineData(1, 0f, 300f)]
    [InlineData(2, 0f, 550f)]
    [InlineData(4, 0f, 77f)] // any other difficulty keeps the scene value
    [InlineData(1, 500f, 330f)]
    [InlineData(1, 650f, 345f)]
    [InlineData(1, 800f, 330f)]
    public void Plain_droid_health_comes_from_difficulty_plus_the_session_bonus(int skill, float gameTime, float expected)
    {
        // The start health is a base by difficulty plus the time bonus: 300 at level 1 becomes 330
        // at 500 s, 345 at 650 s and 330 again at 800 s. Level 4 has no base and keeps the scene's
        // 77.
        using var s = new DamageScene();
        // The clock has to be moved before the droid exists, because its start step reads the game
        // time once. A gameTime of 0 runs no frame at all.
        s.Advance(gameTime);
        s.gc.skill_level = skill;
        var go = new GameObject("droid") { tag = Tags.Enemy };
        var d = go.AddComponent<DestroyByContact>();
        // Set between adding the component and Settle: later it would replace the computed health,
        // and the level 4 row needs it there to be kept.
        d.enemy_life_droid = 77f;
        s.Settle();
        Assert.Equal(expected, d.enemy_life_droid);
    }

    /// <summary>
    /// The bonus is a sum over time windows with open ends, so an exact limit gives less than the
    /// seconds around it: 600 yields 15, while 481 yields 30 and 601 yields 45. It does not grow
    /// steadily either, since 720 and later give 30.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(180f, 0f)]
    [InlineData(181f, 15f)]
    [InlineData(480f, 0f)] // at exactly 480 every window is closed
    [InlineData(481f, 30f)]
    [InlineData(600f, 15f)]
    [InlineData(601f, 45f)]
    [InlineData(720f, 30f)]
    [InlineData(5000f, 30f)]
    public void Session_bonus_by_game_time(float t, float bonus) => Assert.Equal(bonus, HitRules.GameTimeBonus(t));

    // ---- Beam damage ----

    [Theory]
    [InlineData(299f, 200f)]
    [InlineData(300f, 300f)]
    public void A_beam_hit_deals_more_after_five_minutes_in_the_scene(float sceneTime, float expected)
    {
        // The change is inclusive at 300 s: 299 still deals 200, 300 deals 300.
        using var s = new DamageScene();
        var e = s.Enemy<DestroyByContact_pooled>();
        // Runs in chunks of at most 25 s, so 300 s takes twelve frames. Health is written
        // afterwards, which leaves the beam as the one thing that can change it.
        s.Advance(sceneTime);
        e.enemy_life = 5000f;
        e.hit_by_beam();
        Assert.Equal(5000f - expected, e.enemy_life);
    }

    // ---- Wiring through the physics ----

    [Fact]
    public void A_bolt_flying_into_a_pooled_enemy_hurts_it_through_the_trigger_contact()
    {
        // The one damage test here that leaves the contact to the engine, so it fails if the rigid
        // body, the trigger or the handler's callback is not connected.
        using var s = new DamageScene();
        var e = s.Enemy<DestroyByContact_pooled>(position: new Vector3(0, 0, 5));
        e.enemy_life = 500f;
        var bolt = new GameObject("Bolt") { tag = Tags.Bolt };
        var rb = bolt.AddComponent<Rigidbody>();
        bolt.AddComponent<SphereCollider>();
        rb.velocity = new Vector3(0, 0, 20);
        // Thirty frames of 1/60 s carry the bolt about 10 units at speed 20, from the origin to
        // well past the enemy at z = 5. The exact loss of one damage value shows that the pass
        // counts as a single hit.
        for (int i = 0; i < 30; i++) s.world.Frame(1f / 60f);
        Assert.Equal(500f - s.gc.weapons.damage, e.enemy_life);
    }

    // ---- Cost ----

    [Fact]
    public void Hits_deaths_and_reuse_of_a_pooled_enemy_allocate_nothing()
    {
        // Measures the hit and death path after a warm-up, so that a new allocation per hit, death
        // or reuse makes the test fail.
        using var s = new DamageScene(stage: 2);
        var e = s.Enemy<DestroyByContact_pooled>(before: go =>
        {
            Invocations.Invoking<WeaponController>(go, MethodNames.Shoot);
            go.AddComponent<EvasiveManeuver>();
        });
        // The touching objects are created once, outside the cycle; building them inside would add
        // their own allocations to the measurement.
        var bolt = s.Touch(Tags.Bolt);
        var plasma = s.Touch(Tags.bolt_plasma);
        var player = s.Touch(Tags.Player, name: ObjectNames.Player);
        // Takes the enemy through plasma, a ram, a beam, a reactivation and a bolt, then resets
        // what was used up so that the next round meets the same conditions.
        void Cycle()
        {
            // The bolt at the end of the previous round kills the enemy, so it has to be put back
            // in play before the first hit.
            e.gameObject.SetActive(true);
            e.OnTriggerEnter(plasma);
            e.OnTriggerEnter(player);
            e.hit_by_beam();
            e.gameObject.SetActive(true);
            e.OnTriggerEnter(bolt);
            s.Advance(2f); // the explosions' 1.5 s run out and their slots and routines are free again
            s.gc.life = 100; // keep the rams from ending the game
        }
        Cycle(); // warm-up: first look-ups and the effect routines' first use
        // Twenty rounds per measurement make even one small allocation per round visible in the
        // total, which must be exactly 0.
        long allocated = SteadyAllocation.Fewest(() => { for (int i = 0; i < 20; i++) Cycle(); });
        Assert.Equal(0, allocated);
    }
}
