namespace Novaspire.Game.Control;

/// <summary>
/// What the ship's weapons are doing, shared by the ship (which sets it as power-ups come and go), the beams, the
/// enemies' hit handlers (which read the damage) and the power-up dispenser (which pauses while a beam is on).
/// A scene service: the component beside the controller, found by type (<c>gc.weapons</c>).
/// </summary>
public sealed class WeaponState : Component
{
    /// <summary>Damage of one bolt of the gun in hand; a rocket's; the beams' before and after five minutes.</summary>
    public int damage, damage_rocket, damage_beam1, damage_beam2;

    /// <summary>The player's projectile tags a hit handler takes damage from.</summary>
    public readonly string[] boltsArray =
    {
        Tags.Bolt, Tags.bolt_laser_rapid, Tags.Bolt_double, Tags.bolt_plasma,
        Tags.Bolt_laser, Tags.gatling_bolt, Tags.bolt_mega_shot, Tags.bolt_rocket,
    };

    /// <summary>1 while the dispenser may drop power-ups (off while a beam is on).</summary>
    public int canFirePUP = 1;
    /// <summary>The red and green beams' muzzle light and flare.</summary>
    public float muzzleFlashIntensity, flareBrightness, muzzleFlashIntensity_green, flareBrightness_green;
    /// <summary>1 while the guns fire; the beams and the rocket launch hold them.</summary>
    public int shoot_flag;
    public int beam_flag, beam_flag_green;
    public int shoot_rocket_flag, shoot_rocket_flag_double, shoot_rocket_flag_sting;

    public const int StartDamage = 60, RocketDamage = 400, BeamDamageEarly = 200, BeamDamageLate = 300;

    /// <summary>The weapons a ship starts a scene with.</summary>
    public void Arm()
    {
        shoot_flag = 1;
        damage = StartDamage;
        damage_rocket = RocketDamage;
        damage_beam1 = BeamDamageEarly;
        damage_beam2 = BeamDamageLate;
    }
}
