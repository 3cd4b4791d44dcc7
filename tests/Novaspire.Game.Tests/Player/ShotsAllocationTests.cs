using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Enemies.Damage;
using Novaspire.Game.Player;
using Novaspire.Game.Scenes;
using System.Numerics;
using static Novaspire.Game.Tests.Player.ShotsFixture;

namespace Novaspire.Game.Tests.Player;

public class ShotsAllocationTests
{
    [Fact]
    public void Pooled_flights_of_rockets_and_bolts_and_a_burning_beam_allocate_nothing_per_frame()
    {
        using var w = NewWorld();
        var gc = Build.Controller(w);
        for (int i = 0; i < 4; i++)
        {
            var e = Target(w, Tags.Enemy_pool, "drone", new Vector3(-6 + 4 * i, 0, 8));
            e.AddComponent<DestroyByContact_pooled>().enemy_life = 1e9f;
        }
        var templates = new[]
        {
            PlayerShots.rocketshot_double2, PlayerShots.rocket_sting1, PlayerShots.rocket_sting3, PlayerShots.rocket_sting4, PlayerShots.rocketshot,
            PlayerShots.shot, PlayerShots.railgun_shot, PlayerShots.quadshot1, PlayerShots.gatlingshot, PlayerShots.lasershot, PlayerShots.plasmashot,
        };
        var shots = new GameObject[templates.Length];
        for (int i = 0; i < templates.Length; i++) shots[i] = w.Instantiate(templates[i], Vector3.Zero, Quaternion.Identity);
        var emitter = new GameObject(w, "beam");
        emitter.transform.position = new Vector3(-6, 0, -10);
        PlayerShots.AddBeamEmitter(emitter, green: false);
        gc.weapons.beam_flag = 1;

        // Each volley: every shot is taken from its "pool" again, placed and flown for a second. The warm-up volleys
        // let lazily grown buffers (the first retire of a flying rocket frees the first routine slot) and the JIT's
        // tiers settle.
        void Volley()
        {
            for (int i = 0; i < shots.Length; i++)
            {
                shots[i].SetActive(false);
                shots[i].transform.position = new Vector3(i % 6 - 3, 0, -10);
                shots[i].transform.rotation = Quaternion.Identity;
                shots[i].SetActive(true);
            }
            Steps(w, 50);
        }
        for (int k = 0; k < 12; k++) Volley();
        long allocated = SteadyAllocation.Fewest(() => { for (int k = 0; k < 3; k++) Volley(); });
        Assert.Equal(0, allocated);
        Assert.Equal(18, emitter.GetComponent<LaserBeam>()!.length); // the beam really is on the first drone (17.5 away)
    }
}
