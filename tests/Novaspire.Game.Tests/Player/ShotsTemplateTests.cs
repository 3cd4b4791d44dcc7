/*
 * Checks the templates of the player's shots as finished objects: each is instantiated in a fresh
 * world and its tag, name and components are inspected. The tag splits them into rockets and
 * bolts, which have different rules for moving and being retired. Other tests check that a
 * template is one lasting object whose copies share a material, and that the ship's full set of
 * pooled copies can be made. The templates are reached statically through PlayerShots, so they
 * outlive the world of a single test.
 */
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Player;
using Novaspire.Game.Scenes;
using System.Numerics;
using static Novaspire.Game.Tests.Player.ShotsFixture;

namespace Novaspire.Game.Tests.Player;

public class ShotsTemplateTests
{
    /// <summary>
    /// The tags a player's shot may carry; a template with a new tag fails until the tag is added
    /// here.
    /// </summary>
    private static readonly string[] ProjectileTags =
        { Tags.Bolt, Tags.bolt_laser_rapid, Tags.Bolt_double, Tags.bolt_plasma, Tags.Bolt_laser, Tags.gatling_bolt, Tags.bolt_mega_shot, Tags.bolt_rocket };

    [Fact]
    public void Every_shot_template_is_a_cool_coloured_projectile_with_a_body_a_trigger_a_mover_and_a_way_to_retire()
    {
        using var w = NewWorld();
        foreach (var t in PlayerShots.All)
        {
            var go = w.Instantiate(t, new Vector3(-10, 0, 13), Quaternion.Identity);
            Assert.Contains(go.tag, ProjectileTags);
            Assert.NotNull(go.GetComponent<Rigidbody>());
            var col = go.GetComponent<Collider>();
            Assert.True(col != null && col.isTrigger, t.name);

            // The tag alone picks the set of rules below, so a rocket with a bolt's tag would be
            // held to the bolt rules and fail on its missing bolt parts.
            bool rocket = go.CompareTag(Tags.bolt_rocket);
            if (rocket)
            {
                // Rockets retire themselves, except the sting volley's plain weaver, which the boundary retires by
                // its bolt's name; each bursts on the ship if it flies into it; they leave a trail.
                bool weaver = go.GetComponent<Mover_rocket>() != null && go.name.StartsWith(ObjectNames.BoltPrefix, StringComparison.Ordinal);
                Assert.True(go.GetComponent<HomingRocketBase>() != null || go.GetComponent<Mover_rocket1>() != null || weaver, t.name);
                Assert.NotNull(go.GetComponent<DestroyByContact_player_rocket>());
                Assert.NotNull(go.GetComponent<kill_rocket>());
                Assert.NotNull(go.GetComponentInChildren<ParticleSystem>());
            }
            else
            {
                // Bolts are retired by their contact rule or by the boundary, which goes by these name prefixes.
                Assert.True(go.name.StartsWith(ObjectNames.BoltPrefix, StringComparison.Ordinal) || go.name.StartsWith(ObjectNames.GatlingPrefix, StringComparison.Ordinal), t.name);
                Assert.NotNull(go.GetComponent<DestroyByContact_player_bolt>());
                Assert.True(go.GetComponent<Mover_bolt>() != null || go.GetComponent<MoverBoltPlatforn>() != null || go.GetComponent<Mover_rail>() != null, t.name);
            }

            var meshes = go.GetComponentsInChildren<MeshRenderer>();
            // Without this check, a template with no mesh would pass, since the colour loop would
            // have nothing to look at.
            Assert.NotEmpty(meshes);
            foreach (var m in meshes)
            {
                var c = m.sharedMaterial.color;
                // Blue must be at least 0.5 and no less than red; green is free. A colour of 0.2,
                // 0.9, 0.6 passes, while 0.7, 0.5, 0.6 fails because red exceeds blue.
                Assert.True(c.b >= c.r && c.b >= 0.5f, $"{t.name}: colour {c.r},{c.g},{c.b} is not cool");
            }
        }
    }

    [Fact]
    public void Templates_are_built_once_and_their_copies_share_materials()
    {
        // Two reads must give the very same object. A property that built a template on each read
        // would fail here, and its copies could end up with materials of their own.
        Assert.Same(PlayerShots.shot, PlayerShots.shot);
        Assert.Same(PlayerShots.quadshot_new3, PlayerShots.quadshot_new3);
        Assert.NotSame(PlayerShots.quadshot_new1, PlayerShots.quadshot_new2);
        using var w = NewWorld();
        var a = w.Instantiate(PlayerShots.lasershot, Vector3.Zero, Quaternion.Identity);
        var b = w.Instantiate(PlayerShots.lasershot, Vector3.Zero, Quaternion.Identity);
        // Compared by reference: equal colours in two separate materials would not be enough.
        Assert.Same(a.GetComponentInChildren<MeshRenderer>()!.sharedMaterial, b.GetComponentInChildren<MeshRenderer>()!.sharedMaterial);
    }

    [Fact]
    public void The_ships_pools_take_382_copies()
    {
        // Pool sizes of the ship: the 31 pools draw on the 30 templates (single and double share one).
        var counts = new (ObjectTemplate t, int n)[]
        {
            (PlayerShots.rocketshot_double2, 10), (PlayerShots.rocket_sting1, 10), (PlayerShots.rocket_sting2, 10), (PlayerShots.rocket_sting3, 10),
            (PlayerShots.rocket_sting4, 10), (PlayerShots.rocketshot, 1), (PlayerShots.rapid_shot, 10), (PlayerShots.rapid_shot2, 10),
            (PlayerShots.shot, 20), (PlayerShots.tripleshot_left, 10), (PlayerShots.tripleshot_center, 10), (PlayerShots.tripleshot_right, 10),
            (PlayerShots.megashot_left, 10), (PlayerShots.megashot_center, 10), (PlayerShots.megashot_right, 10),
            (PlayerShots.quadshot_new1, 20), (PlayerShots.quadshot_new2, 20), (PlayerShots.quadshot_new3, 20), (PlayerShots.quadshot_new4, 20),
            (PlayerShots.quadshot_new5, 20), (PlayerShots.quadshot_new6, 20), (PlayerShots.quadshot1, 10), (PlayerShots.quadshot2, 10),
            (PlayerShots.quadshot3, 10), (PlayerShots.quadshot4, 10), (PlayerShots.plasmashot, 7), (PlayerShots.lasershot, 4),
            (PlayerShots.gatlingshot, 20), (PlayerShots.gatlingshot2, 20), (PlayerShots.railgun_shot, 20),
        };
        using var w = NewWorld();
        // Warm up the builders and the engine's type caches once.
        foreach (var (t, _) in counts) w.Instantiate(t, Vector3.Zero, Quaternion.Identity).SetActive(false);
        int total = 0;
        // Each copy is switched off as soon as it is made, so active shots do not pile up. The
        // total rises once per copy and comes to the sum of the table: 51 rockets, 20 rapid, 20
        // single, 30 triple, 30 mega, 160 quad, 7 plasma, 4 laser, 40 gatling and 20 railgun make
        // 382.
        foreach (var (t, n) in counts)
            for (int i = 0; i < n; i++, total++)
                w.Instantiate(t, new Vector3(-10, 0, 13), Quaternion.Identity).SetActive(false);
        Assert.Equal(382, total);
    }
}
