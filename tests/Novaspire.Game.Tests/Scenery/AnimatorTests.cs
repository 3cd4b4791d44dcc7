/*
 * Steps small scenery behaviours by hand and compares their transforms, velocities, particles and
 * materials with values worked out from simple formulas. Each test builds its own seeded World,
 * adds components to plain objects, sets their fields, and only then calls World.Frame, because
 * several behaviours read their settings in the first frame. Frames repeats that call, and
 * StepClock supplies the physics time where a frame and a physics step don't line up. The final
 * test puts the per-frame behaviours together in one world and measures memory instead of motion.
 */
using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Scenery;
using Novaspire.Game.Scenes;

namespace Novaspire.Game.Tests.Scenery;

/// <summary>Notes the fixed clock of the last physics step.</summary>
internal sealed class StepClock : Behaviour
{
    /// <summary>
    /// NaN means that no physics step has run yet; the platform test skips its checks until a real
    /// time replaces it.
    /// </summary>
    public float lastStepTime = float.NaN;
    public override void FixedUpdate() => lastStepTime = Time.time;
}

public class AnimatorTests
{
    /// <summary>
    /// Equal to the physics step, so a frame of this length carries one step and frame counts can
    /// be read as step counts.
    /// </summary>
    private const float Step = 0.02f;

    private static void Frames(World w, int n, float dt = Step)
    {
        for (int i = 0; i < n; i++) w.Frame(dt);
    }

    /// <summary>
    /// DeltaAngle folds the angle into the range around zero, so a small turn to the left reads as
    /// -4 rather than 356.
    /// </summary>
    private static float Yaw(GameObject go) => Mathf.DeltaAngle(0f, go.transform.localEulerAngles.Y);

    /// <summary>
    /// The spin time is a countdown: the frame time is taken off, then each 45 degree jump adds one
    /// step length until it is positive again. Row one goes 0 - 0.15 = -0.15, then -0.05, then
    /// 0.05: two jumps with 0.05 left. Row two only falls from 0.05 to 0.03, so nothing turns. The
    /// last row goes 0.01 - 0.2 = -0.19, then -0.09, then 0.01.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 0.1f, 0f, 2, 0.05f)]
    [InlineData(0.02f, 0.1f, 0.05f, 0, 0.03f)]
    [InlineData(0.18f, 0.05f, 0f, 4, 0.02f)]
    [InlineData(0.15f, 0f, 0f, 2, 0.05f)] // a step length of 0 is taken as 0.1
    [InlineData(0.2f, 0.1f, 0.01f, 2, 0.01f)]
    public void The_spinner_jumps_45_degrees_per_step_and_catches_up_after_a_long_frame(float dt, float spinSpeed, float spinTime, int turns, float left)
    {
        using var w = new World(new WorldOptions { seed = 1 });
        var go = new GameObject(w, "beacon");
        var s = go.AddComponent<Spinner>();
        s.spinSpeed = spinSpeed;
        s.m_spinTime = spinTime;
        w.Frame(dt);
        // Measures the angle between two rotations instead of comparing Euler angles, which can
        // describe the same pose with different numbers.
        Assert.True(Quat.Angle(Quat.AngleAxis(turns * 45f, Vec.Up), go.transform.localRotation) < 0.01f);
        Assert.Equal(left, s.m_spinTime, 4);
        // The replacement step length is written back to the field, not just used for this one
        // frame.
        if (spinSpeed <= 0f) Assert.Equal(0.1f, s.spinSpeed);
    }

    [Fact]
    public void The_fixed_turners_turn_by_their_step_regardless_of_the_clock()
    {
        using var w = new World(new WorldOptions { seed = 1 });
        var planet = new GameObject(w, "planet");
        planet.AddComponent<rotate_planet>();
        var prop = new GameObject(w, "prop");
        prop.AddComponent<ROTATE>();
        Frames(w, 10, 0.04f); // 10 frames, 20 physics steps
        // Over 20 physics steps the expected totals come to 0.2 degrees a step for the planet and
        // 1 degree a step for the prop.
        Assert.Equal(4f, Yaw(planet), 3);
        Assert.Equal(20f, Yaw(prop), 3);
    }

