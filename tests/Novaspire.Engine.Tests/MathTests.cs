/*
 * Checks the engine's maths and the parts built on it: rotations, scalar helpers, seeded random
 * draws, camera projection with taps, and the transform hierarchy. Most cases compare against
 * values worked out by hand, with a tolerance where floats are rounded; others check a property,
 * such as a round trip or a bound, over many inputs. Tests that touch objects, the screen or Rand
 * open a world first and dispose it at the end, while the pure functions are called directly.
 */
using System.Numerics;

namespace Novaspire.Engine.Tests;

public class RotationTests
{
    /// <summary>
    /// Compares by distance, not by component, so one tolerance covers the whole vector.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Each row holds the three Euler angles in degrees, the vector to turn, and the expected
    /// result.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]    // yaw +90 turns forward to +x
    [InlineData(0, -90, 0, 0, 0, 1, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]   // pitch +90 turns forward down
    [InlineData(90, 0, 0, 0, 1, 0, 0, 0, 1)]    // ... and up to forward
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]    // roll +90 turns right to up
    [InlineData(0, 180, 0, 0, 0, 1, 0, 0, -1)]
    public void Euler_rotation_directions(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz)
        => Near(new Vector3(rx, ry, rz), Vector3.Transform(new Vector3(vx, vy, vz), Quat.Euler(ex, ey, ez)));

    [Fact]
    public void Euler_angles_apply_z_then_x_then_y()
    {
        var e = new Vector3(30, 50, 70);
        // A quaternion product applies its right-hand factor first, so this reads from the right:
        // z, then x, then y.
        var composed = Quat.AngleAxis(e.Y, Vec.Up) * Quat.AngleAxis(e.X, Vec.Right) * Quat.AngleAxis(e.Z, Vec.Forward);
        Assert.True(Quat.Angle(composed, Quat.Euler(e)) < 0.01f);
    }

    [Fact]
    public void ToEuler_gives_back_the_rotation_and_angles_in_0_to_360()
    {
        // The fixed seed gives the same 2000 rotations in each run, so a failure can be repeated.
        var rnd = new Random(5);
        for (int i = 0; i < 2000; i++)
        {
            var e = new Vector3(rnd.NextSingle() * 720 - 360, rnd.NextSingle() * 720 - 360, rnd.NextSingle() * 720 - 360);
            // Two rows in ten are forced onto the poles, where yaw and roll turn about the same
            // line and the angles are no longer unique; random draws would hardly ever hit them.
            if (i % 10 == 0) e.X = 90f; // gimbal lock
            if (i % 10 == 1) e.X = -90f;
            var q = Quat.Euler(e);
            var back = Quat.ToEuler(q);
            Assert.InRange(back.X, 0f, 360f);
            Assert.InRange(back.Y, 0f, 360f);
            Assert.InRange(back.Z, 0f, 360f);
            // Different angle triples can describe one rotation, so the rotations are compared and
            // not the angles.
            Assert.True(Quat.Angle(q, Quat.Euler(back)) < 0.05f, $"{e} -> {back}");
        }
        Near(new Vector3(10, 20, 30), Quat.ToEuler(Quat.Euler(10, 20, 30)), 1e-3f);
        // A pitch of -10 comes back as 350, because the result is kept within 0 to 360.
        Near(new Vector3(350, 0, 0), Quat.ToEuler(Quat.Euler(-10, 0, 0)), 1e-3f);
    }

