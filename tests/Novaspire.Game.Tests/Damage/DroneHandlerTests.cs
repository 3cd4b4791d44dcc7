/*
 * Checks the damage handlers of two drones and two laserbots: their health per stage, what a death
 * cancels and restores, and which contacts push or pass through. Most tests build a DamageScene at
 * a chosen stage and get a started handler from Make. They then overwrite enemy_life, call
 * hit_by_beam or OnTriggerEnter directly and read the handler, score, pools and guns. The order
 * matters: the start step run inside Make can replace enemy_life, so a health value meant for the
 * hit has to be written afterwards.
 */
using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Enemies;
using Novaspire.Game.Enemies.Damage;

namespace Novaspire.Game.Tests.Damage;

[Collection(DamageCollection.Name)]
public class DroneHandlerTests
{
    /// <summary>
    /// Selects the handler class under test; the member's name also becomes the name of the enemy
    /// object.
    /// </summary>
    public enum Kind { Drone58, Drone88, Laserbot, LaserbotNew }

    /// <summary>
    /// Returns the common base type so one theory can cover all four handlers. The scene health
    /// goes in before the start step, and so do the components that the before callback adds.
    /// </summary>
    private static PooledDroneHandler Make(DamageScene s, Kind kind, float sceneLife, Action<GameObject>? before = null)
    {
        string name = kind.ToString();
        // A type argument must be known at compile time, hence one arm per kind. LaserbotNew is
        // served by the default arm, so a new enum member without its own arm would silently test
        // that handler.
        return kind switch
        {
            Kind.Drone58 => s.EnemyWithSceneLife<DestroyByContact_drone58>(sceneLife, name, before),
            Kind.Drone88 => s.EnemyWithSceneLife<DestroyByContact_drone88>(sceneLife, name, before),
            Kind.Laserbot => s.EnemyWithSceneLife<DestroyByContact_laserbot_yellow>(sceneLife, name, before),
            _ => s.EnemyWithSceneLife<DestroyByContat_laserbot_yellowNew>(sceneLife, name, before),
        };
    }

    /// <summary>
    /// The scene value 33 survives the start only where the stage has no entry: Drone88 already has
    /// one at stage 0 (600), while Drone58 and Laserbot do not. There a death restores nothing and
    /// leaves 33 - 200 = -167.
    /// </summary>
    [Theory]
    // kind, stage, health at start, health after a death (the scene value 33 is kept and spent below stage 1)
    [InlineData(Kind.Drone58, 0, 33f, -167f)]
    [InlineData(Kind.Drone58, 1, 300f, 300f)]
    [InlineData(Kind.Drone58, 5, 300f, 300f)]
    [InlineData(Kind.Drone88, -1, 33f, -167f)]
    [InlineData(Kind.Drone88, 0, 600f, 600f)]
    [InlineData(Kind.Drone88, 1, 600f, 600f)]
    [InlineData(Kind.Drone88, 2, 700f, 700f)]
    [InlineData(Kind.Drone88, 3, 750f, 750f)]
    [InlineData(Kind.Drone88, 4, 800f, 800f)]
    [InlineData(Kind.Laserbot, 0, 33f, -167f)]
    [InlineData(Kind.Laserbot, 1, 250f, 250f)]
    [InlineData(Kind.Laserbot, 2, 400f, 400f)]
    [InlineData(Kind.LaserbotNew, 1, 250f, 250f)]
    [InlineData(Kind.LaserbotNew, 3, 400f, 400f)]
    public void Health_depends_on_the_stage_alone(Kind kind, int stage, float atStart, float afterDeath)
    {
        using var s = new DamageScene(stage);
        var h = Make(s, kind, 33f);
        Assert.Equal(atStart, h.enemy_life);
        // Low enough for a single beam hit to kill in every row, whatever the start step had put
        // in.
        h.enemy_life = 33f;
        h.hit_by_beam(); // 200 in the first five minutes
        Assert.False(h.gameObject.activeSelf);
        Assert.Equal(afterDeath, h.enemy_life);
    }

    /// <summary>
    /// The start step runs once per component, so it overwrites the first override (Drone58: 100
    /// becomes 300) but not the one written after a later activation, which stays at 100.
    /// </summary>
    [Theory]
    [InlineData(Kind.Drone58, 300f, 100f)]
    [InlineData(Kind.LaserbotNew, 250f, 200f)]
    public void The_first_start_replaces_the_directors_stage_one_health_and_later_placements_keep_it(Kind kind, float first, float later)
    {
        using var s = new DamageScene(stage: 1);
        var go = new GameObject("bot") { tag = Tags.Enemy_pool };
        go.AddComponent<Rigidbody>();
        PooledDroneHandler h = kind == Kind.Drone58 ? go.AddComponent<DestroyByContact_drone58>() : go.AddComponent<DestroyByContat_laserbot_yellowNew>();
        // Deactivated before the first frame, so the start step is still pending when the object
        // is activated below.
        go.SetActive(false);
        s.Settle();

        go.SetActive(true);
        h.enemy_life = later; // the director's override, written right after the activation
        s.Settle();
        Assert.Equal(first, h.enemy_life);

        go.SetActive(false);
        go.SetActive(true);
        h.enemy_life = later;
        s.Settle();
        Assert.Equal(later, h.enemy_life);
    }

