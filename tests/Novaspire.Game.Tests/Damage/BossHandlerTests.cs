/*
 * Tests how the three boss hit handlers turn contacts and beam hits into damage, explosions, score
 * and stage changes. `Make` builds a boss with a chosen health inside a `DamageScene`, and the
 * tests then call `OnTriggerEnter` or `hit_by_beam` directly. The brain boss dies inside the
 * contact itself. The torus and the final boss only lose health there and die in the next physics
 * step, so their tests must run `Frame` before checking for death.
 */
using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Enemies;
using Novaspire.Game.Enemies.Damage;

namespace Novaspire.Game.Tests.Damage;

[Collection(DamageCollection.Name)]
public class BossHandlerTests
{
    public enum Boss { Brain, Torus, Final }

    /// <summary>
    /// `before` is handed on to the scene's `Enemy` helper and receives the boss's game object,
    /// which lets a test add weapons or a renderer to it.
    /// </summary>
    private static BossHitHandler Make(DamageScene s, Boss boss, float life, Action<GameObject>? before = null)
    {
        BossHitHandler h = boss switch
        {
            Boss.Brain => s.Enemy<DestroyByContact_big_brain>("brain_boss", Tags.Enemy_pool, new Vector3(0, 0, 14), before),
            Boss.Torus => s.Enemy<DestroyByContact_torus>("torus", Tags.torus, new Vector3(0, 0, 14), before),
            _ => s.Enemy<Destroy_final_boss>("final_boss", Tags.final_boss, new Vector3(0, 0, 14), before),
        };
        // Set once the handler exists, so the test's value replaces whatever health the component
        // started with.
        h.enemy_life = life;
        return h;
    }

    /// <summary>
    /// The tables differ per boss: a mega shot costs the torus 200 but the other two 500, and a
    /// `rocket` costs the brain nothing but the final boss 400. `Bolt_DOUBLE` and `Bolt_double` are
    /// separate tags, and the final boss ignores the first.
    /// </summary>
    [Theory]
    [InlineData(Boss.Brain, Tags.Bolt, 60)]
    [InlineData(Boss.Torus, Tags.Bolt, 60)]
    [InlineData(Boss.Final, Tags.Bolt, 60)]
    [InlineData(Boss.Final, Tags.bolt_laser_rapid, 60)]
    [InlineData(Boss.Torus, Tags.Bolt_double, 70)]
    [InlineData(Boss.Brain, Tags.bolt_plasma, 100)]
    [InlineData(Boss.Final, Tags.Bolt_laser, 800)]
    [InlineData(Boss.Torus, Tags.gatling_bolt, 60)]
    [InlineData(Boss.Brain, Tags.bolt_mega_shot, 500)]
    [InlineData(Boss.Torus, Tags.bolt_mega_shot, 200)]
    [InlineData(Boss.Final, Tags.bolt_mega_shot, 500)]
    [InlineData(Boss.Brain, Tags.bolt_rocket, 400)]
    [InlineData(Boss.Torus, Tags.bolt_rocket, 400)]
    [InlineData(Boss.Final, Tags.bolt_rocket, 400)]
    [InlineData(Boss.Brain, Tags.rocket, 0)]
    [InlineData(Boss.Torus, Tags.rocket_yellow, 0)]
    [InlineData(Boss.Final, Tags.rocket, 400)]
    [InlineData(Boss.Final, Tags.rocket_yellow, 400)]
    [InlineData(Boss.Final, Tags.rocket_yellow2, 400)]
    [InlineData(Boss.Final, Tags.Bolt_DOUBLE, 0)]
    public void Bosses_take_their_own_damage_per_tag(Boss boss, string tag, int expected)
    {
        using var s = new DamageScene(stage: 5);
        s.gc.weapons.damage = 1; // the bosses' tables must not follow the controller
        // 10,000 health is far above the largest expected damage of 800, so no row kills the boss
        // and the difference is the damage of one hit.
        var h = Make(s, boss, 10_000f);
        h.OnTriggerEnter(s.Touch(tag));
        Assert.Equal(10_000f - expected, h.enemy_life);
    }

    [Theory]
    [InlineData(Boss.Brain, 20f)]
    [InlineData(Boss.Torus, 20f)]
    [InlineData(Boss.Final, 0f)]
    public void Ramming_a_boss_hurts_the_player_and_only_the_brain_and_torus_lose_20(Boss boss, float loss)
    {
        using var s = new DamageScene(stage: 5);
        var h = Make(s, boss, 1000f);
        // The player touches at z = 2 while the boss stands at z = 14, so the position of the
        // explosion tells whose place was used.
        h.OnTriggerEnter(s.Touch(Tags.Player, new Vector3(0, 0, 2), ObjectNames.Player));
        Assert.Equal(1000f - loss, h.enemy_life);
        Assert.Equal(90, s.gc.life);
        // The torus places the player-hit explosion at the player, the others at themselves.
        var expected = boss == Boss.Torus ? new Vector3(0, 0, 2) : new Vector3(0, 0, 14);
        Assert.Equal(expected, Assert.Single(DamageScene.ActivePositions(s.playerHits)));
    }