    [Fact]
    public void Transform_euler_angles_and_local_axes_agree()
    {
        using var w = Kit.NewWorld();
        var go = Kit.Obj("a");
        go.transform.eulerAngles = new Vector3(0, 90, 0);
        Near(new Vector3(1, 0, 0), go.transform.forward);
        Near(new Vector3(0, 0, -1), go.transform.right);
        // After the yaw of 90 the object's own +z is world +x, so two units forward end at (2, 0,
        // 0).
        go.transform.Translate(new Vector3(0, 0, 2)); // own axes
        Near(new Vector3(2, 0, 0), go.transform.position);
        go.transform.Rotate(0, 90, 0);
        Near(new Vector3(0, 180, 0), go.transform.eulerAngles, 1e-3f);
        // A quarter turn about up carries +x to -z, so (2, 0, 0) moves to (0, 0, -2).
        go.transform.RotateAround(Vector3.Zero, Vec.Up, 90);
        Near(new Vector3(0, 0, -2), go.transform.position);
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 0, -1)]
    [InlineData(0.3f, -0.5f, 0.8f)]
    [InlineData(0, -1, 0)] // parallel to up
    [InlineData(0, 1, 0)]
    public void LookRotation_points_forward_along_the_direction_with_up_kept_up(float x, float y, float z)
    {
        var d = Vector3.Normalize(new Vector3(x, y, z));
        var q = Quat.LookRotation(d);
        Near(d, Vector3.Transform(Vec.Forward, q));
        var up = Vector3.Transform(Vec.Up, q);
        Assert.True(MathF.Abs(Vector3.Dot(up, d)) < 1e-4f);
        // For a direction along the vertical, up has to lie flat, so the upward check is left out
        // there; the right angle between up and the direction still has to hold.
        if (MathF.Abs(d.Y) < 0.99f) Assert.True(up.Y > 0f);
        Near(new Vector3(1, 0, 0), Vector3.Transform(Vec.Forward, Quat.LookRotation(new Vector3(1, 0, 0))));
    }

    [Fact]
    public void RotateTowards_turns_by_at_most_the_step_and_never_overshoots()
    {
        var from = Quaternion.Identity;
        var to = Quat.Euler(0, 90, 0);
        var q = Quat.RotateTowards(from, to, 30);
        Assert.Equal(30f, Quat.Angle(from, q), 2);
        Near(Vector3.Transform(Vec.Forward, Quat.Euler(0, 30, 0)), Vector3.Transform(Vec.Forward, q));
        // The step of 200 is larger than the gap of 90, so the result is the target itself. Equal
        // ends, in the next line, must also give the target, although there is no turning axis to
        // derive.
        Assert.Equal(0f, Quat.Angle(to, Quat.RotateTowards(from, to, 200)), 2);
        Assert.Equal(0f, Quat.Angle(to, Quat.RotateTowards(to, to, 5)), 2);
        // The short way round.
        var back = Quat.RotateTowards(Quat.Euler(0, 350, 0), Quat.Euler(0, 10, 0), 5);
        // From 350 to 10 is 20 degrees through zero, so a step of 5 gives 355; the long way round
        // would give 345.
        Assert.Equal(355f, Quat.ToEuler(back).Y, 1);
    }
}

public class ScalarTests
{
    /// <summary>
    /// Negative input must wrap upward: -1 with length 3 gives 2, where the % operator would give
    /// -1. The length itself is excluded, so 3 wraps to 0.
    /// </summary>
    [Theory]
    [InlineData(5f, 3f, 2f)]
    [InlineData(-1f, 3f, 2f)]
    [InlineData(3f, 3f, 0f)]
    [InlineData(-7.5f, 2.5f, 0f)]
    [InlineData(370f, 360f, 10f)]
    public void Repeat_wraps_into_0_to_length(float t, float length, float expected)
        => Assert.Equal(expected, Mathf.Repeat(t, length), 4);

    /// <summary>
    /// The cycle is twice the length. With length 2, the value 2.5 is already on the way down and
    /// gives 1.5, and 5 is one unit into the second cycle and gives 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(1.5f, 2f, 1.5f)]
    [InlineData(2.5f, 2f, 1.5f)]
    [InlineData(4f, 2f, 0f)]
    [InlineData(5f, 2f, 1f)]
    [InlineData(-0.5f, 2f, 0.5f)]
    public void PingPong_rises_and_falls(float t, float length, float expected)
        => Assert.Equal(expected, Mathf.PingPong(t, length), 4);

    /// <summary>
    /// The step is a distance without direction: from 10 towards 0 a step of 4 gives 6. Equal ends
    /// stay where they are.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 30f, 10f)]
    [InlineData(10f, 0f, 4f, 6f)]
    [InlineData(5f, 5f, 1f, 5f)]
    public void MoveTowards_steps_without_overshooting(float from, float to, float step, float expected)
        => Assert.Equal(expected, Mathf.MoveTowards(from, to, step), 4);

