/*
 * Checks that a moonlet keeps its distance and height while it circles a planet scaled by 11, a
 * scale that would stretch a plain child offset of 8.5 to 93.5.
 */
using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Scenery;
using Novaspire.Game.Scenes;

namespace Novaspire.Game.Tests.Scenery;

public class DressingTests
{
    [Fact]
    public void A_moonlet_circles_its_scaled_planet_at_its_own_radius_once_every_36_seconds()
    {
        using var w = new World(new WorldOptions { seed = 1 });
        var group = new GameObject(w, "planets");
        group.transform.position = new Vector3(0f, -50f, 0f);
        var planet = Build.Part(group, "planet", MeshShape.Sphere, Color.blue, new Vector3(-13f, 0f, 18f), new Vector3(11f, 11f, 11f));
        var pivot = SceneryDressing.Moonlet(planet, 8.5f, 1f);
        var moon = pivot.transform.GetChild(0);
        var start = moon.position;
        for (int i = 0; i < 900; i++) // 18 s of physics steps: half a turn
        {
            w.Frame(0.02f);
            Assert.Equal(8.5f, Vector3.Distance(moon.position, planet.transform.position), 3);
            Assert.Equal(-50f, moon.position.Y, 3);
        }
        // Half of the 36 s turn puts the moon opposite its start, two radii away: 2 × 8.5 = 17.
        Assert.Equal(17f, Vector3.Distance(start, moon.position), 2);
    }
}
