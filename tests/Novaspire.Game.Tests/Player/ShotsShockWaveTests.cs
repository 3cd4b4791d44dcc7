/*
 * Checks the shock waves that hurt the enemies around them. Most tests call OnTriggerEnter by hand
 * with a collider from Toucher: that contact's tag decides whether the wave goes off, while the
 * harm falls on enemies near the wave's own centre. PooledEnemy sets up a victim with a chosen
 * health, and the tests then read the health left, whether the object is still active and whether
 * its weapon still has a "Shoot" call pending. One test instead equips a wave with a trigger and
 * lets the physics deliver the contact.
 */
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Enemies;
using Novaspire.Game.Enemies.Damage;
using Novaspire.Game.Player;
using Novaspire.Game.Scenes;
using System.Numerics;
using static Novaspire.Game.Tests.Player.ShotsFixture;

namespace Novaspire.Game.Tests.Player;

/// <summary>
/// xunit does not run the classes of one collection in parallel. That matters here because
/// ScoreKeeper.Current is reached without naming a world, and a test below resets and reads it.
/// </summary>
[Collection(Novaspire.Game.Tests.Control.ControllerCollection.Name)]
public class ShotsShockWaveTests
{
    // No trigger of its own here: the tests hand it its contacts.
    private static ShockWaveBase Wave(World w, string variant)
    {
        // It stays at the origin, so an enemy's position is also its offset from the wave's
        // centre.
        var go = new GameObject(w, "explosion_shock");
        return variant switch
        {
            nameof(explosion_force) => go.AddComponent<explosion_force>(),
            nameof(explosion_force_laser) => go.AddComponent<explosion_force_laser>(),
            _ => go.AddComponent<explosion_force_plasma>(),
        };
    }

    /// <summary>
    /// Runs a frame before setting the health, so that nothing the handler does in its first frame
    /// can overwrite the value. The frame steps the whole world, including a wave that already
    /// exists.
    /// </summary>
    private static DestroyByContact_pooled PooledEnemy(World w, Vector3 at, float life, string name = "drone")
    {
        var go = Target(w, Tags.Enemy_pool, name, at);
        var h = go.AddComponent<DestroyByContact_pooled>();
        w.Frame(Step);
        h.enemy_life = life;
        return h;
    }

    /// <summary>
    /// Stands about 42 units from the origin, beyond the reach of each wave, and has no health
    /// handler. It only sets the wave off and cannot add to the damage being counted.
    /// </summary>
    private static Collider Toucher(World w, string tag) => Target(w, tag, "toucher", new Vector3(30, 0, 30)).GetComponent<Collider>()!;

    // variant, enemy distance from the wave's centre, health lost
    [Theory]
    [InlineData(nameof(explosion_force), 0f, 70f)]
    [InlineData(nameof(explosion_force), 9f, 70f)]
    [InlineData(nameof(explosion_force), 12f, 0f)]
    [InlineData(nameof(explosion_force_laser), 1.2f, 70f)] // the enemy's 0.5 sphere reaches into the 1-unit wave
    [InlineData(nameof(explosion_force_laser), 3f, 0f)]
    [InlineData(nameof(explosion_force_plasma), 1.2f, 50f)]
    [InlineData(nameof(explosion_force_plasma), 3f, 0f)]
    public void Each_variant_hurts_pooled_enemies_inside_its_radius_by_its_damage(string variant, float distance, float lost)
    {
        using var w = NewWorld();
        Build.Controller(w);
        var wave = Wave(w, variant);
        // The enemy's sphere has radius 0.5, so its near edge lies at distance minus 0.5. For the
        // laser, 1.2 puts the edge at 0.7, inside the 1-unit wave, and 3 puts it at 2.5, outside.
        // For explosion_force, 9 is hit and 12 is missed.
        var enemy = PooledEnemy(w, new Vector3(distance, 0, 0), 1000f);
        w.Frame(Step);
        wave.OnTriggerEnter(Toucher(w, Tags.Enemy_pool));
        Assert.Equal(1000f - lost, enemy.enemy_life);
        Assert.True(enemy.gameObject.activeSelf);
    }

    /// <summary>
    /// The enemy is 2 units from the centre, where this wave would take 70 from it. An untouched
    /// 1000 therefore shows that the contact's tag kept the wave from going off.
    /// </summary>
    [Theory]
    [InlineData(Tags.Powerup1)]
    [InlineData(Tags.Player)]
    [InlineData(Tags.Enemy)]
    public void A_wave_acts_only_on_contacts_with_pooled_enemies(string tag)
    {
        using var w = NewWorld();
        var wave = Wave(w, nameof(explosion_force));
        var enemy = PooledEnemy(w, new Vector3(2, 0, 0), 1000f);
        wave.OnTriggerEnter(Toucher(w, tag));
        Assert.Equal(1000f, enemy.enemy_life);
    }

