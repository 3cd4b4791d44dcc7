/*
 * Checks how the camera follows a target and how full-screen effects enter, update and leave the
 * camera's effect list. FollowRig and PostRig build a world and hand it to the test, which must
 * dispose it. PostEffectRecorder is passed to World.Frame and samples the main camera while the
 * picture is drawn, so a test can compare what was drawn with what the material holds afterwards.
 */
using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Scenery;
using Novaspire.Game.Scenes;

namespace Novaspire.Game.Tests.Scenery;

/// <summary>Records, at each drawing, the post effects the main camera asks for and their resolution.</summary>
internal sealed class PostEffectRecorder : IFrameRenderer
{
    public int frames;
    public int effectCount;
    public string? firstShader;
    /// <summary>
    /// Plain numbers copied at drawing time, because the material itself may change later in the
    /// same frame.
    /// </summary>
    public float resX, resY;

    public void RenderScene(World world)
    {
        frames++;
        var cam = Camera.main;
        // With no main camera or an empty list, the count and sizes are 0 and the shader is null,
        // so values from an earlier frame never linger.
        effectCount = cam?.postEffects.Count ?? 0;
        firstShader = effectCount > 0 ? cam!.postEffects[0].shaderName : null;
        resX = effectCount > 0 ? cam!.postEffects[0].GetFloat(MaterialProps._ResX) : 0f;
        resY = effectCount > 0 ? cam!.postEffects[0].GetFloat(MaterialProps._ResY) : 0f;
    }

    public void RenderGui(World world) { }
}

public class CameraTests
{
    private const float Dt = 1f / 60f;

    private static (World w, GameObject cam, Transform target) FollowRig(float camX, float targetX)
    {
        var w = new World(new WorldOptions { seed = 1 });
        // The camera starts at height 47 and depth 4 while the target sits at 0 and -3, so
        // following on any axis but x would show.
        var cam = Build.MainCamera(w, new Vector3(camX, 47f, 4f));
        var target = new GameObject(w, "ship");
        target.transform.position = new Vector3(targetX, 0f, -3f);
        var move = cam.AddComponent<CameraMove>();
        move.camtarget = target.transform;
        return (w, cam, target.transform);
    }

    [Theory]
    [InlineData(0f, 6f, 0.3f)]
    [InlineData(0f, -6f, 0.3f)]
    [InlineData(4f, -2f, 1f)]
    [InlineData(-3f, 5f, 0f)] // a smoothing time of 0 counts as 0.0001: it lands on the target at once
    public void The_camera_reaches_a_target_that_stays_put_without_overshoot_and_keeps_its_height_and_depth(float camX, float targetX, float smooth)
    {
        var (w, cam, _) = FollowRig(camX, targetX);
        // The world arrives inside a tuple, so a second variable is needed for the using
        // declaration to dispose it.
        using var _w = w;
        cam.GetComponent<CameraMove>()!.smoothTime = smooth;
        // Multiplying by the sign lets one pair of checks cover movement to either side.
        float sign = MathF.Sign(targetX - camX);
        float last = camX;
        // 600 frames are 10 s, ten times the longest smoothing time here, so the remaining
        // distance is far below the tolerance.
        for (int i = 0; i < 600; i++)
        {
            w.Frame(Dt);
            var p = cam.transform.position;
            Assert.Equal(47f, p.Y);
            Assert.Equal(4f, p.Z);
            Assert.True((targetX - p.X) * sign >= -1e-5f, $"overshot at frame {i}: {p.X}");
            Assert.True((p.X - last) * sign >= -1e-5f, $"moved back at frame {i}");
            last = p.X;
        }
        Assert.Equal(targetX, cam.transform.position.X, 3);
    }

    [Fact]
    public void After_one_smoothing_time_a_critically_damped_follow_has_covered_about_three_fifths_of_the_way()
    {
        // x(t) = 1 − (1 + ωt)e^(−ωt) with ω = 2 / smoothTime: at t = smoothTime that is 1 − 3e^−2 ≈ 0.594.
        var (w, cam, _) = FollowRig(0f, 10f);
        using var _w = w;
        for (int i = 0; i < 30; i++) w.Frame(0.01f); // 0.3 s; the first frame has no camera speed yet
        // 0.594 of 10 units is 5.94; the range leaves room for the error of moving in 0.01 s
        // frames.
        Assert.InRange(cam.transform.position.X, 5.6f, 6.3f);
    }

    [Fact]
    public void A_camera_already_at_the_target_stays_there_with_zero_speed_also_in_a_paused_frame()
    {
        var (w, cam, _) = FollowRig(2f, 2f);
        using var _w = w;
        var move = cam.GetComponent<CameraMove>()!;
        for (int i = 0; i < 10; i++) w.Frame(Dt);
        Assert.Equal(2f, cam.transform.position.X);
        Assert.Equal(0f, move.followSpeed);

        // A paused frame has a time step of zero. A speed found by dividing by it would be NaN,
        // and the checks below would fail.
        w.time.timeScale = 0f;
        w.Frame(Dt);
        Assert.Equal(2f, cam.transform.position.X);
        Assert.Equal(0f, move.followSpeed);
    }

