/*
 * Checks the scenery inside the built scenes, where it runs together with the ship, the level and
 * the other behaviours. Most tests open a LevelWorld, find objects by name, run the level for a
 * while and compare the result with a formula or a range. The last test instead loads each listed
 * scene from SceneCatalog and searches it for a component. Tests in the same xUnit collection
 * don't run in parallel with each other.
 */
using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Scenery;
using Novaspire.Game.Scenes;
using Novaspire.Game.Tests.Control;
using Novaspire.Game.Tests.Level;

namespace Novaspire.Game.Tests.Scenery;

/// <summary>The scenery as placed in the built scenes, acting there (the components alone are tested apart).</summary>
[Collection(ControllerCollection.Name)]
public class LivingSceneTests
{
    private static void Frames(World w, int n)
    {
        for (int i = 0; i < n; i++) w.Frame(1f / 60f);
    }

    /// <summary>
    /// Works in screen pixels: the point must lie at least the margin inside all four edges.
    /// </summary>
    private static bool InPicture(Camera cam, Vector3 world, float margin)
    {
        var s = cam.WorldToScreenPoint(world);
        var screen = cam.gameObject.world.screen;
        return s.X >= margin && s.X <= screen.width - margin && s.Y >= margin && s.Y <= screen.height - margin;
    }

    /// <summary>
    /// The camera aims at 0.12 times the ship's x, limited to 1 either way: -3 gives -0.36, while
    /// 8.8 would give 1.056 and is cut to 1.
    /// </summary>
    [Theory]
    [InlineData(-8.8f, -1f)]
    [InlineData(-3f, -0.36f)]
    [InlineData(0f, 0f)]
    [InlineData(8.8f, 1f)]
    public void The_camera_drifts_after_the_ship_and_keeps_the_field_in_the_picture(float shipX, float cameraX)
    {
        using var lw = new LevelWorld();
        var w = lw.w;
        var cam = Camera.main!;
        // The follow component sits on the camera's parent, while the shake used further down sits
        // on the camera itself.
        var rig = cam.transform.parent!.gameObject;
        Assert.NotNull(rig.GetComponent<CameraMove>());
        var ship = GameObject.Find(ObjectNames.Player)!;
        for (int i = 0; i < 180; i++)
        {
            // The ship is put back every frame so that nothing in the level can carry it off;
            // three seconds let the camera settle.
            ship.transform.position = new Vector3(shipX, 0f, -6f);
            w.Frame(1f / 60f);
        }
        Assert.Equal(cameraX, cam.transform.position.X, 2);
        Assert.Equal(47f, cam.transform.position.Y, 3);

        // The ship (and its wing tips), the score, the health bar, the rocket button and a pickup near either edge
        // of the field stay in the picture.
        foreach (var p in new[]
                 {
                     ship.transform.position + new Vector3(-1.2f, 0, 0), ship.transform.position + new Vector3(1.2f, 0, 0),
                     GameObject.Find(ObjectNames.scoreText)!.transform.position,
                     GameObject.Find("HealthBarAnchor")!.transform.position,
                     GameObject.Find("RocketButton")!.transform.position + new Vector3(1.3f, 0, 0),
                     new Vector3(-7.5f, 0f, 12f), new Vector3(7.5f, 0f, 12f),
                 })
            Assert.True(InPicture(cam, p, 2f), $"{p} leaves the picture with the ship at x {shipX}");
    }

