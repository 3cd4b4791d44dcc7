/*
 * Checks that a beam burning an enemy takes end effects from the controller's pools, how many it
 * takes and where it puts them. Each test builds a fresh control fixture, an emitter carrying one
 * beam, and one target straight ahead on the z axis. One step runs with the beam flag still off,
 * then the flag goes up and a single further step does the work, so the active pool members are
 * the result of exactly one burning frame. The expected counts and offsets come from a table
 * indexed by the kind of target.
 */
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Enemies.Damage;
using Novaspire.Game.Player;
using Novaspire.Game.Scenes;
using Novaspire.Game.Tests.Control;
using System.Numerics;

namespace Novaspire.Game.Tests.Player;

/// <summary>Where the beams put their end effects, read from the controller's end-effect pools in the play scene.</summary>
[Collection(ControllerCollection.Name)]
public class ShotsBeamEndEffectTests
{
    /// <summary>
    /// Each value stands for a pairing of tag and damage handlers that Enemy builds; NoHandler has
    /// the pooled enemy tag but no handler, which separates being hit from being damaged.
    /// </summary>
    public enum Kind { Pooled, PooledAndDrone58, NoHandler, Turret, EnemyRocket, Torus, FinalBoss }

    private static readonly Vector3 EmitterAt = new(0f, 0f, -5f);

    /// <summary>
    /// The tag is chosen first because the beam picks its targets by tag, while the handlers added
    /// afterwards decide how many effects appear. NoHandler falls to the default tag and matches no
    /// case in the second switch. Lives of 1e6 keep a single frame of damage from ending the
    /// target.
    /// </summary>
    private static GameObject Enemy(World w, Kind kind, Vector3 at)
    {
        string tag = kind switch
        {
            Kind.Turret => Tags.Enemy_turret,
            Kind.EnemyRocket => Tags.bolt_rocket,
            Kind.Torus => Tags.torus,
            Kind.FinalBoss => Tags.final_boss,
            _ => Tags.Enemy_pool,
        };
        var go = ShotsFixture.Target(w, tag, "target", at);
        switch (kind)
        {
            case Kind.Pooled: go.AddComponent<DestroyByContact_pooled>().enemy_life = 1e6f; break;
            case Kind.PooledAndDrone58:
                go.AddComponent<DestroyByContact_pooled>().enemy_life = 1e6f;
                go.AddComponent<DestroyByContact_drone58>().enemy_life = 1e6f;
                break;
            case Kind.Turret: go.AddComponent<DestroyByContact_turret>(); break;
            case Kind.EnemyRocket: go.AddComponent<DestroyByContact_enemy_rocket>(); break;
            case Kind.Torus: go.AddComponent<DestroyByContact_torus>().enemy_life = 1e6f; break;
            case Kind.FinalBoss: go.AddComponent<Destroy_final_boss>().enemy_life = 1e6f; break;
        }
        return go;
    }

    // kind, effects placed by one frame of the red beam, offset of the effect from the enemy (or, for the final
    // boss, the beam's end)
    public static TheoryData<Kind, int, Vector3> RedCases => new()
    {
        { Kind.Pooled, 1, Vector3.Zero },
        { Kind.PooledAndDrone58, 2, Vector3.Zero },
        { Kind.NoHandler, 0, Vector3.Zero },
        { Kind.Turret, 1, new Vector3(0f, 5f, -2.4f) },
        { Kind.EnemyRocket, 1, Vector3.Zero },
        { Kind.Torus, 1, new Vector3(0f, 1f, -2.5f) },
        { Kind.FinalBoss, 1, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(RedCases))]
    public void Red_beam_places_its_end_effect_per_handler_call_where_the_hit_kind_says(Kind kind, int effects, Vector3 offset)
    {
        using var f = new ControlFixture();
        var emitter = new GameObject(f.w, "beam");
        emitter.transform.position = EmitterAt;
        emitter.transform.eulerAngles = new Vector3(0f, 0f, 10f); // a banked ship: the effect takes this rotation
        PlayerShots.AddBeamEmitter(emitter, green: false);
        var enemy = Enemy(f.w, kind, new Vector3(0f, 0f, 6.5f));
        // The step before the flag is raised lets components start without burning, so the next
        // step is the only one that can place effects.
        f.Step();
        f.gc.weapons.beam_flag = 1;
        f.Step();

        var pool = f.gc.effects[EffectKind.BeamEnd]!.members;
        Assert.Equal(effects, ControlFixture.ActiveCount(pool));
        // The index moves on once per placed effect, so in a fresh pool it equals the active
        // count: 2 for the target with two handlers.
        Assert.Equal(effects, f.gc.effects[EffectKind.BeamEnd]!.index);
        // With no effect placed, pool[0] has no position worth checking.
        if (effects == 0) return;
        var beam = emitter.GetComponent<LaserBeam>()!;
        // For the final boss the effect sits at the beam's rounded end, not at the target's
        // centre. The target's near surface is at z 6, 11 units from the emitter at z -5, so the
        // end is -5 + 11 = 6 while the centre is at 6.5.
        var expected = kind == Kind.FinalBoss ? EmitterAt + new Vector3(0f, 0f, beam.length) : enemy.transform.position + offset;
        Assert.Equal(ShotsFixture.Round(expected), ShotsFixture.Round(pool[0].transform.position));
        // An effect left unrotated would give cos(5°), about 0.996, against the emitter's 10
        // degree roll, and fail this limit.
        Assert.True(Quaternion.Dot(emitter.transform.rotation, pool[0].transform.rotation) > 0.9999f);
    }

    [Fact]
    public void Green_beam_uses_the_green_end_effects()
    {
        using var f = new ControlFixture();
        var emitter = new GameObject(f.w, "beam");
        emitter.transform.position = EmitterAt;
        PlayerShots.AddBeamEmitter(emitter, green: true);
        var enemy = Enemy(f.w, Kind.Pooled, new Vector3(0f, 0f, 6.5f));
        f.Step();
        f.gc.weapons.beam_flag_green = 1;
        f.Step();
        // The red pool must stay empty, which shows the green beam does not share it.
        Assert.Equal(0, ControlFixture.ActiveCount(f.gc.effects[EffectKind.BeamEnd]!.members));
        Assert.Equal(1, ControlFixture.ActiveCount(f.gc.effects[EffectKind.GreenBeamEnd]!.members));
        Assert.Equal(ShotsFixture.Round(enemy.transform.position), ShotsFixture.Round(f.gc.effects[EffectKind.GreenBeamEnd]!.members[0].transform.position));
    }
}