    [Fact]
    public void The_pingpong_reaches_its_bound_turns_and_swings_with_a_period_of_eight_seconds()
    {
        using var w = new World(new WorldOptions { seed = 1 });
        var go = new GameObject(w, "swing");
        var p = go.AddComponent<pingpong>();
        // Both times start at -1 for "not reached yet". The time at the upper bound is taken once,
        // on the first arrival, so the second arrival near 10 s can't overwrite it.
        float min = 0f, max = 0f, timeAtMax = -1f, timeAtMinAfter = -1f;
        for (int f = 1; f <= 500; f++) // 10 s
        {
            w.Frame(Step);
            float x = go.transform.position.X;
            // The object was given no position, so the height of 0 and depth of 14 come from the
            // component, which writes the whole position.
            Assert.Equal(new Vector3(x, 0f, 14f), go.transform.position);
            Assert.InRange(x, -2f, 2f);
            if (x > max) { max = x; if (timeAtMax < 0f && x >= 2f) timeAtMax = f * Step; }
            // The test is strictly less than, and x stops at -2, so this time is also noted once,
            // on the first arrival.
            if (x < min) { min = x; if (x <= -2f) timeAtMinAfter = f * Step; }
        }
        Assert.Equal(2f, max);
        Assert.Equal(-2f, min);
        // At one unit a second the path is 0 to 2 in 2 s, then 4 units down to -2 at 6 s. One
        // decimal leaves room for summed frame times that fall just short of the bound and reach
        // it a frame later.
        Assert.Equal(2f, timeAtMax, 1);
        Assert.Equal(6f, timeAtMinAfter, 1);
        Assert.Equal(2f, p.currentValue, 1); // 10 s = 2 + one 8-second swing
    }

    /// <summary>
    /// Each row moves by 0.1 in one frame. From 1.95 that would be 2.05, so the value is cut to 2
    /// and the direction flips; from -1.9 it arrives at -2 and flips; from 0 it stays inside and
    /// keeps its direction.
    /// </summary>
    [Theory]
    [InlineData(1.95f, 1f, 2f, -1f)]
    [InlineData(-1.9f, -1f, -2f, 1f)]
    [InlineData(0f, 1f, 0.1f, 1f)]
    public void A_pingpong_frame_that_overshoots_is_clamped_to_the_bound_and_turns(float start, float dir, float value, float newDir)
    {
        using var w = new World(new WorldOptions { seed = 1 });
        var p = new GameObject(w, "swing").AddComponent<pingpong>();
        p.currentValue = start;
        p.direction = dir;
        w.Frame(0.1f);
        Assert.Equal(value, p.currentValue, 5);
        Assert.Equal(newDir, p.direction);
    }

    [Fact]
    public void The_ping_pong_sits_at_its_start_at_time_zero_then_swings_and_drifts_twenty_units_a_second()
    {
        using var w = new World(new WorldOptions { seed = 1 });
        var go = new GameObject(w, "drifter");
        go.transform.position = new Vector3(1f, -4f, 2f);
        go.AddComponent<ping_pong>();
        // With time held at zero both the sine and the drift are zero, so the frame must leave the
        // object exactly where it was put.
        w.time.timeScale = 0f;
        w.Frame(Step);
        Assert.Equal(new Vector3(1f, -4f, 2f), go.transform.position);

        w.time.timeScale = 1f;
        Frames(w, 25); // 0.5 s
        // The expected place is computed from the world's clock, not from 25 times the step. At t
        // = 0.5, z is 2 + 10 = 12 and x is 1 + 3 sin 5, about -1.88.
        float t = w.time.time;
        var p = go.transform.position;
        Assert.Equal(2f + 20f * t, p.Z, 3);
        Assert.Equal(1f + 3f * MathF.Sin(10f * t), p.X, 3);
        Assert.Equal(-4f, p.Y);
    }