    [Fact]
    public void The_follow_speed_carries_over_while_the_target_moves_and_a_missing_target_moves_nothing()
    {
        var (w, cam, target) = FollowRig(0f, 0f);
        using var _w = w;
        var move = cam.GetComponent<CameraMove>()!;
        w.Frame(Dt);
        target.position = new Vector3(5f, 0f, 0f);
        w.Frame(Dt);
        float v1 = move.followSpeed;
        w.Frame(Dt);
        Assert.True(v1 > 0f && move.followSpeed > v1, "the follow speed builds up from frame to frame");

        // The camera still has speed here, so this shows that it doesn't coast on once its target
        // is gone.
        move.camtarget = null;
        float x = cam.transform.position.X;
        w.Frame(Dt);
        Assert.Equal(x, cam.transform.position.X);
    }

    private static (World w, GameObject cam, PostEffectRecorder rec) PostRig(int width = 540, int height = 960)
    {
        var w = new World(new WorldOptions { seed = 1, screenWidth = width, screenHeight = height });
        var cam = Build.MainCamera(w);
        return (w, cam, new PostEffectRecorder());
    }

    /// <summary>
    /// The size is the factor times the screen's: 0.5 × 720 = 360 and 0.5 × 1280 = 640. A factor
    /// above 1 gives a size larger than the screen.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 720, 1280, 360f, 640f)]
    [InlineData(1f, 540, 960, 540f, 960f)]
    [InlineData(2f, 300, 200, 600f, 400f)]
    public void The_outline_material_is_sized_from_the_screen_and_reaches_the_renderer(float factor, int width, int height, float resX, float resY)
    {
        var (w, cam, rec) = PostRig(width, height);
        using var _w = w;
        var sobel = cam.AddComponent<PostProcessing_Sobel>();
        sobel.SobelResolution = factor;
        sobel.outlineColor = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        w.Frame(Dt, rec);
        // The component updates its material after the drawing, so a second frame makes sure the
        // recorder sees the written values.
        w.Frame(Dt, rec);

        var c = cam.GetComponent<Camera>()!;
        Assert.True(c.renderDepthTexture);
        Assert.Equal(1, rec.effectCount);
        Assert.Equal("Zuvev-Oradur/SobelOutline", rec.firstShader);
        Assert.Equal(resX, rec.resX);
        Assert.Equal(resY, rec.resY);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), sobel.outlineMaterial!.GetColor(MaterialProps._Outline));
    }

    [Fact]
    public void A_new_screen_size_is_in_the_material_after_the_next_render_and_in_the_picture_after_that()
    {
        var (w, cam, rec) = PostRig(720, 1280);
        using var _w = w;
        var sobel = cam.AddComponent<PostProcessing_Sobel>();
        sobel.SobelResolution = 0.5f;
        w.Frame(Dt, rec);
        w.screen.width = 1080;
        w.screen.height = 1920;
        w.Frame(Dt, rec);
        Assert.Equal(360f, rec.resX); // this picture was drawn before the change reached the material
        Assert.Equal(540f, sobel.outlineMaterial!.GetFloat(MaterialProps._ResX));
        Assert.Equal(960f, sobel.outlineMaterial!.GetFloat(MaterialProps._ResY));
        // The next picture uses the new size: 0.5 × 1080 = 540 and 0.5 × 1920 = 960.
        w.Frame(Dt, rec);
        Assert.Equal(540f, rec.resX);
        Assert.Equal(960f, rec.resY);
    }

    [Fact]
    public void A_full_screen_material_stays_in_the_camera_list_once_and_leaves_it_when_switched_off()
    {
        var (w, cam, rec) = PostRig();
        using var _w = w;
        var holder = new GameObject(w, "effects");
        var shader = holder.AddComponent<CameraShader>();
        var m = new Material("Custom/Tint");
        shader.material = m;
        // Several frames, so that adding the material again in each one would show up as a longer
        // list.
        for (int i = 0; i < 5; i++) w.Frame(Dt, rec);
        // The same list object is read to the end of the test, so the later checks see its current
        // content.
        var list = cam.GetComponent<Camera>()!.postEffects;
        Assert.Single(list);
        Assert.Same(m, list[0]);

        var other = new Material("Custom/Other");
        // Swapping the material must also take the old one out, or the list would hold two.
        shader.material = other;
        w.Frame(Dt, rec);
        Assert.Single(list);
        Assert.Same(other, list[0]);

        shader.enabled = false;
        w.Frame(Dt, rec);
        Assert.Empty(list);
        shader.enabled = true;
        w.Frame(Dt, rec);
        Assert.Single(list);

        // No frame runs before the check: switching the object off must remove the material at
        // once.
        holder.SetActive(false);
        Assert.Empty(list);
    }

    [Fact]
    public void Without_a_material_or_a_camera_the_effects_do_nothing()
    {
        using var w = new World(new WorldOptions { seed = 1 });
        var go = new GameObject(w, "effects");
        go.AddComponent<CameraShader>();
        go.AddComponent<PostProcessing_Sobel>();
        // These frames run with no camera at all; the outline must get through them and still
        // attach when a camera appears later.
        for (int i = 0; i < 3; i++) w.Frame(Dt);
        var cam = Build.MainCamera(w).GetComponent<Camera>()!;
        w.Frame(Dt);
        Assert.Single(cam.postEffects); // the outline, once a camera exists; the empty shader adds nothing
        Assert.Equal(PostProcessing_Sobel.ShaderName, cam.postEffects[0].shaderName);
    }
}
