/*
 * Tests the electric field's on and off cycle, the checkpoint core, and the components that aim,
 * steer, circle, sway, dodge or spin. Scenes are built by hand from bare objects, so a test
 * isolates one behaviour, or compares a few related ones, without the full enemy templates.
 * Expected values are worked out from speed, turn rate or the number of physics steps. Where the
 * behaviour acts once per physics step, the count is read from the world's clock instead of being
 * assumed from the frames run.
 */
using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Enemies;

namespace Novaspire.Game.Tests.EnemyBehaviour;

public class ElectricFieldTests
{
    /// <summary>
    /// The renderer, sound and box are added before the switching component, so they are already
    /// there when it starts. The field has no body and stays where it is put.
    /// </summary>
    private static GameObject Field(World w, Vector3 at)
    {
        var go = new GameObject(w, "electric_field");
        go.transform.position = at;
        go.AddComponent<MeshRenderer>();
        go.AddComponent<AudioSource>();
        go.AddComponent<BoxCollider>();
        go.AddComponent<electric_field_on_off>();
        return go;
    }

    /// <summary>
    /// The times bracket the edges of the cycle: on until 1.5, dark until 4, on until 5.5, and on
    /// again by 8. Renderer and sound must agree with IsOn at each of them.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(1.4f, true)]
    [InlineData(1.6f, false)]
    [InlineData(3.9f, false)]
    [InlineData(4.2f, true)]
    [InlineData(5.45f, true)]
    [InlineData(5.6f, false)]
    [InlineData(8.0f, true)]
    public void Field_is_on_for_one_and_a_half_seconds_of_every_four(float t, bool on)
    {
        using var w = Kit.NewWorld();
        var go = Field(w, new Vector3(0, 0, 10));
        BeamTests.AdvanceTo(w, t);
        var f = go.GetComponent<electric_field_on_off>()!;
        Assert.Equal(on, f.IsOn);
        Assert.Equal(on, go.GetComponent<MeshRenderer>()!.enabled);
        Assert.Equal(on, go.GetComponent<AudioSource>()!.enabled);
    }

    [Fact]
    public void A_field_placed_mid_cycle_stays_dark_until_the_next_tick_with_its_trigger_as_the_scene_left_it()
    {
        using var w = Kit.NewWorld();
        // Placed at 1.7, the field lights at 4 and not at 1.7 + 4 = 5.7, so ticks belong to the
        // world's clock and not to the moment of placement.
        BeamTests.AdvanceTo(w, 1.7f);
        var go = Field(w, new Vector3(0, 0, 10));
        BeamTests.AdvanceTo(w, 3.9f);
        Assert.False(go.GetComponent<MeshRenderer>()!.enabled);
        // The trigger is still enabled while the field is dark, because no tick has yet touched
        // it.
        Assert.True(go.GetComponent<BoxCollider>()!.enabled);
        BeamTests.AdvanceTo(w, 4.05f);
        Assert.True(go.GetComponent<MeshRenderer>()!.enabled);
    }

    [Fact]
    public void A_field_retired_while_on_comes_back_on_and_goes_off_after_the_next_tick()
    {
        using var w = Kit.NewWorld();
        var go = Field(w, new Vector3(0, 0, 10));
        BeamTests.AdvanceTo(w, 0.5f);
        // Switched off at 0.5, before the change due at 1.5. That change is not made up for later:
        // the field is still on at 3.5, when an undisturbed one would be dark, and goes off only
        // after the tick at 4, by 5.6.
        go.SetActive(false);
        BeamTests.AdvanceTo(w, 2.5f);
        go.SetActive(true);
        BeamTests.AdvanceTo(w, 3.5f);
        Assert.True(go.GetComponent<electric_field_on_off>()!.IsOn);
        BeamTests.AdvanceTo(w, 5.6f);
        Assert.False(go.GetComponent<electric_field_on_off>()!.IsOn);
    }

