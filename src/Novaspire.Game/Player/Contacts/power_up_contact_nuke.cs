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
    /// <summary>The pooled enemies found at the last pickup (a kept list: a pickup in play allocates nothing).</summary>
    public readonly List<GameObject> gameobjects = new(32);
    public AudioClip? impact;
    public AudioSource? audio;

    public const float ImpactVolume = 0.7f;
    public const float ShakeSeconds = 0.6f;

    public override void Awake()
    {
        // The pickup asks every enemy for these guns; a kind that no copy of has been built yet (a level without
        // d58 droids) would have its type test made at the pickup, in play, so they are made with the power-up.
        PrepareGetComponent<WeaponController_droid_brain>();
        PrepareGetComponent<WeaponController>();
        PrepareGetComponent<WeaponController_raven>();
        PrepareGetComponent<WeaponController_d66>();
        PrepareGetComponent<WeaponController_d58>();
        PrepareGetComponent<WeaponController_big_brain>();
    }

    public override void Start() => audio = GetComponent<AudioSource>();

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.Player)) return;
        GameStats.Of(world).powerupsCollected++;
        var player = other.gameObject.transform;
        if (explosion != null) Instantiate(explosion, player.position, player.rotation);
        gameObject.SetActive(false);

        gameobjects.Clear();
        GameObject.FindGameObjectsWithTag(Tags.Enemy_pool, gameobjects);
        audio?.PlayOneShot(impact, ImpactVolume);

        if (gameobjects.Count > 0)
        {
            var cam = GameObject.Find(ObjectNames.MainCamera);
            var shake = cam != null ? cam.GetComponent<CameraShake>() : null;
            if (shake != null) shake.shakeDuration = ShakeSeconds;
        }

        for (int i = 0; i < gameobjects.Count; i++)
        {
            var enemy = gameobjects[i];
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
