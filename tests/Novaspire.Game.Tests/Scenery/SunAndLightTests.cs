/*
 * Drives small worlds one frame at a time and checks how scenery components move the sun, swap its
 * glow texture and colour the lamps. Every test builds its own World from a fixed seed, adds the
 * component under test to a bare object, steps the clock with Frame, then reads the transform,
 * material or light that the component writes. World time moves only through those Frame calls, so
 * a frame count times its length gives the simulated seconds.
 */
using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Scenery;

namespace Novaspire.Game.Tests.Scenery;

/// <summary>A pointer the test places in screen pixels before each frame.</summary>
internal sealed class Pointer : IInputSource
{
    /// <summary>
    /// Measured from the bottom left with y growing upward: the centre is (270, 480) and the top
    /// right corner (540, 960).
    /// </summary>
    public Vector2 position;
    public void Poll(InputState input, ScreenState screen) => input.mousePosition = position;
}

public class SunAndLightTests
{
    private const float Dt = 0.02f;

    /// <summary>
    /// Stops once the clock is within 0.0001 s of the target, so rounding in the summed steps
    /// doesn't cause an extra frame. Half a second takes ten steps of 0.05 s, and zero seconds runs
    /// no frame at all. The step must be positive for the loop to end.
    /// </summary>
    private static void RunTo(World w, float seconds, float dt = 0.05f)
    {
        while (w.time.time < seconds - 1e-4f) w.Frame(dt);
    }

    /// <summary>
    /// Reads the angle as a signed turn from zero, so a stored 357 degrees comes back as −3 and can
    /// be compared with a tilt to either side.
    /// </summary>
    private static float Yaw(Transform t) => Mathf.DeltaAngle(0f, t.localEulerAngles.Y);
    private static float Pitch(Transform t) => Mathf.DeltaAngle(0f, t.localEulerAngles.X);

    [Fact]
    public void The_sun_tilts_toward_a_corner_pointer_up_to_its_degrees_and_relaxes_back_at_dt_times_five()
    {
        using var w = new World(new WorldOptions { seed = 1 });
        var pointer = new Pointer { position = new Vector2(540f, 960f) }; // top right of the 540 × 960 picture
        w.inputSource = pointer;
        var sun = new GameObject(w, "sun");
        var pan = sun.AddComponent<PanWM_sun>();
        // Six seconds are ample to settle: each frame closes a tenth of the remaining gap (0.02 ×
        // 5), so practically nothing of it is left after 300 frames.
        for (int i = 0; i < 300; i++) w.Frame(Dt);
        Assert.Equal(5f, Yaw(sun.transform), 2);
        Assert.Equal(-3f, Pitch(sun.transform), 2);
        Assert.Equal(0f, Mathf.DeltaAngle(0f, sun.transform.eulerAngles.Z), 3);

        pointer.position = new Vector2(270f, 480f);
        // Must be read before the next frame, because that frame already begins the way back to
        // the centre.
        float before = pan.offset.X;
        w.Frame(Dt);
        // The centred pointer makes the target zero, so a single frame leaves 1 − 0.1 = 0.9 of the
        // earlier offset.
        Assert.Equal(before * (1f - Dt * 5f), pan.offset.X, 4);
        for (int i = 0; i < 400; i++) w.Frame(Dt);
        Assert.Equal(0f, Yaw(sun.transform), 2);
        Assert.Equal(0f, Pitch(sun.transform), 2);
    }

    [Fact]
    public void A_range_of_zero_is_raised_to_a_tenth_so_a_small_pointer_move_gives_the_full_tilt()
    {
        using var w = new World(new WorldOptions { seed = 1 });
        // A tenth of the half width right of centre, a tenth of the half height below it.
        w.inputSource = new Pointer { position = new Vector2(270f + 27f, 480f - 48f) };
        var sun = new GameObject(w, "sun");
        var pan = sun.AddComponent<PanWM_sun>();
        // Set after the component is added and before the first frame; the frames that follow must
        // bring it up to 0.1.
        pan.range = 0f;
        for (int i = 0; i < 300; i++) w.Frame(Dt);
        Assert.Equal(0.1f, pan.range);
        // The pointer is 0.1 of the half width from the centre, and divided by the raised range of
        // 0.1 that is a full offset of 1. Downward gives −1, which tilts the pitch by +3.
        Assert.Equal(1f, pan.offset.X, 3);
        Assert.Equal(-1f, pan.offset.Y, 3);
        Assert.Equal(5f, Yaw(sun.transform), 2);
        Assert.Equal(3f, Pitch(sun.transform), 2);
    }

