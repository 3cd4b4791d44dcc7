/*
 * Checks the enemy missiles: lifetime, drawn speed, homing, the weaving of the sting variant and
 * reuse after a flight. Missile builds a tagged body with the chosen mover, and Flight steps the
 * world until the missile deactivates itself. Relaunching means setting the same object active
 * again, so several tests look at what carries over between flights and what begins anew.
 */
using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Enemies;

namespace Novaspire.Game.Tests.EnemyBehaviour;

public class MissileTests
{
    private const float Dt = 1f / 100f;

    /// <summary>
    /// The default yaw of 180 points the missile down the field along -z. The mover is returned as
    /// its base type so that one helper serves all variants.
    /// </summary>
    private static (GameObject missile, EnemyMissileBase mover) Missile(World w, Type kind, Vector3 at, float yaw = 180f)
    {
        var go = Kit.Body(w, "rocket_enemy", at, Tags.Enemy_pool);
        go.transform.eulerAngles = new Vector3(0, yaw, 0);
        var m = (EnemyMissileBase)Activator.CreateInstance(kind)!;
        go.AddComponent(m);
        return (go, m);
    }

    /// <summary>Game time from the missile's activation until it has deactivated itself.</summary>
    private static float Flight(World w, GameObject missile)
    {
        float t0 = w.time.time;
        // The cap of 500 frames, 5 s, makes a missile that never ends fail the lifetime check
        // instead of hanging the test.
        for (int i = 0; i < 500 && missile.activeSelf; i++) w.Frame(Dt);
        return w.time.time - t0;
    }

    [Theory]
    [InlineData(typeof(Mover_rocket_enemy), 2.0f)]
    [InlineData(typeof(Mover_rocket_enemy1), 1.8f)]
    [InlineData(typeof(Mover_rocket_enemy_sting), 1.3f)]
    public void Missiles_end_their_own_flight_after_their_lifetime_and_start_again_on_the_next_launch(Type kind, float lifetime)
    {
        using var w = Kit.NewWorld();
        var gc = Kit.Controller(w);
        var blast = new GameObject(w, "rocket explosion");
        // Starts inactive as the one pooled copy, so finding it active later proves that a
        // flight's end launched it.
        blast.SetActive(false);
        gc.effects.Use(EffectKind.Rocket, new List<GameObject> { blast });
        var (go, _) = Missile(w, kind, new Vector3(0, 0, 10));
        Assert.Equal(lifetime, Flight(w, go), 1);
        Assert.True(blast.activeSelf); // a rocket explosion where the flight ended
        Kit.AssertNear(go.transform.position, blast.transform.position);
        blast.SetActive(false);

        go.SetActive(true);
        Kit.Run(w, lifetime / 2f, Dt);
        go.SetActive(false); // retired early by a hit: the pending clock ends with it, no explosion
        // A clock that outlived the early retirement would run out within this time and show the
        // blast.
        Kit.Run(w, lifetime, Dt);
        Assert.False(blast.activeSelf);
        go.SetActive(true);
        // The full lifetime again, not what was left of the interrupted flight.
        Assert.Equal(lifetime, Flight(w, go), 1);
    }

    [Theory]
    [InlineData(typeof(Mover_rocket_enemy))]
    [InlineData(typeof(Mover_rocket_enemy1))]
    public void Homing_and_straight_missiles_draw_a_whole_speed_from_16_to_19(Type kind)
    {
        var seen = new HashSet<float>();
        for (int seed = 0; seed < 40; seed++)
        {
            using var w = Kit.NewWorld(seed);
            var (go, m) = Missile(w, kind, new Vector3(0, 0, 10));
            w.Frame(0.02f);
            seen.Add(m.speed_bolt);
            // The missile faces -z, so a velocity of minus the drawn speed in z shows that it
            // flies along its own forward direction.
            Kit.AssertNear(new Vector3(0, 0, -m.speed_bolt), go.GetComponent<Rigidbody>()!.velocity, 1e-3f);
        }
        Assert.Equal(new HashSet<float> { 16, 17, 18, 19 }, seen);
    }

