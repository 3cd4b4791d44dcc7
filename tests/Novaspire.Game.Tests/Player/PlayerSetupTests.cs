/*
 * Checks the state the ship is in once it has started: its pools, weapon fields, model parts,
 * range probe, beam lock and screen-to-plane helper. Most tests use ShipFixture, which supplies a
 * started ship, a controller and a rocket button. The template test calls PlayerShip.Create in a
 * bare world and runs no frame, so what it finds was put there by the builder and not by start-up.
 * Mesh indexes tie the model to the weapon code, so the order of the ship's parts must be kept.
 */
using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Player;
using Novaspire.Game.Scenes;

namespace Novaspire.Game.Tests.Player;

public class PlayerSetupTests
{
    /// <summary>
    /// Pools are looked up by field name, so renaming one means changing its row here too.
    /// </summary>
    [Theory]
    [InlineData("singleshots", 10), InlineData("doubleshots", 10), InlineData("rapidshots", 10), InlineData("rapidshots2", 10)]
    [InlineData("railshots", 20), InlineData("tripleshots_left", 10), InlineData("tripleshots_center", 10), InlineData("tripleshots_right", 10)]
    [InlineData("quadshots1", 10), InlineData("quadshots4", 10), InlineData("quadshots_upgraded1", 20), InlineData("quadshots_upgraded6", 20)]
    [InlineData("plasmashots", 7), InlineData("gatlingshots", 20), InlineData("gatlingshots2", 20), InlineData("lasershots", 4)]
    [InlineData("megashots1", 10), InlineData("megashots3", 10), InlineData("missiles_homing", 1), InlineData("rockets", 10)]
    [InlineData("missiles_sting1", 10), InlineData("missiles_sting4", 10)]
    public void Pools_hold_their_full_count_of_inactive_copies_waiting_off_the_field(string pool, int copies)
    {
        using var f = new ShipFixture();
        var members = f.Pool(pool);
        Assert.Equal(copies, members.Count);
        Assert.All(members, m =>
        {
            Assert.False(m.activeSelf);
            Assert.Equal(new Vector3(-10f, 0f, 13f), m.transform.position);
            // A copy without a parent does not move with the ship, so a bolt in flight keeps its
            // own path.
            Assert.Null(m.transform.parent);
        });
        // The count alone would also accept one object listed ten times. Distinct shows that each
        // entry is a separate copy.
        Assert.Equal(members.Count, members.Distinct().Count());
    }

    [Fact]
    public void Start_sets_the_weapon_state_and_hides_the_rocket_button()
    {
        using var f = new ShipFixture();
        Assert.Equal(1, f.pc.selectshot);
        Assert.Equal(7, f.pc.rockettshot);
        Assert.Equal(3, f.pc.rocket_away);
        Assert.Equal(1, f.pc.quadshots_upgrade);
        Assert.Same(f.gc, f.pc.gameController);
        Assert.Same(f.rocketButton, f.pc.rocket_trigger);
        Assert.False(f.rocketButton.enabled);
        Assert.NotNull(f.pc.m_rigidbody);
        Assert.NotNull(f.pc.audio);
    }

    /// <summary>
    /// The index is the part's place among the ship's renderers, so a part added ahead of these
    /// would shift them and the weapon code would show the wrong mesh.
    /// </summary>
    [Theory]
    [InlineData(1, "megagun_barrel"), InlineData(2, "minigun_a"), InlineData(3, "minigun_b"), InlineData(4, "green_emitter")]
    [InlineData(6, "rail_left"), InlineData(7, "rail_right"), InlineData(8, "minigun_c"), InlineData(9, "minigun_d")]
    public void The_ship_model_puts_each_weapon_part_at_its_mesh_index(int index, string part)
    {
        using var f = new ShipFixture();
        Assert.Equal(part, f.pc.WeaponMesh(index)!.gameObject.name);
    }

