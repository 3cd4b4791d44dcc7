using System.Collections;

namespace Novaspire.Game.Control;

// Object pools and the effect spawners. Everything the level needs is instantiated once when "Game" starts;
// during play members are only moved and (de)activated.
public partial class GameController
{
    /// <summary>How long an effect stays on before its pool slot is handed back.</summary>
    public const float EffectLifetime = EffectPools.Lifetime;

    // Pool templates (scene values)
    public ObjectTemplate? electric_field;
    public ObjectTemplate?[] hazards = Array.Empty<ObjectTemplate?>();
    public ObjectTemplate?[] power_ups = Array.Empty<ObjectTemplate?>();
    public ObjectTemplate? flash_plasma_explosion, flash_laser_explosion, basic_explosion, explosion_player, explosion_rocket,
        explosion_shock, explosion_nuke, explosion_player_beam, explosion_player_beam_mute, explosion_player_green_beam,
        explosion_player_green_beam_mute, endeffect_player_green_beam_mute, drone88enemy;

    // Pools; null outside "Game", where nothing is built.
    public List<GameObject>? electric_fields, meteors, drone88, drone58, drone58_copy, drone66, drone_brain, drone_brain_group,
        Torus_booggie_ray, Torus_boggiey, torus, brain_boss, ravens, laserbots_yellow, laserbots, red_enemy,
        green_enemies, brain_enemies, spheres, droid_spheres, enemies, goodies;

    private void BuildPools()
    {
        electric_fields = Fill(electric_field, 3, new Vector3(0, 0, 16));
        effects.Build(this, _filler);

        meteors = new List<GameObject>(8);
        for (int t = 15; t <= 22; t++) AddCopy(meteors, Hazard(t), new Vector3(Rand.Range(-6, 6), 0, 16));

        var left = new Vector3(-10, 0, 14);
        drone88 = Fill(drone88enemy, 11, left);
        drone58 = Fill(Hazard(10), 11, left);
        drone58_copy = Fill(Hazard(26), 11, left);
        drone66 = Fill(Hazard(11), 11, left);
        drone_brain = Fill(Hazard(12), 12, new Vector3(-10, 0, 13));
        drone_brain_group = FillRandomX(Hazard(24), 4, -6, 5, 20);
        Torus_booggie_ray = FillRandomX(Hazard(9), 2, -3, 2, 20);
        Torus_boggiey = FillRandomX(Hazard(9), 5, -3, 2, 20);
        torus = FillRandomX(Hazard(14), 1, -3, 2, 20);
        brain_boss = FillRandomX(Hazard(23), 1, -3, 2, 20);
        ravens = FillRandomX(Hazard(1), 10, -3, 2, 16);
        laserbots_yellow = FillRandomX(Hazard(8), 10, -6, 5, 16);
        laserbots = FillRandomX(Hazard(25), 10, -6, 5, 16);

        // Each step makes one of each red kind; only the one for its parity joins the pool, the other stays parked.
        red_enemy = new List<GameObject>(10);
        for (int i = 0; i < 10; i++)
        {
            var three = Copy(Hazard(3), new Vector3(Rand.Range(-3, 3), 0, 16));
            var five = Copy(Hazard(5), new Vector3(Rand.Range(-3, 3), 0, 16));
            var kept = i % 2 == 0 ? five : three;
            if (kept != null) red_enemy.Add(kept);
        }

        green_enemies = FillRandomX(Hazard(7), 6, -3, 2, 16);
        brain_enemies = FillRandomX(Hazard(13), 3, -3, 2, 16);
        spheres = FillRandomX(Hazard(0), 8, -3, 2, 18);
        droid_spheres = Fill(Hazard(2), 8, new Vector3(-10, 0, 15));
        enemies = new List<GameObject>(14);
        for (int t = 0; t <= 13; t++) AddCopy(enemies, Hazard(t), new Vector3(Rand.Range(-3, 3), 0, 16));

        goodies = new List<GameObject>(17);
        for (int t = 0; t <= 16; t++)
        {
            var tpl = t < power_ups.Length ? power_ups[t] : null;
            if (tpl == null) { WarnMissingTemplate(); continue; }
            var go = GameObject.Instantiate(tpl);
            go.SetActive(false);
            goodies.Add(go);
        }
        // The level's garbage is collected now, at load, rather than by a collection in play: a collection also
        // empties the runtime's type-test cache, which the game thread then rebuilds (tens of kilobytes) at its
        // next type test, and play itself makes next to no garbage.
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
    }

    private ObjectTemplate? Hazard(int i) => i < hazards.Length ? hazards[i] : null;

    private readonly PoolFiller _filler;

    private List<GameObject> Fill(ObjectTemplate? template, int copies, Vector3 position) => _filler.Fill(template, copies, position);
    private List<GameObject> FillRandomX(ObjectTemplate? template, int copies, int xMin, int xMax, float z) => _filler.FillRandomX(template, copies, xMin, xMax, z);
    private void AddCopy(List<GameObject> list, ObjectTemplate? template, Vector3 position) => _filler.AddCopy(list, template, position);
    private GameObject? Copy(ObjectTemplate? template, Vector3 position) => _filler.Copy(template, position);
    private void WarnMissingTemplate() => _filler.WarnMissingTemplate();

    /// <summary>Member <paramref name="i"/> of a pool, or null when the pool or the member does not exist.</summary>
    private static GameObject? Member(List<GameObject>? pool, int i)
        => pool != null && (uint)i < (uint)pool.Count ? pool[i] : null;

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
