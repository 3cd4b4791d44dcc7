using Novaspire.Game.Control;

namespace Novaspire.Game.Enemies.Damage;

/// <summary>
/// Damage per player projectile for the kinds that keep their own table instead of the controller's damage:
/// one value per projectile tag, 0 for any other tag (and for projectiles a kind shrugs off).
/// </summary>
public sealed class DamageTable
{
    public readonly int bolt, rapid, @double, plasma, laser, gatling, megaShot, rocket;

    public DamageTable(int bolt, int rapid, int @double, int plasma, int laser, int gatling, int megaShot, int rocket)
    {
        this.bolt = bolt;
        this.rapid = rapid;
        this.@double = @double;
        this.plasma = plasma;
        this.laser = laser;
        this.gatling = gatling;
        this.megaShot = megaShot;
        this.rocket = rocket;
    }

    /// <summary>Plain droids and the brain mini-boss.</summary>
    public static readonly DamageTable Droid = new(bolt: 60, rapid: 60, @double: 70, plasma: 100, laser: 800, gatling: 60, megaShot: 500, rocket: 400);

    /// <summary>Mines: lasers and mega shots do not hurt them.</summary>
    public static readonly DamageTable Mine = new(bolt: 60, rapid: 0, @double: 70, plasma: 100, laser: 0, gatling: 60, megaShot: 0, rocket: 400);

    /// <summary>The torus: mega shots do less.</summary>
    public static readonly DamageTable Torus = new(bolt: 60, rapid: 60, @double: 70, plasma: 100, laser: 800, gatling: 60, megaShot: 200, rocket: 400);

    /// <summary>The damage of one projectile of tag <paramref name="tag"/>.</summary>
    public int For(string tag) => tag switch
    {
        Tags.Bolt => bolt,
        Tags.bolt_laser_rapid => rapid,
        Tags.Bolt_double => @double,
        Tags.bolt_plasma => plasma,
        Tags.Bolt_laser => laser,
        Tags.gatling_bolt => gatling,
        Tags.bolt_mega_shot => megaShot,
        Tags.bolt_rocket => rocket,
        _ => 0,
    };
}
