/*
 * Checks the timed beam hazards: when their renderer, sound, collider and light go on and off, and
 * how their scale flickers. HazardObject builds the body these parts sit on, a test adds the
 * hazard component under test, and the world is then stepped by frames or advanced to a moment on
 * its clock. ContactCounter reports trigger entries on the player. RoutinePulse is a plain
 * coroutine version of the flicker, run in the same world as the real hazards so that both scales
 * can be compared after every frame.
 */
using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Enemies;

namespace Novaspire.Game.Tests.EnemyBehaviour;

public class HazardTests
{
    /// <summary>
    /// The hazard component is left to the caller, so the renderer, sound, collider and child light
    /// already exist when it starts. The lamp sits on a child object, which is why tests reach it
    /// through GetComponentInChildren.
    /// </summary>
    private static GameObject HazardObject(World w, Vector3 at, Vector3 scale)
    {
        var go = new GameObject(w, "hazard") { tag = Tags.beam_laser };
        go.transform.position = at;
        go.transform.localScale = scale;
        go.AddComponent<MeshRenderer>();
        go.AddComponent<AudioSource>();
        go.AddComponent<BoxCollider>();
        var lamp = new GameObject(w, "lamp");
        lamp.transform.SetParent(go.transform, false);
        lamp.AddComponent<Light>();
        return go;
    }

    /// <summary>
    /// The times fall inside a phase, mostly at half seconds, rather than on a switching edge, so
    /// rounding of the frame clock cannot flip a result. The last column says whether the variant
    /// also switches the child light.
    /// </summary>
    [Theory]
    [InlineData(typeof(laser_beam_resize), 0.5f, true, true)]
    [InlineData(typeof(laser_beam_resize), 1.5f, false, true)]
    [InlineData(typeof(laser_beam_resize), 4.5f, true, true)]
    [InlineData(typeof(laser_beam_resize_boss), 3.5f, false, false)]
    [InlineData(typeof(laser_beam_resize_boss), 8.2f, true, false)]
    [InlineData(typeof(laser_beam_resize_torus), 4.1f, true, false)]
    [InlineData(typeof(laser_beam_resize_torus), 6.1f, false, false)]
    [InlineData(typeof(laser_beam_resize_smaller), 1.5f, false, true)]
    [InlineData(typeof(laser_beam_resize_smaller), 2.5f, true, true)]
    public void Beam_hazards_switch_renderer_sound_trigger_and_light_together_on_their_clock(Type kind, float t, bool on, bool drivesLight)
    {
        using var w = Kit.NewWorld();
        var go = HazardObject(w, new Vector3(0, 0, 5), Vector3.One);
        go.AddComponent((Engine.Behaviour)Activator.CreateInstance(kind)!);
        var light = go.GetComponentInChildren<Light>()!;
        BeamTests.AdvanceTo(w, t);
        Assert.Equal(on, go.GetComponent<MeshRenderer>()!.enabled);
        Assert.Equal(on, go.GetComponent<AudioSource>()!.enabled);
        Assert.Equal(on, go.GetComponent<BoxCollider>()!.enabled);
        // A variant that does not drive the light must leave it as created, so true is expected
        // even in the off phase, as for the boss beam at 3.5 s.
        Assert.Equal(drivesLight ? on : true, light.enabled);
    }

    [Fact]
    public void A_beam_hazard_only_touches_the_player_while_on()
    {
        using var w = Kit.NewWorld();
        var go = HazardObject(w, new Vector3(0, 0, 5), new Vector3(1, 1, 10));
        go.AddComponent<laser_beam_resize>();
        // The player stands at the centre of the beam and never moves, so a new entry can come
        // only from the collider being switched, not from motion.
        var player = Kit.Player(w, new Vector3(0, 0, 5));
        int touches = 0;
        player.AddComponent<ContactCounter>().onEnter = () => touches++;
        BeamTests.AdvanceTo(w, 3.5f);
        Assert.Equal(1, touches); // the contact of the first on second
        BeamTests.AdvanceTo(w, 4.5f);
        Assert.Equal(2, touches); // sitting inside when it switches on is a new contact
    }

    [Fact]
    public void Base_beam_flickers_about_0_18_wider_at_a_steady_60_frames_and_rests_when_hidden()
    {
        using var w = Kit.NewWorld();
        var go = HazardObject(w, new Vector3(0, 0, 5), new Vector3(1, 1, 1));
        go.AddComponent<laser_beam_resize>();
        // Two seconds at a steady rate lets the overlapping pulses settle into their steady
        // number.
        for (int i = 0; i < 120; i++) w.Frame(1f / 60f);
        // A pulse adds 0.03 and lasts 0.1 s, which is 6 frames at 60 per second, so about 6
        // overlap: 6 × 0.03 = 0.18. The bounds allow one pulse fewer or more, 1.15 to 1.21.
        Assert.InRange(go.transform.localScale.X, 1.15f, 1.21f);
        Assert.Equal(1f, go.transform.localScale.Z);
        go.SetActive(false);
        // Deactivation must take back the pulses still in their added phase; otherwise a reused
        // beam would start wider than its base scale.
        Assert.Equal(1f, go.transform.localScale.X, 4);
    }