    [Fact]
    public void Hidden_parts_stay_hidden_through_play_and_the_hull_is_never_touched()
    {
        using var f = new ShipFixture();
        Assert.Equal("hull", f.pc.WeaponMesh(0)!.gameObject.name);
        // Every flag that shows something, for a while, with the finger down.
        f.pc.megashot_flag = 1;
        f.pc.minigun_flag = 1;
        f.pc.minigun_count = 2;
        f.pc.railgun_flag = 1;
        f.gc.weapons.beam_flag_green = 1;
        f.input.held = true;
        f.Frames(30);
        foreach (int i in new[] { 5, 10, 11, 12, 13 }) Assert.False(f.pc.WeaponMesh(i)!.enabled, $"mesh {i}");
        Assert.True(f.pc.WeaponMesh(0)!.enabled);
    }

    [Fact]
    public void Range_probe_keeps_the_last_distance_and_is_zero_until_an_enemy_is_seen()
    {
        using var f = new ShipFixture();
        f.Frames(3);
        Assert.Equal(0f, f.pc.dist);
        Assert.Null(f.pc.enemy_target);

        var enemy = new GameObject(f.w, "drone") { tag = Tags.Enemy_pool };
        // With the ship at the origin, the offset (3, 0, 4) gives a distance of exactly 5.
        enemy.transform.position = new Vector3(3f, 0f, 4f);
        f.Frame();
        Assert.Same(enemy, f.pc.enemy_target);
        Assert.Equal(5f, f.pc.dist, 3);

        enemy.SetActive(false);
        // Measured afresh from here, the distance would be about 9.5, the root of 9 + 81. Staying
        // at 5 shows that an inactive enemy is not measured and that the old value is kept.
        f.pc.transform.position = new Vector3(0f, 0f, -5f);
        f.Frames(2);
        Assert.Equal(5f, f.pc.dist, 3);
    }

    [Fact]
    public void The_beam_lock_holds_the_main_gun_while_the_red_beam_is_on()
    {
        using var f = new ShipFixture();
        f.gc.weapons.beam_flag = 1;
        // The main gun is switched on by hand while the red beam is on, and one frame is enough
        // for the lock to turn it off again.
        f.gc.weapons.shoot_flag = 1;
        f.Frame();
        Assert.Equal(0, f.gc.weapons.shoot_flag);
    }

    [Fact]
    public void The_ship_template_is_named_and_tagged_player_with_body_trigger_and_voice()
    {
        using var w = new World(new WorldOptions { seed = 1 });
        var ship = PlayerShip.Create(w);
        Assert.Equal(ObjectNames.Player, ship.name);
        Assert.Equal(Tags.Player, ship.tag);
        Assert.NotNull(ship.GetComponent<Rigidbody>());
        Assert.True(ship.GetComponent<Collider>()!.isTrigger);
        Assert.NotNull(ship.GetComponent<AudioSource>()!.clip);
        var pc = ship.GetComponent<PlayerController>()!;
        // Reflection walks the public Transform fields of PlayerController, so a spawn point added
        // later is checked without a change here. It must be assigned by the builder and be a
        // direct child of the ship.
        foreach (var f in typeof(PlayerController).GetFields().Where(f => f.FieldType == typeof(Transform)))
        {
            var t = (Transform?)f.GetValue(pc);
            // The field name is passed as the message because a bare null check would not tell
            // which spawn point is missing.
            Assert.True(t != null, f.Name);
            Assert.Same(ship.transform, t!.parent);
        }
        Assert.All(ship.GetComponentsInChildren<MeshRenderer>(), mr => Assert.True(mr.drawOrder >= PlayerShip.DrawOrder));
    }

    [Theory]
    [InlineData(270f, 900f, 10f)]
    [InlineData(100f, 100f, -6f)]
    public void GetWorldPositionOnPlane_meets_the_plane_on_the_camera_ray(float x, float y, float z)
    {
        using var f = new ShipFixture();
        var p = f.pc.GetWorldPositionOnPlane(new Vector3(x, y, 0f), z);
        Assert.Equal(z, p.Z, 3);
        var ray = Camera.main!.ScreenPointToRay(new Vector2(x, y));
        var along = p - ray.origin;
        // The cross product of two unit vectors has the length of the sine of the angle between
        // them. Near zero means that the point lies on the camera ray's line, and the Z check
        // above fixes where along it.
        Assert.True(Vector3.Cross(Vector3.Normalize(along), ray.direction).Length() < 1e-4f);
    }
}
