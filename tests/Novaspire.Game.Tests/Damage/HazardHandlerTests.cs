/*
 * Checks the handlers of meteors, mines, seekers, still objects, turrets, enemy rockets and enemy
 * shots, which differ in damage, explosions, scoring and how they leave play. A test builds a
 * DamageScene, lets the handler start, writes the health it needs and usually calls OnTriggerEnter
 * or hit_by_beam itself; the fault test goes through a physics step instead. Results are read from
 * the player's life, the score, the effect pools and the object's state. Pooled objects end up
 * inactive, while still objects and turrets are destroyed, which is checked after one more Settle.
 */
using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Enemies;
using Novaspire.Game.Enemies.Damage;

namespace Novaspire.Game.Tests.Damage;

[Collection(DamageCollection.Name)]
public class HazardHandlerTests
{
    /// <summary>
    /// A template with an empty build step. It gives handlers a non-null explosion, and the mine's
    /// copies can be counted by the name "blast".
    /// </summary>
    private static readonly ObjectTemplate Blast = new("blast", _ => { });

    /// <summary>
    /// The exception has to leave the handler uncaught, so that the engine logs it with the
    /// handler's type name and the object's name. A handler that swallowed it and went on would
    /// fail the log check.
    /// </summary>
    [Theory]
    [InlineData(typeof(DestroyByContact_meteor))]
    [InlineData(typeof(DestroyByContact_enemy_rocket))]
    public void A_fault_in_the_projectile_walk_reaches_the_engine_s_guard_with_the_handler_and_object_named(Type handler)
    {
        using var s = new DamageScene();
        var go = new GameObject("faulty " + handler.Name) { tag = Tags.Enemy_pool };
        go.AddComponent<Rigidbody>();
        go.AddComponent<SphereCollider>();
        // The theory supplies the handler as a Type, so the instance is made by reflection and
        // attached through the non-generic AddComponent.
        var h = (ControllerDamageHandler)go.AddComponent((Component)Activator.CreateInstance(handler)!);
        s.Settle();
        // A controller never attached to an object: reaching its weapon state throws.
        h.gameController = new GameController();
        // Both objects stand at the origin, so their triggers overlap and the next physics step
        // reports the contact. Calling OnTriggerEnter directly would bypass the engine's guard.
        s.Touch(Tags.Bolt);
        s.world.Frame(0.03f); // one physics step delivers the contact
        Assert.Contains(s.LogLines(), l => l.Contains(handler.Name) && l.Contains(go.name) && l.Contains("failed"));
        Assert.True(go.activeSelf, "the rest of the contact did not run on a half-done walk");
    }

    /// <summary>
    /// Counts live objects by name. Destroyed ones are skipped because they can still be in the
    /// world's list.
    /// </summary>
    private static int CountNamed(World w, string name)
    {
        int n = 0;
        foreach (var o in w.objects) if (o.name == name && !o.IsDestroyed) n++;
        return n;
    }

    // ---- Meteor ----

    [Fact]
    public void A_meteor_killed_by_a_bolt_shows_three_explosions_and_comes_back_with_fresh_random_health()
    {
        using var s = new DamageScene(stage: 2);
        var m = s.Enemy<DestroyByContact_meteor>(tag: Tags.Enemy_pool, position: new Vector3(3, 0, 12));
        // The random health is a whole number from 350 to 549. The same range is checked again
        // after the death, where a spent value of zero or less would fail.
        Assert.InRange(m.enemy_life, 350f, 549f);
        Assert.Equal(MathF.Floor(m.enemy_life), m.enemy_life);
        m.explosion = Blast;
        m.scoreValue = 15;
        // One bolt is enough at 60, which makes the hit and the death fall into the same contact.
        m.enemy_life = 60f;
        m.OnTriggerEnter(s.Touch(Tags.Bolt));

        Assert.False(m.gameObject.activeSelf);
        var basics = DamageScene.ActivePositions(s.basic);
        // Two basic explosions, one at the meteor and one half a unit lower in z, plus a rocket
        // explosion at the meteor. The comparison is ordered by pool slot, so the unshifted one
        // has to be placed first.
        Assert.Equal(new[] { new Vector3(3, 0, 12), new Vector3(3, 0, 11.5f) }, basics);
        Assert.Equal(new Vector3(3, 0, 12), Assert.Single(DamageScene.ActivePositions(s.rockets)));
        Assert.Equal(15, ScoreKeeper.Current.score);
        Assert.InRange(m.enemy_life, 350f, 549f);
    }