    [Fact]
    public void A_bolt_on_a_torus_with_a_hit_explosion_shows_two_explosions_one_lower_on_the_screen()
    {
        using var s = new DamageScene(stage: 3);
        var h = (DestroyByContact_torus)Make(s, Boss.Torus, 1000f);
        h.explosion = new ObjectTemplate("hit", _ => { });
        h.OnTriggerEnter(s.Touch(Tags.Bolt));
        // One explosion appears at the torus itself and a second 2 units lower in z, at 14 - 2 =
        // 12.
        Assert.Equal(new[] { new Vector3(0, 0, 14), new Vector3(0, 0, 12) }, DamageScene.ActivePositions(s.basic));
    }

    [Fact]
    public void The_brain_boss_dies_inside_the_contact_and_marks_the_mini_boss_finished()
    {
        using var s = new DamageScene(stage: 5);
        // Two different weapons get a pending `Shoot`, so the test can see which of them death
        // cancels.
        var h = Make(s, Boss.Brain, 50f, go =>
        {
            Invocations.Invoking<WeaponController>(go, MethodNames.Shoot);
            Invocations.Invoking<WeaponController_big_brain>(go, MethodNames.Shoot);
        });
        h.scoreValue = 1000;
        h.OnTriggerEnter(s.Touch(Tags.Bolt));
        var go = h.gameObject;
        Assert.False(go.activeSelf);
        // 50 - 60 = -10: health is not clamped at zero. No frame has run yet, so the death
        // happened within the contact call.
        Assert.Equal(-10f, h.enemy_life);
        Assert.Equal(1000, ScoreKeeper.Current.score);
        Assert.Equal(1, s.gc.finished_brain_mini_boss);
        Assert.Equal(GameStats.BrainBoss, GameStats.Of(s.world).bossesKilledMask);
        // Death stops the plain `WeaponController` only; the pending shot of
        // `WeaponController_big_brain` survives it.
        Assert.False(go.GetComponent<WeaponController>()!.IsInvoking(MethodNames.Shoot));
        Assert.True(go.GetComponent<WeaponController_big_brain>()!.IsInvoking(MethodNames.Shoot));
    }

    [Fact]
    public void A_torus_brought_to_zero_by_a_beam_dies_at_the_next_physics_step_and_moves_the_level_to_stage_4()
    {
        using var s = new DamageScene(stage: 3);
        var h = (DestroyByContact_torus)Make(s, Boss.Torus, 150f);
        h.scoreValue = 2000;
        h.hit_by_beam();
        Assert.Equal(50f, h.enemy_life);
        // A beam hit costs 100, so health goes from 150 to 50 to -50. The torus nevertheless stays
        // active and scores nothing until a physics step runs.
        h.hit_by_beam();
        Assert.True(h.gameObject.activeSelf);
        Assert.Equal(0, ScoreKeeper.Current.score);

        // 0.02 s is one physics step, which performs the death: the torus goes inactive, the score
        // is paid and the stage moves from 3 to 4.
        s.world.Frame(0.02f);
        Assert.False(h.gameObject.activeSelf);
        Assert.Equal(4, s.gc.stage);
        Assert.Equal(2000, ScoreKeeper.Current.score);
        Assert.Equal(1, DamageScene.Active(s.nukes));
        Assert.Equal(GameStats.TorusBoss, GameStats.Of(s.world).bossesKilledMask);
    }

    [Fact]
    public void A_torus_contact_never_kills_by_itself()
    {
        using var s = new DamageScene(stage: 3);
        var h = Make(s, Boss.Torus, 10f);
        // No frame follows the contact, so the checks see the effect of the handler alone: the
        // torus is still active and the stage still 3.
        h.OnTriggerEnter(s.Touch(Tags.Bolt_laser));
        Assert.True(h.gameObject.activeSelf);
        Assert.Equal(3, s.gc.stage);
    }

    /// <summary>
    /// `k` belongs to the tag and is not its damage: `Bolt` and `bolt_laser_rapid` both cost 60
    /// health, but shrink the bar with k = 60 and k = 6.
    /// </summary>
    [Theory]
    [InlineData(Tags.Bolt, 1000f - 60f, 60f)]
    [InlineData(Tags.bolt_laser_rapid, 1000f - 60f, 6f)]
    [InlineData(Tags.bolt_rocket, 1000f - 400f, 6f)]
    [InlineData(Tags.rocket_yellow2, 1000f - 400f, 40f)]
    public void The_final_boss_bar_shrinks_by_k_over_the_remaining_health(string tag, float remaining, float k)
    {
        using var s = new DamageScene(stage: 5);
        var bar = new GameObject("BossHealthBar");
        bar.transform.localScale = new Vector3(3f, 0.2f, 0.5f);
        var h = (Destroy_final_boss)Make(s, Boss.Final, 1000f);
        h.BossHealthBar = bar;
        h.OnTriggerEnter(s.Touch(tag));
        Assert.Equal(remaining, h.enemy_life);
        // The divisor is the health left after the hit. For `Bolt` that is 3 - 60 / 940, about
        // 2.936, so equal hits shrink the bar more as health runs down.
        Assert.Equal(3f - k / remaining, bar.transform.localScale.X, 5);
        Assert.Equal(0.2f, bar.transform.localScale.Y);

        h.hit_by_beam();
        // The beam takes 100 health and uses k = 10. After a `Bolt`, 940 becomes 840 and the bar
        // loses another 10 / 840, about 0.012.
        Assert.Equal(3f - k / remaining - 10f / (remaining - 100f), bar.transform.localScale.X, 5);
    }

