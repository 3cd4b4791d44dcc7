/*
 * Checks the scrolling background, the level geometry's mover and the camera shake, each alone in
 * a small world. A test sets the component's public fields, steps the world by fixed frames and
 * compares the transform or velocity with values worked out by hand. Mover1 reads its field once
 * at start, while CameraShake counts shakeDuration down in the field itself, so writing to it
 * later restarts the shake.
 */
using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;

namespace Novaspire.Game.Tests.Control;

public class BackgroundTests
{
    private static void Frames(World w, int n, float dt = 0.02f)
    {
        for (int i = 0; i < n; i++) w.Frame(dt);
    }

    /// <summary>
    /// The offset is speed times time, wrapped into 0 up to the tile size. At -0.5 for 1 s it is
    /// -0.5, which wraps to 9.5; at 2 for 2 s it is 4, which wraps to 1 on a tile of 3.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 10f, 1f, 9.5f)]
    [InlineData(-0.5f, 10f, 20f, 0f)]
    [InlineData(-0.5f, 10f, 21f, 9.5f)]
    [InlineData(0.5f, 10f, 3f, 1.5f)]
    [InlineData(2f, 3f, 2f, 1f)]
    public void The_background_slides_by_its_speed_and_jumps_back_a_tile(float speed, float tile, float seconds, float offset)
    {
        using var w = new World(new WorldOptions { seed = 1 });
        var go = new GameObject(w, "background");
        go.transform.position = new Vector3(1f, -2f, 3f);
        var s = go.AddComponent<BGScroller>();
        s.scrollSpeed = speed;
        s.tileSizeZ = tile;
        Frames(w, (int)MathF.Round(seconds / 0.02f));
        float expected = offset;
        // Measured from the starting z of 3, since the slide is added to the place where the
        // object began.
        float z = go.transform.position.Z - 3f;
        if (expected == 0f && z > tile / 2f) z -= tile; // 0 and a whole tile are the same place
        Assert.Equal(expected, z, 3);
        Assert.Equal(1f, go.transform.position.X);
        Assert.Equal(-2f, go.transform.position.Y);
    }

    [Fact]
    public void The_level_geometry_takes_its_speed_once_at_start_and_keeps_that_velocity()
    {
        using var w = new World(new WorldOptions { seed = 1 });
        var go = new GameObject(w, "level");
        // Turned by 90 degrees so that the object's forward differs from the world's, which shows
        // which of the two the mover follows.
        go.transform.rotation = Quat.Euler(0f, 90f, 0f);
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var m = go.AddComponent<Mover1>();
        m.speed = 1.8f;
        Frames(w, 1);
        var v = rb.velocity;
        Assert.Equal(1.8f, v.Length(), 3);
        Assert.True(Vector3.Distance(go.transform.forward * 1.8f, v) < 1e-3f);

        m.speed = 0f;
        Frames(w, 5);
        Assert.True(Vector3.Distance(go.transform.forward * 1.8f, rb.velocity) < 1e-3f);
    }

    [Fact]
    public void The_camera_shakes_inside_its_radius_for_the_duration_then_rests_exactly_where_it_was()
    {
        using var w = new World(new WorldOptions { seed = 1 });
        var cam = new GameObject(w, "Main Camera");
        cam.transform.localPosition = new Vector3(0f, 47f, 4f);
        var shake = cam.AddComponent<CameraShake>();
        Assert.Same(cam.transform, shake.camTransform);
        Frames(w, 1);
        Assert.Equal(new Vector3(0f, 47f, 4f), cam.transform.localPosition);

        shake.shakeDuration = 0.6f;
        int shaking = 0;
        bool moved = false;
        // Forty frames are 0.8 s, so about ten remain after the shake to show the camera at rest.
        for (int i = 0; i < 40; i++)
        {
            w.Frame(0.02f);
            var d = cam.transform.localPosition - new Vector3(0f, 47f, 4f);
            Assert.True(d.Length() <= shake.shakeAmount + 1e-4f);
            if (d != Vector3.Zero) { moved = true; shaking++; }
        }
        Assert.True(moved);
        Assert.InRange(shaking, 29, 31); // 0.6 s of 0.02 s frames
        Assert.Equal(0f, shake.shakeDuration);
        Assert.Equal(new Vector3(0f, 47f, 4f), cam.transform.localPosition);
    }

    /// <summary>
    /// After 10 frames 0.8 s remain, and the new hit sets 0.6. Then 28 frames use 0.56 s and leave
    /// 0.04, which the last 4 use up. Added together, the two would still leave 0.76 s.
    /// </summary>
    [Fact]
    public void A_new_hit_replaces_the_remaining_shake_rather_than_adding_to_it()
    {
        using var w = new World(new WorldOptions { seed = 1 });
        var cam = new GameObject(w, "Main Camera");
        var shake = cam.AddComponent<CameraShake>();
        shake.shakeDuration = 1f;
        Frames(w, 10);
        shake.shakeDuration = 0.6f;
        Frames(w, 28);
        Assert.True(shake.shakeDuration > 0f);
        Frames(w, 4);
        Assert.Equal(0f, shake.shakeDuration);
        Assert.Equal(Vector3.Zero, cam.transform.localPosition);
    }
}