    /// <summary>
    /// A meteor takes no ram damage and costs the player 25 (100 to 75), where the drones, still
    /// objects and enemy rockets tested here cost 10.
    /// </summary>
    [Fact]
    public void A_rammed_meteor_is_unhurt_and_hits_the_player_as_a_meteor()
    {
        using var s = new DamageScene(stage: 2);
        var m = s.Enemy<DestroyByContact_meteor>();
        float life = m.enemy_life;
        m.OnTriggerEnter(s.Touch(Tags.Player, name: ObjectNames.Player));
        Assert.Equal(life, m.enemy_life);
        Assert.Equal(75, s.gc.life);
        Assert.True(m.gameObject.activeSelf);
    }

    /// <summary>
    /// The first contact has spent health and must return before the death check. The second has no
    /// controller: the damage walk fails, health stays at 100 and no line with the error prefix is
    /// logged.
    /// </summary>
    [Fact]
    public void A_meteor_passes_the_meteor_shower_trigger_and_its_walk_failures_are_silent()
    {
        using var s = new DamageScene(stage: 2);
        var m = s.Enemy<DestroyByContact_meteor>();
        m.enemy_life = 0f;
        m.OnTriggerEnter(s.Touch(Tags.core_boss_trigger));
        Assert.True(m.gameObject.activeSelf);
        m.gameController = null;
        m.enemy_life = 100f;
        m.OnTriggerEnter(s.Touch(Tags.Bolt));
        Assert.Equal(100f, m.enemy_life);
        Assert.DoesNotContain(s.LogLines(), l => l.StartsWith(HitRules.ErrorPrefix, StringComparison.Ordinal));
    }

    // ---- Mine ----

    [Theory]
    [InlineData(Tags.Bolt, 60)]
    [InlineData(Tags.Bolt_double, 70)]
    [InlineData(Tags.bolt_plasma, 100)]
    [InlineData(Tags.gatling_bolt, 60)]
    [InlineData(Tags.bolt_rocket, 400)]
    [InlineData(Tags.Bolt_laser, 0)]
    [InlineData(Tags.bolt_laser_rapid, 0)]
    [InlineData(Tags.bolt_mega_shot, 0)]
    public void A_mine_has_its_own_short_damage_table(string tag, int expected)
    {
        // The mine reads neither the controller's damage nor the plain droid's table: Bolt_laser,
        // bolt_laser_rapid and bolt_mega_shot take nothing from it, while they take 800, 60 and
        // 500 from the droid.
        using var s = new DamageScene();
        var mine = s.Enemy<DestroyByContact_mine>(tag: Tags.Enemy);
        // Far above the largest entry, 400, so the mine survives and the loss can be read as a
        // plain difference.
        mine.enemy_life = 5000f;
        var shot = s.Touch(tag);
        mine.OnTriggerEnter(shot);
        Assert.Equal(5000f - expected, mine.enemy_life);
        Assert.True(shot.gameObject.activeSelf); // not even a rocket is retired by the mine
        Assert.Equal(0, DamageScene.Active(s.basic) + DamageScene.Active(s.rockets));
    }