    [Fact]
    public void The_final_boss_bar_is_left_alone_by_the_killing_hit_and_emptied_by_the_death_step()
    {
        using var s = new DamageScene(stage: 5);
        var bar = new GameObject("BossHealthBar");
        bar.transform.localScale = new Vector3(3f, 0.2f, 0.5f);
        var h = (Destroy_final_boss)Make(s, Boss.Final, 50f);
        h.BossHealthBar = bar;
        h.OnTriggerEnter(s.Touch(Tags.Bolt));
        // The hit leaves -10 health. The shrink formula would give 3 - 60 / -10 = 9, a longer bar,
        // so a killing hit must skip it and leave the bar to the death step.
        Assert.Equal(new Vector3(3f, 0.2f, 0.5f), bar.transform.localScale);
        s.world.Frame(0.02f);
        Assert.Equal(Vector3.Zero, bar.transform.localScale);
    }

    [Fact]
    public void The_final_boss_dies_once_even_when_one_frame_runs_several_physics_steps()
    {
        using var s = new DamageScene(stage: 5);
        var h = (Destroy_final_boss)Make(s, Boss.Final, 100f, go => Invocations.Invoking<WeaponController_boss>(go, MethodNames.Shoot));
        h.scoreValue = 5000;
        h.big_explosion = new ObjectTemplate("big_explosion", _ => { });
        // Fetched while the boss is alive, because the object is destroyed by the time its pending
        // shot is checked.
        var weapon = h.GetComponent<WeaponController_boss>()!;
        var go = h.gameObject;
        // One beam takes exactly the 100 health, so reaching zero is enough for death; it need not
        // go below.
        h.hit_by_beam();

        s.world.Frame(0.1f); // five physics steps before the destroy takes effect at the end of the frame
        Assert.True(go.IsDestroyed);
        // The handler stays in place for all five steps, so each reward must be guarded against
        // repeating. One death gives stage 6, a score of 5000, one kill and one big explosion.
        Assert.Equal(6, s.gc.stage);
        Assert.Equal(5000, ScoreKeeper.Current.score);
        Assert.Equal(1, GameStats.Of(s.world).enemiesKilled);
        Assert.Equal(GameStats.FinalBoss, GameStats.Of(s.world).bossesKilledMask);
        int bigs = 0;
        foreach (var o in s.world.objects) if (o.name == "big_explosion") bigs++;
        Assert.Equal(1, bigs);
        Assert.False(weapon.IsInvoking(MethodNames.Shoot));
    }

    [Theory]
    [InlineData(Boss.Brain, Tags.Bolt)]
    [InlineData(Boss.Torus, "beam")]
    [InlineData(Boss.Final, "beam")]
    [InlineData(Boss.Final, Tags.rocket)]
    public void Every_hit_on_a_boss_flashes_its_meshes_briefly(Boss boss, string hit)
    {
        using var s = new DamageScene(stage: 5);
        var body = new Material("Standard", new Color(0.2f, 0.3f, 0.4f));
        var h = Make(s, boss, 10_000f, go => go.AddComponent<MeshRenderer>().sharedMaterial = body);
        var mr = h.GetComponent<MeshRenderer>()!;
        var flash = h.GetComponent<HitFlash>()!;
        Assert.False(flash.flashing);

        // "beam" is not a tag but a marker for calling `hit_by_beam`, which is reached through the
        // concrete torus and final boss types. Other rows go through a normal contact.
        if (h is DestroyByContact_torus torus && hit == "beam") torus.hit_by_beam();
        else if (h is Destroy_final_boss final && hit == "beam") final.hit_by_beam();
        else h.OnTriggerEnter(s.Touch(hit));

        Assert.True(flash.flashing);
        // The flash shows in the renderer's own `material`, while `body` is the shared one and
        // must keep its colour for other users.
        Assert.NotEqual(body.color, mr.material.color);
        // Ten frames of 1/60 s are about 0.17 s, by which time the flash must have ended and the
        // colour returned.
        for (int i = 0; i < 10; i++) s.world.Frame(1f / 60f);
        Assert.False(flash.flashing);
        Assert.Equal(body.color, mr.material.color);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f), body.color); // the shared material is never touched

        // Restarting the flash and letting frames pass must not allocate, since this can happen on
        // every hit.
        Assert.Equal(0, SteadyAllocation.Fewest(() =>
        {
            for (int i = 0; i < 10; i++)
            {
                flash.Flash();
                s.world.Frame(0.1f);
            }
        }));
    }
}