    [Fact]
    public void Every_further_pooled_contact_repeats_the_wave_and_a_spent_enemy_is_silenced_and_retired_without_score_or_restore()
    {
        using var w = NewWorld();
        var gc = Build.Controller(w);
        // The keeper is shared beyond this world, so it is zeroed before the check at the end that
        // the kill adds no score.
        ScoreKeeper.Current.score = 0;
        var wave = Wave(w, nameof(explosion_force));
        var enemy = PooledEnemy(w, new Vector3(3, 0, 0), 200f);
        var gun = enemy.gameObject.AddComponent<WeaponController>();
        // The first call is due after 100 s, far longer than the test runs, so the gun does not
        // fire; the pending call is there only to see whether the wave cancels it.
        gun.InvokeRepeating(MethodNames.Shoot, 100f, 100f);
        var toucher = Toucher(w, Tags.Enemy_pool);

        wave.OnTriggerEnter(toucher);
        wave.OnTriggerEnter(toucher);
        // Two waves take 70 each: 200 - 140 = 60. The enemy is still alive, so its gun must be
        // left alone.
        Assert.Equal(60f, enemy.enemy_life);
        Assert.True(gun.IsInvoking(MethodNames.Shoot));

        wave.OnTriggerEnter(toucher);
        // The third wave takes the full 70 from 60; health is not held at zero.
        Assert.Equal(-10f, enemy.enemy_life);
        Assert.False(enemy.gameObject.activeSelf);
        Assert.False(gun.IsInvoking(MethodNames.Shoot));
        Assert.Equal(0, ScoreKeeper.Current.score);
    }

    [Fact]
    public void Plasma_wave_kills_a_50_health_enemy_in_one_go()
    {
        using var w = NewWorld();
        var wave = Wave(w, nameof(explosion_force_plasma));
        var enemy = PooledEnemy(w, new Vector3(0.5f, 0, 0), 50f);
        wave.OnTriggerEnter(Toucher(w, Tags.Enemy_pool));
        // Exactly zero already counts as spent: 50 - 50 = 0 retires the enemy.
        Assert.Equal(0f, enemy.enemy_life);
        Assert.False(enemy.gameObject.activeSelf);
    }

    [Fact]
    public void Colliders_without_their_own_rigid_body_are_ignored_and_two_bodied_colliders_of_one_enemy_count_twice()
    {
        using var w = NewWorld();
        var wave = Wave(w, nameof(explosion_force));
        var twice = PooledEnemy(w, new Vector3(2, 0, 0), 1000f);
        // A second collider on the same body. Sphere and box are each counted, so one wave takes 2
        // * 70 and leaves 860.
        twice.gameObject.AddComponent(new BoxCollider { size = Vector3.One, isTrigger = true });

        // Has the right tag, a collider in reach and a health handler, but no Rigidbody. If it
        // were counted, its health would fall to 930.
        var scenery = new GameObject(w, "wall") { tag = Tags.Enemy_pool };
        scenery.transform.position = new Vector3(-2, 0, 0);
        scenery.AddComponent(new SphereCollider { radius = 0.5f });
        var bodiless = scenery.AddComponent<DestroyByContact_pooled>();
        w.Frame(Step);
        bodiless.enemy_life = 1000f;

        wave.OnTriggerEnter(Toucher(w, Tags.Enemy_pool));
        Assert.Equal(860f, twice.enemy_life);
        Assert.Equal(1000f, bodiless.enemy_life);
    }

    [Fact]
    public void Plain_droids_lose_their_droid_health_get_their_own_explosion_and_are_retired_when_spent()
    {
        using var w = NewWorld();
        var wave = Wave(w, nameof(explosion_force));
        int made = 0;
        // The builder does nothing but count, so made tells whether the droid's explosion was
        // created.
        wave.explosion = new ObjectTemplate("spark", _ => made++);
        var go = Target(w, Tags.Enemy, "droid", new Vector3(4, 0, 0));
        var droid = go.AddComponent<DestroyByContact>();
        var raven = go.AddComponent<WeaponController_raven>();
        w.Frame(Step);
        droid.enemy_life_droid = 100f;
        raven.InvokeRepeating(MethodNames.Shoot, 100f, 100f);

        // The droid is tagged Enemy, which does not set a wave off, so the contact still has to
        // come from a pooled toucher.
        var toucher = Toucher(w, Tags.Enemy_pool);
        wave.OnTriggerEnter(toucher);
        Assert.Equal(30f, droid.enemy_life_droid);
        Assert.Equal(1, made);
        Assert.True(go.activeSelf);
        // The first wave left 100 - 70 = 30; this one takes the droid below zero and retires it.
        wave.OnTriggerEnter(toucher);
        Assert.False(go.activeSelf);
        Assert.False(raven.IsInvoking(MethodNames.Shoot));
    }

