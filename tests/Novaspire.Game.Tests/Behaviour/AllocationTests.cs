using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Enemies;
using EnemyTemplates = Novaspire.Game.Scenes.Enemies;

namespace Novaspire.Game.Tests.EnemyBehaviour;

public class AllocationTests
{
    [Fact]
    public void Steady_frames_of_swerving_firing_beaming_and_pulsing_enemies_allocate_nothing()
    {
        using var w = Kit.NewWorld(9);
        var gc = Kit.Controller(w);
        Kit.Player(w, new Vector3(0, 0, -6));
        var h = EnemyTemplates.Hazards;
        var enemies = new List<GameObject>();
        // Swervers with guns, beams and missiles, held in the upper field by a wide clamp.
        foreach (int i in new[] { 1, 3, 8, 9, 10, 11, 12, 24, 25 })
        {
            var e = w.Instantiate(h[i], new Vector3(i - 6, 0, 15), Quaternion.Identity);
            var em = e.GetComponent<EvasiveManeuverBase>()!;
            em.boundary = new Boundary(-8, 8, 10, 16);
            enemies.Add(e);
        }
        var d88 = w.Instantiate(EnemyTemplates.Drone88, new Vector3(-7, 0, 15), Quaternion.Identity);
        d88.transform.Rotate(90, 0, 0);
        w.Instantiate(EnemyTemplates.ElectricField, new Vector3(0, 0, 5), Quaternion.Identity).GetComponent<Disable_electric_field>()!.enabled = false;
        var hazard = new GameObject(w, "trap") { tag = Tags.beam_laser };
        hazard.AddComponent<MeshRenderer>();
        hazard.AddComponent<BoxCollider>();
        hazard.AddComponent<laser_beam_resize>();
        new GameObject(w, "core").AddComponent<checkpoint_core_pulse>();
        var seeker = w.Instantiate(EnemyTemplates.HomingSeeker, new Vector3(5, 0, 10), Quaternion.Identity);
        new GameObject(w, "minigun").AddComponent<minigun_seeker>();
        var d66 = enemies[5].GetComponent<WeaponController_d66>()!;
        var gun = enemies[1].GetComponent<WeaponController>()!;
        gun.InvokeRepeating(MethodNames.Shoot, 0.3f, 0.3f);
        var d88gun = d88.GetComponent<WeaponController>()!;
        d88gun.InvokeRepeating(MethodNames.Shoot, 0.3f, 0.3f);

        void Play(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                w.Frame(1f / 60f);
                seeker.transform.position = new Vector3(5, 0, 10); // keep it circling the player, not leaving
                // Recycle shots that would leave, as the bolt boundary would.
                Recycle(gun.Shots);
                Recycle(d66.Shots);
            }
        }

        static void Recycle(IReadOnlyList<GameObject> shots)
        {
            for (int i = 0; i < shots.Count; i++)
                if (shots[i].activeSelf && shots[i].transform.position.Z < -5) shots[i].SetActive(false);
        }

        Play(600); // warm-up: first starts, pools, routine slots, first bursts
        long allocated = SteadyAllocation.Fewest(() => Play(600));
        Assert.True(allocated < 1, $"{allocated} bytes in 600 steady frames");
    }
}

/// <summary>
/// Copies kept inactive until play needs them (a level cue's, made inside the scene's build; a pool's) are created
/// or started only then: what that makes must have been made with the copy. Each window brings one more copy into
/// play, so an allocation of its creation shows in every window.
/// </summary>
public class FirstShowingAllocationTests
{
    [Fact]
    public void A_beam_laserbot_sent_by_its_cue_comes_in_swerving_and_firing_without_allocating()
    {
        using var w = Kit.NewWorld(4);
        Kit.Controller(w);
        Kit.Player(w, new Vector3(0, 0, -6));
        w.Reserve(EnemyTemplates.MuzzleFlare, 8);
        var cues = new List<Novaspire.Game.Scenes.LevelCue>();
        // Made as the scene's build makes them: the copy stays uncreated until its cue fires.
        w.BeginBuild();
        for (int i = 0; i < 3; i++)
        {
            var cue = new GameObject(w, "enemy_cue").AddComponent(new Novaspire.Game.Scenes.LevelCue
            {
                template = EnemyTemplates.BeamLaserbot,
                triggerZ = -1000f,
                spawnZ = 14f,
            });
            cue.Prepare();
            cues.Add(cue);
        }
        w.EndBuild();
        Kit.Run(w, 1f);

        int next = 0;
        long allocated = SteadyAllocation.Fewest(() =>
        {
            var cue = cues[next++];
            cue.Fire();
            Kit.Run(w, 2.5f); // its start, the swerves, the gun's first flare and beam
            Assert.NotNull(cue.spawned);
            Assert.True(cue.spawned!.activeSelf);
            cue.spawned.SetActive(false);
        });
        Assert.True(allocated == 0, $"{allocated} bytes when a cue's laserbot came into play");
    }

    [Fact]
    public void An_electric_field_from_its_pool_shows_its_lightning_without_allocating()
    {
        using var w = Kit.NewWorld(5);
        Kit.Controller(w);
        Kit.Player(w, new Vector3(0, 0, -6));
        var fields = new List<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            var f = w.Instantiate(EnemyTemplates.ElectricField, new Vector3(0, 0, 16), Quaternion.Identity);
            f.SetActive(false);
            fields.Add(f);
        }
        Kit.Run(w, 0.5f);

        int next = 0;
        long allocated = SteadyAllocation.Fewest(() =>
        {
            var f = fields[next++];
            f.SetActive(true); // its first start, as the director's spawn makes it
            Kit.Run(w, 0.5f);
            f.SetActive(false);
        });
        Assert.True(allocated == 0, $"{allocated} bytes when a pooled electric field first came into play");
    }
}
