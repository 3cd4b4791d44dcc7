namespace Novaspire.Game.Control;

/// <summary>The director's pools, by their scene names.</summary>
public enum DirectorPool
{
    electric_fields, meteors, drone88, drone58, drone58_copy, drone66, drone_brain, drone_brain_group,
    Torus_booggie_ray, Torus_boggiey, torus, brain_boss, ravens, laserbots_yellow, laserbots, red_enemy,
    green_enemies, brain_enemies, spheres, droid_spheres, enemies, goodies,
}

/// <summary>
/// The stage director: on each spawn tick of the controller's play state machine it decides by the stage what
/// enters the field, and its formation spawners place the free members of one group from its pools; it also drips
/// power-ups from the top of the field. Its pools are built once when "Game" starts (none elsewhere); in play
/// members are only moved and (de)activated. A scene service: the component beside the controller, found by type.
/// </summary>
public sealed partial class StageDirector : Component
{
    /// <summary>Where a pool's copies wait: one place, or a random x (one draw per copy) at a fixed z.</summary>
    public readonly record struct Spot(Vector3 at, int xMin = 0, int xMax = 0, bool randomX = false)
    {
        public static Spot At(float x, float z) => new(new Vector3(x, 0, z));
        public static Spot RandomX(int xMin, int xMax, float z) => new(new Vector3(0, 0, z), xMin, xMax, true);
    }

    /// <summary>One pool of copies of one template; <see cref="template"/> reads the controller's scene values.</summary>
    public readonly record struct Row(DirectorPool pool, Func<GameController, ObjectTemplate?> template, int copies, Spot spot);

    private static Func<GameController, ObjectTemplate?> Hazard(HazardKind kind) => gc => gc.Hazard(kind);

    /// <summary>The plain pools, in the order they are built (the draws of their places follow this order); the
    /// meteors, the red ships, the one-of-each enemies and the power-ups are built by <see cref="Build"/> between
    /// them.</summary>
    public static readonly Row[] Table =
    {
        new(DirectorPool.drone88, gc => gc.drone88enemy, 11, Spot.At(-10, 14)),
        new(DirectorPool.drone58, Hazard(HazardKind.Drone58), 11, Spot.At(-10, 14)),
        new(DirectorPool.drone58_copy, Hazard(HazardKind.Drone58Ray), 11, Spot.At(-10, 14)),
        new(DirectorPool.drone66, Hazard(HazardKind.Drone66), 11, Spot.At(-10, 14)),
        new(DirectorPool.drone_brain, Hazard(HazardKind.BrainDroneBeam), 12, Spot.At(-10, 13)),
        new(DirectorPool.drone_brain_group, Hazard(HazardKind.BrainDroneGroup), 4, Spot.RandomX(-6, 5, 20)),
        new(DirectorPool.Torus_booggie_ray, Hazard(HazardKind.TorusBoogeyRay), 2, Spot.RandomX(-3, 2, 20)),
        new(DirectorPool.Torus_boggiey, Hazard(HazardKind.TorusBoogeyRay), 5, Spot.RandomX(-3, 2, 20)),
        new(DirectorPool.torus, Hazard(HazardKind.TorusBoss), 1, Spot.RandomX(-3, 2, 20)),
        new(DirectorPool.brain_boss, Hazard(HazardKind.FinalBoss), 1, Spot.RandomX(-3, 2, 20)),
        new(DirectorPool.ravens, Hazard(HazardKind.Raven), 10, Spot.RandomX(-3, 2, 16)),
        new(DirectorPool.laserbots_yellow, Hazard(HazardKind.YellowLaserbot), 10, Spot.RandomX(-6, 5, 16)),
        new(DirectorPool.laserbots, Hazard(HazardKind.StingerLaserbot), 10, Spot.RandomX(-6, 5, 16)),
        // (the red ships)
        new(DirectorPool.green_enemies, Hazard(HazardKind.GreenBoogey), 6, Spot.RandomX(-3, 2, 16)),
        new(DirectorPool.brain_enemies, Hazard(HazardKind.BrainDrone), 3, Spot.RandomX(-3, 2, 16)),
        new(DirectorPool.spheres, Hazard(HazardKind.Mine), 8, Spot.RandomX(-3, 2, 18)),
        new(DirectorPool.droid_spheres, Hazard(HazardKind.DroidSphere), 8, Spot.At(-10, 15)),
    };

    /// <summary>Electric fields: a few, waiting at the top.</summary>
    public const int ElectricFieldCopies = 3;
    /// <summary>The red pool: one ship per step, the fast kind on even steps and the plain kind on odd ones.</summary>
    public const int RedShips = 10;
    /// <summary>The one-of-each pool holds the first fourteen hazard kinds.</summary>
    public const int OneOfEachKinds = 14;
    /// <summary>Power-up kinds the dispenser's pool holds.</summary>
    public const int PowerUpKinds = 17;

    private readonly List<GameObject>?[] _pools = new List<GameObject>?[(int)DirectorPool.goodies + 1];
    private GameController? _gc;
    private PoolFiller _fill = null!;

    // Draws of the last spawn tick, and the flag the "WaitEnable" routine raises.
    public int seed;
    public int wait;
    public int rand_val, rand_val_brain;
    /// <summary>The power-up slot the dispenser drew last.</summary>
    public int index;

