/*
 * Instantiates the player ship and the beam end effects from their templates and checks the
 * colours set on their lines, lights and particle systems. Nothing is rendered and no frame is
 * run, so only the configured values are judged.
 */
using Novaspire.Engine;
using Novaspire.Game.Player;
using Novaspire.Game.Scenes;
using System.Numerics;

namespace Novaspire.Game.Tests.Visual;

public class LookTests
{
    /// <summary>
    /// Blue or green must be at least 0.5 and no weaker than red. White therefore passes, while a
    /// dark blue of 0.4 fails.
    /// </summary>
    private static bool Cool(Color c) => c.b >= c.r && c.b >= 0.5f || c.g >= c.r && c.g >= 0.5f;

    [Fact]
    public void Both_beams_of_the_ship_and_their_end_effects_are_drawn_in_cool_colours()
    {
        using var w = new World(new WorldOptions { seed = 1 });
        var ship = w.Instantiate(PlayerShip.Template, Vector3.Zero, Quaternion.Identity);
        // Passing true includes inactive children, so a beam that is switched off at the start is
        // checked too.
        var lines = ship.GetComponentsInChildren<LineRenderer>(true);
        Assert.Equal(2, lines.Length);
        foreach (var l in lines)
        {
            Assert.True(Cool(l.startColor) && Cool(l.endColor), $"{l.gameObject.name}: beam colour is not cool");
            var light = l.GetComponent<Light>();
            Assert.True(light != null && Cool(light.color), $"{l.gameObject.name}: muzzle light is not cool");
        }
        foreach (var t in new[] { Effects.BeamEnd, Effects.BeamEndMute, Effects.GreenBeamEnd, Effects.GreenBeamEndMute })
        {
            var fx = w.Instantiate(t, Vector3.Zero, Quaternion.Identity);
            foreach (var ps in fx.GetComponentsInChildren<ParticleSystem>(true))
                Assert.True(Cool(ps.main.endColor), $"{t.name}/{ps.gameObject.name}: end colour is not cool");
        }
    }
}