    [Fact]
    public void Disable_electric_field_retires_the_field_below_z_minus_13_and_raises_spawn_flag()
    {
        using var w = Kit.NewWorld();
        var gc = Kit.Controller(w);
        var go = Kit.Body(w, "electric_field", new Vector3(0, 0, -12.9f));
        go.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 0, -1);
        go.AddComponent<Disable_electric_field>();
        w.Frame(0.02f);
        // Cleared after the first frame, so the 1 read at the end must have been raised later. By
        // then the field has made about 11 steps of 0.02 at speed 1, from −12.9 to about −13.12.
        gc.spawn_flag = 0;
        Assert.True(go.activeSelf);
        Kit.Run(w, 0.2f, 0.02f);
        Assert.False(go.activeSelf);
        Assert.Equal(1, gc.spawn_flag);
    }

    [Fact]
    public void Checkpoint_core_throbs_about_2_4_wider_at_60_frames_and_turns_slowly_backwards()
    {
        using var w = Kit.NewWorld();
        var core = Kit.Body(w, "core", new Vector3(0, 0, 10));
        core.AddComponent<checkpoint_core_pulse>();
        core.AddComponent<rotate_checkpoint_core_negative>();
        for (int i = 0; i < 60; i++) w.Frame(1f / 60f);
        // At about 0.4 per frame, six frames give 1 + 2.4 = 3.4 and seven give 3.8; the range
        // admits both because rounding decides whether the seventh frame counts.
        Assert.InRange(core.transform.localScale.X, 3.35f, 3.85f); // six or seven frames within the last 0.1 s
        Assert.Equal(core.transform.localScale.X, core.transform.localScale.Z);
        Assert.Equal(1f, core.transform.localScale.Y);
        int steps = (int)w.time.physicsStepCount;
        // Euler angles are reported between 0 and 360, so a small backward turn reads as just
        // under 360: 50 steps of 0.3 would give 345.
        Assert.Equal(360f - 0.3f * steps, core.transform.eulerAngles.Y, 1);
    }
}

public class SeekerTests
{
    private const float Dt = 1f / 60f;

    [Fact]
    public void Seeker_faces_the_player_at_start_then_flies_at_its_speed_turning_at_most_its_rate()
    {
        using var w = Kit.NewWorld();
        var player = Kit.Player(w, new Vector3(0, 0, 0));
        var go = new GameObject(w, "seeker");
        go.transform.position = new Vector3(0, 0, 10);
        var s = go.AddComponent<Seeker>();
        w.Frame(Dt);
        Kit.AssertNear(new Vector3(0, 0, 10 - 5 * Dt), go.transform.position, 1e-3f);
        Kit.AssertNear(new Vector3(0, 0, -1), go.transform.forward, 1e-3f);

        player.transform.position = new Vector3(20, 0, go.transform.position.Z); // 90 degrees to the left of its heading
        var before = go.transform.rotation;
        w.Frame(Dt);
        // The rate is 100 degrees per second, so one frame turns about 1.67 degrees of the 90
        // needed.
        Assert.Equal(100f * Dt, Quat.Angle(before, go.transform.rotation), 1);
        // Two seconds allow up to 200 degrees, ample for the turn. A dot product above 0.999 means
        // the heading is within about 2.6 degrees of the target.
        for (int i = 0; i < 120; i++) w.Frame(Dt);
        var to = Vector3.Normalize(player.transform.position - go.transform.position);
        Assert.True(Vector3.Dot(to, go.transform.forward) > 0.999f); // caught up, no overshoot

        GameObject.Destroy(player);
        // One frame passes before the heading is noted, so the comparison starts after the
        // player's removal has taken effect.
        w.Frame(Dt);
        var heading = go.transform.forward;
        Kit.Run(w, 0.5f);
        Kit.AssertNear(heading, go.transform.forward, 1e-4f);
    }

    [Fact]
    public void Seekers_started_without_a_player_keep_their_orientation_and_fly_straight()
    {
        using var w = Kit.NewWorld();
        var a = new GameObject(w, "a");
        a.transform.eulerAngles = new Vector3(0, 90, 0);
        a.AddComponent<Seeker>();
        var b = new GameObject(w, "b");
        b.transform.eulerAngles = new Vector3(0, 90, 0);
        b.AddComponent<player_seeker>();
        var c = new GameObject(w, "c");
        c.AddComponent<Rigidbody>();
        c.transform.eulerAngles = new Vector3(0, 90, 0);
        c.AddComponent<follow_player>();
        Kit.Run(w, 1f);
        Kit.AssertNear(new Vector3(5, 0, 0), a.transform.position, 0.05f);
        Kit.AssertNear(new Vector3(5, 0, 0), b.transform.position, 0.05f);
        // This one is looser than the other two: at 20 units per second a single physics step of
        // 0.02 s is already 0.4 units.
        Kit.AssertNear(new Vector3(20, 0, 0), c.transform.position, 0.5f);
        Kit.AssertNear(Vec.Right, c.transform.forward, 1e-3f);
    }

    [Fact]
    public void Player_seeker_and_follow_player_aim_once_and_never_turn_again()
    {
        using var w = Kit.NewWorld();
        var player = Kit.Player(w, new Vector3(10, 0, 0));
        var a = new GameObject(w, "a");
        a.AddComponent<player_seeker>();
        var b = new GameObject(w, "b");
        b.AddComponent<follow_player>();
        w.Frame(Dt);
        Kit.AssertNear(Vec.Right, a.transform.forward, 1e-3f);
        Kit.AssertNear(Vec.Right, b.transform.forward, 1e-3f);
        // Moves the player a quarter turn away from the first aim, so any later tracking would
        // show in the heading.
        player.transform.position = new Vector3(0, 0, -10);
        Kit.Run(w, 0.5f);
        Kit.AssertNear(Vec.Right, a.transform.forward, 1e-3f);
        Kit.AssertNear(Vec.Right, b.transform.forward, 1e-3f);
    }