    [Fact]
    public void Vector_MoveTowards_steps_along_the_line()
    {
        Assert.Equal(new Vector3(0, 0, 2), Vec.MoveTowards(Vector3.Zero, new Vector3(0, 0, 10), 2));
        Assert.Equal(new Vector3(0, 0, 10), Vec.MoveTowards(Vector3.Zero, new Vector3(0, 0, 10), 20));
    }

    /// <summary>
    /// A half goes to the even neighbour, so 2.5 gives 2 while 3.5 gives 4; rounding halves away
    /// from zero would give 3 for the first.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.4f, 2)]
    [InlineData(2.6f, 3)]
    [InlineData(-0.5f, 0)]
    public void RoundToInt_rounds_halves_to_even(float v, int expected) => Assert.Equal(expected, Mathf.RoundToInt(v));

    [Theory]
    [InlineData(0f, 10f, 0.3f)]
    [InlineData(10f, -4f, 1f)]
    [InlineData(0f, 1f, 0.05f)]
    public void SmoothDamp_approaches_the_target_without_overshooting(float from, float to, float smoothTime)
    {
        // SmoothDamp keeps its speed in v between calls, so each simulated motion needs its own
        // variable, starting at zero; the second run below uses vy.
        float v = 0f, x = from;
        // Lets one check serve both directions: from 10 to -4 the sign is -1, and (to - x) * sign
        // stays positive until x passes -4.
        float sign = MathF.Sign(to - from);
        float lastGap = MathF.Abs(to - from);
        // 600 steps of 1/60 second are 10 seconds, ten times the longest smooth time in the rows,
        // enough to settle to two decimals.
        for (int i = 0; i < 600; i++)
        {
            x = Mathf.SmoothDamp(x, to, ref v, smoothTime, float.PositiveInfinity, 1f / 60f);
            Assert.True((to - x) * sign >= -1e-4f, "overshot");
            float gap = MathF.Abs(to - x);
            Assert.True(gap <= lastGap + 1e-5f);
            lastGap = gap;
        }
        Assert.Equal(to, x, 2);
        // After one smooth time it has covered most of the way.
        float y = from, vy = 0;
        // Runs for one smooth time: with a smooth time of 1 that is 60 steps, after which 50 to 80
        // percent of the way must be covered.
        for (int i = 0; i < (int)(smoothTime * 60); i++) y = Mathf.SmoothDamp(y, to, ref vy, smoothTime, float.PositiveInfinity, 1f / 60f);
        Assert.InRange(MathF.Abs(y - from) / MathF.Abs(to - from), 0.5f, 0.8f);
    }

    [Fact]
    public void SmoothDamp_respects_the_speed_limit()
    {
        float v = 0f, x = 0f;
        for (int i = 0; i < 60; i++) x = Mathf.SmoothDamp(x, 100f, ref v, 0.1f, 5f, 1f / 60f);
        // One second at a limit of 5 units per second allows about 5 units. The lower bound of 3
        // leaves room for speeding up from rest; an unlimited run with this short smooth time
        // would be close to 100.
        Assert.InRange(x, 3f, 5.2f);
    }
}