    [Fact]
    public void The_platform_sways_on_the_fixed_clock_and_ignores_its_start_x()
    {
        using var w = new World(new WorldOptions { seed = 1 });
        var go = new GameObject(w, "platform");
        // The x of 7 is there to be discarded: the sway is centred on x 0, while y 1 and z 9 must
        // survive.
        go.transform.position = new Vector3(7f, 1f, 9f);
        var sway = go.AddComponent<platform_sway>();
        sway.speed_enemy = 4f;
        sway.speedUpDown = 2f;
        sway.distanceUpDown = 3f;
        var clock = go.AddComponent<StepClock>();
        for (int f = 0; f < 40; f++)
        {
            // A 0.03 s frame holds one or two 0.02 s physics steps, so the frame time often
            // differs from the time of the last step. The sway is therefore checked against
            // StepClock.
            w.Frame(0.03f);
            if (float.IsNaN(clock.lastStepTime)) continue;
            Assert.Equal(MathF.Sin(2f * clock.lastStepTime) * 3f, go.transform.position.X, 4);
            Assert.Equal(1f, go.transform.position.Y);
            Assert.Equal(9f, go.transform.position.Z);
        }
        // The component sets this field to zero itself, although the test gave it 4.
        Assert.Equal(0f, sway.speed_enemy);
    }

    [Fact]
    public void The_circular_mover_keeps_its_launch_velocity_while_it_turns_to_face_its_target()
    {
        using var w = new World(new WorldOptions { seed = 1 });
        var target = new GameObject(w, "centre");
        // The target lies along x while the object starts out facing z, so turning and flying are
        // easy to tell apart.
        target.transform.position = new Vector3(10f, 0f, 0f);
        var go = new GameObject(w, "orbiter");
        var rb = go.AddComponent<Rigidbody>();
        var m = go.AddComponent<mover_circular>();
        m.speed = 3f;
        m.target = target.transform;
        w.Frame(Step);
        // Speed 3 along the facing at launch. If the velocity followed the turn, it would swing
        // towards x and fail the check below.
        var launch = new Vector3(0f, 0f, 3f);
        Frames(w, 20);
        Assert.True(Vector3.Distance(launch, rb.velocity) < 1e-4f);
        // The direction is taken from the current place, because the object has travelled along z
        // since its launch.
        var toTarget = Vector3.Normalize(target.transform.position - go.transform.position);
        Assert.True(Vector3.Dot(toTarget, go.transform.forward) > 0.9999f);
        Assert.True(Vector3.Dot(Vec.Up, go.transform.up) > 0.9999f);
    }

    /// <summary>
    /// The d88 kind launches along its own up axis, the others along z. Turned by -90 degrees about
    /// x, its up axis points to -z, which gives the last row's (0, 0, -2).
    /// </summary>
    [Theory]
    [InlineData(nameof(Mover_planet), 0f, 0f, 2f)]
    [InlineData(nameof(Mover_planet_d88), 0f, 2f, 0f)]
    [InlineData(nameof(Mover_checkpoint), 0f, 0f, 2f)]
    [InlineData("Mover_planet_d88 turned", 0f, 0f, -2f)]
    public void The_launchers_set_their_velocity_once_at_start_along_their_own_direction(string kind, float vx, float vy, float vz)
    {
        using var w = new World(new WorldOptions { seed = 1 });
        var go = new GameObject(w, "planet");
        if (kind.EndsWith("turned")) go.transform.eulerAngles = new Vector3(-90f, 0f, 0f);
        var rb = go.AddComponent<Rigidbody>();
        // The d88 kind is matched by prefix so that the "turned" row picks it too. Mover_planet
        // needs an exact match because its name is the beginning of the other one.
        LaunchAtStart mover = kind.StartsWith(nameof(Mover_planet_d88)) ? go.AddComponent<Mover_planet_d88>()
            : kind == nameof(Mover_planet) ? go.AddComponent<Mover_planet>() : go.AddComponent<Mover_checkpoint>();
        mover.speed = 2f;
        w.Frame(Step);
        // A speed changed after the first frame must have no effect; a launcher that set its
        // velocity again would reach 10.
        mover.speed = 10f;
        Frames(w, 3);
        Assert.True(Vector3.Distance(new Vector3(vx, vy, vz), rb.velocity) < 1e-4f, $"{rb.velocity}");
    }