    [Fact]
    public void Homing_missile_flies_straight_for_its_first_fifth_of_a_second_then_points_straight_at_the_player()
    {
        using var w = Kit.NewWorld();
        // Placing the player behind makes the turn a full half circle, which a limited turning
        // rate could not finish by the time it is checked.
        var player = Kit.Player(w, new Vector3(0, 0, 20)); // behind the missile
        var (go, m) = Missile(w, typeof(Mover_rocket_enemy), new Vector3(0, 0, 10));
        Kit.Run(w, 0.15f, Dt);
        Kit.AssertNear(new Vector3(0, 0, -1), go.transform.forward, 1e-3f);
        Kit.Run(w, 0.1f, Dt);
        Assert.True(m.Homing);
        var toPlayer = Vector3.Normalize(player.transform.position - go.transform.position);
        Kit.AssertNear(toPlayer, go.transform.forward, 1e-3f); // turned round at once, no rate limit
        Assert.True(go.GetComponent<Rigidbody>()!.velocity.Z > 0);
    }

    [Fact]
    public void A_relaunched_homing_copy_homes_from_its_first_step()
    {
        using var w = Kit.NewWorld();
        var player = Kit.Player(w, new Vector3(5, 0, 10));
        var (go, m) = Missile(w, typeof(Mover_rocket_enemy), new Vector3(0, 0, 10));
        // Longer than the 2 s lifetime, so the missile has ended its first flight by itself.
        Kit.Run(w, 2.5f, Dt);
        Assert.False(go.activeSelf);
        go.transform.position = new Vector3(0, 0, 10);
        go.transform.eulerAngles = new Vector3(0, 180, 0);
        go.SetActive(true);
        Kit.Run(w, 0.05f, Dt);
        // At 0.05 s a first launch would still be in its straight phase facing -z. Pointing at the
        // player on the right shows that this phase is not repeated on reuse.
        Assert.True(Vector3.Dot(go.transform.forward, Vec.Right) > 0.99f);
    }

    [Fact]
    public void Homing_missile_keeps_its_last_target_and_flies_straight_once_that_is_gone()
    {
        using var w = Kit.NewWorld();
        var player = Kit.Player(w, new Vector3(5, 0, 10));
        var (go, _) = Missile(w, typeof(Mover_rocket_enemy), new Vector3(0, 0, 10));
        Kit.Run(w, 0.3f, Dt);
        // Moving the player after deactivation tells the two cases apart: steering to the new
        // place needs the stored target, since the tag search no longer finds it.
        player.SetActive(false); // no longer found by tag: the last target is still steered by
        player.transform.position = new Vector3(-5, 0, 10);
        Kit.Run(w, 0.05f, Dt);
        Assert.True(go.transform.forward.X < -0.9f);
        GameObject.Destroy(player);
        // Lets the destruction take effect before the heading is recorded as the reference.
        w.Frame(Dt);
        var heading = go.transform.forward;
        Kit.Run(w, 0.2f, Dt);
        Kit.AssertNear(heading, go.transform.forward, 1e-4f);
    }

    [Fact]
    public void Sting_missile_weaves_at_14_on_a_sine_while_moving_down_at_20_and_carries_its_phase_over()
    {
        using var w = Kit.NewWorld();
        // The yaw of 90 shows that the weave and the descent use the world axes, not the missile's
        // own forward.
        var (go, _) = Missile(w, typeof(Mover_rocket_enemy_sting), new Vector3(0, 0, 10), yaw: 90f);
        var rb = go.GetComponent<Rigidbody>()!;
        Kit.Run(w, 0.1f, Dt);
        int steps = (int)w.time.physicsStepCount;
        Assert.Equal(-20f, rb.velocity.Z, 4);
        // The phase is the number of steps × 0.02 × 30, so 5 steps give 14 × sin(3), about 1.98.
        // The step count is read from the world so that the check does not depend on how frames
        // divide into steps.
        Assert.Equal(14f * MathF.Sin(steps * 0.02f * 30f), rb.velocity.X, 3);
        Kit.Run(w, 2f, Dt); // expired
        Assert.False(go.activeSelf);
        go.SetActive(true);
        // A single step of a new flight; a phase restarted from zero would give 14 × sin(0.6),
        // about 7.9.
        w.Frame(0.02f);
        // The sine goes on from the step count of every flight so far, not from zero.
        Assert.NotEqual(14f * MathF.Sin(0.02f * 30f), rb.velocity.X, 2);
    }

    [Fact]
    public void Without_a_controller_a_missile_still_ends_its_flight()
    {
        using var w = Kit.NewWorld();
        var (go, _) = Missile(w, typeof(Mover_rocket_enemy1), new Vector3(0, 0, 10));
        Assert.Equal(1.8f, Flight(w, go), 1);
    }
}
