/*
 * Checks the power-up templates and the ship in small worlds put together from the game's own
 * builders, without the ship fixture. The template tests copy each entry of PowerUps.Templates
 * into a world and look at its components and its motion. The ship test adds camera, controller
 * and scripted input before the ship, then runs frames so that pools are filled and bolts fire.
 * The order of the templates is part of the contract, since the position in the array decides what
 * may drop.
 */
using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Enemies;
using Novaspire.Game.Player;
using Novaspire.Game.Scenes;

namespace Novaspire.Game.Tests.Player;

public class PlayerSceneTests
{
    [Fact]
    public void Power_up_templates_come_in_dispenser_order_with_their_pickup_and_drift()
    {
        Assert.Equal(17, PowerUps.Templates.Length);
        // The first three are all that drop before the level starts, the first seven all that ever drop.
        Assert.Equal(new[] { Tags.Powerup_double, Tags.Powerup2, Tags.power_up_plasma }, PowerUps.Templates.Take(3).Select(t => t.tag));
        var everyKind = new[]
        {
            Tags.Powerup1, Tags.Powerup2, Tags.Powerup_double, Tags.power_up_tripple, Tags.power_up_quad, Tags.power_up_rapid,
            Tags.power_up_plasma, Tags.power_up_railgun, Tags.powerup_minigun, Tags.powerup_megagun, Tags.powerup_laser,
            Tags.power_up_rocket, Tags.power_up_rocket_double, Tags.power_up_sting, Tags.beam_gun, Tags.power_up_nuke,
        };
        // The set difference ignores order and repeats: it asks that each of the 16 kinds has a
        // template, and the 17 entries leave room for one more.
        Assert.Empty(everyKind.Except(PowerUps.Templates.Select(t => t.tag)));

        using var w = new World(new WorldOptions { seed = 1 });
        foreach (var t in PowerUps.Templates)
        {
            var go = w.Instantiate(t, new Vector3(0f, 0f, 20f), Quaternion.Identity);
            Assert.True(go.GetComponent<Collider>()!.isTrigger, t.name);
            // The sting pup is launched along its up axis once and turned by its own spinner; the rest drift and spin.
            bool pup = t.tag == Tags.power_up_sting;
            // Comparing two conditions for equality checks both directions at once: the sting pup
            // must lack the spin, and the others must have it. The lines below work in the same
            // way.
            Assert.Equal(pup, go.GetComponent<Rigidbody>()!.angularVelocity.Y == 0f);
            Assert.Equal(!pup, go.GetComponent<Mover_bolt_drone58>() != null);
            Assert.Equal(pup, go.GetComponent<Mover_sting_pup>() != null && go.GetComponent<rotate_player>() != null);
            bool nuke = t.tag == Tags.power_up_nuke;
            Assert.Equal(nuke, go.GetComponent<power_up_contact_nuke>() != null);
            Assert.Equal(!nuke, go.GetComponent<power_up_contact>() != null);
            Assert.Equal(t.tag is Tags.Powerup1 or Tags.Powerup2, go.GetComponent<EvasiveManeuver>() != null);
            Assert.False(t.name.StartsWith("Bolt") || t.name.StartsWith("gatling"), t.name);
            // A capsule and its halo, and a letter or an icon of its own parts.
            bool letter = go.GetComponentInChildren<TextMesh>() is { text.Length: > 0 };
            Assert.True(letter || go.GetComponentsInChildren<MeshRenderer>().Length >= 3, t.name);
        }
    }

    [Fact]
    public void A_dropped_power_up_drifts_down_the_field_and_spins()
    {
        using var w = new World(new WorldOptions { seed = 1 });
        var go = w.Instantiate(PowerUps.Templates[2], new Vector3(0f, 0f, 20f), Quaternion.Identity);
        for (int i = 0; i < 100; i++) w.Frame(0.02f);
        // 100 frames of 0.02 s are two seconds, so a fall from 20 to between 12 and 14 means 3 to
        // 4 units a second.
        Assert.InRange(go.transform.position.Z, 12f, 14f);
        // The dot with the identity is the cosine of half the turn, and 0.95 stands for about 36
        // degrees.
        Assert.True(Quaternion.Dot(Quaternion.Identity, go.transform.rotation) < 0.95f);
    }

    [Fact]
    public void The_real_ship_builds_its_pools_and_its_bolts_fly_up_the_field()
    {
        using var w = new World(new WorldOptions { seed = 1 });
        var input = new ScriptedInput();
        w.inputSource = input;
        Build.MainCamera(w);
        var gc = Build.Controller(w);
        // The controller is there for the ship to use, but its own per-frame work is switched off.
        // Shots are still counted on it, as the last check shows.
        gc.enabled = false;
        var ship = PlayerShip.Create(w);
        // The pools are read after one frame, once the ship has had its start-up.
        w.Frame(0.02f);
        var pc = ship.GetComponent<PlayerController>()!;
        Assert.Equal(10, pc.singleshots!.Count);

        input.held = true;
        for (int i = 0; i < 30; i++) w.Frame(0.02f);
        var flying = pc.singleshots.Where(s => s.activeSelf).ToList();
        Assert.NotEmpty(flying);
        Assert.All(flying, s => Assert.True(s.GetComponent<Rigidbody>()!.velocity.Z > 10f));
        // The counts agree as long as no bolt has retired or been used again. That holds in a run
        // of 30 frames, 0.6 s, and would fail in a much longer one.
        Assert.Equal(flying.Count, gc.m_shotsFiredThisRound);
    }
}