    /// <summary>
    /// Runs a ram and then a bolt on one mine. The ram takes 40 from the player and 20 from the
    /// mine (30 to 10); the bolt then kills it. No score is given even though scoreValue is 99.
    /// </summary>
    [Fact]
    public void A_mine_makes_its_own_explosions_hurts_a_ramming_player_and_never_scores()
    {
        using var s = new DamageScene();
        var mine = s.Enemy<DestroyByContact_mine>(tag: Tags.Enemy, before: go =>
        {
            Invocations.Invoking<WeaponController>(go, MethodNames.Shoot);
            Invocations.Invoking<WeaponController_raven>(go, MethodNames.Shoot);
            Invocations.Invoking<WeaponController_d66>(go, MethodNames.Shoot);
        });
        mine.explosion = Blast;
        mine.playerExplosion = new ObjectTemplate("playerBlast", _ => { });
        mine.scoreValue = 99;
        mine.enemy_life = 30f;

        mine.OnTriggerEnter(s.Touch(Tags.Player, new Vector3(0, 0, -3), ObjectNames.Player));
        Assert.Equal(60, s.gc.life);
        Assert.Equal(10f, mine.enemy_life);
        // The ram uses the player template alone. The mine instantiates its templates as new
        // objects, so they are counted by name and not in the effect pools.
        Assert.Equal(1, CountNamed(s.world, "playerBlast"));
        Assert.Equal(0, CountNamed(s.world, "blast"));

        mine.OnTriggerEnter(s.Touch(Tags.Bolt));
        Assert.False(mine.gameObject.activeSelf);
        Assert.Equal(2, CountNamed(s.world, "blast")); // the hit and the death
        Assert.Equal(0, ScoreKeeper.Current.score);
        var go = mine.gameObject;
        // A bolt death cancels both the WeaponController and the raven gun here, not just the
        // first one found as with the drones, and leaves the d66 gun repeating.
        Assert.False(go.GetComponent<WeaponController>()!.IsInvoking(MethodNames.Shoot));
        Assert.False(go.GetComponent<WeaponController_raven>()!.IsInvoking(MethodNames.Shoot));
        Assert.True(go.GetComponent<WeaponController_d66>()!.IsInvoking(MethodNames.Shoot));
    }

    // ---- Seeker ----

    [Theory]
    [InlineData(0, 50f)]
    [InlineData(1, 100f)]
    [InlineData(2, 160f)]
    [InlineData(3, 250f)]
    [InlineData(4, 42f)]
    public void Seeker_health_follows_the_difficulty(int skill, float expected)
    {
        using var s = new DamageScene();
        // Has to be set before the enemy is built, because the start step picks the health from
        // it. Levels 0 to 3 have an entry; level 4 has none and keeps the scene value 42.
        s.gc.skill_level = skill;
        // The scene value must be there before the start step.
        var h = s.EnemyWithSceneLife<DestroyByContact_seeker>(42f, "seeker");
        Assert.Equal(expected, h.enemy_life);
    }

    [Theory]
    [InlineData(Tags.bolt_rocket, 150f)]
    [InlineData(Tags.bolt_plasma, 50f)]
    [InlineData(Tags.Player, 150f)]
    [InlineData(Tags.Bolt, 0f)]
    public void Seeker_pushes(string tag, float factor)
    {
        using var s = new DamageScene();
        // One unit from the touching object, so the expected speed is the factor times the 0.02 s
        // step: 150 gives 3 for a rocket or the player, 50 gives 1 for plasma, and a bolt gives no
        // push.
        var h = s.Enemy<DestroyByContact_seeker>(position: new Vector3(0, 0, 10));
        h.enemy_life = 5000f;
        h.OnTriggerEnter(s.Touch(tag, new Vector3(0, 0, 9), tag == Tags.Player ? ObjectNames.Player : null));
        s.world.Frame(0.02f);
        Assert.Equal(factor * 0.02f, h.rb!.velocity.Z, 3);
    }