public class RandomTests
{
    [Fact]
    public void Integer_draws_exclude_the_upper_bound_and_float_draws_include_both_ends()
    {
        using var w = Kit.NewWorld();
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            // Integer arguments select the overload that excludes the upper bound; the float
            // literals further down select the one that includes it.
            int v = Rand.Range(0, 3);
            Assert.InRange(v, 0, 2);
            seen.Add(v);
        }
        Assert.Equal(3, seen.Count);
        Assert.Equal(5, Rand.Range(5, 6));
        // An empty range returns its bound instead of failing.
        Assert.Equal(5, Rand.Range(5, 5));
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 200000; i++)
        {
            float f = Rand.Range(-1f, 1f);
            Assert.InRange(f, -1f, 1f);
            min = MathF.Min(min, f);
            max = MathF.Max(max, f);
        }
        // About 100 of the 200,000 draws should fall within 0.001 of each end, so missing one of
        // them by chance is practically impossible.
        Assert.True(min < -0.999f && max > 0.999f);
        Assert.Equal(2f, Rand.Range(2f, 2f));
        for (int i = 0; i < 1000; i++) Assert.True(Rand.insideUnitSphere.LengthSquared() <= 1f);
    }

    /// <summary>
    /// With reversed bounds the first is still included and the second still excluded, so (7, 3)
    /// draws 7 down to 4. The last row checks that arithmetic next to int.MaxValue does not
    /// overflow.
    /// </summary>
    [Theory]
    [InlineData(-7, -9, new[] { -7, -8 })]
    [InlineData(-3, -5, new[] { -3, -4 })]
    [InlineData(7, 3, new[] { 7, 6, 5, 4 })]
    [InlineData(1, 0, new[] { 1 })]
    [InlineData(int.MaxValue, int.MaxValue - 2, new[] { int.MaxValue, int.MaxValue - 1 })]
    public void Integer_draws_with_reversed_bounds_fall_between_them_the_second_excluded(int first, int excluded, int[] expected)
    {
        using var w = Kit.NewWorld();
        var seen = new HashSet<int>();
        // With at most four possible values, 400 draws make it practically certain that each turns
        // up, so the sets can be compared exactly.
        for (int i = 0; i < 400; i++) seen.Add(Rand.Range(first, excluded));
        Assert.Equal(new HashSet<int>(expected), seen);
    }

    [Theory]
    [InlineData(2, 4, new[] { 2, 3, 4 })]
    [InlineData(4, 2, new[] { 4, 3, 2 })]
    [InlineData(3, 3, new[] { 3 })]
    public void Inclusive_integer_draws_cover_both_ends_in_either_order(int a, int b, int[] expected)
    {
        using var w = Kit.NewWorld();
        var seen = new HashSet<int>();
        for (int i = 0; i < 400; i++) seen.Add(w.rng.RangeInclusive(a, b));
        Assert.Equal(new HashSet<int>(expected), seen);
    }

    [Fact]
    public void Float_draws_with_reversed_bounds_fall_between_them()
    {
        using var w = Kit.NewWorld();
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 20000; i++)
        {
            float f = Rand.Range(2f, -1f);
            Assert.InRange(f, -1f, 2f);
            min = MathF.Min(min, f);
            max = MathF.Max(max, f);
        }
        // About 67 of the 20,000 draws should fall within 0.01 of each end of the range, which is
        // 3 wide.
        Assert.True(min < -0.99f && max > 1.99f);
    }

    [Fact]
    public void One_seed_reproduces_the_draws()
    {
        static List<float> Draws(int seed)
        {
            // Rand is static but draws from the seed given to this world. Each call disposes its
            // world before the next one opens, so every sequence starts afresh.
            using var w = new World(new WorldOptions { seed = seed });
            var list = new List<float>();
            for (int i = 0; i < 50; i++)
            {
                // Integer, float and plain value draws are mixed so that the whole interleaved
                // sequence has to repeat, not just one kind.
                list.Add(Rand.Range(0, 100));
                list.Add(Rand.Range(0f, 1f));
                list.Add(Rand.value);
            }
            return list;
        }
        Assert.Equal(Draws(99), Draws(99));
        Assert.NotEqual(Draws(99), Draws(100));
    }
}

