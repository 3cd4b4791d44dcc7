/*
 * Tests the components that remove objects from play: three boundary handlers, a lifetime timer
 * and a contact remover. The boundaries act when a collider leaves them and only deactivate the
 * object, so those tests read `activeSelf`. `DestroyByTime` and `CollectByContact` really destroy
 * it, which shows only once the world has advanced. Most boundary tests call `OnTriggerExit`
 * directly, while one lets an enemy fly out so that the physics raises the call.
 */
using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Enemies;
using Novaspire.Game.Enemies.Damage;

namespace Novaspire.Game.Tests.Damage;

[Collection(DamageCollection.Name)]
public class BoundaryTests
{
    /// <summary>
    /// Two rules apply, and either is enough: a listed tag, or a name starting with "Bolt" or
    /// "gatling_bolt". An enemy bolt named "Bolt_of_a_drone" goes by its name, while a `Bolt` tag
    /// with the name "bolt" matches neither rule and stays.
    /// </summary>
    [Theory]
    [InlineData(Tags.Enemy_pool, "drone", true)]
    [InlineData(Tags.Powerup1, "pup", true)]
    [InlineData(Tags.Powerup2, "pup", true)]
    [InlineData(Tags.Powerup_double, "pup", true)]
    [InlineData(Tags.power_up_plasma, "pup", true)]
    [InlineData(Tags.power_up_rocket, "pup", true)]
    [InlineData(Tags.power_up_tripple, "pup", true)]
    [InlineData(Tags.power_up_nuke, "pup", true)]
    [InlineData(Tags.powerup_laser, "pup", true)]
    [InlineData(Tags.powerup_minigun, "pup", true)]
    [InlineData(Tags.power_up_railgun, "pup", false)]
    [InlineData(Tags.power_up_quad, "pup", false)]
    [InlineData(Tags.Enemy, "droid", false)]
    [InlineData(Tags.torus, "torus", false)]
    [InlineData(Tags.BoltEnemy, "enemy_bolt", false)]
    [InlineData(Tags.BoltEnemy, "Bolt_of_a_drone", true)] // the name decides, whatever the tag
    [InlineData(Tags.Bolt, "Bolt", true)]
    [InlineData(Tags.gatling_bolt, "gatling_bolt(3)", true)]
    [InlineData(Tags.Bolt, "bolt", false)] // prefixes are case-sensitive
    [InlineData(Tags.bolt_plasma, "plasma", false)]
    public void The_main_boundary_retires_by_tag_and_by_name_prefix(string tag, string name, bool retired)
    {
        using var s = new DamageScene();
        var boundary = new GameObject("Boundary") { tag = Tags.Boundary }.AddComponent<DestroyByBoundary>();
        var leaving = s.Touch(tag, name: name);
        boundary.OnTriggerExit(leaving);
        Assert.Equal(retired, !leaving.gameObject.activeSelf);
    }

    [Fact]
    public void A_pooled_enemy_leaving_the_field_is_silenced_and_keeps_its_health()
    {
        // Four kinds of weapon get a pending shot, because leaving the field cancels only some of
        // them.
        using var s = new DamageScene(stage: 2);
        var e = s.Enemy<DestroyByContact_pooled>(before: go =>
        {
            Invocations.Invoking<WeaponController>(go, MethodNames.Shoot);
            Invocations.Invoking<WeaponController_d58>(go, MethodNames.Shoot);
            Invocations.Invoking<WeaponController_big_brain>(go, MethodNames.Shoot);
            Invocations.Invoking<WeaponController_laserbolt_sting>(go, MethodNames.ShootBolts);
        });
        e.enemy_life = 25f;
        var boundary = new GameObject("Boundary") { tag = Tags.Boundary }.AddComponent<DestroyByBoundary>();
        boundary.OnTriggerExit(e.GetComponent<Collider>()!);
        var go = e.gameObject;
        Assert.False(go.activeSelf);
        // Leaving the field is not a kill: the health of 25 is untouched and no score is paid.
        Assert.Equal(25f, e.enemy_life);
        Assert.Equal(0, ScoreKeeper.Current.score);
        // Only `WeaponController` and `WeaponController_d58` are silenced. The other two keep
        // their pending calls although the object is inactive.
        Assert.False(go.GetComponent<WeaponController>()!.IsInvoking(MethodNames.Shoot));
        Assert.False(go.GetComponent<WeaponController_d58>()!.IsInvoking(MethodNames.Shoot));
        Assert.True(go.GetComponent<WeaponController_big_brain>()!.IsInvoking(MethodNames.Shoot));
        Assert.True(go.GetComponent<WeaponController_laserbolt_sting>()!.IsInvoking(MethodNames.ShootBolts));
    }

