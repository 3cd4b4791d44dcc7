/*
 * Routes each trigger contact of the ship by the other object's tag. OnTriggerEnter counts the
 * contact if it is a power-up, then one switch case writes the ship's own gun fields and the
 * shared state in gc.weapons, or calls the controller. Main-gun pickups go through MainGunPickup,
 * which resets the add-ons and beams before setting mode and damage. Timed pickups also start a
 * coroutine. The health case takes its label from a table of ready-made strings.
 */
using System.Globalization;
using Novaspire.Game.Control;

namespace Novaspire.Game.Player;

// What the ship does when it touches something: power-ups change the weapon state, the health pick-up heals,
// level triggers advance the stage and enemy beams hurt.
public partial class PlayerController
{
    /// <summary>
    /// There is one damage value for the ship, so the last pickup that sets it wins: plasma sets
    /// 150, and a mini-gun taken afterwards brings it to 80 although the main gun mode stays 3.
    /// </summary>
    public const int DamageSingle = 60, DamageDouble = 75, DamagePlasma = 150, DamageTriple = 90, DamageQuad = 80,
        DamageRapid = 85, DamageMega = 200, DamageAddOnGun = 80;

    // "Life : n" for every value the health takes, made with the type: a pick-up in play builds no string.
    private static readonly string[] LifeTexts = MakeLifeTexts();
    /// <summary>
    /// Index 0 of the table stands for this life. Being a constant, it is already usable while the
    /// static table is built.
    /// </summary>
    private const int LowestLifeText = -200;

    private static string[] MakeLifeTexts()
    {
        // 401 entries cover -200 to 200 inclusive; index 300 holds "Life : 100".
        var t = new string[401];
        for (int i = 0; i < t.Length; i++) t[i] = "Life : " + (i + LowestLifeText).ToString(CultureInfo.InvariantCulture);
        return t;
    }

    internal static string LifeText(int life)
    {
        int i = life - LowestLifeText;
        // The unsigned cast checks both ends at once: life -201 gives index -1, which becomes a
        // huge number and fails the test like 401 does. Such values get a freshly built string
        // instead.
        return (uint)i < (uint)LifeTexts.Length ? LifeTexts[i] : "Life : " + life.ToString(CultureInfo.InvariantCulture);
    }