public class CameraTests
{
    /// <summary>
    /// Puts the camera 47 units above the plane y = 0 and over z = 4. The tests below rely on both
    /// numbers, as the depth they pass and as the offset they subtract.
    /// </summary>
    private static Camera PlayCamera(World w)
    {
        var go = Kit.Obj("Main Camera", new Vector3(0, 47, 4), "MainCamera");
        go.transform.rotation = Quat.Euler(90, 0, 0); // straight down, +z up the screen
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void The_screen_centre_maps_to_the_point_below_the_camera()
    {
        using var w = Kit.NewWorld();
        var cam = PlayCamera(w);
        Assert.Same(cam, Camera.main);
        // The third component is the distance in front of the camera, not a world z. At 47 the
        // point lands on y = 0.
        var centre = new Vector3(Screen.width / 2f, Screen.height / 2f, 47f);
        var p = cam.ScreenToWorldPoint(centre);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 4), p) < 1e-3f, p.ToString());
        var ray = cam.ScreenPointToRay(centre);
        Assert.True(Vector3.Distance(new Vector3(0, -1, 0), ray.direction) < 1e-5f);
        Assert.Equal(new Vector3(0, 47, 4), ray.origin);
    }

    /// <summary>
    /// Each row holds a screen point and the expected signs of x and z relative to the view's
    /// centre. Screen y grows upward, so 960 is the top edge.
    /// </summary>
    [Theory]
    [InlineData(540, 480, 1, 0)]   // right edge: larger x
    [InlineData(0, 480, -1, 0)]    // left edge: smaller x
    [InlineData(270, 960, 0, 1)]   // top edge: larger z
    [InlineData(270, 0, 0, -1)]    // bottom edge: smaller z
    [InlineData(540, 960, 1, 1)]
    public void Screen_edges_map_to_the_play_field_axes(float sx, float sy, int dx, int dz)
    {
        using var w = Kit.NewWorld();
        var cam = PlayCamera(w);
        var p = cam.ScreenToWorldPoint(new Vector3(sx, sy, 47f));
        Assert.Equal(0f, p.Y, 3);
        // Rounding first turns tiny float errors into a true 0, so that Sign can report 0 on the
        // centre lines. Below, 4 is subtracted because the view is centred on z = 4.
        Assert.Equal(dx, MathF.Sign(MathF.Round(p.X, 3)));
        Assert.Equal(dz, MathF.Sign(MathF.Round(p.Z - 4f, 3)));
        // The ray through the same screen point crosses the plane y = 0 at that point.
        var ray = cam.ScreenPointToRay(new Vector2(sx, sy));
        // Solves origin.Y + t * direction.Y = 0; for the ray straight down that is 47 / 1 = 47.
        float t = -ray.origin.Y / ray.direction.Y;
        Assert.True(Vector3.Distance(p, ray.GetPoint(t)) < 1e-3f);
        // And back again.
        var s = cam.WorldToScreenPoint(p);
        Assert.Equal(sx, s.X, 1);
        Assert.Equal(sy, s.Y, 1);
        Assert.Equal(47f, s.Z, 2);
    }

    [Fact]
    public void The_view_covers_the_play_field()
    {
        using var w = Kit.NewWorld();
        var cam = PlayCamera(w);
        var top = cam.ScreenToWorldPoint(new Vector3(0, Screen.height, 47));
        var bottom = cam.ScreenToWorldPoint(new Vector3(Screen.width, 0, 47));
        // The two z ranges lie about 17 units either side of the centre at z = 4. A screen of 540
        // by 960 then gives a half width near 17 * 540 / 960 = 9.6, which fits the x ranges.
        Assert.InRange(top.Z, 20f, 22f);
        Assert.InRange(bottom.Z, -14f, -12f);
        Assert.InRange(bottom.X, 9f, 10.5f);
        Assert.InRange(top.X, -10.5f, -9f);
    }

    private sealed class Tapped : Behaviour
    {
        public int taps;
        public override void OnTap() => taps++;
    }

    /// <summary>
    /// Feeds the world a pointer set by the test between frames. The tracker is kept for the life
    /// of the object because it has to tell a new press from one that is still held.
    /// </summary>
    private sealed class ScriptedPointer : IInputSource
    {
        public Vector2 at;
        public bool held;
        private readonly PointerTouchTracker _tracker = new();
        public void Poll(InputState input, ScreenState screen) => _tracker.Apply(input, at, held);
    }

    [Fact]
    public void A_tap_on_an_object_reaches_the_body_under_the_pointer()
    {
        using var w = Kit.NewWorld();
        var cam = PlayCamera(w);
        var button = Kit.Obj("button", new Vector3(5, 0, 10));
        button.AddComponent<BoxCollider>().size = new Vector3(2, 0.2f, 2);
        var tapped = button.AddComponent<Tapped>();
        // Projects the button's position, so the pointer hits it without a pixel position written
        // into the test.
        var screen = cam.WorldToScreenPoint(new Vector3(5, 0, 10));
        var pointer = new ScriptedPointer { at = new Vector2(screen.X, screen.Y) };
        w.inputSource = pointer;
        // Lets the world see the released pointer first, so that the next change counts as a
        // press.
        w.Frames(2);
        pointer.held = true;
        w.Frames(3);
        // Held over three frames, the press still counts as one tap and one touch.
        Assert.Equal(1, tapped.taps);
        Assert.Equal(1, Input.touchCount);
        pointer.held = false;
        // Moves to the bottom left corner, which shows a point near x = -9.6, z = -13, far from
        // the button at (5, 0, 10). The second press must therefore add no tap.
        pointer.at = Vector2.Zero;
        w.Frames(1);
        pointer.held = true;
        w.Frames(1);
        Assert.Equal(1, tapped.taps);
    }
}