    [Fact]
    public void An_equipped_effect_placed_next_to_a_pooled_enemy_sets_off_its_wave_through_the_physics_contact()
    {
        using var w = NewWorld();
        var gc = Build.Controller(w);
        var near = PooledEnemy(w, new Vector3(1f, 0, 0), 1000f);
        // Its near edge is 7.5 units away, out of touch with the effect but inside the wave's
        // damage radius. Had it made a contact too, there would be two waves and both enemies
        // would be left with 860 instead of 930.
        var far = PooledEnemy(w, new Vector3(8f, 0, 0), 1000f);
        var template = new ObjectTemplate("explosion_shock", root => ShockWaveBase.Equip<explosion_force>(root, 1.5f));
        w.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        w.Frame(Step);
        w.Frame(Step);
        // One contact (with the near enemy) sets off one wave that also reaches the far one.
        Assert.Equal(930f, near.enemy_life);
        Assert.Equal(930f, far.enemy_life);
    }
    /// <summary>
    /// The last arm takes any other name, so a new weapon kind needs its own arm to be tested as
    /// itself.
    /// </summary>
    private static Behaviour AddWeapon(GameObject go, string kind) => kind switch
    {
        nameof(WeaponController_droid_brain) => go.AddComponent<WeaponController_droid_brain>(),
        nameof(WeaponController) => go.AddComponent<WeaponController>(),
        nameof(WeaponController_raven) => go.AddComponent<WeaponController_raven>(),
        nameof(WeaponController_d66) => go.AddComponent<WeaponController_d66>(),
        nameof(WeaponController_d58) => go.AddComponent<WeaponController_d58>(),
        _ => go.AddComponent<WeaponController_big_brain>(),
    };

    // pooled (else plain droid), weapon kind, whether the killing wave cancels its "Shoot"
    [Theory]
    [InlineData(true, nameof(WeaponController_droid_brain), true)]
    [InlineData(true, nameof(WeaponController), true)]
    [InlineData(true, nameof(WeaponController_raven), true)]
    [InlineData(true, nameof(WeaponController_d66), true)]
    [InlineData(true, nameof(WeaponController_d58), true)]
    [InlineData(true, nameof(WeaponController_big_brain), true)]
    [InlineData(false, nameof(WeaponController), true)]
    [InlineData(false, nameof(WeaponController_raven), true)]
    [InlineData(false, nameof(WeaponController_d66), false)]
    [InlineData(false, nameof(WeaponController_d58), false)]
    [InlineData(false, nameof(WeaponController_big_brain), false)]
    public void A_killing_wave_silences_the_weapon_kinds_of_its_handler_list(bool pooled, string weapon, bool cancelled)
    {
        using var w = NewWorld();
        Build.Controller(w);
        var wave = Wave(w, nameof(explosion_force));
        var go = Target(w, pooled ? Tags.Enemy_pool : Tags.Enemy, "enemy", new Vector3(2, 0, 0));
        var pooledHandler = pooled ? go.AddComponent<DestroyByContact_pooled>() : null;
        var droidHandler = pooled ? null : go.AddComponent<DestroyByContact>();
        var gun = AddWeapon(go, weapon);
        w.Frame(Step);
        // Only one of the two handlers exists in a row. A health of 10 is less than the 70 of a
        // single wave, so one contact kills.
        if (pooledHandler != null) pooledHandler.enemy_life = 10f;
        if (droidHandler != null) droidHandler.enemy_life_droid = 10f;
        // Drops any "Shoot" call the weapon scheduled for itself in the frame above, so that just
        // the call added next is pending when the wave hits.
        gun.CancelInvoke(MethodNames.Shoot);
        gun.InvokeRepeating(MethodNames.Shoot, 100f, 100f);

        wave.OnTriggerEnter(Toucher(w, Tags.Enemy_pool));
        Assert.False(go.activeSelf);
        // Retiring the object does not by itself drop a pending call: in the rows marked false,
        // the gun is inactive and still has its "Shoot" waiting. A cancelled call is thus the
        // wave's own doing.
        Assert.Equal(!cancelled, gun.IsInvoking(MethodNames.Shoot));
    }
}