    [Fact]
    public void The_tilt_is_taken_from_the_start_rotation_and_never_rolls()
    {
        using var w = new World(new WorldOptions { seed = 1 });
        w.inputSource = new Pointer { position = new Vector2(0f, 960f) };
        var sun = new GameObject(w, "sun");
        // The start rotation has to be in place before the component is added, as the tilt is
        // measured from it.
        sun.transform.localEulerAngles = new Vector3(20f, 40f, 0f);
        sun.AddComponent<PanWM_sun>();
        for (int i = 0; i < 300; i++) w.Frame(Dt);
        var e = sun.transform.eulerAngles;
        Assert.Equal(0f, Mathf.DeltaAngle(0f, e.Z), 3);
        // The band of one degree either side leaves room for the start pitch of 20 degrees to
        // alter the yaw that is read back.
        Assert.InRange(Mathf.DeltaAngle(40f, e.Y), -6f, -4f); // top left: toward −5 about the vertical
    }

    [Fact]
    public void The_sun_turns_about_its_vertical_at_a_rate_from_six_to_ten_degrees_a_second_and_stands_still_when_paused()
    {
        // Several seeds give several turn rates, so the range is not judged on one lucky draw.
        for (int seed = 1; seed <= 5; seed++)
        {
            using var w = new World(new WorldOptions { seed = seed });
            var sun = new GameObject(w, "sun");
            var r = sun.AddComponent<rotation_sun>();
            // One frame runs first, so the rate and the start angle are read from a component that
            // is already turning.
            w.Frame(Dt);
            Assert.InRange(r.turnRate, 6f, 10f);
            float start = sun.transform.localEulerAngles.Y;
            for (int i = 0; i < 50; i++) w.Frame(Dt); // one second
            // A second turns the sun by at most 10 degrees, far below the half turn at which
            // DeltaAngle would become ambiguous.
            Assert.Equal(r.turnRate, Mathf.DeltaAngle(start, sun.transform.localEulerAngles.Y), 2);
            Assert.Equal(0f, sun.transform.localEulerAngles.X, 3);

            // Frames still receive Dt, but a time scale of zero leaves no scaled time to turn by,
            // hence the exact comparison below.
            w.time.timeScale = 0f;
            float paused = sun.transform.localEulerAngles.Y;
            for (int i = 0; i < 10; i++) w.Frame(Dt);
            Assert.Equal(paused, sun.transform.localEulerAngles.Y);
        }
    }

    [Fact]
    public void Twelve_glow_textures_at_ten_a_second_each_show_for_a_tenth_and_loop_after_the_last()
    {
        using var w = new World(new WorldOptions { seed = 1 });
        var names = new string[12];
        for (int i = 0; i < names.Length; i++) names[i] = "luma_" + i;
        // The names are registered before the component is added, so they are there when it looks
        // for its textures.
        TextureFolders.Register(w, "luma", names);
        var sun = new GameObject(w, "sun");
        var mr = sun.AddComponent<MeshRenderer>();
        var lum = sun.AddComponent<sun_luminance>();

        var shownFrames = new int[12];
        var order = new List<int>();
        for (int f = 0; f < 150; f++) // 1.5 s of 0.01 s frames
        {
            w.Frame(0.01f);
            string? tex = mr.sharedMaterial.GetTexture(MaterialProps._Illum);
            // No texture is set until the first switch, and such frames count for nothing.
            if (tex == null) continue;
            int k = Array.IndexOf(names, tex);
            Assert.Equal(lum.shown, k);
            // Counting ends at 1.15 s because textures 1 to 3 come round again before 1.5 s and
            // would be counted twice.
            if (f < 115) shownFrames[k]++; // the first pass: 1 to 11 cover 0.05..1.15 s
            // Only a change is recorded, so the ten or so frames of one texture collapse into a
            // single entry.
            if (order.Count == 0 || order[^1] != k) order.Add(k);
        }
        for (int k = 1; k < 12; k++) Assert.InRange(shownFrames[k], 9, 11); // about 0.1 s each
        // Texture 0 first appears after 11, from about 1.15 s, and the rest of the 1.5 s reaches
        // texture 3, which makes fifteen entries.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 0, 1, 2, 3 }, order.Take(15).ToArray());
    }

    [Fact]
    public void Without_glow_textures_the_sun_material_is_left_alone()
    {
        using var w = new World(new WorldOptions { seed = 1 });
        var sun = new GameObject(w, "sun");
        var mr = sun.AddComponent<MeshRenderer>();
        var shared = new Material("Standard", Color.yellow);
        mr.sharedMaterial = shared;
        sun.AddComponent<sun_luminance>();
        for (int f = 0; f < 100; f++) w.Frame(0.02f);
        // Checks the reference, so even an identical copy of the material would fail; the next
        // line checks that the shared one was not written to.
        Assert.Same(shared, mr.sharedMaterial);
        Assert.Null(shared.GetTexture(MaterialProps._Illum));
    }