public class HierarchyTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(90f, 1f)]
    [InlineData(37f, 2.5f)]
    public void Children_follow_their_parent_and_keep_their_world_pose_when_reparented(float yaw, float scale)
    {
        using var w = Kit.NewWorld();
        var parent = Kit.Obj("parent", new Vector3(3, 0, 4));
        parent.transform.rotation = Quat.Euler(0, yaw, 0);
        parent.transform.localScale = new Vector3(scale);
        var child = Kit.Obj("child", new Vector3(5, 1, -2));
        child.transform.rotation = Quat.Euler(10, 20, 30);
        var worldRot = child.transform.rotation;
        // Without a second argument the world pose is kept, so the local values must be recomputed
        // from the parent's position, yaw and scale. Passing false further down does the opposite.
        child.transform.SetParent(parent.transform);
        Assert.True(Vector3.Distance(new Vector3(5, 1, -2), child.transform.position) < 1e-4f);
        Assert.True(Quat.Angle(worldRot, child.transform.rotation) < 0.01f);
        Assert.True(Vector3.Distance(child.transform.position, parent.transform.TransformPoint(child.transform.localPosition)) < 1e-4f);
        Assert.True(Vector3.Distance(child.transform.localPosition, parent.transform.InverseTransformPoint(child.transform.position)) < 1e-4f);
        // Moving the parent carries the child along.
        parent.transform.position += new Vector3(1, 0, 0);
        Assert.True(Vector3.Distance(new Vector3(6, 1, -2), child.transform.position) < 1e-4f);
        // Without keeping the world pose the local pose is kept.
        var local = child.transform.localPosition;
        child.transform.SetParent(null, false);
        // With no parent, local and world position are the same, so the kept local position shows
        // up as the world one.
        Assert.Equal(local, child.transform.position);
    }

    [Fact]
    public void Components_are_found_in_children_depth_first_skipping_inactive_children_unless_asked()
    {
        using var w = Kit.NewWorld();
        var root = Kit.Obj("root");
        var a = Kit.Obj("a"); a.transform.SetParent(root.transform);
        var a1 = Kit.Obj("a1"); a1.transform.SetParent(a.transform);
        var b = Kit.Obj("b"); b.transform.SetParent(root.transform);
        var r0 = root.AddComponent<MeshRenderer>();
        var ra1 = a1.AddComponent<MeshRenderer>();
        var rb = b.AddComponent<MeshRenderer>();
        // Disabling the component does not hide it from the search; only inactive objects are
        // skipped.
        rb.enabled = false;
        var list = new List<MeshRenderer>();
        root.GetComponentsInChildren(list);
        // The order is root, then all below a, then b. The object a has no renderer of its own,
        // but the search still goes on into its children.
        Assert.Equal(new[] { r0, ra1, rb }, list);
        a.SetActive(false);
        list.Clear();
        root.GetComponentsInChildren(list);
        // Turning off a also hides a1, whose own flag is still on.
        Assert.Equal(new[] { r0, rb }, list);
        list.Clear();
        root.GetComponentsInChildren(list, includeInactive: true);
        Assert.Equal(new[] { r0, ra1, rb }, list);
        Assert.Same(ra1, a.GetComponentInChildren<MeshRenderer>(includeInactive: true));
        Assert.Same(rb, b.GetComponentInChildren<MeshRenderer>());
        // An inactive pooled copy finds the parts of its active-self children, as the list form does.
        root.SetActive(false);
        // Here a is active by its own flag but not in the hierarchy, as root is off. The search
        // goes by the objects' own flags, so a1 is found until its own flag is cleared below.
        a.SetActive(true);
        Assert.Same(ra1, a.GetComponentInChildren<MeshRenderer>());
        list.Clear();
        a.GetComponentsInChildren(list);
        Assert.Equal(new[] { ra1 }, list);
        a1.SetActive(false);
        Assert.Null(a.GetComponentInChildren<MeshRenderer>());
        root.SetActive(true);
        Assert.Same(root.transform, a1.transform.root);
        // Find reaches a grandchild by its bare name, and does so although a1 is inactive at this
        // point.
        Assert.Same(a1.transform, root.transform.Find("a1"));
    }
}
