/*
 * Checks the enemy movers that need no target: straight flight, sine paths, and sideways or bolt
 * motion. A test places a body, adds a mover, lets the world run at 60 frames per second and
 * compares velocity or position with the formula worked out in the test. Random speeds are checked
 * by collecting results over many seeds, and the sine movers are compared with the world's own
 * physics clock.
 */
using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Enemies;

namespace Novaspire.Game.Tests.EnemyBehaviour;

public class MoverTests
{
    private const float Dt = 1f / 60f;

    [Theory]
    [InlineData(typeof(Mover_enemies), -8f, -7f)]
    [InlineData(typeof(Mover_raven), -4f, -3f)]
    public void Straight_movers_draw_a_negative_whole_speed_between_their_bounds_and_fly_along_forward(Type kind, float lo, float hi)
    {
        var seen = new HashSet<float>();
        for (int seed = 0; seed < 30; seed++)
        {
            using var w = Kit.NewWorld(seed);
            var go = Kit.Body(w, "enemy", new Vector3(0, 0, 15));
            // Turning the body away from the z axis separates flight along its own forward from
            // flight along world z: the whole speed must appear in x.
            go.transform.eulerAngles = new Vector3(0, 90, 0); // forward = +x
            go.AddComponent((Engine.Behaviour)Activator.CreateInstance(kind)!);
            w.Frame(Dt);
            var v = go.GetComponent<Rigidbody>()!.velocity;
            Assert.Equal(0f, v.Z, 4);
            // Rounding removes the float error of the rotation, so the set holds clean whole
            // speeds.
            seen.Add(MathF.Round(v.X));
        }
        Assert.Equal(new HashSet<float> { lo, hi }, seen);
    }

    [Fact]
    public void Raven_sinewave_sits_on_a_sine_of_global_time_so_equal_rates_swing_in_step()
    {
        using var w = Kit.NewWorld(2);
        var a = Kit.Body(w, "a", new Vector3(-5, 0, 15));
        var b = Kit.Body(w, "b", new Vector3(4, 0, 18));
        var ma = a.AddComponent<Mover_raven_sinewave>();
        var mb = b.AddComponent<Mover_raven_sinewave>();
        // The first half second lets both ravens draw their random rates; copying earlier would be
        // undone by the draw at start.
        Kit.Run(w, 0.5f);
        mb.speedUpDown = ma.speedUpDown;
        mb.distanceUpDown = ma.distanceUpDown;
        Assert.InRange(ma.speedUpDown, 1f, 2f);
        Assert.InRange(ma.distanceUpDown, 2f, 3f);
        Assert.Equal(-4.5f, ma.speed_enemy);
        Kit.Run(w, 0.5f);
        var t = w.time.fixedTime - w.time.fixedDeltaTime; // the last step's clock
        Assert.Equal(MathF.Sin(ma.speedUpDown * t) * ma.distanceUpDown, a.transform.position.X, 3);
        // The bodies began at x = -5 and 4, so equal positions show that the sine replaces the
        // starting x instead of adding to it.
        Assert.Equal(a.transform.position.X, b.transform.position.X, 3);
        Kit.AssertNear(new Vector3(0, 0, -4.5f), a.GetComponent<Rigidbody>()!.velocity);
    }

    [Fact]
    public void Sinewave_mover_holds_local_height_20_and_depth_0_and_sways_in_x()
    {
        using var w = Kit.NewWorld();
        var parent = new GameObject(w, "parent");
        // An offset parent separates local from world coordinates; the checks below hold for the
        // local position.
        parent.transform.position = new Vector3(3, 0, 10);
        var go = Kit.Body(w, "child", Vector3.Zero);
        go.transform.SetParent(parent.transform, false);
        var m = go.AddComponent<Mover_sinewave>();
        m.speed = 2f;
        Kit.Run(w, 1f);
        int steps = (int)w.time.physicsStepCount;
        m.FixedUpdate(); // outside a step its clock advances by the frame length
        var lp = go.transform.localPosition;
        Assert.Equal(20f, lp.Y, 4);
        Assert.Equal(0f, lp.Z, 4);
        // The sway is 3 × cos of the mover's own clock: 0.02 s for each physics step, plus one
        // frame length for the call made by hand.
        Assert.Equal(3f * MathF.Cos(steps * 0.02f + Dt), lp.X, 3);
        Kit.AssertNear(new Vector3(0, 0, 2), go.GetComponent<Rigidbody>()!.velocity);
    }

    [Fact]
    public void Sideways_and_bolt_movers_set_their_velocity_once_along_right_and_forward()
    {
        using var w = Kit.NewWorld();
        var side = Kit.Body(w, "side", Vector3.Zero);
        side.AddComponent<Mover_sideways>().speed = -3f;
        var bolt = Kit.Body(w, "bolt", Vector3.Zero);
        bolt.transform.eulerAngles = new Vector3(0, 180, 0);
        bolt.AddComponent<Mover_bolt_drone58>().speed = 9f;
        w.Frame(Dt);
        Kit.AssertNear(new Vector3(-3, 0, 0), side.GetComponent<Rigidbody>()!.velocity);
        // With a yaw of 180 forward is -z, so a speed of 9 gives -9 in z.
        Kit.AssertNear(new Vector3(0, 0, -9), bolt.GetComponent<Rigidbody>()!.velocity);
    }
}