    [Fact]
    public void Launchers_and_tumblers_without_a_rigid_body_do_nothing()
    {
        using var w = new World(new WorldOptions { seed = 1 });
        // The unusual name lets the listener pick out log lines about this object, since Log.Line
        // is shared with other tests.
        var go = new GameObject(w, "bare launcher 6");
        go.AddComponent<Mover_planet>().speed = 2f;
        go.AddComponent<mover_circular>().speed = 2f;
        go.AddComponent<RandomRotator>().tumble = 2f;
        go.AddComponent<apply_force>().thrust = 2f;
        int complaints = 0;
        // Counts with Interlocked because tests running in parallel may raise the event from other
        // threads.
        void Listen(LogLevel level, string line) { if (line.Contains("bare launcher 6")) Interlocked.Increment(ref complaints); }
        Log.Line += Listen;
        try { Frames(w, 5); }
        finally { Log.Line -= Listen; }
        Assert.Equal(Vector3.Zero, go.transform.position);
        Assert.Equal(0, complaints);
    }

    [Fact]
    public void The_beam_grows_by_two_along_z_once()
    {
        using var w = new World(new WorldOptions { seed = 1 });
        var go = new GameObject(w, "laser");
        go.transform.localScale = new Vector3(0.5f, 0.5f, 3f);
        go.AddComponent<laser_grow>();
        // Ten frames show that the growth happens once: z goes from 3 to 5 and stays there.
        Frames(w, 10);
        Assert.Equal(new Vector3(0.5f, 0.5f, 5f), go.transform.localScale);
    }

    [Fact]
    public void The_trail_starts_two_tenths_of_a_second_late()
    {
        using var w = new World(new WorldOptions { seed = 1 });
        var go = new GameObject(w, "rocket");
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.playOnAwake = false;
        ps.main.loop = true;
        ps.Stop(); // it was added to an active object, so it already played on awake
        var start = go.AddComponent<Particle_start>();
        // The checks sit at 0.18 s and 0.22 s, on either side of the 0.2 s delay, so rounding at
        // the exact moment can't decide the result.
        Frames(w, 9); // 0.18 s
        Assert.Same(ps, start.rocket_trail);
        Assert.False(ps.isPlaying);
        Frames(w, 2);
        Assert.True(ps.isPlaying);

        var bare = new GameObject(w, "no trail").AddComponent<Particle_start>();
        // Runs 0.3 s, past the delay, so the late start is also tried with no particle system to
        // play.
        Frames(w, 15);
        Assert.Null(bare.rocket_trail);
    }

    /// <summary>
    /// Its build step adds nothing; the name alone lets the tests find the spawned object.
    /// </summary>
    private static readonly ObjectTemplate Boom = new("boom", "", _ => { });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_particle_hit_places_the_explosion_on_what_it_hit_and_pushes_its_body_if_it_has_one(bool withBody)
    {
        using var w = new World(new WorldOptions { seed = 1 });
        var emitter = new GameObject(w, "sparks");
        emitter.transform.eulerAngles = new Vector3(0f, 90f, 0f); // forward is +x
        var ps = emitter.AddComponent<ParticleSystem>();
        ps.shape.kind = ParticleShapeKind.Point;
        ps.collision.enabled = true;
        ps.main.loop = true;
        ps.main.startSpeed = 10f;
        ps.emission.rateOverTime = 20f;
        var pc = emitter.AddComponent<ParticleCollide>();
        pc.explosion = Boom;

        var crate = new GameObject(w, "crate");
        crate.transform.position = new Vector3(2f, 0f, 0f);
        // A different yaw from the emitter's, so the explosion's rotation shows which of the two
        // it was taken from.
        crate.transform.eulerAngles = new Vector3(0f, 30f, 0f);
        Build.Sphere(crate, 0.6f);
        Rigidbody? rb = withBody ? Build.Body(crate, kinematic: false, mass: 2f) : null;

        // At speed 10 a particle covers the 2 units in about 0.2 s; the loop gives up after 0.6 s.
        // Stopping at the first explosion checks the crate before a push can carry it away.
        for (int f = 0; f < 30 && w.FindByName("boom") == null; f++) w.Frame(Step);
        var boom = w.FindByName("boom");
        Assert.NotNull(boom);
        Assert.True(Vector3.Distance(crate.transform.position, boom!.transform.position) < 1e-4f);
        Assert.True(Quat.Angle(crate.transform.rotation, boom.transform.rotation) < 0.01f);
        // Without a body both sides are null, so this also checks that no body is remembered.
        Assert.Same(rb, pc.rb);
        if (rb != null)
        {
            // The push is a force, so it shows up as velocity only after another physics step.
            w.Frame(Step);
            Assert.True(rb.velocity.X > 0f, "pushed along the emitter's forward");
            Assert.Equal(0f, rb.velocity.Z, 4);
        }
    }