    [Fact]
    public void Turret_and_sentry_face_their_targets_at_once_each_frame()
    {
        using var w = Kit.NewWorld();
        var player = Kit.Player(w, new Vector3(-5, 0, 0));
        var enemy = new GameObject(w, "droid") { tag = Tags.Enemy };
        enemy.transform.position = new Vector3(0, 0, 7);
        var turret = new GameObject(w, "turret");
        turret.AddComponent<turret_seeker>();
        var sentry = new GameObject(w, "sentry");
        sentry.AddComponent<sentry_seeker>();
        w.Frame(Dt);
        Kit.AssertNear(Vec.Left, turret.transform.forward, 1e-3f);
        Kit.AssertNear(Vec.Forward, sentry.transform.forward, 1e-3f);
        enemy.SetActive(false);
        // The turret has to swing from left to back, 90 degrees, within one frame, which rules out
        // a limited turn rate.
        player.transform.position = new Vector3(0, 0, -5);
        w.Frame(Dt);
        Kit.AssertNear(Vec.Back, turret.transform.forward, 1e-3f);
        Kit.AssertNear(Vec.Forward, sentry.transform.forward, 1e-3f); // nothing tagged "Enemy": keeps facing
    }

    [Fact]
    public void Minigun_seeker_prefers_pooled_enemies_then_the_torus_then_its_last_target()
    {
        using var w = Kit.NewWorld();
        var gun = new GameObject(w, "minigun");
        gun.AddComponent<minigun_seeker>();
        var torus = new GameObject(w, "torus") { tag = Tags.torus };
        torus.transform.position = new Vector3(10, 0, 0);
        var pooled = new GameObject(w, "drone") { tag = Tags.Enemy_pool };
        pooled.transform.position = new Vector3(0, 0, 10);
        w.Frame(Dt);
        Kit.AssertNear(Vec.Forward, gun.transform.forward, 1e-3f);
        pooled.SetActive(false);
        w.Frame(Dt);
        Kit.AssertNear(Vec.Right, gun.transform.forward, 1e-3f);
        // Moved to the other side before being switched off, so facing left proves that the gun
        // still follows the remembered target instead of just keeping its old heading.
        torus.transform.position = new Vector3(-10, 0, 0);
        torus.SetActive(false); // nothing found: the last target (the torus) is still faced while it exists
        w.Frame(Dt);
        Kit.AssertNear(Vec.Left, gun.transform.forward, 1e-3f);
        pooled.SetActive(true);
        w.Frame(Dt);
        Kit.AssertNear(Vec.Forward, gun.transform.forward, 1e-3f);
    }

    [Fact]
    public void Sentinel_circles_the_boss_ray_half_a_turn_per_second_and_stands_still_without_it()
    {
        using var w = Kit.NewWorld();
        var ray = new GameObject(w, ObjectNames.Torus_boggiey_ray);
        ray.transform.position = new Vector3(0, 0, 10);
        var s = new GameObject(w, "sentinel");
        s.transform.position = new Vector3(3, 0, 10);
        s.AddComponent<Seeker_sentinel>();
        Kit.Run(w, 1f);
        // Half a turn about z = 10 carries the sentinel from x = 3 to x = −3, with its distance of
        // 3 kept. The centre is an object bearing the name Torus_boggiey_ray.
        Kit.AssertNear(new Vector3(-3, 0, 10), s.transform.position, 0.05f);
        GameObject.Destroy(ray);
        w.Frame(Dt);
        var p = s.transform.position;
        Kit.Run(w, 0.5f);
        Kit.AssertNear(p, s.transform.position, 1e-5f);
    }

    [Fact]
    public void Seeker_sway_adds_the_sine_every_step_so_the_drift_piles_up_over_a_half_period()
    {
        using var w = Kit.NewWorld();
        var go = new GameObject(w, "sway");
        go.AddComponent<seeker_sway>();
        Kit.Run(w, 10f, 0.02f);
        float expected = 0f;
        // Repeats the sum step by step. After 500 steps the sine's argument is only about 2, below
        // π, so the terms after the first are positive and add up to about 71 instead of swinging
        // back.
        for (int i = 0; i < (int)w.time.physicsStepCount; i++) expected += MathF.Sin(0.2f * i * 0.02f) * 0.2f;
        Assert.Equal(expected, go.transform.position.X, 1);
        Assert.True(go.transform.position.X > 50f);
    }