    [Fact]
    public void Torus_beam_lengthens_in_z_a_tenth_of_a_second_after_each_frame()
    {
        using var w = Kit.NewWorld();
        var go = HazardObject(w, new Vector3(0, 0, 5), Vector3.One);
        go.AddComponent<laser_beam_resize_torus>();
        w.Frame(1f / 60f);
        w.Frame(1f / 60f);
        // Two frames make about 0.033 s, less than the 0.1 s delay, so no pulse has been added
        // yet.
        Assert.Equal(1f, go.transform.localScale.Z, 6);
        for (int i = 0; i < 60; i++) w.Frame(1f / 60f);
        // After the delay about 6 pulses of 0.0004 overlap in z, and the bounds again allow one
        // either way.
        Assert.InRange(go.transform.localScale.Z, 1f + 0.0004f * 5, 1f + 0.0004f * 7);
        Assert.Equal(1f, go.transform.localScale.X, 6);
    }

    [Theory]
    [InlineData(typeof(laser_beam_resize), 0.03f, 0f, 0f, 0f)]
    [InlineData(typeof(laser_beam_resize_smaller), 0.01f, 0f, 0f, 0f)]
    [InlineData(typeof(laser_beam_resize_torus), 0f, 0f, 0.0004f, 0.1f)]
    public void Flicker_keeps_the_timing_of_one_pulse_routine_per_frame_at_uneven_frame_lengths(Type kind, float ax, float ay, float az, float delay)
    {
        using var w = Kit.NewWorld();
        var go = HazardObject(w, new Vector3(0, 0, 5), Vector3.One);
        go.AddComponent((Engine.Behaviour)Activator.CreateInstance(kind)!);
        var reference = new GameObject(w, "reference");
        // The reference gets the same amounts and delay as the hazard, so any difference in scale
        // comes from when pulses are added or removed.
        reference.AddComponent(new RoutinePulse { amount = new Vector3(ax, ay, az), delay = delay });
        // Lengths from 0.0071 to 0.0619 s make the 0.1 s expiry fall at changing places within a
        // frame, which a steady rate would not exercise.
        float[] lengths = { 0.0137f, 0.0411f, 0.0293f, 0.0619f, 0.0071f, 0.0533f };
        for (int i = 0; i < 150; i++)
        {
            w.Frame(lengths[i % lengths.Length]);
            Kit.AssertNear(reference.transform.localScale, go.transform.localScale, 1e-5f);
        }
    }

    /// <summary>
    /// The on seconds are those where the time modulo 3 is below 1: 3.5 and 6.5 s are on, while 4.5
    /// s is off.
    /// </summary>
    [Fact]
    public void Trap_stays_dark_until_it_has_come_below_z_14_then_switches_one_second_in_three()
    {
        using var w = Kit.NewWorld();
        var go = HazardObject(w, new Vector3(0, 0, 20), Vector3.One);
        var trap = go.AddComponent<laser_beam_resize_trap>();
        var col = go.GetComponent<BoxCollider>()!;
        BeamTests.AdvanceTo(w, 3.5f); // an on second of the clock, but out of range
        Assert.False(col.enabled);
        Assert.False(trap.Armed);
        go.transform.position = new Vector3(0, 0, 13);
        BeamTests.AdvanceTo(w, 4.5f);
        Assert.True(trap.Armed);
        // Coming into range arms the trap but does not restart its clock; 4.5 s is an off second,
        // so the collider stays disabled.
        Assert.False(col.enabled);
        go.transform.position = new Vector3(0, 0, -30); // latched: keeps switching further down
        BeamTests.AdvanceTo(w, 6.5f);
        Assert.True(col.enabled);
        Assert.True(go.GetComponent<MeshRenderer>()!.enabled);
    }

    [Fact]
    public void Torus_core_glow_is_always_on_and_flickers_per_physics_step()
    {
        using var w = Kit.NewWorld();
        var go = HazardObject(w, new Vector3(0, 0, 5), Vector3.One);
        // Switched off beforehand, so that finding it enabled later proves the component turned it
        // on.
        go.GetComponent<MeshRenderer>()!.enabled = false;
        go.AddComponent<laser_beam_resize_torus_core>();
        BeamTests.AdvanceTo(w, 1.5f);
        Assert.True(go.GetComponent<MeshRenderer>()!.enabled);
        // 0.1 s of steps are in their added phase: five steps of 0.0002 each.
        Assert.Equal(1f + 5 * 0.0002f, go.transform.localScale.X, 4);
        Assert.Equal(go.transform.localScale.X, go.transform.localScale.Z, 6);
    }
}

/// <summary>The flicker as one routine per frame: the timing the pulse ring must keep.</summary>
internal sealed class RoutinePulse : Engine.Behaviour
{
    public Vector3 amount;
    public float delay;

    /// <summary>
    /// Starts a new routine on every frame without waiting for earlier ones, so pulses overlap and
    /// their amounts add up.
    /// </summary>
    public override void Update() => StartCoroutine(Pulse());

    /// <summary>
    /// Each routine removes exactly what it added, so the scale returns to its base, apart from
    /// float rounding, once every pulse has ended. With a delay of 0 the first wait is skipped
    /// altogether rather than yielded as a zero wait.
    /// </summary>
    private IEnumerator<Wait> Pulse()
    {
        if (delay > 0f) yield return Wait.Seconds(delay);
        transform.localScale += amount;
        yield return Wait.Seconds(0.1f);
        transform.localScale -= amount;
    }
}

/// <summary>
/// Counts entries through a callback, so a test can keep the tally in a local variable.
/// </summary>
internal sealed class ContactCounter : Engine.Behaviour
{
    public Action? onEnter;
    public override void OnTriggerEnter(Collider other) => onEnter?.Invoke();
}
