/*
 * Tests the red and green beams: line length, which tags stop them, damage per frame, the flags
 * that switch them and the muzzle light. Most tests use Scene, which owns a world with a
 * controller and one emitter at z -5 and runs a first frame with the beam off. A test then places
 * targets by their distance from the emitter, calls On and advances a known number of frames.
 * Since damage falls once per frame, the frame count gives the exact life expected. The last test
 * repeats the burn with emitters mounted on the real ship.
 */
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Enemies.Damage;
using Novaspire.Game.Player;
using Novaspire.Game.Scenes;
using System.Numerics;
using static Novaspire.Game.Tests.Player.ShotsFixture;

namespace Novaspire.Game.Tests.Player;

public class ShotsBeamTests
{
    /// <summary>
    /// Large enough that a few frames of beam damage leave the target alive, so the remaining life
    /// can be compared exactly.
    /// </summary>
    private const float Life = 100000f;

    private sealed class Scene : IDisposable
    {
        public readonly World w = NewWorld();
        public readonly GameController gc;
        public readonly GameObject emitter;
        public readonly BeamLaserBase beam;
        public readonly LineRenderer line;

        /// <summary>
        /// The closing frame lets the beam and the controller start while the flag is down. Targets
        /// are added after it, so they go through their own start in a later frame, often the first
        /// burning one.
        /// </summary>
        public Scene(bool green = false)
        {
            gc = Build.Controller(w);
            emitter = new GameObject(w, "beam_emitter");
            emitter.transform.position = new Vector3(0, 0, -5);
            PlayerShots.AddBeamEmitter(emitter, green);
            beam = emitter.GetComponent<BeamLaserBase>()!;
            line = emitter.GetComponent<LineRenderer>()!;
            this.green = green;
            Frames(1);
        }

        private readonly bool green;

        /// <summary>Switches the beam on once the targets are placed.</summary>
        public void On()
        {
            // Each colour listens to its own controller flag, so raising the wrong one would leave
            // the beam dark.
            if (green) gc.weapons.beam_flag_green = 1; else gc.weapons.beam_flag = 1;
        }

