using Novaspire.Game.Control;
using Novaspire.Game.Enemies.Damage;

namespace Novaspire.Game.Player;

/// <summary>
/// A shock wave on a player explosion effect: each time its trigger touches a pooled enemy, every enemy with a
/// rigid body inside <see cref="radius"/> takes the variant's damage; those spent are silenced and retired on the
/// spot, without score and without their health restored. The variants differ only in radius and damage.
/// </summary>
public abstract class ShockWaveBase : Behaviour
{
    public float radius;
    public GameController? gameController;
    /// <summary>Placed (as a new object) at each plain droid the wave hits.</summary>
    public ObjectTemplate? explosion;

    /// <summary>Health taken from each enemy the wave reaches.</summary>
    public abstract int Damage { get; }

    private readonly List<Collider> overlaps = new(32);

    /// <summary>
    /// Puts a shock wave of kind <typeparamref name="T"/> on an effect template's root, with the trigger sphere that
    /// starts the wave when it touches a pooled enemy.
    /// </summary>
    public static T Equip<T>(GameObject effect, float triggerRadius) where T : ShockWaveBase, new()
    {
        var trigger = effect.AddComponent<SphereCollider>();
        trigger.radius = triggerRadius;
        trigger.isTrigger = true;
        return effect.AddComponent<T>();
    }

    public override void Awake()
    {
        // The wave asks every enemy it reaches for these handlers; no copy of the plain droid's may exist yet when
        // it first does, so the type tests are made now, with the effect.
        PrepareGetComponent<DestroyByContact_pooled>();
        PrepareGetComponent<DestroyByContact>();
    }

    public override void Start()
    {
        gameController = GameController.FindInScene();
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.gameObject.CompareTag(Tags.Enemy_pool)) return;
        overlaps.Clear();
        Physics.OverlapSphere(transform.position, radius, overlaps);
        for (int i = 0; i < overlaps.Count; i++)
        {
            var go = overlaps[i].gameObject;
            if (go.GetComponent<Rigidbody>() == null) continue;
            var pooled = go.GetComponent<DestroyByContact_pooled>();
            if (pooled != null)
            {
                gameController?.explode(go.transform.position, go.transform.rotation);
                pooled.enemy_life -= Damage;
                if (pooled.enemy_life <= 0f)
                {
                    EnemySilencer.CancelShootAll(go, includeBigBrain: true);
                    go.SetActive(false);
                }
                continue;
            }
            var droid = go.GetComponent<DestroyByContact>();
            if (droid != null)
            {
                if (explosion != null) Instantiate(explosion, go.transform.position, go.transform.rotation);
                droid.enemy_life_droid -= Damage;
                if (droid.enemy_life_droid <= 0f)
                {
                    EnemySilencer.CancelShootPlainAndRaven(go);
                    go.SetActive(false);
                }
            }
        }
        overlaps.Clear();
    }
}

/// <summary>The big shock wave: radius 10, 70 damage.</summary>
public class explosion_force : ShockWaveBase
{
    public explosion_force() => radius = 10f;
    public override int Damage => 70;
}

/// <summary>The laser's small shock wave: radius 1, 70 damage.</summary>
public class explosion_force_laser : ShockWaveBase
{
    public explosion_force_laser() => radius = 1f;
    public override int Damage => 70;
}

/// <summary>The plasma's small shock wave: radius 1, 50 damage.</summary>
public class explosion_force_plasma : ShockWaveBase
{
    public explosion_force_plasma() => radius = 1f;
    public override int Damage => 50;
}