    public override void OnTriggerEnter(Collider other)
    {
        var gc = gameController;
        if (gc == null) return;
        string t = other.gameObject.tag;
        // Counted before the switch, so a rocket or sting pickup that is then refused still adds
        // to the total.
        if (IsPowerUpTag(t)) GameStats.Of(world).powerupsCollected++;

        switch (t)
        {
            case Tags.core_boss_trigger:
                StartCoroutine(init_meteors());
                break;
            case Tags.boundary_final:
                StartCoroutine(bossTime());
                break;
            case Tags.stageInitBoundary:
                gc.stage = 1;
                break;
            case Tags.power_up_rocket:
                // Refused only when all three rocket kinds are already on; with one or two on, the
                // pickup still resets the rocket fields.
                if (AllRocketFlags(gc)) break;
                if (rocket_trigger != null && !rocket_trigger.gameObject.IsDestroyed) rocket_trigger.enabled = true;
                rockettshot = 2;
                rocket_away = 0;
                gc.weapons.shoot_rocket_flag = 1;
                break;
            case Tags.power_up_rocket_double:
                if (AllRocketFlags(gc)) break;
                rockettshot = 2;
                rocket_away = 0;
                gc.weapons.shoot_rocket_flag_double = 1;
                break;
            case Tags.power_up_sting:
                // A sting is also refused while either beam is on.
                if (AllRocketFlags(gc) || gc.weapons.beam_flag != 0 || gc.weapons.beam_flag_green != 0) break;
                gc.weapons.shoot_rocket_flag_sting = 1;
                StartCoroutine(stings_depleted());
                break;
            case Tags.powerup_laser:
            {
                // Read before the mode becomes 6, so the coroutine receives the gun mode that was
                // in use at the pickup.
                int before = selectshot;
                selectshot = 6;
                gc.weapons.shoot_flag = 0;
                gc.weapons.beam_flag_green = 1;
                gc.weapons.beam_flag = 0;
                gc.weapons.canFirePUP = 0;
                StartCoroutine(GreenBeamStop(before));
                gc.weapons.muzzleFlashIntensity_green = 1000f;
                gc.weapons.flareBrightness_green = 1f;
                break;
            }
            case Tags.powerup_megagun:
                selectshot = 10;
                rapid_count = 0;
                minigun_flag = 0;
                railgun_flag = 0;
                megashot_flag = 1;
                BeamClear(gc);
                gc.weapons.damage = DamageMega;
                break;
            case Tags.power_up_railgun:
                minigun_flag = 0;
                railgun_flag = 1;
                // Clearing the level here means a mini-gun taken after the rail gun starts again
                // at 1.
                minigun_count = 0;
                gc.weapons.damage = DamageAddOnGun;
                break;
            case Tags.powerup_minigun:
                minigun_flag = 1;
                railgun_flag = 0;
                // The level stops at 2. The add-on guns leave selectshot alone, so the main gun
                // mode is kept.
                if (minigun_count < 2) minigun_count++;
                gc.weapons.damage = DamageAddOnGun;
                break;
            case Tags.power_up_plasma:
                MainGunPickup(gc, 3, DamagePlasma);
                plasma_count++;
                break;
            case Tags.Powerup_double:
                MainGunPickup(gc, 2, DamageDouble);
                break;
            case Tags.power_up_tripple:
                MainGunPickup(gc, 4, DamageTriple);
                break;
            case Tags.power_up_quad:
                MainGunPickup(gc, 8, DamageQuad);
                break;
            case Tags.power_up_rapid:
                selectshot = 9;
                megashot_flag = 0;
                minigun_flag = 0;
                railgun_flag = 0;
                minigun_count = 0;
                // Goes 0, 1, 2, then back to 1 and 2 on further pickups. WeaponReset is not used
                // here because it zeroes this count, which would hold the level at 1.
                rapid_count = rapid_count == 0 ? 1 : rapid_count == 1 ? 2 : 1;
                BeamClear(gc);
                gc.weapons.damage = DamageRapid;
                break;
            case Tags.Powerup1:
                MainGunPickup(gc, 1, DamageSingle);
                break;
            case Tags.Powerup2:
                gc.add_health();
                // Capped before the label is written, so a life of 120 is stored and shown as 100.
                if (gc.life > 100) gc.life = 100;
                if (gc.lifeText != null) gc.lifeText.text = LifeText(gc.life);
                break;
            case Tags.beam_laser:
                gc.player_shot_beam();
                break;
            case Tags.beam_laser1:
                gc.player_shot_beam_small();
                break;
            case Tags.beam_gun:
                // Unlike the green beam, this one leaves selectshot as it is. Setting one beam
                // flag and clearing the other keeps the two from being on together.
                gc.weapons.shoot_flag = 0;
                gc.weapons.beam_flag = 1;
                gc.weapons.beam_flag_green = 0;
                gc.weapons.canFirePUP = 0;
                StartCoroutine(BeamStop());
                gc.weapons.muzzleFlashIntensity = 10000f;
                gc.weapons.flareBrightness = 1f;
                break;
        }
    }

    private static bool AllRocketFlags(GameController gc)
        => gc.weapons.shoot_rocket_flag == 1 && gc.weapons.shoot_rocket_flag_double == 1 && gc.weapons.shoot_rocket_flag_sting == 1;

    /// <summary>A plain main-gun pickup: drops the add-on guns and the mega gun, ends the beams, switches the mode and
    /// sets the damage of every bolt.</summary>
    private void MainGunPickup(GameController gc, int mode, int damage)
    {
        // Also zeroes rapid_count, so the next rapid pickup starts at level 1.
        WeaponReset();
        selectshot = mode;
        megashot_flag = 0;
        BeamClear(gc);
        gc.weapons.damage = damage;
    }

    /// <summary>Drops the mini-gun and the rail gun and their levels.</summary>
    private void WeaponReset()
    {
        minigun_count = 0;
        rapid_count = 0;
        minigun_flag = 0;
        railgun_flag = 0;
    }

    /// <summary>Ends both beams at once and lets the main gun fire again.</summary>
    private static void BeamClear(GameController gc)
    {
        gc.weapons.beam_flag_green = 0;
        gc.weapons.beam_flag = 0;
        gc.weapons.shoot_flag = 1;
    }

    /// <summary>Tags of the power-ups the ship collects itself (the nuke counts its own pickup).</summary>
    public static bool IsPowerUpTag(string tag) => tag is Tags.Powerup1 or Tags.Powerup2 or Tags.Powerup_double
        or Tags.power_up_tripple or Tags.power_up_quad or Tags.power_up_rapid or Tags.power_up_plasma
        or Tags.power_up_railgun or Tags.powerup_minigun or Tags.powerup_megagun or Tags.powerup_laser
        or Tags.power_up_rocket or Tags.power_up_rocket_double or Tags.power_up_sting or Tags.beam_gun;
}
