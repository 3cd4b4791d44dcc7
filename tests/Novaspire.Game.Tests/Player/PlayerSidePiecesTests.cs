/*
 * Checks the ship's rockets, mini-gun mounts and sting pickup inside the built level, and the dust
 * jet inside the credits scene. The level tests create a LevelWorld first, since Ship() and
 * GameObject.Find look objects up by name in the world that is current. They then place objects by
 * hand, activate them, run a short time and look at where things are and what is still active.
 * Positions are set before activation, so that an object is never live at its waiting place.
 */
using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Enemies;
using Novaspire.Game.Player;
using Novaspire.Game.Scenery;
using Novaspire.Game.Scenes;
using Novaspire.Game.Tests.Control;
using Novaspire.Game.Tests.Level;

namespace Novaspire.Game.Tests.Player;

/// <summary>The ship's rockets, its mini-gun swivels, the level's sting pickup and the credits' dust jet, as the built
/// scenes carry them and acting there (the components alone are tested apart).</summary>
[Collection(ControllerCollection.Name)]
public class PlayerSidePiecesTests
{
    /// <summary>
    /// The ship must already exist in the current world, so this is called after LevelWorld is
    /// built; otherwise the lookup finds nothing and the call throws.
    /// </summary>
    private static PlayerController Ship() => GameObject.Find(ObjectNames.Player)!.GetComponent<PlayerController>()!;

    private static bool ActiveNear(World w, string name, Vector3 at, float within)
    {
        // Effects are found by exact name and distance, and must be active in the hierarchy, so
        // pooled copies that are waiting do not count.
        foreach (var go in w.objects)
            if (go.activeInHierarchy && go.name == name && Vector3.Distance(go.transform.position, at) < within) return true;
        return false;
    }

    [Theory]
    [InlineData(nameof(PlayerController.rockets))]
    [InlineData(nameof(PlayerController.missiles_homing))]
    [InlineData(nameof(PlayerController.missiles_sting1))]
    [InlineData(nameof(PlayerController.missiles_sting2))]
    [InlineData(nameof(PlayerController.missiles_sting3))]
    [InlineData(nameof(PlayerController.missiles_sting4))]
    public void A_rocket_that_flies_into_the_ship_bursts_on_it_and_retires(string pool)
    {
        using var lw = new LevelWorld();
        var ship = Ship();
        // The pool is read by its field name from the theory data, and its first copy stands for
        // the rest, which makes one test serve six pools.
        var rocket = ((List<GameObject>)typeof(PlayerController).GetField(pool)!.GetValue(ship)!)[0];
        Assert.NotNull(rocket.GetComponent<kill_rocket>());
        ship.transform.position = new Vector3(3f, 0f, -6f);
        rocket.transform.position = ship.transform.position + new Vector3(0f, 0f, 0.3f);
        rocket.SetActive(true);
        // 0.06 s is three physics steps, enough for the overlap at 0.3 units to be noticed.
        lw.Run(0.06f);
        Assert.False(rocket.activeSelf);
        Assert.True(ActiveNear(lw.w, "basic_explosion", ship.transform.position, 1f), "no burst at the ship");
    }

    [Fact]
    public void A_rocket_launched_from_its_spawn_point_clears_the_ship()
    {
        using var lw = new LevelWorld();
        var ship = Ship();
        ship.transform.position = new Vector3(0f, 0f, -6f);
        var rocket = ship.rockets![0];
        // This is the other side of the burst test: the spawn point must lie far enough out that a
        // new rocket does not touch its own ship. Moving the spawn point back or enlarging the
        // ship's collider could break it.
        rocket.transform.position = ship.shotSpawn_double1!.position;
        rocket.SetActive(true);
        lw.Run(0.1f);
        Assert.True(rocket.activeSelf, "a fresh rocket burst on its own ship");
    }

    [Fact]
    public void The_second_sting_weaves_straight_up_the_field_until_the_boundary_retires_it()
    {
        using var lw = new LevelWorld();
        var weaver = Ship().missiles_sting2![0];
        Assert.NotNull(weaver.GetComponent<Mover_rocket>());
        Assert.Equal(PlayerShots.StingWeaverName, weaver.name);
        weaver.transform.position = new Vector3(2f, 0f, -8f);
        weaver.SetActive(true);
        lw.Run(0.5f);
        var p = weaver.transform.position;
        // 19 units a second up the field, a sideways swing of at most 3/15 units about its line.
        Assert.InRange(p.Z, -8f + 19f * 0.45f, -8f + 19f * 0.55f);
        Assert.InRange(p.X, 2f - 0.25f, 2f + 0.25f);
        // Three seconds in all would carry it some 57 units, so it must have met the boundary and
        // been switched off by then.
        lw.Run(2.5f);
        Assert.False(weaver.activeSelf, "the weaver flew on past the field");
    }