    [Fact]
    public void A_seeker_dies_with_score_and_explosion_and_keeps_its_spent_health()
    {
        using var s = new DamageScene();
        var h = s.Enemy<DestroyByContact_seeker>();
        h.scoreValue = 30;
        // Exactly the cost of a ram, so health lands on 0 and shows that zero already counts as
        // dead. Unlike the meteor, the seeker does not get its health restored.
        h.enemy_life = 20f;
        h.OnTriggerEnter(s.Touch(Tags.Player, name: ObjectNames.Player));
        Assert.False(h.gameObject.activeSelf);
        Assert.Equal(0f, h.enemy_life);
        Assert.Equal(30, ScoreKeeper.Current.score);
        Assert.Equal(1, DamageScene.Active(s.basic));
        Assert.Equal(1, DamageScene.Active(s.playerHits));
    }

    // ---- Still objects and turrets ----

    [Fact]
    public void Ramming_a_still_object_wrecks_it_with_score_and_two_rocket_explosions()
    {
        // One ram wrecks the object although it has 2000 health, so the wreck does not depend on
        // the usual 20 points of ram damage. The player still loses 10.
        using var s = new DamageScene();
        var h = s.Enemy<DestroyByContact_still>(tag: Tags.Enemy);
        Assert.Equal(2000f, h.enemy_life);
        h.scoreValue = 500;
        h.OnTriggerEnter(s.Touch(Tags.Player, name: ObjectNames.Player));
        Assert.Equal(500, ScoreKeeper.Current.score);
        Assert.Equal(2, DamageScene.Active(s.rockets));
        Assert.Equal(90, s.gc.life);
        // Taken before the frame, so that the check afterwards reads the destroyed mark from the
        // object itself.
        var go = h.gameObject;
        s.Settle();
        Assert.True(go.IsDestroyed);
    }

    /// <summary>
    /// A turret gives neither score nor a counted kill, by bolt or by beam, although scoreValue is
    /// set. It shows one rocket explosion and is destroyed, not returned to a pool.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_turret_killed_by_any_means_scores_nothing_and_is_destroyed(bool byBeam)
    {
        using var s = new DamageScene();
        var h = s.Enemy<DestroyByContact_turret>(tag: Tags.Enemy_turret);
        Assert.Equal(2000f, h.enemy_life);
        h.scoreValue = 500;
        h.enemy_life = 10f;
        if (byBeam) h.hit_by_beam();
        else h.OnTriggerEnter(s.Touch(Tags.Bolt));
        var go = h.gameObject;
        s.Settle();
        Assert.True(go.IsDestroyed);
        Assert.Equal(0, ScoreKeeper.Current.score);
        Assert.Equal(0, GameStats.Of(s.world).enemiesKilled);
        Assert.Equal(1, DamageScene.Active(s.rockets));
    }

    /// <summary>
    /// The counterpart to the turret: the same beam death pays scoreValue here. The health is also
    /// written back to its starting 2000.
    /// </summary>
    [Fact]
    public void A_still_object_killed_by_a_beam_scores()
    {
        using var s = new DamageScene();
        var h = s.Enemy<DestroyByContact_still>(tag: Tags.Enemy);
        h.scoreValue = 500;
        h.enemy_life = 10f;
        h.hit_by_beam();
        Assert.Equal(500, ScoreKeeper.Current.score);
        Assert.Equal(2000f, h.enemy_life);
    }

    // ---- Enemy rockets ----

    [Theory]
    [InlineData(10f, 0)]
    [InlineData(0f, 20)]
    public void A_rammed_enemy_rocket_disappears_and_scores_only_when_already_spent(float life, int score)
    {
        using var s = new DamageScene();
        var h = s.Enemy<DestroyByContact_enemy_rocket>(name: "rocket_enemy", before: go => go.AddComponent<Mover_rocket_enemy>());
        Assert.Equal(10f, h.enemy_life);
        h.scoreValue = 20;
        h.enemy_life = life;
        h.OnTriggerEnter(s.Touch(Tags.Player, new Vector3(1, 0, 1), ObjectNames.Player));
        Assert.False(h.gameObject.activeSelf);
        Assert.Equal(score, ScoreKeeper.Current.score);
        Assert.Equal(90, s.gc.life);
        Assert.Contains(new Vector3(1, 0, 1), DamageScene.ActivePositions(s.basic));
    }

