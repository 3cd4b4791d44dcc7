using Novaspire.Game.Control;

namespace Novaspire.Game.Enemies.Damage;

/// <summary>
/// Silences a dying or leaving enemy: stops its own "Evade" routine and cancels its weapon's repeating "Shoot"
/// (or "ShootBolts") on the components it carries. The handlers differ in which components they name, so each
/// list is its own method. Component look-ups only; nothing is allocated.
/// </summary>
public static class EnemySilencer
{
    /// <summary>Stops "Evade" on the two common manoeuvre components (and on the drone-88 one when asked).</summary>
    public static void StopEvade(GameObject go, bool includeD88)
    {
        Exact<EvasiveManeuver>.On(go)?.StopCoroutine(MethodNames.Evade);
        Exact<EvasiveManeuver_laserbot>.On(go)?.StopCoroutine(MethodNames.Evade);
        if (includeD88) Exact<EvasiveManeuver_d88>.On(go)?.StopCoroutine(MethodNames.Evade);
    }

    /// <summary>Cancels "Shoot" on every one of the five common weapons the object carries (and the brain boss's when asked).</summary>
    public static void CancelShootAll(GameObject go, bool includeBigBrain)
    {
        Exact<WeaponController_droid_brain>.On(go)?.CancelInvoke(MethodNames.Shoot);
        Exact<WeaponController>.On(go)?.CancelInvoke(MethodNames.Shoot);
        Exact<WeaponController_raven>.On(go)?.CancelInvoke(MethodNames.Shoot);
        Exact<WeaponController_d66>.On(go)?.CancelInvoke(MethodNames.Shoot);
        Exact<WeaponController_d58>.On(go)?.CancelInvoke(MethodNames.Shoot);
        if (includeBigBrain) Exact<WeaponController_big_brain>.On(go)?.CancelInvoke(MethodNames.Shoot);
    }

    /// <summary>
    /// Cancels "Shoot" on the first of droid-brain, plain, raven and d66 weapons that the object carries, and on
    /// the d58 weapon as well: the drones' contact death silences one main gun only.
    /// </summary>
    public static void CancelShootFirst(GameObject go)
    {
        Behaviour? first = Exact<WeaponController_droid_brain>.On(go);
        first ??= Exact<WeaponController>.On(go);
        first ??= Exact<WeaponController_raven>.On(go);
        first ??= Exact<WeaponController_d66>.On(go);
        first?.CancelInvoke(MethodNames.Shoot);
        Exact<WeaponController_d58>.On(go)?.CancelInvoke(MethodNames.Shoot);
    }

    /// <summary>Cancels "ShootBolts" on the sting laserbot weapon, where present.</summary>
    public static void CancelShootBolts(GameObject go)
        => Exact<WeaponController_laserbolt_sting>.On(go)?.CancelInvoke(MethodNames.ShootBolts);

    /// <summary>Cancels "Shoot" on the final boss's weapon, where present.</summary>
    public static void CancelBossShoot(GameObject go) => Exact<WeaponController_boss>.On(go)?.CancelInvoke(MethodNames.Shoot);

    /// <summary>Cancels "Shoot" on the plain weapon only (the brain mini-boss's gun).</summary>
    public static void CancelShootPlain(GameObject go) => Exact<WeaponController>.On(go)?.CancelInvoke(MethodNames.Shoot);

    /// <summary>Cancels "Shoot" on the plain and raven weapons only (the mine's list).</summary>
    public static void CancelShootPlainAndRaven(GameObject go)
    {
        Exact<WeaponController>.On(go)?.CancelInvoke(MethodNames.Shoot);
        Exact<WeaponController_raven>.On(go)?.CancelInvoke(MethodNames.Shoot);
    }

    /// <summary>Cancels "Shoot" on the d66 and d58 weapons only (the plain droid's list).</summary>
    public static void CancelShootD66AndD58(GameObject go)
    {
        Exact<WeaponController_d66>.On(go)?.CancelInvoke(MethodNames.Shoot);
        Exact<WeaponController_d58>.On(go)?.CancelInvoke(MethodNames.Shoot);
    }

    /// <summary>Stops an enemy missile's homing routine "start_follow", where it carries the homing mover.</summary>
    public static void StopFollow(GameObject go) => Exact<Mover_rocket_enemy>.On(go)?.StopCoroutine(StartFollow);

    /// <summary>Name of the enemy missile's homing routine.</summary>
    public const string StartFollow = "start_follow";

    /// <summary>
    /// The component of exactly type <typeparamref name="T"/>: the weapon and manoeuvre variants are separate kinds,
    /// and a variant that shares a base with another must not be taken for it.
    /// </summary>
    private static class Exact<T> where T : Behaviour
    {
        public static T? On(GameObject go)
        {
            var buffer = Behaviours();
            buffer.Clear();
            go.GetComponents(buffer);
            T? found = null;
            for (int i = 0; i < buffer.Count; i++)
            {
                if (buffer[i].GetType() != typeof(T)) continue;
                found = System.Runtime.CompilerServices.Unsafe.As<T>(buffer[i]); // its exact type was just checked
                break;
            }
            buffer.Clear();
            return found;
        }
    }

    // One look-up list per thread for every kind (worlds on other threads have their own), made when the scene is
    // built (Prepare) rather than at the first retirement in play.
    [ThreadStatic] private static List<Behaviour>? s_behaviours;

    private static List<Behaviour> Behaviours() => s_behaviours ??= new List<Behaviour>(16);

    /// <summary>Makes this thread's look-up list now.</summary>
    public static void Prepare() => Behaviours();
}