    [Fact]
    public void An_enemy_flying_out_of_the_volume_is_retired_through_the_contact_end()
    {
        using var s = new DamageScene(stage: 2);
        var field = new GameObject("Boundary") { tag = Tags.Boundary };
        var box = field.AddComponent<BoxCollider>();
        // Centred on the origin, a depth of 30 puts the lower edge at z = -15.
        box.size = new Vector3(20, 2, 30);
        field.AddComponent<DestroyByBoundary>();
        var e = s.Enemy<DestroyByContact_pooled>(position: new Vector3(0, 0, -10));
        e.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 0, -20);
        // From z = -10 at 20 units per second, the edge is 5 units or about 15 frames away. The
        // limit of 20 frames leaves room for the collider to clear the volume, and the loop stops
        // as soon as the enemy is retired.
        for (int i = 0; i < 20 && e.gameObject.activeSelf; i++) s.world.Frame(1f / 60f);
        Assert.False(e.gameObject.activeSelf);
        Assert.True(e.transform.position.Z < -14f);
    }

    [Theory]
    [InlineData(Tags.torus, true)]
    [InlineData(Tags.torus_boss, false)]
    [InlineData(Tags.Enemy_pool, false)]
    public void The_torus_boundary_retires_only_the_torus_and_then_lets_spawning_and_firing_resume(string tag, bool retired)
    {
        using var s = new DamageScene(stage: 3);
        var b = new GameObject("torus boundary").AddComponent<DestroyByBoundary1>();
        s.Settle();
        // Both flags are cleared after the scene has settled, so a 1 found later was set by
        // `OnTriggerExit`.
        s.gc.spawn_flag = 0;
        s.gc.weapons.shoot_flag = 0;
        var leaving = s.Touch(tag);
        b.OnTriggerExit(leaving);
        Assert.Equal(retired, !leaving.gameObject.activeSelf);
        // The flags follow the torus alone. For `torus_boss` and pooled enemies they stay 0, so
        // spawning and firing remain held.
        Assert.Equal(retired ? 1 : 0, s.gc.spawn_flag);
        Assert.Equal(retired ? 1 : 0, s.gc.weapons.shoot_flag);
    }

    [Theory]
    [InlineData(Tags.BoltEnemy, true)]
    [InlineData(Tags.Bolt, false)]
    [InlineData(Tags.Enemy_pool, false)]
    public void The_enemy_bolt_boundary_retires_only_enemy_bolts(string tag, bool retired)
    {
        using var s = new DamageScene();
        var b = new GameObject("bolt boundary").AddComponent<DestroyByBoundary2>();
        // Every object is named "Bolt", which the main boundary would retire by prefix. Here the
        // player's bolt stays, so this boundary looks at the tag and not at the name.
        var leaving = s.Touch(tag, name: "Bolt");
        b.OnTriggerExit(leaving);
        Assert.Equal(retired, !leaving.gameObject.activeSelf);
    }

    [Fact]
    public void DestroyByTime_with_no_lifetime_destroys_at_the_end_of_its_first_frame()
    {
        using var s = new DamageScene();
        var go = new GameObject("spark");
        // Assigned after `AddComponent` has returned, so the component must not read its lifetime
        // while it is being added.
        go.AddComponent<DestroyByTime>().lifetime = 0f;
        s.world.Frame(1f / 60f);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void DestroyByTime_destroys_after_its_lifetime_of_game_time()
    {
        using var s = new DamageScene();
        var go = new GameObject("spark");
        go.AddComponent<DestroyByTime>().lifetime = 0.5f;
        // 20 frames are about 0.33 s, short of the 0.5 s lifetime; the next 20 bring it to about
        // 0.67 s, past it.
        for (int i = 0; i < 20; i++) s.world.Frame(1f / 60f);
        Assert.False(go.IsDestroyed);
        for (int i = 0; i < 20; i++) s.world.Frame(1f / 60f);
        Assert.True(go.IsDestroyed);
    }

    /// <summary>
    /// Tags are compared exactly: a plain `Bolt` leaves the crate alone, but a `Bolt_double`
    /// destroys it.
    /// </summary>
    [Theory]
    [InlineData(Tags.Boundary, false)]
    [InlineData(Tags.Enemy, false)]
    [InlineData(Tags.Bolt, false)]
    [InlineData(Tags.Player, true)]
    [InlineData(Tags.Bolt_double, true)]
    public void CollectByContact_goes_at_its_first_contact_with_anything_but_boundary_enemy_or_plain_bolt(string tag, bool destroyed)
    {
        using var s = new DamageScene();
        var go = new GameObject("crate");
        var c = go.AddComponent<CollectByContact>();
        // Lets the component find the controller before the contact. The second call, after the
        // contact, lets the pending destroy take effect before it is checked.
        s.Settle();
        Assert.Same(s.gc, c.gameController);
        c.OnTriggerEnter(s.Touch(tag));
        s.Settle();
        Assert.Equal(destroyed, go.IsDestroyed);
    }

    [Fact]
    public void CollectByContact_without_a_controller_says_so_in_the_log()
    {
        // A bare world instead of a `DamageScene`, so there is no controller for the component to
        // find.
        using var w = new World(new WorldOptions { seed = 1 });
        var lines = new List<string>();
        Action<LogLevel, string> hook = (_, l) =>
        {
            // `Log.Line` is static and also receives lines from other worlds, so only those logged
            // while `w` is current are kept. `HasCurrent` is tested before `Current` is read.
            if (!World.HasCurrent || World.Current != w) return;
            // Lines may arrive on another thread and `List` is not thread-safe, so adding and
            // checking take the same lock.
            lock (lines) lines.Add(l);
        };
        Log.Line += hook;
        try
        {
            new GameObject("crate").AddComponent<CollectByContact>();
            // A frame of zero length is enough to run the component's start-up, where the message
            // is logged.
            w.Frame(0f);
            lock (lines) Assert.Contains("Cannot find 'GameController' script", lines);
        }
        finally
        {
            // Runs even when the assertion fails. Left attached, the static event would keep this
            // list and world alive and call the hook during later tests.
            Log.Line -= hook;
        }
    }
}