    [Fact]
    public void A_moving_ship_pulls_the_camera_along_with_a_lag()
    {
        using var lw = new LevelWorld();
        var cam = Camera.main!;
        var ship = GameObject.Find(ObjectNames.Player)!;
        var xs = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            // The ship gains half a unit a frame and reaches its stop at x 8 in frame 16.
            ship.transform.position = new Vector3(MathF.Min(8f, i * 0.5f), 0f, -6f);
            lw.w.Frame(1f / 60f);
            xs.Add(cam.transform.position.X);
        }
        // It moves the ship's way, never backwards, and lags behind its lead point (0.96 at x 8).
        for (int i = 1; i < xs.Count; i++) Assert.True(xs[i] >= xs[i - 1] - 1e-5f);
        // Four frames after the ship stops, the camera has set off but is still short of 0.96. By
        // the last frame it is close, and it may not pass that point.
        Assert.InRange(xs[20], 0.05f, 0.9f);
        Assert.InRange(xs[^1], 0.8f, 0.96f);
    }

    [Fact]
    public void The_hit_vignette_follows_the_outline_and_flares_while_the_camera_shakes()
    {
        using var lw = new LevelWorld();
        var cam = Camera.main!;
        lw.Run(0.1f);
        var fx = cam.postEffects;
        // The order counts as well as the content: the outline comes first, and the vignette is
        // read from the second place below.
        Assert.Equal(new[] { PostProcessing_Sobel.ShaderName, CameraShaders.HitVignette }, fx.Select(m => m.shaderName).ToArray());
        var vignette = fx[1];
        Assert.Equal(0f, vignette.GetFloat(HitVignette.HitProperty));
        cam.GetComponent<Novaspire.Game.Control.CameraShake>()!.shakeDuration = 0.5f;
        lw.w.Frame(1f / 60f);
        Assert.Equal(1f, vignette.GetFloat(HitVignette.HitProperty));
        // A full second outlasts the 0.5 s shake, so the flare must be back to zero.
        lw.Run(1f);
        Assert.Equal(0f, vignette.GetFloat(HitVignette.HitProperty));
    }

    [Fact]
    public void The_sun_turns_and_plays_its_glow_frames()
    {
        using var lw = new LevelWorld();
        var sun = GameObject.Find("Sun")!;
        var glow = sun.GetComponent<sun_luminance>()!;
        Assert.Equal(LivingScenery.SunFrames, TextureFolders.LoadAll(sun_luminance.Folder).Length);
        var r0 = sun.transform.rotation;
        lw.Run(0.55f);
        // 10 frames a second: about the sixth frame after half a second.
        Assert.InRange(glow.shown, 4, 7);
        Assert.StartsWith(LivingScenery.SunFramePrefix, sun.GetComponent<MeshRenderer>()!.material.GetTexture(MaterialProps._Illum)!);
        // The total is now 1.25 s, or 12.5 frames at ten a second, which wraps round to the first
        // picture.
        lw.Run(0.7f);
        Assert.InRange(glow.shown, 0, 1); // past the twelfth frame, back to the first
        Assert.NotEqual(r0, sun.transform.rotation);
    }

    [Fact]
    public void A_ravens_light_swings_from_magenta_to_red_over_it()
    {
        using var lw = new LevelWorld();
        var raven = lw.gc.director.ravens![0];
        // The raven is placed before it is switched on, so its first active frame already finds it
        // in the field.
        raven.transform.position = new Vector3(0, 0, 10);
        raven.SetActive(true);
        lw.Run(0.3f);
        var light = raven.GetComponentInChildren<Light>()!;
        Assert.NotNull(light.GetComponent<light_color_change_raven>());
        // The blend runs from 0 to 1 and back every two seconds. At 0.3 s it is 0.3, which leaves
        // blue at 0.7. Red is 1 in both end colours, so it must not move.
        float f = Mathf.Clamp01(Mathf.PingPong(lw.w.time.time, 1f));
        var want = Color.Lerp(Color.magenta, Color.red, f);
        Assert.Equal(want.b, light.color.b, 2);
        Assert.Equal(1f, light.color.r, 3);
    }

    [Fact]
    public void The_gantry_sways_across_the_field_as_the_level_carries_it_down()
    {
        using var lw = new LevelWorld();
        var gantry = GameObject.Find("gantry")!;
        var sway = gantry.GetComponent<platform_sway>()!;
        float z0 = gantry.transform.position.Z;
        lw.Run(2f);
        float t = lw.w.time.time;
        // One decimal is enough here: the sway uses the physics clock, which can trail the frame
        // time used for the expected value.
        Assert.Equal(MathF.Sin(sway.speedUpDown * t) * sway.distanceUpDown, gantry.transform.position.X, 1);
        Assert.True(gantry.transform.position.Z < z0 - 2f, "it rides the level down the field");
    }

    /// <summary>Ambient animators and light changers, and the scene where each must be found.</summary>
    public static TheoryData<string, string> PlacedScenery() => new()
    {
        { SceneNames.Game, nameof(CameraMove) }, { SceneNames.Game, nameof(PostProcessing_Sobel) },
        { SceneNames.Game, nameof(rotation_sun) }, { SceneNames.Game, nameof(sun_luminance) },
        { SceneNames.Game, nameof(PanWM_sun) }, { SceneNames.Game, nameof(light_color_change) },
        { SceneNames.Game, nameof(light_flicker) }, { SceneNames.Game, nameof(ROTATE) },
        { SceneNames.Game, nameof(Spinner) }, { SceneNames.Game, nameof(ping_pong) },
        { SceneNames.Game, nameof(platform_sway) }, { SceneNames.Game, nameof(Mover_planet) },
        { SceneNames.Game, nameof(Mover_planet_d88) }, { SceneNames.Game, nameof(Mover_checkpoint) },
        { SceneNames.Game, nameof(laser_grow) }, { SceneNames.Game, nameof(rotate_planet) },
        { SceneNames.Game, nameof(Novaspire.Game.Enemies.sentry_seeker) }, { SceneNames.Game, nameof(LightningBolt) },
        { SceneNames.Game, nameof(Particle_start) }, { SceneNames.Game, nameof(light_color_change_raven) },
        { SceneNames.Start, nameof(sun_luminance) }, { SceneNames.Start, nameof(Novaspire.Game.Player.rotate_player) },
        { SceneNames.Credits, nameof(MoveCameraScript) }, { SceneNames.Credits, nameof(pingpong) },
        { SceneNames.Credits, nameof(mover_circular) }, { SceneNames.Credits, nameof(apply_force) },
        { SceneNames.Credits, nameof(RandomRotator) }, { SceneNames.Credits, nameof(ParticleCollide) },
        { SceneNames.Game, nameof(Novaspire.Game.Enemies.minigun_seeker) }, { SceneNames.Game, nameof(Novaspire.Game.Player.rotate_player) },
        { SceneNames.Game, nameof(Novaspire.Game.Player.Mover_sting_pup) },
    };

    [Theory]
    [MemberData(nameof(PlacedScenery))]
    public void Each_ambient_piece_is_placed_in_its_scene(string scene, string component)
    {
        using var w = new World(new WorldOptions { seed = 1 });
        // The scenes must be registered with this world before one can be loaded by name.
        SceneCatalog.RegisterAll(w);
        w.scenes.LoadImmediately(scene);
        w.Frame(1f / 60f);
        var found = false;
        var list = new List<Behaviour>();
        foreach (var go in w.objects)
        {
            // One list serves all the objects and is emptied first, so a match belongs to the
            // object being looked at.
            list.Clear();
            go.GetComponents(list);
            // Compares the exact type name, so a component that merely derives from the wanted
            // type doesn't count.
            if (list.Any(c => c.GetType().Name == component)) { found = true; break; }
        }
        Assert.True(found, $"no {component} in {scene}");
    }
}
