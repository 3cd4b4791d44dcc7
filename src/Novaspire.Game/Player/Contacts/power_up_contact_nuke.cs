using Novaspire.Game.Control;
using Novaspire.Game.Enemies;

namespace Novaspire.Game.Player;

/// <summary>
/// The nuke power-up: on pickup it clears every pooled enemy in play at once. The enemies are switched off
/// directly (no score, no death sequence, health as it was), each with its own explosion.
/// </summary>
public class power_up_contact_nuke : Behaviour
{
    public ObjectTemplate? explosion;
    public ObjectTemplate? explosion_nuke;
    public GameObject[] gameobjects = Array.Empty<GameObject>();
    public AudioClip? impact;
    public AudioSource? audio;

    public const float ImpactVolume = 0.7f;
    public const float ShakeSeconds = 0.6f;

    private readonly List<GameObject> _found = new(32);

    public override void Start() => audio = GetComponent<AudioSource>();

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.Player)) return;
        GameStats.Of(world).powerupsCollected++;
        var player = other.gameObject.transform;
        if (explosion != null) Instantiate(explosion, player.position, player.rotation);
        gameObject.SetActive(false);

        _found.Clear();
        GameObject.FindGameObjectsWithTag(Tags.Enemy_pool, _found);
        gameobjects = _found.ToArray();
        audio?.PlayOneShot(impact, ImpactVolume);

        if (gameobjects.Length > 0)
        {
            var cam = GameObject.Find(ObjectNames.MainCamera);
            var shake = cam != null ? cam.GetComponent<CameraShake>() : null;
            if (shake != null) shake.shakeDuration = ShakeSeconds;
        }

        foreach (var enemy in gameobjects)
        {
            if (!GameObject.Exists(enemy)) continue;
            CancelWeapons(enemy);
            enemy.SetActive(false);
            if (explosion_nuke != null) Instantiate(explosion_nuke, enemy.transform.position, enemy.transform.rotation);
        }
    }

    /// <summary>Stops "Shoot" on each of the enemy's weapon kinds that the nuke knows; other kinds keep firing.</summary>
    private static void CancelWeapons(GameObject enemy)
    {
        enemy.GetComponent<WeaponController_droid_brain>()?.CancelInvoke(MethodNames.Shoot);
        enemy.GetComponent<WeaponController>()?.CancelInvoke(MethodNames.Shoot);
        enemy.GetComponent<WeaponController_raven>()?.CancelInvoke(MethodNames.Shoot);
        enemy.GetComponent<WeaponController_d66>()?.CancelInvoke(MethodNames.Shoot);
        enemy.GetComponent<WeaponController_d58>()?.CancelInvoke(MethodNames.Shoot);
        enemy.GetComponent<WeaponController_big_brain>()?.CancelInvoke(MethodNames.Shoot);
    }
}
