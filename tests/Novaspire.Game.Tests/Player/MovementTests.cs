/*
 * Checks how the ship answers a finger, the steering axes and physics steps, and when lifting the
 * finger slows time. Most tests set the fixture's scripted input, run frames and compare the
 * ship's transform with an expected value worked out from PlayerController's constants. Order
 * matters: HoldStill puts a resting finger down first, so that a later pointer change is a drag
 * and not a new touch, which moves the ship differently. Time.timeScale is static and slows the
 * physics, so after a lift a frame may pass without a step and UntilStep is used to reach the next
 * one.
 */
using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Player;

namespace Novaspire.Game.Tests.Player;

public class MovementTests
{
    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. The dot is
    /// the cosine of half the angle between them, so 0.99999 lets through a difference of about
    /// half a degree.
    /// </summary>
    private static bool SameRotation(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.99999f;

    /// <summary>
    /// Casts the pointer through the main camera at the controller's own finger depth, so the tests
    /// aim where the ship aims. It needs a live main camera.
    /// </summary>
    private static Vector3 FingerPoint(ShipFixture f, Vector2 pointer)
        => Camera.main!.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, PlayerController.FingerDepth));

    /// <summary>Runs frames until the next physics step has run (slow motion has few of them).</summary>
    private static void UntilStep(ShipFixture f)
    {
        // The loop ends when the step counter moves, so time must be running: with a time scale of
        // zero it would not return.
        long steps = f.w.time.physicsStepCount;
        while (f.w.time.physicsStepCount == steps) f.Frame();
    }

    [Fact]
    public void Lifting_the_finger_drops_the_game_into_slow_motion_until_the_next_touch()
    {
        using var f = new ShipFixture();
        // The scale is static, so it is set here rather than taken from whatever ran before.
        Time.timeScale = 1f;
        f.input.held = true;
        f.Frames(3);
        Assert.Equal(1f, Time.timeScale);

        f.input.held = false;
        f.Frame();
        Assert.Equal(PlayerController.SlowMotion, Time.timeScale);
        // Fifty frames of 0.02 s would hold about 50 steps at full speed. About ten are expected
        // here, a fifth of that, with one either way for where the step clock stood at the start.
        long steps = f.w.time.physicsStepCount;
        f.Frames(50); // one real second
        Assert.Equal(PlayerController.SlowMotion, Time.timeScale);
        Assert.InRange(f.w.time.physicsStepCount - steps, 9, 11);

        f.input.held = true;
        UntilStep(f);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void A_finger_lifted_in_a_frame_without_a_physics_step_still_brings_slow_motion()
    {
        using var f = new ShipFixture();
        f.input.held = true;
        f.Frames(2);
        f.input.held = false;
        long steps = f.w.time.physicsStepCount;
        // One millisecond is too short to reach the next step. The step count is compared first,
        // because the test proves nothing if a step did run.
        f.Frame(0.001f);
        Assert.Equal(steps, f.w.time.physicsStepCount);
        Assert.Equal(PlayerController.SlowMotion, Time.timeScale);
    }

    [Fact]
    public void A_new_touch_lifts_the_ship_ahead_and_keeps_its_bank()
    {
        using var f = new ShipFixture();
        var bank = Quat.Euler(0f, 0f, 25f);
        f.ship.transform.SetPositionAndRotation(new Vector3(2f, 0f, -3f), bank);
        f.input.pointer = new Vector2(100f, 100f);
        f.input.held = true;
        f.Frame();
        // The pointer lies away from the ship, yet X stays at 2 and Z gains just the lead: a first
        // touch does not glide. The bank of 25 degrees shows that it does not level the ship
        // either.
        Assert.Equal(new Vector3(2f, 0f, -3f + PlayerController.LeadDistance), f.ship.transform.position);
        Assert.True(SameRotation(bank, f.ship.transform.rotation));
    }

    [Theory]
    [InlineData(8f, 0f, -25f)]
    [InlineData(-8f, 0f, 25f)]
    [InlineData(0f, 8f, 0f)]
    public void Dragging_banks_the_ship_into_the_turn(float dx, float dy, float roll)
    {
        using var f = new ShipFixture();
        // Starting from a roll of 10 makes the third case count: a drag straight up has to bring
        // the roll to 0, which a level ship would show without doing anything.
        f.ship.transform.rotation = Quat.Euler(0f, 0f, 10f);
        f.HoldStill();
        f.input.pointer += new Vector2(dx, dy);
        f.Frame();
        Assert.True(SameRotation(Quat.Euler(0f, 0f, roll), f.ship.transform.rotation), $"roll {roll}");
        f.Frames(3); // the finger rests: the bank stays
        Assert.True(SameRotation(Quat.Euler(0f, 0f, roll), f.ship.transform.rotation));
    }

    [Fact]
    public void Without_a_main_camera_a_drag_still_lifts_and_banks_the_ship_but_does_not_glide()
    {
        using var f = new ShipFixture();
        f.HoldStill();
        GameObject.Destroy(Camera.main!.gameObject);
        // The frame lets the removal finish before Camera.main is checked. The start position is
        // read after it, so that the frame's own movement stays out of the comparison.
        f.Frame();
        Assert.Null(Camera.main);
        var start = f.ship.transform.position;
        f.input.pointer += new Vector2(40f, 0f);
        f.Frame();
        // With no camera there is no finger point to glide to, so X must not change although the
        // pointer went 40 to the right. The lead and the roll do not depend on the camera.
        Assert.True(Vector3.Distance(start + new Vector3(0f, 0f, PlayerController.LeadDistance), f.ship.transform.position) < 1e-3f,
            $"{f.ship.transform.position}");
        Assert.True(SameRotation(Quat.Euler(0f, 0f, -PlayerController.TouchRoll), f.ship.transform.rotation));
    }

    [Fact]
    public void The_ship_glides_at_most_150_units_a_second_toward_the_finger_and_lifts_ahead()
    {
        using var f = new ShipFixture();
        f.HoldStill();
        var start = f.ship.transform.position;
        f.input.pointer = new Vector2(530f, 950f); // top right corner: far away
        var finger = FingerPoint(f, f.input.pointer);
        Assert.Equal(0f, finger.Y, 3); // the finger depth lands on the play field
        f.Frame();
        // The speed limit covers the glide alone, and the lead is added on top. With a step of
        // 0.02 s, 150 units a second gives 3 units toward the finger. The finger must be farther
        // off than that, or the glide would end at it.
        var expected = start + Vector3.Normalize(finger - start) * (PlayerController.GlideSpeed * ShipFixture.Step)
            + new Vector3(0f, 0f, PlayerController.LeadDistance);
        Assert.True(Vector3.Distance(expected, f.ship.transform.position) < 1e-3f, $"{f.ship.transform.position} vs {expected}");
    }

    [Fact]
    public void A_steady_drag_settles_the_ship_just_ahead_of_the_finger()
    {
        using var f = new ShipFixture();
        f.HoldStill();
        var anchor = new Vector2(350f, 300f);
        for (int i = 0; i < 40; i++)
        {
            // The tiny wobble keeps the pointer changing, so each frame counts as a drag. The lead
            // does not pile up, because the next glide goes back to the finger before the lead is
            // added again.
            f.input.pointer = anchor + new Vector2(i % 2 == 0 ? 0.01f : -0.01f, 0f);
            f.Frame();
        }
        var finger = FingerPoint(f, anchor);
        var p = f.ship.transform.position;
        Assert.Equal(finger.X, p.X, 2);
        Assert.Equal(finger.Z + PlayerController.LeadDistance, p.Z, 2);
    }

    [Fact]
    public void Touch_steering_may_leave_the_boundary_and_the_next_step_without_touches_clamps_it_back()
    {
        using var f = new ShipFixture();
        f.HoldStill();
        for (int i = 0; i < 20; i++)
        {
            f.input.pointer = new Vector2(i % 2 == 0 ? 539f : 538.99f, 480f);
            f.Frame();
        }
        float xMax = f.pc.boundary.xMax;
        Assert.True(f.ship.transform.position.X > xMax);

        f.input.held = false;
        f.Frame(); // the step of the lift: no clamp yet
        Assert.True(f.ship.transform.position.X > xMax);
        // The game is in slow motion after the lift, so a single frame might hold no step and
        // leave the ship unclamped.
        UntilStep(f);
        var p = f.ship.transform.position;
        Assert.Equal(xMax, p.X);
        Assert.Equal(0f, p.Y);
    }

    [Fact]
    public void Axis_steering_moves_by_speed_banks_by_sideways_speed_and_levels_at_rest()
    {
        using var f = new ShipFixture();
        f.input.horizontal = 1f;
        f.input.vertical = -0.5f;
        f.Frame();
        var rb = f.pc.m_rigidbody!;
        Assert.Equal(new Vector3(f.pc.speed, 0f, -0.5f * f.pc.speed), rb.velocity);
        // The roll is -0.6 degrees for each unit of sideways speed, so 10 units a second to the
        // right would give -6. The forward speed has no part in it.
        Assert.True(SameRotation(Quat.Euler(0f, 0f, -0.6f * f.pc.speed), f.ship.transform.rotation));
        f.Frames(200);
        // The clamp comes before the step's integration, so the ship rests at most one step past the edge.
        var p = f.ship.transform.position;
        float overshoot = f.pc.speed * ShipFixture.Step + 1e-4f;
        Assert.InRange(p.X, f.pc.boundary.xMax, f.pc.boundary.xMax + overshoot);
        Assert.InRange(p.Z, f.pc.boundary.zMin - overshoot, f.pc.boundary.zMin);

        f.input.horizontal = f.input.vertical = 0f;
        f.Frames(2);
        Assert.Equal(Vector3.Zero, rb.velocity);
        Assert.True(SameRotation(Quaternion.Identity, f.ship.transform.rotation));
        Assert.Equal(1f, Time.timeScale); // the axes never change the time scale
    }

    [Fact]
    public void rotate_player_spins_its_body_one_and_a_half_degrees_a_step()
    {
        using var w = new World(new WorldOptions { seed = 1 });
        var go = new GameObject(w, "spinner");
        go.AddComponent<Rigidbody>();
        go.AddComponent<rotate_player>();
        for (int i = 0; i < 10; i++) w.Frame(0.02f);
        // Ten frames of 0.02 s are ten steps, 15 degrees in all. A missed step would give 13.5,
        // which is outside the tolerance of SameRotation.
        Assert.True(SameRotation(Quat.Euler(0f, 0f, 15f), go.transform.rotation));
    }
}
