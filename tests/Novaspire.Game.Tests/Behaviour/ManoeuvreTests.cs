/*
 * Checks the swerving flight of enemies and power-ups: steering, clamping, banking and the
 * schedule that picks swerves. Most tests get an enemy that has run its first frame but whose own
 * schedule is parked behind a 1000 s wait, then set its velocity or target and call FixedUpdate by
 * hand, so one step can be checked in isolation. Others step the Evade iterator directly or let
 * the world run to see the schedule itself. Settings are written after the component is added and
 * before the first frame, because start-up reads them there.
 */
using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Enemies;

namespace Novaspire.Game.Tests.EnemyBehaviour;

public class ManoeuvreTests
{
    /// <summary>
    /// Also the step length when FixedUpdate is called by hand: outside a physics step the
    /// manoeuvre advances by the frame length, so a smoothing of 60 allows a change of 60 × 1/60 =
    /// 1 per call.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>A started manoeuvre whose own swerve schedule waits far longer than any test.</summary>
    private static (World w, T em, Rigidbody rb) Started<T>(Vector3 position, Vector3 velocity, string tag = "Enemy_pool")
        where T : EvasiveManeuverBase, new()
    {
        var w = Kit.NewWorld();
        var go = Kit.Body(w, "enemy", position, tag);
        var rb = go.GetComponent<Rigidbody>()!;
        // Must be set before the first frame, since the manoeuvre takes its forward speed from the
        // body when it starts.
        rb.velocity = velocity;
        var em = go.AddComponent<T>();
        em.startWait = new Vector2(1000f, 1000f);
        // The bounds are lowest x, highest x, lowest z and highest z.
        em.boundary = new Boundary(-6f, 6f, -10f, 20f);
        em.tilt = 4f;
        // Runs the start-up, which records the forward speed, draws the dodge and begins the
        // parked schedule. Values a test sets after this call are not overwritten by it.
        w.Frame(Dt);
        return (w, em, rb);
    }

    /// <summary>
    /// With 1 unit allowed per call, -4.5 moves to -3.5, while 2 reaches 2.5 because only 0.5 is
    /// left to go.
    /// </summary>
    [Theory]
    [InlineData(0f, -5f, 60f, -1f)]      // limited by smoothing × step
    [InlineData(0f, -5f, 1e6f, -5f)]     // a huge smoothing reaches the target in one step, no overshoot
    [InlineData(3f, -5f, 0f, 3f)]        // no smoothing: the sideways speed never changes
    [InlineData(-4.5f, 0f, 60f, -3.5f)]  // back towards straight flight
    [InlineData(2f, 2.5f, 60f, 2.5f)]    // never overshoots a near target
    public void Steering_moves_sideways_speed_towards_target_by_at_most_smoothing_per_second(float vx, float target, float smoothing, float expected)
    {
        var (w, em, rb) = Started<EvasiveManeuver>(new Vector3(1, 0, 5), new Vector3(0, 0, -3));
        using var _ = w;
        em.smoothing = smoothing;
        em.targetManeuver = target;
        // The sideways speed is replaced after start-up, so the step begins from exactly vx
        // whatever the first frame did.
        rb.velocity = new Vector3(vx, 0, -3);
        em.FixedUpdate();
        Assert.Equal(expected, rb.velocity.X, 4);
    }

    [Fact]
    public void Forward_speed_is_taken_at_start_and_vertical_speed_and_height_are_forced_every_step()
    {
        var (w, em, rb) = Started<EvasiveManeuver>(new Vector3(1, 0, 5), new Vector3(0, 0, -3.5f));
        using var _ = w;
        Assert.Equal(-3.5f, em.CurrentSpeed);
        // All three are wrong on purpose: a vertical speed of 7, a forward speed of 12 and, below,
        // a height of 2. One step must restore 0, -3.5 and 0.
        rb.velocity = new Vector3(0, 7, 12);
        rb.position = new Vector3(1, 2, 5);
        em.FixedUpdate();
        Kit.AssertNear(new Vector3(0, 0, -3.5f), rb.velocity);
        Assert.Equal(0f, rb.position.Y);
    }

