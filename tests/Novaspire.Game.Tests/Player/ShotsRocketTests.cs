/*
 * Checks how the player's rockets steer, weave and end their flight, by stepping a small world and
 * reading fields, velocity and heading after a known number of 0.02 s steps. Rocket makes the
 * projectile and Target makes the enemies or bosses it may find by tag. The Mover_rocket2 family
 * weaves while it has no target and runs out after 1.5 s; Mover_rocket1 explodes after 0.5 s
 * instead. Enemies are lost and found by switching their objects off and on between steps, so the
 * next step is the first to see the change.
 */
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Player;
using System.Numerics;
using static Novaspire.Game.Tests.Player.ShotsFixture;

namespace Novaspire.Game.Tests.Player;

public class ShotsRocketTests
{
    /// <summary>
    /// Starts 10 units behind the origin unless told otherwise, so that targets placed at positive
    /// z lie ahead of it.
    /// </summary>
    private static T Rocket<T>(World w, Vector3? at = null) where T : Behaviour, new()
        => Shot<T>(w, Tags.bolt_rocket, "rocket", at ?? new Vector3(0, 0, -10));

    /// <summary>The rocket points at <paramref name="point"/> (within a degree; it moved a little since it turned).</summary>
    private static void AssertFacing(Behaviour b, Vector3 point)
    {
        // Both vectors have length one, so the dot product is the cosine of the angle between
        // them; 0.9995 allows about 1.8 degrees.
        var to = Vector3.Normalize(point - b.transform.position);
        Assert.True(Vector3.Dot(to, b.transform.forward) > 0.9995f, $"heading {b.transform.forward} vs {to}");
    }

    /// <summary>
    /// The sideways speed is amplitude times the cosine or sine of omega times t. At t = 0.2 the
    /// first row gives 3 * cos(3) = -2.97 and the second 14 * sin(10) = -7.62, while the forward
    /// speed stays constant.
    /// </summary>
    public static TheoryData<string, float, float, float, bool> Weaves => new()
    {
        // member, amplitude, omega, forward, cosine
        { nameof(Mover_rocket2), 3f, 15f, 19f, true },
        { nameof(Mover_rocket2_1), 14f, 50f, 21f, false },
        { nameof(Mover_rocket2_2), 13f, 33f, 17f, false },
        { nameof(Mover_rocket2_3), 17f, 40f, 12f, false },
    };

    /// <summary>
    /// The last arm takes any other name, so a new row in Weaves needs an arm of its own here or it
    /// would test Mover_rocket2_3.
    /// </summary>
    private static HomingRocketBase AddMember(World w, string member) => member switch
    {
        nameof(Mover_rocket2) => Rocket<Mover_rocket2>(w),
        nameof(Mover_rocket2_1) => Rocket<Mover_rocket2_1>(w),
        nameof(Mover_rocket2_2) => Rocket<Mover_rocket2_2>(w),
        _ => Rocket<Mover_rocket2_3>(w),
    };