    [Fact]
    public void A_particle_push_is_a_force_of_fifteen_along_the_emitters_forward()
    {
        using var w = new World(new WorldOptions { seed = 1 });
        var emitter = new GameObject(w, "sparks");
        emitter.transform.eulerAngles = new Vector3(0f, 90f, 0f);
        var pc = emitter.AddComponent<ParticleCollide>();
        var crate = new GameObject(w, "crate");
        var rb = crate.AddComponent<Rigidbody>();
        rb.mass = 3f;
        w.Frame(Step);
        pc.OnParticleCollision(crate); // no explosion template: the push alone
        w.Frame(Step);
        // 15 / 3 is an acceleration of 5, and over one 0.02 s step that gives 0.1. An impulse
        // would give 5 at once.
        Assert.Equal(15f / 3f * Step, rb.velocity.X, 4);
        Assert.Same(rb, pc.rb);
    }

    [Fact]
    public void The_side_thrust_is_a_velocity_change_each_step_whatever_the_mass()
    {
        using var w = new World(new WorldOptions { seed = 1 });
        var go = new GameObject(w, "drifter");
        go.transform.eulerAngles = new Vector3(0f, 90f, 0f); // its own right is not the world's
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 5f;
        var f = go.AddComponent<apply_force>();
        f.thrust = 2f;
        f.rb = rb;
        Frames(w, 5);
        // Five steps of 2 make 10 with the mass of 5 left out. The push follows the world's x: the
        // object's own right axis points along z here, and z must stay 0.
        Assert.Equal(10f, rb.velocity.X, 4);
        Assert.Equal(0f, rb.velocity.Z, 4);
    }

    [Fact]
    public void The_tumble_is_a_random_spin_inside_the_unit_sphere_times_tumble()
    {
        var spins = new HashSet<Vector3>();
        // One world for each seed, so eight different spins show that the spin depends on the
        // world's seed.
        for (int seed = 1; seed <= 8; seed++)
        {
            using var w = new World(new WorldOptions { seed = seed });
            var rock = new GameObject(w, "rock");
            var rb = rock.AddComponent<Rigidbody>();
            rock.AddComponent<RandomRotator>().tumble = 3f;
            w.Frame(Step);
            // The upper limit is the unit sphere's radius times the tumble of 3; the lower one
            // rules out no spin at all.
            Assert.InRange(rb.angularVelocity.Length(), 1e-4f, 3f);
            spins.Add(rb.angularVelocity);
        }
        Assert.Equal(8, spins.Count);
    }

