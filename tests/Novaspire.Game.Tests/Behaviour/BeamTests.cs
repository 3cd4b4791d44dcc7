/*
 * Drives enemy laser beams in a small simulated world and checks when they blink, where their
 * points lie and what happens when they meet the player. A test makes a world, hangs a beam on a
 * fresh object through Beam, steps the clock and then reads the line renderer. Blinking follows
 * game time, so tests reach a moment with AdvanceTo, which other test classes call as well. Scene
 * state lives in the world, which is disposed at the end of its test.
 */
using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Enemies;

namespace Novaspire.Game.Tests.EnemyBehaviour;

public class BeamTests
{
    /// <summary>Runs short frames until the game clock has reached <paramref name="t"/>.</summary>
    internal static void AdvanceTo(World w, float t)
    {
        while (w.time.time < t - 1e-4f) w.Frame(MathF.Min(0.05f, t - w.time.time));
    }

    /// <summary>
    /// The half turn makes forward point to −z, so a beam from z = 15 reaches z = 14 after one
    /// unit. Noise and length are set before any frame runs, so the first update already sees them;
    /// noise 0 allows exact point checks.
    /// </summary>
    private static (GameObject go, EnemyLaserBeamBase beam, LineRenderer lr) Beam(World w, Type kind, Vector3 at, float noise = 0f)
    {
        var go = new GameObject(w, "beam");
        go.transform.position = at;
        go.transform.eulerAngles = new Vector3(0, 180, 0); // down the field
        var lr = go.AddComponent<LineRenderer>();
        var beam = (EnemyLaserBeamBase)Activator.CreateInstance(kind)!;
        go.AddComponent(beam);
        beam.noise = noise;
        beam.maxLength = 30f;
        return (go, beam, lr);
    }

    [Theory]
    [InlineData(typeof(LaserBeam_enemy), 0.5f, true)]
    [InlineData(typeof(LaserBeam_enemy), 1.5f, false)]
    [InlineData(typeof(LaserBeam_enemy), 2.01f, true)]
    [InlineData(typeof(LaserBeam_level), 3.9f, false)]
    [InlineData(typeof(LaserBeam_level), 4.2f, true)]
    [InlineData(typeof(LaserBeam_enemy1), 0.9f, true)]
    [InlineData(typeof(LaserBeam_enemy1), 1.5f, false)]
    [InlineData(typeof(LaserBeam_enemy1), 2.5f, false)]
    [InlineData(typeof(LaserBeam_enemy1), 3.1f, true)]
    public void Beams_blink_on_whole_seconds_of_game_time(Type kind, float t, bool on)
    {
        using var w = Kit.NewWorld();
        var (_, _, lr) = Beam(w, kind, new Vector3(0, 0, 15));
        AdvanceTo(w, t);
        Assert.Equal(on, lr.enabled);
    }

    /// <summary>
    /// At scale 0.2 one game second takes 1 / 0.2 = 5 real seconds. After 240 frames the clock is
    /// at 0.8 and the beam is on; 120 more bring it to 1.2, in the off second.
    /// </summary>
    [Fact]
    public void In_slow_motion_an_on_second_lasts_five_real_seconds()
    {
        using var w = Kit.NewWorld();
        var (_, _, lr) = Beam(w, typeof(LaserBeam_enemy), new Vector3(0, 0, 15));
        w.time.timeScale = 0.2f;
        for (int i = 0; i < 240; i++) w.Frame(1f / 60f); // 4 real seconds = 0.8 s of game time
        Assert.True(lr.enabled);
        for (int i = 0; i < 120; i++) w.Frame(1f / 60f);
        Assert.False(lr.enabled);
    }

    /// <summary>
    /// Point 0 keeps the emitter's own height of 2, while the later points checked lie at height 0.
    /// Thirty points span 29 units, so the last is at z = 15 − 29 = −14. The wall at z = 10 stands
    /// across that path.
    /// </summary>
    [Fact]
    public void An_on_beam_is_a_full_length_line_from_the_emitter_in_unit_steps_at_height_zero()
    {
        using var w = Kit.NewWorld();
        var (_, beam, lr) = Beam(w, typeof(LaserBeam_enemy), new Vector3(1, 2, 15));
        var wall = new GameObject(w, "wall");
        wall.transform.position = new Vector3(1, 0, 10);
        wall.AddComponent<BoxCollider>().size = new Vector3(5, 5, 1);
        AdvanceTo(w, 0.2f);
        Assert.Equal(30, beam.Length); // obstacles never shorten it
        Assert.Equal(30, lr.positionCount);
        Kit.AssertNear(new Vector3(1, 2, 15), lr.GetPosition(0));
        Kit.AssertNear(new Vector3(1, 0, 14), lr.GetPosition(1));
        Kit.AssertNear(new Vector3(1, 0, -14), lr.GetPosition(29));
    }

    [Fact]
    public void Noise_jitters_points_in_x_and_z_only_within_its_size()
    {
        using var w = Kit.NewWorld();
        var (_, beam, lr) = Beam(w, typeof(LaserBeam_enemy), new Vector3(0, 0, 15), noise: 0.5f);
        AdvanceTo(w, 0.2f);
        bool moved = false;
        // Starts at 1 because point 0 is the emitter itself.
        for (int i = 1; i < beam.Length; i++)
        {
            var p = lr.GetPosition(i);
            Assert.InRange(p.X, -0.5f, 0.5f);
            Assert.InRange(p.Z, 15 - i - 0.5f, 15 - i + 0.5f);
            Assert.Equal(0f, p.Y);
            moved |= p.X != 0f;
        }
        Assert.True(moved);
    }

    [Fact]
    public void A_hit_on_the_player_ends_the_update_and_keeps_the_previous_line_length()
    {
        using var w = Kit.NewWorld();
        var gc = Kit.Controller(w);
        var blast = new GameObject(w, "explosion");
        blast.SetActive(false);
        gc.effects.Use(EffectKind.Basic, new List<GameObject> { blast });
        var player = Kit.Player(w, new Vector3(8, 0, 5));
        var (_, beam, lr) = Beam(w, typeof(LaserBeam_enemy), new Vector3(0, 0, 15));
        beam.maxLength = 20f;
        AdvanceTo(w, 0.1f);
        Assert.Equal(20, beam.Length);
        // The new length tells the two outcomes apart: 20 means the update stopped at the hit, 25
        // means it ran through.
        beam.maxLength = 25f;
        player.transform.position = new Vector3(0, 0, 5); // on the beam
        int life = gc.life;
        w.Frame(1f / 60f);
        Assert.Equal(20, beam.Length);
        Assert.Equal(20, lr.positionCount);
        Assert.Equal(life - 20, gc.life); // one beam hit per frame on the beam
        Assert.True(blast.activeSelf);
        Kit.AssertNear(player.transform.position, blast.transform.position);
        Assert.True(Quat.Angle(beam.transform.rotation, blast.transform.rotation) < 0.01f);
        player.transform.position = new Vector3(8, 0, 5);
        w.Frame(1f / 60f);
        Assert.Equal(25, beam.Length);
        Assert.Equal(life - 20, gc.life);
    }
}