    /// <summary>
    /// The beam takes a fixed 100 here, against 200 from the drones: 150 becomes 50, the second hit
    /// goes below zero, and the death writes back the starting 10.
    /// </summary>
    [Fact]
    public void A_beam_takes_100_from_an_enemy_rocket_and_gives_its_health_back_at_death()
    {
        using var s = new DamageScene();
        var h = s.Enemy<DestroyByContact_enemy_rocket>();
        h.scoreValue = 20;
        h.enemy_life = 150f;
        h.hit_by_beam();
        Assert.Equal(50f, h.enemy_life);
        h.hit_by_beam();
        Assert.False(h.gameObject.activeSelf);
        Assert.Equal(10f, h.enemy_life);
        Assert.Equal(20, ScoreKeeper.Current.score);
        Assert.Equal(1, DamageScene.Active(s.rockets));
    }

    /// <summary>
    /// With no controller the walk fails as it does for the meteor, but here a log line consisting
    /// of exactly "error" is expected. Health must stay at 10, so the failure cannot cost the
    /// rocket anything.
    /// </summary>
    [Fact]
    public void An_enemy_rocket_logs_a_failed_walk_as_error_and_passes_the_minion_core()
    {
        using var s = new DamageScene();
        var h = s.Enemy<DestroyByContact_enemy_rocket>();
        h.enemy_life = 0f;
        h.OnTriggerEnter(s.Touch(Tags.core_minion_boss_trigger));
        Assert.True(h.gameObject.activeSelf);
        h.gameController = null;
        h.enemy_life = 10f;
        h.OnTriggerEnter(s.Touch(Tags.Bolt));
        Assert.Contains("error", s.LogLines());
        Assert.Equal(10f, h.enemy_life);
    }

    // ---- Enemy shots ----

    public static TheoryData<string, bool, bool, int, int> EnemyShotCases => new()
    {
        // tag, explosion set, still active after, basic explosions, player life lost
        { Tags.Boundary, true, true, 0, 0 },
        { Tags.Bolt, true, true, 0, 0 },
        { Tags.bolt_rocket, true, true, 0, 0 },
        { Tags.core_boss_trigger, true, true, 0, 0 },
        { Tags.core_minion_boss_trigger, true, true, 0, 0 },
        { Tags.Boundary_bolt, false, false, 0, 0 },
        { Tags.Boundary_bolt, true, false, 1, 0 },
        { Tags.Enemy, false, true, 0, 0 },
        { Tags.Enemy, true, false, 1, 0 },
        { Tags.Player, true, true, 0, 10 },
        { Tags.Player, false, true, 0, 10 },
    };

    /// <summary>
    /// Boundary_bolt removes the shot with or without a template, while Enemy removes it only when
    /// one is set. Hitting the player costs 10 life and leaves the shot active, with a player-hit
    /// effect in place of a basic one.
    /// </summary>
    [Theory]
    [MemberData(nameof(EnemyShotCases))]
    public void Enemy_shot_contacts(string tag, bool withExplosion, bool activeAfter, int basics, int lifeLost)
    {
        using var s = new DamageScene();
        var h = s.Enemy<DestroyByContact_enemy_shot>(name: "BoltEnemy", tag: Tags.BoltEnemy);
        // The template only decides whether an explosion is shown; the visible object comes from
        // the controller's basic pool, which is what gets counted.
        if (withExplosion) h.explosion = Blast;
        h.OnTriggerEnter(s.Touch(tag, name: tag == Tags.Player ? ObjectNames.Player : null));
        Assert.Equal(activeAfter, h.gameObject.activeSelf);
        Assert.Equal(basics, DamageScene.Active(s.basic));
        Assert.Equal(100 - lifeLost, s.gc.life);
        Assert.Equal(lifeLost > 0 ? 1 : 0, DamageScene.Active(s.playerHits));
    }
}