    [Fact]
    public void The_swaying_camera_follows_a_slow_sine_of_amplitude_five_and_keeps_height_and_depth()
    {
        using var w = new World(new WorldOptions { seed = 1 });
        var cam = Build.MainCamera(w);
        cam.AddComponent<MoveCameraScript>();
        float min = 0f, max = 0f;
        w.Frame(0.1f);
        float first = cam.transform.position.X;
        Assert.Equal(5f * MathF.Sin(w.time.time / 5f) * 0.1f, first, 3); // a tenth of the way in a 0.1 s frame
        // The sine of t / 5 has a period of 10π, about 31.4 s, so 40 s passes both extremes.
        for (int f = 0; f < 400; f++) // 40 s: more than a period
        {
            w.Frame(0.1f);
            var p = cam.transform.position;
            min = MathF.Min(min, p.X);
            max = MathF.Max(max, p.X);
            Assert.Equal(47f, p.Y);
            Assert.Equal(4f, p.Z);
        }
        // The camera closes about a tenth of the gap each frame, which trims the swing from 5 to
        // about 4.9; hence the lower limit of 4.7.
        Assert.InRange(max, 4.7f, 5f);
        Assert.InRange(min, -5f, -4.7f);
    }

    [Fact]
    public void Each_lightning_bolt_gets_its_own_seed_and_leaves_the_shared_material_alone()
    {
        using var w = new World(new WorldOptions { seed = 1 });
        // Both renderers start on this one material. Writing a seed into it would give both bolts
        // the same value.
        var shared = new Material("Standard", Color.cyan);
        var a = new GameObject(w, "bolt");
        var ra = a.AddComponent<MeshRenderer>();
        ra.sharedMaterial = shared;
        a.AddComponent<LightningBolt>();
        var b = new GameObject(w, "bolt");
        var rb = b.AddComponent<MeshRenderer>();
        rb.sharedMaterial = shared;
        b.AddComponent<LightningBolt>();
        w.Frame(Step);
        float sa = ra.sharedMaterial.GetFloat(MaterialProps._StartSeed), sb = rb.sharedMaterial.GetFloat(MaterialProps._StartSeed);
        Assert.InRange(sa, 0f, 1000f);
        Assert.InRange(sb, 0f, 1000f);
        Assert.NotEqual(sa, sb);
        // The seeds must live in separate copies, and the colour check below shows that a copy
        // keeps the other properties.
        Assert.False(shared.HasProperty(MaterialProps._StartSeed));
        Assert.Equal(Color.cyan, ra.sharedMaterial.color);
    }

    [Fact]
    public void The_per_frame_animators_allocate_nothing_in_steady_frames()
    {
        using var w = new World(new WorldOptions { seed = 1 });
        var cam = Build.MainCamera(w);
        cam.AddComponent<PostProcessing_Sobel>();
        cam.AddComponent<CameraMove>().camtarget = new GameObject(w, "ship").transform;
        var fx = new GameObject(w, "fx").AddComponent<CameraShader>();
        fx.material = new Material("Custom/Tint");
        var go = new GameObject(w, "props");
        go.AddComponent<Light>();
        go.AddComponent<MeshRenderer>();
        go.AddComponent<Rigidbody>();
        go.AddComponent<rotate_planet>();
        go.AddComponent<ROTATE>();
        go.AddComponent<Spinner>();
        go.AddComponent<PanWM_sun>();
        go.AddComponent<rotation_sun>();
        go.AddComponent<sun_luminance>();
        go.AddComponent<light_color_change>();
        go.AddComponent<light_flicker>();
        // A second object with its own Light and body keeps these movers and the raven light from
        // writing to the same targets as the first group.
        var other = new GameObject(w, "more");
        other.AddComponent<Light>();
        other.AddComponent<light_color_change_raven>();
        other.AddComponent<pingpong>();
        other.AddComponent<platform_sway>();
        other.AddComponent<MoveCameraScript>();
        var rb = other.AddComponent<Rigidbody>();
        var push = other.AddComponent<apply_force>();
        push.rb = rb;
        var rec = new PostEffectRecorder();
        // Two seconds of warm-up, so that allocations made once at the start aren't counted in the
        // measured frames.
        for (int f = 0; f < 120; f++) w.Frame(1f / 60f, rec);
        long allocated = SteadyAllocation.Fewest(() => { for (int f = 0; f < 300; f++) w.Frame(1f / 60f, rec); });
        Assert.True(allocated < 1, $"{allocated} bytes in 300 steady frames");
    }
}