    [Fact]
    public void The_mini_gun_barrels_swivel_to_a_pooled_enemy_and_keep_their_weapon_mesh_places()
    {
        using var lw = new LevelWorld();
        var ship = Ship();
        var renderers = new List<MeshRenderer>();
        // Inactive parts are included because hidden ones also take up a place in the order. The
        // swivel mounts put the barrels deeper in the hierarchy, and this must not change their
        // indexes.
        ship.gameObject.GetComponentsInChildren(renderers, includeInactive: true);
        Assert.Equal(new[] { "minigun_a", "minigun_b", "minigun_c", "minigun_d" },
            new[] { renderers[2], renderers[3], renderers[8], renderers[9] }.Select(r => r.gameObject.name));

        ship.transform.position = new Vector3(0f, 0f, -6f);
        var enemy = lw.gc.director.green_enemies![0];
        enemy.transform.position = new Vector3(6f, 0f, 4f);
        enemy.SetActive(true);
        lw.w.Frame(0.02f);
        // The aim is compared with the enemy that the tag lookup returns, which need not be the
        // one placed above if others are active.
        var seen = GameObject.FindWithTag(Tags.Enemy_pool)!;
        foreach (var name in new[] { "minigun_mount_left", "minigun_mount_right" })
        {
            var mount = GameObject.Find(name)!;
            Assert.NotNull(mount.GetComponent<minigun_seeker>());
            var to = Vector3.Normalize(seen.transform.position - mount.transform.position);
            // A dot above 0.999 allows the mount to be about 2.6 degrees off.
            Assert.True(Vector3.Dot(mount.transform.forward, to) > 0.999f, $"{name} does not face the enemy");
        }
    }

    [Fact]
    public void The_level_drops_the_sting_pup_down_the_field_along_its_up_axis_spinning_upright()
    {
        using var lw = new LevelWorld();
        var sting = PowerUps.Templates[PowerUpIndex.Sting];
        // Single fails if the level has no cue for the sting or more than one, so the test also
        // fixes that there is exactly one.
        var cue = lw.root.GetComponentsInChildren<LevelCue>(true).Single(c => c.template == sting);
        cue.Fire();
        var pup = cue.spawned!;
        Assert.NotNull(pup.GetComponent<Mover_sting_pup>());
        Assert.NotNull(pup.GetComponent<rotate_player>());
        var start = pup.transform.position;
        // The launch direction belongs to the root's up axis, which points down the field. The
        // visible pickup is the child "look", turned so that it stands upright, and so the spin is
        // measured on it.
        var look = pup.transform.Find("look")!;
        var look0 = look.forward;
        lw.Run(1f);
        var moved = pup.transform.position - start;
        Assert.InRange(moved.Z, -3.5f * 1.05f, -3.5f * 0.95f);
        Assert.InRange(moved.X, -0.01f, 0.01f);
        Assert.InRange(moved.Y, -0.01f, 0.01f);
        // The pickup stands upright and turns about the vertical: 1.5 degrees a physics step, 75 in a second.
        Assert.True(Vector3.Dot(look.up, Vector3.UnitY) > 0.999f);
        // The clamp keeps rounding from pushing the dot past 1, where Acos gives NaN. Acos reports
        // at most 180 degrees, which is enough for an expected 75.
        float turned = MathF.Acos(Math.Clamp(Vector3.Dot(look0, look.forward), -1f, 1f)) * 180f / MathF.PI;
        Assert.InRange(turned, 70f, 80f);
    }

    [Fact]
    public void The_credits_dust_jet_sparks_on_the_rock_and_holds_it_against_its_drift()
    {
        using var w = new World(new WorldOptions { seed = 1 });
        // The scenes have to be registered before one can be loaded by name.
        SceneCatalog.RegisterAll(w);
        w.scenes.LoadImmediately(SceneNames.Credits);
        var jet = GameObject.Find("dust_jet")!.GetComponent<ParticleCollide>()!;
        var rock = GameObject.Find("tumbling_rock")!;
        var body = rock.GetComponent<Rigidbody>()!;
        int sparks = 0;
        for (int i = 0; i < 60 * 8; i++)
        {
            w.Frame(1f / 60f);
            // This counts frames with a spark near the rock, not sparks, so one spark that lasts
            // ten frames adds ten. The limit of 30 is out of 480 frames.
            if (ActiveNear(w, "dust_spark", rock.transform.position, 1.5f)) sparks++;
        }
        Assert.Same(body, jet.rb);
        Assert.True(sparks > 30, $"sparks on the rock in only {sparks} frames");
        // Alone, the drift would have it moving right at 0.0004 a step by now; the grains push it back.
        float drift = 0.0004f * w.time.physicsStepCount;
        Assert.True(body.velocity.X < drift * 0.5f, $"rock x speed {body.velocity.X}, drift alone {drift}");
    }
}