    [Theory]
    [InlineData(20f, -50f, 6f, -10f)]
    [InlineData(-9f, 30f, -6f, 20f)]
    [InlineData(2f, 3f, 2f, 3f)]
    public void Position_is_clamped_to_the_boundary_and_a_swerve_past_the_edge_keeps_its_sideways_speed(float x, float z, float ex, float ez)
    {
        var (w, em, rb) = Started<EvasiveManeuver>(new Vector3(0, 0, 5), new Vector3(0, 0, -3));
        using var _ = w;
        // With no smoothing the steering leaves the sideways speed alone, so a change from 4 could
        // come only from the clamp.
        em.smoothing = 0f;
        rb.position = new Vector3(x, 1, z);
        rb.velocity = new Vector3(4, 0, -3);
        em.FixedUpdate();
        Kit.AssertNear(new Vector3(ex, 0, ez), rb.position);
        Assert.Equal(4f, rb.velocity.X);
    }

    /// <summary>
    /// The factor scales the bank per variant. The base manoeuvre rolls a quarter further than the
    /// spin and laserbot ones for the same tilt and speed.
    /// </summary>
    public static IEnumerable<object[]> RollCases() => new[]
    {
        new object[] { typeof(EvasiveManeuver), 1.25f },
        new object[] { typeof(EvasiveManeuver_spin), 1f },
        new object[] { typeof(EvasiveManeuver_laserbot), 1f },
    };

    [Theory]
    [MemberData(nameof(RollCases))]
    public void Banks_by_a_pure_roll_that_follows_the_sideways_speed(Type kind, float factor)
    {
        using var w = Kit.NewWorld();
        var go = Kit.Body(w, "enemy", new Vector3(0, 0, 15), Tags.Enemy_pool);
        var rb = go.GetComponent<Rigidbody>()!;
        rb.velocity = new Vector3(0, 0, -2);
        var em = (EvasiveManeuverBase)Activator.CreateInstance(kind)!;
        go.AddComponent(em);
        em.startWait = new Vector2(1000, 1000);
        em.boundary = new Boundary(-6, 6, -10, 20);
        em.tilt = 4f;
        // Keeps the sideways speed at the 2 set below; otherwise steering towards a target of 0
        // would reduce it before the roll is worked out.
        em.smoothing = 0f;
        w.Frame(Dt);
        rb.velocity = new Vector3(2, 0, -2);
        em.FixedUpdate();
        // The roll is minus factor × tilt × sideways speed: 1.25 × 4 × 2 gives -10 degrees for the
        // base manoeuvre and 1 × 4 × 2 gives -8 for the others.
        var expected = Quat.Euler(0, 0, -factor * 4f * 2f);
        Assert.True(Quat.Angle(expected, rb.rotation) < 0.01f, $"{kind.Name}: rotation off by {Quat.Angle(expected, rb.rotation)}");
    }

    [Theory]
    [InlineData("Powerup1")]
    [InlineData("Powerup2")]
    public void Power_ups_with_a_manoeuvre_swerve_and_are_clamped_but_never_roll(string tag)
    {
        // Same component as the enemies use; the tag is the sole difference, so it is what
        // suppresses the roll. Starting at x = 9 puts the body outside the boundary and shows that
        // the clamp to 6 still applies.
        var (w, em, rb) = Started<EvasiveManeuver>(new Vector3(9, 0, 5), new Vector3(0, 0, -3), tag);
        using var _ = w;
        rb.velocity = new Vector3(3, 0, -3);
        em.FixedUpdate();
        Assert.Equal(Quaternion.Identity, rb.rotation);
        Assert.Equal(6f, rb.position.X);
    }

    [Fact]
    public void Drone88_variant_steers_and_clamps_but_keeps_its_orientation()
    {
        var (w, em, rb) = Started<EvasiveManeuver_d88>(new Vector3(0, 0, 5), new Vector3(0, 0, 0));
        using var _ = w;
        // A pitch of 90 degrees would be lost if the step wrote a pure roll, so its survival shows
        // that the rotation is left alone.
        var turned = Quat.Euler(90, 0, 0);
        rb.rotation = turned;
        rb.position = new Vector3(10, 0, 5);
        rb.velocity = new Vector3(5, 0, 0);
        em.FixedUpdate();
        Assert.True(Quat.Angle(turned, rb.rotation) < 0.01f);
        Assert.Equal(6f, rb.position.X);
    }

