namespace Novaspire.Game.Control;

// The templates of the scene's pools (scene values) and the effect spawners. The pools themselves belong to the
// stage director and the effect pools, built once when "Game" starts.
public partial class GameController
{
    /// <summary>How long an effect stays on before its pool slot is handed back.</summary>
    public const float EffectLifetime = EffectPools.Lifetime;

    // Pool templates (scene values)
    public ObjectTemplate? electric_field;
    /// <summary>The enemy templates, in the order of <see cref="HazardKind"/>.</summary>
    public ObjectTemplate?[] hazards = Array.Empty<ObjectTemplate?>();
    public ObjectTemplate?[] power_ups = Array.Empty<ObjectTemplate?>();
    public ObjectTemplate? flash_plasma_explosion, flash_laser_explosion, basic_explosion, explosion_player, explosion_rocket,
        explosion_shock, explosion_nuke, explosion_player_beam, explosion_player_beam_mute, explosion_player_green_beam,
        explosion_player_green_beam_mute, endeffect_player_green_beam_mute, drone88enemy;

    private readonly PoolFiller _filler;

    /// <summary>The template of <paramref name="kind"/>, null when the scene gave none.</summary>
    public ObjectTemplate? Hazard(HazardKind kind) => (uint)kind < (uint)hazards.Length ? hazards[(int)kind] : null;

    private void BuildPools()
    {
        director.Build(this, _filler, effects);
        // The level's garbage goes at once, between this frame and the next, not in play.
        world.RequestCollection();
    }

    // ---- Effect spawners: the scene's effect pools do the work ----

    public void explode(Vector3 position, Quaternion rotation) => effects.Place(EffectKind.Basic, position, rotation);
    public void explode_player(Vector3 position, Quaternion rotation) => effects.Place(EffectKind.PlayerHit, position, rotation);
    public void explode_rocket(Vector3 position, Quaternion rotation) => effects.Place(EffectKind.Rocket, position, rotation);
    public void flash_plasma(Vector3 position, Quaternion rotation) => effects.Place(EffectKind.PlasmaFlash, position, rotation);
    public void flash_laser(Vector3 position, Quaternion rotation) => effects.Place(EffectKind.LaserFlash, position, rotation);
    public void shock(Vector3 position, Quaternion rotation) => effects.Place(EffectKind.Shock, position, rotation);
    public void explode_end_effect(Vector3 position, Quaternion rotation) => effects.Place(EffectKind.BeamEnd, position, rotation);
    public void explode_end_effect_mute(Vector3 position, Quaternion rotation) => effects.Place(EffectKind.BeamEndMute, position, rotation);
    public void explode_torus(Vector3 position, Quaternion rotation) => effects.Place(EffectKind.Nuke, position, rotation);
    public void explode_end_effect_green(Vector3 position, Quaternion rotation) => effects.Place(EffectKind.GreenBeamEnd, position, rotation);
    public void explode_end_effect_mute_green(Vector3 position, Quaternion rotation) => effects.Place(EffectKind.GreenBeamEndMute, position, rotation);
    public void end_effect_mute_green(Vector3 position, Quaternion rotation) => effects.Place(EffectKind.GreenBeamEndEffectMute, position, rotation);

    /// <summary>Deactivates one effect-pool member 1.5 seconds after it was placed.</summary>
    public IEnumerator<Wait> disable_explosion(int selector, int index) => effects.RetireLater((EffectKind)selector, index);
}