    /// <summary>A small pooled enemy at the origin facing down the field (forward −z), with <see cref="avoid_others"/>.</summary>
    private static avoid_others Avoider(World w, out GameObject me, out Rigidbody rb)
    {
        // Body gives a sphere of radius 0.5, which would overlap neighbours placed 0.45 away;
        // shrinking it to 0.1 leaves a gap between them.
        me = Kit.Body(w, "me", Vector3.Zero, Tags.Enemy_pool);
        me.GetComponent<SphereCollider>()!.radius = 0.1f;
        me.transform.eulerAngles = new Vector3(0, 180, 0);
        rb = me.GetComponent<Rigidbody>()!;
        return me.AddComponent<avoid_others>();
    }

    [Fact]
    public void Avoid_others_pushes_along_its_own_forward_for_a_pooled_neighbour_ahead_or_on_the_right()
    {
        using var w = Kit.NewWorld();
        var av = Avoider(w, out var me, out var rb);
        var right = new GameObject(w, "right") { tag = Tags.Enemy_pool };
        // The neighbour is at world +x, although this object is turned half round and its own
        // right is −x. The push nevertheless goes along its own forward.
        right.transform.position = new Vector3(0.45f, 0, 0);
        right.AddComponent<SphereCollider>().radius = 0.1f;
        w.Frame(Dt);
        av.Update(); // one more look: a force waits for the next step
        rb.velocity = Vector3.Zero;
        w.Frame(0.02f);
        Assert.True(rb.velocity.Z < 0f, $"pushed along forward (−z): {rb.velocity}");

        var ahead = new GameObject(w, "ahead") { tag = Tags.Enemy };
        // Ahead here means world +z, opposite to the way the object faces. Its present position is
        // added because the earlier push has moved it.
        ahead.transform.position = new Vector3(0, 0, 0.45f) + me.transform.position;
        ahead.AddComponent<SphereCollider>().radius = 0.1f;
        rb.velocity = Vector3.Zero;
        av.Update(); // a neighbour ahead that is not pooled masks the one on the right
        w.Frame(0.02f);
        // Disabled so that frames no longer run its Update; the direct call below then gives
        // exactly one impulse, starting from zero velocity.
        av.enabled = false;
        rb.velocity = Vector3.Zero;
        ahead.tag = Tags.Enemy_pool;
        av.Update();
        Kit.AssertNear(new Vector3(0, 0, -2.5f), rb.velocity, 1e-3f); // impulse: at once
    }

    /// <summary>
    /// The two rows swap the tags between body and hull, so reading the wrong one would reverse
    /// both results.
    /// </summary>
    [Theory]
    [InlineData("Untagged", Tags.Enemy_pool, true)]
    [InlineData(Tags.Enemy_pool, "Untagged", false)]
    public void Avoid_others_reads_the_tag_of_the_collider_it_meets_not_of_that_colliders_body(string bodyTag, string colliderTag, bool pushed)
    {
        using var w = Kit.NewWorld();
        var av = Avoider(w, out var me, out var rb);
        var body = new GameObject(w, "neighbour") { tag = bodyTag };
        body.transform.position = new Vector3(0, 0, 0.45f);
        body.AddComponent<Rigidbody>().isKinematic = true;
        var part = new GameObject(w, "hull") { tag = colliderTag };
        // Without keeping its world position the hull takes the body's place, so its collider sits
        // 0.45 away at +z.
        part.transform.SetParent(body.transform, false);
        part.AddComponent<SphereCollider>().radius = 0.1f;
        w.Frame(Dt);
        av.enabled = false;
        rb.velocity = Vector3.Zero;
        av.Update();
        Kit.AssertNear(pushed ? new Vector3(0, 0, -2.5f) : Vector3.Zero, rb.velocity, 1e-3f);
    }

    [Fact]
    public void Spinners_turn_their_body_a_fixed_step_per_physics_step()
    {
        using var w = Kit.NewWorld();
        var t = Kit.Body(w, "turret", Vector3.Zero);
        t.AddComponent<rotate_turret>();
        var g = Kit.Body(w, "barrels", Vector3.Zero);
        g.AddComponent<rotate_gatling_barels>();
        Kit.Run(w, 0.2f, 0.02f);
        // With ten steps the angles are 10 degrees about x and 70 about z. Staying below 90
        // matters for x, where Euler angles become ambiguous beyond a quarter turn.
        int steps = (int)w.time.physicsStepCount;
        Assert.Equal(1f * steps, t.transform.eulerAngles.X, 2);
        Assert.Equal(7f * steps, g.transform.eulerAngles.Z, 2);
    }
}