    [Theory]
    [InlineData(0f, -1f)]   // exactly on the centre line counts as the right half
    [InlineData(3f, -1f)]
    [InlineData(-0.01f, 1f)]
    public void A_swerve_heads_for_the_far_side_of_the_centre_line_then_straightens(float x, float sign)
    {
        var (w, em, rb) = Started<EvasiveManeuver>(new Vector3(x, 0, 5), new Vector3(0, 0, -3));
        using var _ = w;
        em.startWait = new Vector2(0.5f, 0.5f);
        // A second iterator, stepped by hand. Each MoveNext runs to the next yield without any
        // time passing, so the waits are not served and the parked schedule does not interfere.
        var evade = em.Evade();
        Assert.True(evade.MoveNext()); // start wait
        Assert.True(evade.MoveNext()); // swerve chosen
        float t = em.TargetManeuver;
        Assert.Equal(sign, MathF.Sign(t));
        // The size is drawn between 1 and the dodge value that start-up picked, and the sign is
        // applied from the side the enemy is on.
        Assert.InRange(MathF.Abs(t), 1f, em.dodge);
        Assert.True(evade.MoveNext()); // swerve over
        Assert.Equal(0f, em.TargetManeuver);
    }

    [Fact]
    public void Own_schedule_swerves_within_the_configured_times()
    {
        using var w = Kit.NewWorld(3);
        var go = Kit.Body(w, "enemy", new Vector3(2, 0, 15), Tags.Enemy_pool);
        go.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 0, -1);
        var em = go.AddComponent<EvasiveManeuver>();
        // These times give a swerve from about 0.5 to 1.5 s and a rest until about 2.5 s. The
        // checks at 0.4, 0.7 and 1.7 s fall before, during and after the swerve.
        em.startWait = new Vector2(0.5f, 0.5f);
        em.maneuverTime = new Vector2(1f, 1f);
        em.maneuverWait = new Vector2(1f, 1f);
        Kit.Run(w, 0.4f);
        Assert.Equal(0f, em.TargetManeuver);
        Kit.Run(w, 0.3f);
        // The enemy is at x = 2, right of the centre line, so the swerve must head left.
        Assert.True(em.TargetManeuver < 0f);
        Kit.Run(w, 1.0f);
        Assert.Equal(0f, em.TargetManeuver);
    }

    /// <summary>
    /// Lowest and highest dodge, both included. The pair 0, 0 marks the variant that draws none and
    /// keeps its configured value.
    /// </summary>
    public static IEnumerable<object[]> DodgeCases() => new[]
    {
        new object[] { typeof(EvasiveManeuver), 9, 13 },
        new object[] { typeof(EvasiveManeuver_d88), 9, 13 },
        new object[] { typeof(EvasiveManeuver_laserbot), 20, 25 },
        new object[] { typeof(EvasiveManeuver_spin), 0, 0 },
    };

    [Theory]
    [MemberData(nameof(DodgeCases))]
    public void Dodge_is_a_fresh_whole_number_at_start_except_for_the_spin_variant(Type kind, int lo, int hi)
    {
        var seen = new HashSet<float>();
        for (int seed = 0; seed < 40; seed++)
        {
            using var w = Kit.NewWorld(seed);
            var go = Kit.Body(w, "enemy", new Vector3(0, 0, 15));
            var em = (EvasiveManeuverBase)Activator.CreateInstance(kind)!;
            go.AddComponent(em);
            // Set before the first frame and outside every drawn range, so a variant that draws
            // must overwrite it and the spin variant must still hold it.
            em.dodge = 0.5f;
            w.Frame(Dt);
            seen.Add(em.dodge);
        }
        if (lo == 0)
        {
            Assert.Equal(new[] { 0.5f }, seen);
            return;
        }
        var expected = new HashSet<float>();
        for (int v = lo; v <= hi; v++) expected.Add(v);
        // Comparing whole sets checks both ways: no value outside the range or between whole
        // numbers, and both end values reached within 40 seeds.
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Spin_variant_with_dodge_below_one_swerves_between_dodge_and_one_and_faces_its_target_first()
    {
        var (w, em, _) = Started<EvasiveManeuver_spin>(new Vector3(2, 0, 5), new Vector3(0, 0, -1));
        using var __ = w;
        var target = new GameObject(w, "target");
        target.transform.position = new Vector3(2, 0, -5);
        em.target = target.transform;
        em.dodge = 0.4f;
        em.startWait = new Vector2(0, 0);
        var evade = em.Evade();
        // The first call stops at the start wait. The second turns the enemy towards its target
        // and chooses the swerve.
        evade.MoveNext();
        evade.MoveNext();
        // The draw runs between 1 and dodge even when dodge is the smaller, so 0.4 gives sizes
        // from 0.4 to 1. The sign is turned round because an enemy at x = 2 swerves to negative x.
        Assert.InRange(-em.TargetManeuver, 0.4f, 1f);
        Kit.AssertNear(new Vector3(0, 0, -1), em.transform.forward);
    }

    [Fact]
    public void Laserbot_swerves_high_and_dives_straight_below_z_nine_with_its_glow_turned_up()
    {
        using var w = Kit.NewWorld();
        var go = Kit.Body(w, "laserbot", new Vector3(2, 0, 12), Tags.Enemy_pool);
        var rb = go.GetComponent<Rigidbody>()!;
        rb.velocity = new Vector3(0, 0, -4);
        var glowA = new GameObject(w, "a");
        glowA.transform.SetParent(go.transform, false);
        var psA = glowA.AddComponent<ParticleSystem>();
        var glowB = new GameObject(w, "b");
        glowB.transform.SetParent(go.transform, false);
        var psB = glowB.AddComponent<ParticleSystem>();
        var em = go.AddComponent<EvasiveManeuver_laserbot>();
        em.startWait = new Vector2(1000, 1000);
        em.boundary = new Boundary(-6, 6, -20, 20);
        w.Frame(Dt);

        // Exactly 9 still counts as swerving; the dive starts strictly below it, as 8.99 shows
        // further down.
        rb.position = new Vector3(2, 0, 9);
        em.FixedUpdate();
        Assert.Equal(0.5f, psA.main.startSpeed);
        Assert.Equal(0.5f, psB.main.startSpeed);
        Assert.Equal(-4f, rb.velocity.Z);

        // Outside the boundary and already banked, so a clamp or a roll during the dive would show
        // up in the position or rotation.
        rb.position = new Vector3(20, 0, 8.99f);
        rb.rotation = Quat.Euler(0, 0, 30);
        em.FixedUpdate();
        Kit.AssertNear(new Vector3(0, 0, -18), rb.velocity);
        Assert.Equal(4f, psA.main.startSpeed);
        Assert.Equal(4f, psB.main.startSpeed);
        Assert.Equal(20f, rb.position.X); // no clamp while diving
        Assert.True(Quat.Angle(Quat.Euler(0, 0, 30), rb.rotation) < 0.01f);

        rb.position = new Vector3(2, 0, 10); // moved back up: swerving resumes
        em.FixedUpdate();
        // The speed recorded at start survives the dive at -18 and is used again, so diving must
        // not overwrite it.
        Assert.Equal(-4f, rb.velocity.Z);
    }

    [Fact]
    public void Stopping_Evade_by_name_ends_the_own_schedule_but_not_one_hosted_elsewhere()
    {
        using var w = Kit.NewWorld(5);
        var host = new GameObject(w, "host").AddComponent<ShotProbe>();
        var go = Kit.Body(w, "enemy", new Vector3(2, 0, 15), Tags.Enemy_pool);
        go.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 0, -1);
        var em = go.AddComponent<EvasiveManeuver>();
        em.startWait = new Vector2(0.1f, 0.1f);
        em.maneuverTime = new Vector2(0.2f, 0.2f);
        em.maneuverWait = new Vector2(0.2f, 0.2f);
        w.Frame(Dt);
        em.StopCoroutine(MethodNames.Evade);
        Kit.Run(w, 1f);
        // Left running, the schedule would swerve at roughly 0.1 to 0.3, 0.5 to 0.7 and 0.9 to 1.1
        // s, so a target of 0 after about one second shows that it was stopped.
        Assert.Equal(0f, em.TargetManeuver);

        // The routine belongs to the object that starts it, so neither deactivating the enemy nor
        // stopping Evade by name on the enemy ends this one.
        host.StartCoroutine(em.Evade());
        go.SetActive(false);
        // 0.2 s lies inside the first swerve, which lasts from about 0.1 to 0.3 s.
        Kit.Run(w, 0.2f);
        Assert.NotEqual(0f, em.TargetManeuver); // still swerving while the enemy is in its pool
    }
}