    /// <summary>
    /// The object carries five repeating guns. A bolt death cancels WeaponController and the d58
    /// gun but leaves raven and big_brain running; a beam death cancels those two as well.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_projectile_death_silences_the_first_main_gun_and_a_beam_death_all_of_them(bool byBeam)
    {
        using var s = new DamageScene(stage: 2);
        var h = Make(s, Kind.Drone88, 0f, go =>
        {
            Invocations.Invoking<WeaponController>(go, MethodNames.Shoot);
            Invocations.Invoking<WeaponController_raven>(go, MethodNames.Shoot);
            Invocations.Invoking<WeaponController_d58>(go, MethodNames.Shoot);
            Invocations.Invoking<WeaponController_big_brain>(go, MethodNames.Shoot);
            Invocations.Invoking<WeaponController_laserbolt_sting>(go, MethodNames.ShootBolts);
        });
        h.scoreValue = 70;
        // Written after the start step, which had set 700 for stage 2; either hit takes more than
        // 10, and the death puts 700 back.
        h.enemy_life = 10f;
        if (byBeam) h.hit_by_beam();
        else h.OnTriggerEnter(s.Touch(Tags.Bolt));
        var go = h.gameObject;

        Assert.False(go.activeSelf);
        Assert.Equal(700f, h.enemy_life);
        Assert.Equal(70, ScoreKeeper.Current.score);
        Assert.Equal(1, GameStats.Of(s.world).enemiesKilled);
        Assert.False(go.GetComponent<WeaponController>()!.IsInvoking(MethodNames.Shoot));
        Assert.False(go.GetComponent<WeaponController_d58>()!.IsInvoking(MethodNames.Shoot));
        Assert.Equal(!byBeam, go.GetComponent<WeaponController_raven>()!.IsInvoking(MethodNames.Shoot));
        Assert.Equal(!byBeam, go.GetComponent<WeaponController_big_brain>()!.IsInvoking(MethodNames.Shoot));
        // Neither death names the sting laserbot's bolts.
        Assert.True(go.GetComponent<WeaponController_laserbolt_sting>()!.IsInvoking(MethodNames.ShootBolts));
    }

    /// <summary>
    /// The d66 gun is added first, yet the raven gun is the one cancelled, so the choice cannot
    /// come from component order.
    /// </summary>
    [Fact]
    public void The_first_main_gun_is_taken_in_a_fixed_order_whatever_order_the_object_carries_them()
    {
        using var s = new DamageScene(stage: 2);
        var h = Make(s, Kind.Drone58, 0f, go =>
        {
            Invocations.Invoking<WeaponController_d66>(go, MethodNames.Shoot);
            Invocations.Invoking<WeaponController_raven>(go, MethodNames.Shoot);
        });
        h.enemy_life = 10f;
        h.OnTriggerEnter(s.Touch(Tags.Bolt));
        var go = h.gameObject;
        Assert.False(go.GetComponent<WeaponController_raven>()!.IsInvoking(MethodNames.Shoot));
        Assert.True(go.GetComponent<WeaponController_d66>()!.IsInvoking(MethodNames.Shoot));
    }

    /// <summary>
    /// The push is the factor times the offset from the other object, here 2 along z, integrated
    /// over one 0.02 s step: 450 * 2 * 0.02 = 18 for a rocket, 50 * 2 * 0.02 = 2 for the player.
    /// </summary>
    [Theory]
    [InlineData(Kind.Drone58, Tags.bolt_rocket, 0f)]
    [InlineData(Kind.Laserbot, Tags.bolt_plasma, 0f)]
    [InlineData(Kind.LaserbotNew, Tags.Bolt, 0f)]
    [InlineData(Kind.LaserbotNew, Tags.bolt_rocket, 450f)]
    [InlineData(Kind.LaserbotNew, Tags.bolt_plasma, 450f)]
    [InlineData(Kind.LaserbotNew, Tags.Player, 50f)]
    public void Only_the_newer_laserbot_is_pushed(Kind kind, string tag, float factor)
    {
        using var s = new DamageScene(stage: 2);
        var h = Make(s, kind, 0f);
        h.transform.position = new Vector3(0, 0, 10);
        // Keeps the enemy alive through the hit, so the velocity is read from an active body.
        h.enemy_life = 5000f;
        h.OnTriggerEnter(s.Touch(tag, new Vector3(0, 0, 8)));
        s.world.Frame(0.02f);
        var rb = h.GetComponent<Rigidbody>()!;
        Assert.Equal(factor * 2f * 0.02f, rb.velocity.Z, 3);
    }

    /// <summary>
    /// Drone58 starts at 300 in stage 2; the bolt takes 60 (240), the ram 20 (220), and the player
    /// drops from 100 to 90.
    /// </summary>
    [Fact]
    public void A_hit_that_does_not_kill_still_shows_an_explosion_and_a_ram_costs_20()
    {
        using var s = new DamageScene(stage: 2);
        var h = Make(s, Kind.Drone58, 0f);
        h.OnTriggerEnter(s.Touch(Tags.Bolt));
        Assert.Equal(240f, h.enemy_life);
        Assert.Equal(1, DamageScene.Active(s.basic));
        h.OnTriggerEnter(s.Touch(Tags.Player, name: ObjectNames.Player));
        Assert.Equal(220f, h.enemy_life);
        Assert.Equal(90, s.gc.life);
        Assert.Equal(1, DamageScene.Active(s.playerHits));
    }

    /// <summary>
    /// Health is already below zero, so the drone would die if the contact reached the death check;
    /// staying active shows that these tags return earlier.
    /// </summary>
    [Theory]
    [InlineData(Tags.boundary_turret)]
    [InlineData(Tags.core_minion_boss_trigger)]
    [InlineData(Tags.Powerup2)]
    public void Pass_through_tags_leave_a_spent_drone_in_play(string tag)
    {
        using var s = new DamageScene(stage: 2);
        var h = Make(s, Kind.Drone88, 0f);
        h.enemy_life = -5f;
        h.OnTriggerEnter(s.Touch(tag));
        Assert.True(h.gameObject.activeSelf);
    }
}