    [Theory]
    [MemberData(nameof(Weaves))]
    public void Without_any_target_each_family_member_weaves_and_explodes_1_5_s_after_its_first_step(string member, float amp, float omega, float forward, bool cosine)
    {
        using var w = NewWorld();
        var r = AddMember(w, member);
        var rb = r.GetComponent<Rigidbody>()!;
        Steps(w, 10);
        float t = 10 * Step;
        float s = amp * (cosine ? MathF.Cos(t * omega) : MathF.Sin(t * omega));
        Assert.Equal(s, rb.velocity.X, 3);
        Assert.Equal(forward, rb.velocity.Z, 3);
        // While weaving, the rocket aims at a point whose x is the current sideways speed and
        // whose z is 30, so its nose swings along with the weave.
        AssertFacing(r, new Vector3(s, 0, 30));

        // First step at 0; gone once 1.5 s of game time have passed (75 steps), not before.
        Steps(w, 64);
        // 10 + 64 = 74 steps so far, one short of the 75 that make 1.5 s; the next two bring it to
        // 76.
        Assert.True(r.gameObject.activeSelf);
        Steps(w, 2);
        Assert.False(r.gameObject.activeSelf);

        // A pooled copy fired again gets a fresh 1.5 s.
        r.gameObject.SetActive(true);
        // The 70 steps stay under a fresh 75, and the 10 after them go past it. A timer left over
        // from the first flight would already have run out here.
        Steps(w, 70);
        Assert.True(r.gameObject.activeSelf);
        Steps(w, 10);
        Assert.False(r.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void With_one_pooled_enemy_the_rocket_homes_on_it_whatever_its_switch(int switchVal)
    {
        using var w = NewWorld();
        var enemy = Target(w, Tags.Enemy_pool, "drone", new Vector3(6, 0, 5));
        var r = Rocket<Mover_rocket2>(w);
        Steps(w, 1);
        r.switchVal = switchVal;
        Steps(w, 1);
        Assert.Same(enemy, r.enemy_target);
        Assert.Same(enemy.transform, r.target);
        AssertFacing(r, enemy.transform.position);
        // The new heading drives the velocity from the next step on.
        Steps(w, 1);
        // The speed is compared with the rocket's own speed_bolt, of which only a range from 12 to
        // 14 is asked, so the test does not depend on one exact value.
        var rb = r.GetComponent<Rigidbody>()!;
        Assert.Equal(r.speed_bolt, rb.velocity.Length(), 3);
        Assert.InRange(r.speed_bolt, 12f, 14f);
    }

    [Fact]
    public void Random_pick_among_several_enemies_never_takes_the_last_one_found()
    {
        // A fixed seed repeats the same picks in each run; the 40 steps below must be enough for
        // both allowed enemies to turn up.
        using var w = NewWorld(7);
        var enemies = new[]
        {
            Target(w, Tags.Enemy_pool, "a", new Vector3(-6, 0, 10)),
            Target(w, Tags.Enemy_pool, "b", new Vector3(0, 0, 10)),
            Target(w, Tags.Enemy_pool, "c", new Vector3(6, 0, 10)),
        };
        var r = Rocket<Mover_rocket2>(w);
        var seen = new HashSet<string>();
        Steps(w, 1);
        r.switchVal = 2;
        for (int i = 0; i < 40; i++)
        {
            Steps(w, 1);
            // With three enemies found, the index may be 0 or 1 but not 2, which would be "c". The
            // pick goes into target, while enemy_target stays on the first enemy found.
            Assert.InRange(r.targetindex, 0, 1);
            seen.Add(r.target!.gameObject.name);
            Assert.Same(enemies[0], r.enemy_target);
        }
        Assert.Equal(new HashSet<string> { "a", "b" }, seen);
    }

    [Fact]
    public void Enemy_lost_in_flight_makes_the_rocket_weave_until_another_pooled_enemy_appears()
    {
        using var w = NewWorld();
        var first = Target(w, Tags.Enemy_pool, "a", new Vector3(8, 0, 0));
        var second = Target(w, Tags.Enemy_pool, "b", new Vector3(-8, 0, 20));
        // An inactive enemy is not found, which leaves "a" as the one possible target for the
        // first steps.
        second.SetActive(false);
        var r = Rocket<Mover_rocket2_1>(w);
        var rb = r.GetComponent<Rigidbody>()!;
        Steps(w, 2);
        Assert.Same(first.transform, r.target);

        first.SetActive(false);
        Steps(w, 1);
        // 21 is the forward speed of this member in Weaves, so the velocity shows the weave has
        // taken over from homing in the very step after the loss.
        Assert.Equal(21f, rb.velocity.Z, 3); // weaving
        Assert.True(r.index > 0f);

        second.SetActive(true);
        Steps(w, 1);
        Assert.Same(second.transform, r.target);
        AssertFacing(r, second.transform.position);
    }

    [Theory]
    [InlineData(Tags.torus)]
    [InlineData(Tags.final_boss)]
    public void Without_pooled_enemies_rockets_home_on_the_torus_then_the_final_boss(string bossTag)
    {
        // No pooled enemy exists at first, so the rocket has to fall back on the boss that carries
        // the row's tag.
        using var w = NewWorld();
        var boss = Target(w, bossTag, "boss", new Vector3(-5, 0, 12), 2f);
        var r = Rocket<Mover_rocket2_3>(w);
        Steps(w, 1);
        Assert.Same(boss, r.enemy_target);
        AssertFacing(r, boss.transform.position);

        // A pooled enemy takes precedence as soon as one is active.
        var pooled = Target(w, Tags.Enemy_pool, "drone", new Vector3(5, 0, 12));
        Steps(w, 1);
        Assert.Same(pooled, r.enemy_target);
    }

    [Fact]
    public void Sting_rocket_logs_its_lost_target_once_per_flight()
    {
        using var w = NewWorld();
        var lines = new List<string>();
        void OnLine(LogLevel level, string text) { if (text == Mover_rocket2_2.LostTargetMessage) lines.Add(text); }
        // The event is static and outlives this world, so the handler must come off in the finally
        // block even when an assertion fails; otherwise it would go on collecting lines from other
        // tests.
        Log.Line += OnLine;
        try
        {
            var enemy = Target(w, Tags.Enemy_pool, "a", new Vector3(0, 0, 10));
            var r = Rocket<Mover_rocket2_2>(w);
            Steps(w, 2);
            enemy.SetActive(false);
            // Ten steps without a target give the message ten chances to repeat, yet one line is
            // expected.
            Steps(w, 10);
            Assert.Single(lines);
        }
        finally { Log.Line -= OnLine; }
    }

    [Fact]
    public void Homing_missile_without_a_target_explodes_half_a_second_after_its_first_frame()
    {
        using var w = NewWorld();
        var m = Rocket<Mover_rocket1>(w);
        // 0.5 s is 25 steps: after 24 the missile is still there, and after 28 it must be gone.
        Steps(w, 24);
        Assert.True(m.gameObject.activeSelf);
        Steps(w, 4);
        Assert.False(m.gameObject.activeSelf);
    }

    [Fact]
    public void Homing_missile_ignores_enemy_missiles_as_targets()
    {
        using var w = NewWorld();
        // The tag makes this object a candidate, but its name marks it as a missile. It therefore
        // ends up in enemy_target while target stays null, and the rocket runs out like one
        // without a target: 3 + 30 steps is well past 25.
        var missile = Target(w, Tags.Enemy_pool, "rocket_enemy_red", new Vector3(0, 0, 10));
        var m = Rocket<Mover_rocket1>(w);
        Steps(w, 3);
        Assert.Same(missile, m.enemy_target);
        Assert.Null(m.target);
        Steps(w, 30);
        Assert.False(m.gameObject.activeSelf);
    }

    [Fact]
    public void Homing_missile_follows_its_enemy_and_explodes_in_the_frame_after_it_is_gone()
    {
        using var w = NewWorld();
        var enemy = Target(w, Tags.Enemy_pool, "drone", new Vector3(6, 0, 10));
        var m = Rocket<Mover_rocket1>(w);
        Steps(w, 40); // far beyond the 0.5 s of a missile without target
        Assert.True(m.gameObject.activeSelf);
        AssertFacing(m, enemy.transform.position);

        enemy.SetActive(false);
        Steps(w, 1); // this frame sees the enemy gone and arms the next-frame explosion
        Assert.True(m.gameObject.activeSelf);
        Steps(w, 1);
        Assert.False(m.gameObject.activeSelf);
    }

    [Fact]
    public void Homing_missile_switches_to_a_new_enemy_found_before_the_next_frame()
    {
        using var w = NewWorld();
        var first = Target(w, Tags.Enemy_pool, "a", new Vector3(6, 0, 10));
        var second = Target(w, Tags.Enemy_pool, "b", new Vector3(-6, 0, 10));
        second.SetActive(false);
        var m = Rocket<Mover_rocket1>(w);
        Steps(w, 5);
        // Both switches fall between two steps, so the next step already finds "b". Unlike the
        // lone enemy that vanishes in the test before, this loss must not end in an explosion.
        first.SetActive(false);
        second.SetActive(true);
        Steps(w, 5);
        Assert.True(m.gameObject.activeSelf);
        Assert.Same(second.transform, m.target);
    }
}