    /// <summary>Pool <paramref name="pool"/>; null before the pools are built (and outside "Game").</summary>
    public List<GameObject>? this[DirectorPool pool] => _pools[(int)pool];

    public List<GameObject>? electric_fields => _pools[(int)DirectorPool.electric_fields];
    public List<GameObject>? meteors => _pools[(int)DirectorPool.meteors];
    public List<GameObject>? drone88 => _pools[(int)DirectorPool.drone88];
    public List<GameObject>? drone58 => _pools[(int)DirectorPool.drone58];
    public List<GameObject>? drone58_copy => _pools[(int)DirectorPool.drone58_copy];
    public List<GameObject>? drone66 => _pools[(int)DirectorPool.drone66];
    public List<GameObject>? drone_brain => _pools[(int)DirectorPool.drone_brain];
    public List<GameObject>? drone_brain_group => _pools[(int)DirectorPool.drone_brain_group];
    public List<GameObject>? Torus_booggie_ray => _pools[(int)DirectorPool.Torus_booggie_ray];
    public List<GameObject>? Torus_boggiey => _pools[(int)DirectorPool.Torus_boggiey];
    public List<GameObject>? torus => _pools[(int)DirectorPool.torus];
    public List<GameObject>? brain_boss => _pools[(int)DirectorPool.brain_boss];
    public List<GameObject>? ravens => _pools[(int)DirectorPool.ravens];
    public List<GameObject>? laserbots_yellow => _pools[(int)DirectorPool.laserbots_yellow];
    public List<GameObject>? laserbots => _pools[(int)DirectorPool.laserbots];
    public List<GameObject>? red_enemy => _pools[(int)DirectorPool.red_enemy];
    public List<GameObject>? green_enemies => _pools[(int)DirectorPool.green_enemies];
    public List<GameObject>? brain_enemies => _pools[(int)DirectorPool.brain_enemies];
    public List<GameObject>? spheres => _pools[(int)DirectorPool.spheres];
    public List<GameObject>? droid_spheres => _pools[(int)DirectorPool.droid_spheres];
    public List<GameObject>? enemies => _pools[(int)DirectorPool.enemies];
    public List<GameObject>? goodies => _pools[(int)DirectorPool.goodies];

    /// <summary>Builds every pool of the scene, the effect pools among them, in one fixed order.</summary>
    internal void Build(GameController gc, PoolFiller fill, EffectPools effects)
    {
        _gc = gc;
        _fill = fill;
        _pools[(int)DirectorPool.electric_fields] = fill.Fill(gc.electric_field, ElectricFieldCopies, new Vector3(0, 0, 16));
        effects.Build(gc, fill);

        var meteors = new List<GameObject>(HazardKinds.Meteors);
        for (int t = 0; t < HazardKinds.Meteors; t++)
            fill.AddCopy(meteors, gc.Hazard(HazardKind.Meteor + t), new Vector3(Rand.Range(-6, 6), 0, 16));
        _pools[(int)DirectorPool.meteors] = meteors;

        foreach (var row in Table)
        {
            if (row.pool == DirectorPool.green_enemies) BuildRedShips();
            var template = row.template(gc);
            _pools[(int)row.pool] = row.spot.randomX
                ? fill.FillRandomX(template, row.copies, row.spot.xMin, row.spot.xMax, row.spot.at.Z)
                : fill.Fill(template, row.copies, row.spot.at);
        }

        var enemies = new List<GameObject>(OneOfEachKinds);
        for (int t = 0; t < OneOfEachKinds; t++)
            fill.AddCopy(enemies, gc.Hazard((HazardKind)t), new Vector3(Rand.Range(-3, 3), 0, 16));
        _pools[(int)DirectorPool.enemies] = enemies;

        var goodies = new List<GameObject>(PowerUpKinds);
        for (int t = 0; t < PowerUpKinds; t++)
        {
            var tpl = t < gc.power_ups.Length ? gc.power_ups[t] : null;
            if (tpl == null) { fill.WarnMissingTemplate(); continue; }
            var go = GameObject.Instantiate(tpl);
            go.SetActive(false);
            goodies.Add(go);
        }
        _pools[(int)DirectorPool.goodies] = goodies;
    }

    private void BuildRedShips()
    {
        // Each step makes one of each red kind; only the one for its parity joins the pool, the other stays parked.
        var red = new List<GameObject>(RedShips);
        for (int i = 0; i < RedShips; i++)
        {
            var plain = _fill.Copy(gc.Hazard(HazardKind.RedBoogey), new Vector3(Rand.Range(-3, 3), 0, 16));
            var fast = _fill.Copy(gc.Hazard(HazardKind.RedBoogeyFast), new Vector3(Rand.Range(-3, 3), 0, 16));
            var kept = i % 2 == 0 ? fast : plain;
            if (kept != null) red.Add(kept);
        }
        _pools[(int)DirectorPool.red_enemy] = red;
    }

    /// <summary>Member <paramref name="i"/> of a pool, or null when the pool or the member does not exist.</summary>
    internal static GameObject? Member(List<GameObject>? pool, int i)
        => pool != null && (uint)i < (uint)pool.Count ? pool[i] : null;
}