    /// <summary>
    /// Each row is a time, then red, green and blue. Red stays at 1 while green and blue rise
    /// together over 0 to 1 s, hold until 7 s and fall until 8 s. The row at 8.5 s repeats the one
    /// at 0.5 s and so proves the loop.
    /// </summary>
    public static TheoryData<float, float, float, float> RedWhite => new()
    {
        { 0f, 1f, 0f, 0f },
        { 0.5f, 1f, 0.5f, 0.5f },
        { 1f, 1f, 1f, 1f },
        { 4f, 1f, 1f, 1f },
        { 7f, 1f, 1f, 1f },
        { 7.5f, 1f, 0.5f, 0.5f },
        { 8f, 1f, 0f, 0f },
        { 8.5f, 1f, 0.5f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(RedWhite))]
    public void The_red_light_turns_white_in_the_first_second_of_eight_and_back_in_the_last(float t, float r, float g, float b)
    {
        using var w = new World(new WorldOptions { seed = 1 });
        var go = new GameObject(w, "lamp");
        var lt = go.AddComponent<Light>();
        go.AddComponent<light_color_change>();
        RunTo(w, t);
        // A frame of zero length lets the component set the colour for exactly t without moving
        // the clock; for t = 0 it is the only frame run.
        w.Frame(0f);
        Assert.Equal(r, lt.color.r, 3);
        Assert.Equal(g, lt.color.g, 3);
        Assert.Equal(b, lt.color.b, 3);
    }

    /// <summary>
    /// Only blue moves: it falls from 1 to 0 in the first second and climbs back in the next, so
    /// 0.5 s and 1.5 s both give 0.5.
    /// </summary>
    public static TheoryData<float, float, float, float> MagentaRed => new()
    {
        { 0f, 1f, 0f, 1f },
        { 0.5f, 1f, 0f, 0.5f },
        { 1f, 1f, 0f, 0f },
        { 1.5f, 1f, 0f, 0.5f },
        { 2f, 1f, 0f, 1f },
    };

    [Theory]
    [MemberData(nameof(MagentaRed))]
    public void The_raven_light_swings_from_magenta_to_red_and_back_every_two_seconds(float t, float r, float g, float b)
    {
        using var w = new World(new WorldOptions { seed = 1 });
        var go = new GameObject(w, "lamp");
        var lt = go.AddComponent<Light>();
        go.AddComponent<light_color_change_raven>();
        RunTo(w, t);
        w.Frame(0f);
        Assert.Equal(r, lt.color.r, 3);
        Assert.Equal(g, lt.color.g, 3);
        Assert.Equal(b, lt.color.b, 3);
    }

    /// <summary>
    /// The swing runs between 1.4 and −0.4, and the negative end is expected as it is, not clamped
    /// to zero. At 0.5 s, a quarter of the period, the light is at the midpoint, (1.4 − 0.4) / 2 =
    /// 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.4f)]
    [InlineData(1f, -0.4f)]
    [InlineData(2f, 1.4f)]
    [InlineData(3f, -0.4f)]
    [InlineData(4f, 1.4f)]
    [InlineData(5f, -0.4f)]
    [InlineData(0.5f, 0.5f)]
    public void A_two_second_flicker_is_brightest_on_even_seconds_and_darkest_on_odd_ones(float t, float intensity)
    {
        using var w = new World(new WorldOptions { seed = 1 });
        var go = new GameObject(w, "lamp");
        var lt = go.AddComponent<Light>();
        go.AddComponent<light_flicker>().duration = 2f;
        RunTo(w, t);
        w.Frame(0f);
        Assert.Equal(intensity, lt.intensity, 3);
    }

    [Fact]
    public void Light_effects_stand_still_while_paused_and_without_a_light_do_nothing()
    {
        using var w = new World(new WorldOptions { seed = 1 });
        var go = new GameObject(w, "lamp");
        var lt = go.AddComponent<Light>();
        go.AddComponent<light_flicker>();
        go.AddComponent<light_color_change_raven>();
        // This object has no Light, so the frames below also prove that the effect runs without
        // one and doesn't throw.
        new GameObject(w, "bare").AddComponent<light_color_change>();
        // At 0.3 s both effects are in mid swing, where any further progress would change the
        // colour or the intensity.
        RunTo(w, 0.3f);
        var c = lt.color;
        float i = lt.intensity;
        w.time.timeScale = 0f;
        for (int f = 0; f < 20; f++) w.Frame(Dt);
        Assert.Equal(c, lt.color);
        Assert.Equal(i, lt.intensity);
    }
}