        /// <summary>
        /// One call of w.Frame with the fixed step is one burn of the beam, so n is also the number
        /// of damage ticks while the flag is up.
        /// </summary>
        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) w.Frame(Step);
        }

        /// <summary>A target on the beam's axis whose near surface is <paramref name="ahead"/> units in front of the emitter.</summary>
        public GameObject At(string tag, float ahead, float radius = 0.5f, string name = "drone")
            => Target(w, tag, name, emitter.transform.position + new Vector3(0, 0, ahead + radius), radius);

        /// <summary>
        /// The handler is only attached here; its life stays whatever the component sets until the
        /// test overwrites it.
        /// </summary>
        public T Handler<T>(GameObject go) where T : ControllerDamageHandler, new()
        {
            var h = go.AddComponent<T>();
            return h;
        }

        public void Dispose() => w.Dispose();
    }

    private static DestroyByContact_pooled Pooled(Scene s, GameObject go)
    {
        var h = s.Handler<DestroyByContact_pooled>(go);
        h.enemy_life = Life; // stage 0: the start step keeps it
        return h;
    }

    [Fact]
    public void With_nothing_on_the_ray_the_line_runs_the_full_50_units_from_the_emitter()
    {
        using var s = new Scene();
        s.On();
        s.Frames(1);
        Assert.True(s.line.enabled);
        Assert.Equal(50, s.beam.length);
        Assert.Equal(50, s.line.positionCount);
        Assert.Equal(s.emitter.transform.position, s.line.GetPosition(0));
        // Vertices lie one unit apart starting at the emitter, so the last of 50 has index 49 and
        // sits near z -5 + 49 = 44. Noise may shift it along z by up to beam.noise either way, but
        // its height stays exact.
        var last = s.line.GetPosition(49);
        Assert.Equal(0f, last.Y);
        Assert.InRange(last.Z, -5f + 49f - s.beam.noise, -5f + 49f + s.beam.noise);
    }

    [Theory]
    [InlineData(12.5f, 12)] // an exact half goes to the even neighbour
    [InlineData(13.5f, 14)]
    [InlineData(7.2f, 7)]
    public void Line_length_is_the_hit_distance_rounded(float ahead, int vertices)
    {
        // The handler keeps the target a normal burnable enemy; only the distance to its near
        // surface matters for the length. At 12.5 the sphere's centre is at z -5 + 12.5 + 0.5 = 8.
        using var s = new Scene();
        Pooled(s, s.At(Tags.Enemy_pool, ahead));
        s.On();
        s.Frames(1);
        Assert.Equal(vertices, s.beam.length);
        Assert.Equal(vertices, s.line.positionCount);
    }

    [Fact]
    public void Beam_passes_through_unlisted_tags_and_stops_at_the_first_listed_one()
    {
        // The three nearer objects lie on the ray but do not stop it, so the length comes from the
        // enemy at 8. The one at 12 keeps its full life because the beam ends at the first listed
        // hit.
        using var s = new Scene();
        s.At(Tags.Enemy, 3f);
        s.At(Tags.Powerup1, 4f);
        s.At(Tags.Bolt, 5f);
        var near = Pooled(s, s.At(Tags.Enemy_pool, 8f));
        var far = Pooled(s, s.At(Tags.Enemy_pool, 12f));
        s.On();
        s.Frames(1);
        Assert.Equal(8, s.beam.length);
        Assert.Equal(Life - s.gc.weapons.damage_beam1, near.enemy_life);
        Assert.Equal(Life, far.enemy_life);
    }

    [Fact]
    public void Enemy_beyond_z_17_cuts_the_beam_but_takes_no_damage()
    {
        using var s = new Scene();
        var enemy = Pooled(s, s.At(Tags.Enemy_pool, 22.5f)); // centre at z 18
        s.On();
        s.Frames(3);
        // The hit distance of 22.5 is an exact half and rounds to the even 22. The target still
        // ends the line, so reach and damage are decided separately.
        Assert.Equal(22, s.beam.length);
        Assert.Equal(Life, enemy.enemy_life);
    }

    [Fact]
    public void Damage_is_dealt_once_per_frame_while_the_enemy_stays_on_the_ray_and_never_while_the_flag_is_off()
    {
        using var s = new Scene();
        var enemy = Pooled(s, s.At(Tags.Enemy_pool, 6f));
        s.On();
        s.Frames(4);
        Assert.Equal(Life - 4 * s.gc.weapons.damage_beam1, enemy.enemy_life);

        // Lowering the flag must both hide the line and stop the damage, so the life stays at the
        // value reached after four burning frames.
        s.gc.weapons.beam_flag = 0;
        s.Frames(3);
        Assert.False(s.line.enabled);
        Assert.Equal(Life - 4 * s.gc.weapons.damage_beam1, enemy.enemy_life);
    }

    [Fact]
    public void An_object_with_two_listed_handlers_gets_both_calls_in_one_frame()
    {
        using var s = new Scene();
        var go = s.At(Tags.Enemy_pool, 6f);
        var pooled = s.Handler<DestroyByContact_pooled>(go);
        var d58 = s.Handler<DestroyByContact_drone58>(go);
        s.Frames(1); // start steps, beam still off
        // Both lives are set after the start frame, so the expected values do not depend on what
        // either handler does to its life when it starts.
        pooled.enemy_life = Life;
        d58.enemy_life = Life;
        s.On();
        s.Frames(1);
        Assert.Equal(Life - s.gc.weapons.damage_beam1, pooled.enemy_life);
        Assert.Equal(Life - s.gc.weapons.damage_beam1, d58.enemy_life);
    }

    [Theory]
    [InlineData(false, 3)] // the red beam burns the torus boss's core
    [InlineData(true, 8)]  // the green beam passes through it
    public void Torus_boss_core_stops_only_the_red_beam(bool green, int length)
    {
        using var s = new Scene(green);
        // The core stands in front of the second enemy on the same ray. Whichever one ends the
        // beam takes the single frame of damage and the other must keep its full life, which gives
        // length 3 for red and 8 for green.
        var core = Pooled(s, s.At(Tags.torus_boss, 3f, name: "torus_core"));
        var behind = Pooled(s, s.At(Tags.Enemy_pool, 8f));
        s.On();
        s.Frames(1);
        Assert.Equal(length, s.beam.length);
        Assert.Equal(green ? Life : Life - s.gc.weapons.damage_beam1, core.enemy_life);
        Assert.Equal(green ? Life - s.gc.weapons.damage_beam1 : Life, behind.enemy_life);
    }

    [Fact]
    public void Turret_is_burnt_through_its_own_handler_and_stops_the_beam()
    {
        using var s = new Scene();
        var go = s.At(Tags.Enemy_turret, 5f, name: "turret");
        var turret = s.Handler<DestroyByContact_turret>(go);
        var behind = Pooled(s, s.At(Tags.Enemy_pool, 9f));
        s.On();
        s.Frames(1);
        // The turret's life is read after its start and first burning frame, so the test needs no
        // knowledge of its initial value. The two frames that follow must take exactly two ticks.
        float before = turret.enemy_life;
        s.Frames(2);
        Assert.Equal(5, s.beam.length);
        Assert.Equal(before - 2 * s.gc.weapons.damage_beam1, turret.enemy_life);
        Assert.Equal(Life, behind.enemy_life);
    }

    [Fact]
    public void Green_beam_follows_its_own_flag()
    {
        using var s = new Scene(green: true);
        var enemy = Pooled(s, s.At(Tags.Enemy_pool, 6f));
        s.gc.weapons.beam_flag = 1; // the red flag does nothing to the green beam
        s.gc.weapons.beam_flag_green = 0;
        s.Frames(2);
        Assert.False(s.line.enabled);
        Assert.Equal(Life, enemy.enemy_life);
        // Raising the green flag while the red one is still up shows that the earlier darkness
        // came from the green flag alone.
        s.gc.weapons.beam_flag_green = 1;
        s.Frames(2);
        Assert.True(s.line.enabled);
        Assert.Equal(Life - 2 * s.gc.weapons.damage_beam1, enemy.enemy_life);
    }

    [Fact]
    public void Muzzle_light_flickers_with_the_flash_intensity_and_goes_dark_at_zero()
    {
        using var s = new Scene();
        var muzzle = s.emitter.GetComponentInChildren<light_muzzle>()!;
        var light = muzzle.GetComponent<Light>()!;
        var flare = muzzle.GetComponent<LensFlare>()!;
        s.gc.weapons.muzzleFlashIntensity = 10000f;
        s.gc.weapons.flareBrightness = 1f;
        // The intensity may take either sign, so the peak is tracked by magnitude.
        float max = 0f;
        for (int i = 0; i < 20; i++)
        {
            s.On();
            s.Frames(1);
            max = MathF.Max(max, MathF.Abs(light.intensity));
            Assert.InRange(light.intensity, -10000f, 10000f);
        }
        // A single frame may land near zero, so the largest of 20 is compared with 100, one
        // percent of the flash intensity, to show the light really varies.
        Assert.True(max > 100f);
        Assert.Equal(1f, flare.brightness);
        s.gc.weapons.muzzleFlashIntensity = 0f;
        s.gc.weapons.flareBrightness = 0f;
        s.Frames(1);
        Assert.Equal(0f, MathF.Abs(light.intensity));
        Assert.Equal(0f, flare.brightness);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_ships_emitters_carry_the_beams_and_burn_an_enemy_ahead_of_the_ship(bool green)
    {
        using var w = NewWorld();
        var gc = Build.Controller(w);
        var ship = PlayerShip.Create(w);
        var enemy = Target(w, Tags.Enemy_pool, "drone", new Vector3(0, 0, 10));
        var handler = enemy.AddComponent<DestroyByContact_pooled>();
        handler.enemy_life = Life;
        // The two beam types share a base class, so the rest of the test reads the line and the
        // damage the same way for both colours.
        BeamLaserBase beam = green ? ship.GetComponentInChildren<LaserBeam_green>()! : ship.GetComponentInChildren<LaserBeam>()!;
        Assert.NotNull(beam);
        Assert.NotNull(green ? beam.GetComponent<light_muzzle_green>() : beam.GetComponent<light_muzzle>());
        // The ship, its beams and the enemy handler start with both flags down; the one step after
        // the flag is raised then deals exactly one tick.
        Steps(w, 2);
        if (green) gc.weapons.beam_flag_green = 1; else gc.weapons.beam_flag = 1;
        Steps(w, 1);
        Assert.True(beam.GetComponent<LineRenderer>()!.enabled);
        Assert.Equal(Life - gc.weapons.damage_beam1, handler.enemy_life);
    }
}
