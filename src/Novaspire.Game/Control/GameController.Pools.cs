using System.Collections;

namespace Novaspire.Game.Control;

// Object pools and the effect spawners. Everything the level needs is instantiated once when "Game" starts;
// during play members are only moved and (de)activated.
public partial class GameController
{
    /// <summary>How long an effect stays on before its pool slot is handed back.</summary>
    public const float EffectLifetime = 1.5f;

    // Pool templates (scene values)
    public ObjectTemplate? electric_field;
    public ObjectTemplate?[] hazards = Array.Empty<ObjectTemplate?>();
    public ObjectTemplate?[] power_ups = Array.Empty<ObjectTemplate?>();
    public ObjectTemplate? flash_plasma_explosion, flash_laser_explosion, basic_explosion, explosion_player, explosion_rocket,
        explosion_shock, explosion_nuke, explosion_player_beam, explosion_player_beam_mute, explosion_player_green_beam,
        explosion_player_green_beam_mute, endeffect_player_green_beam_mute, drone88enemy;

    // Pools; null outside "Game", where nothing is built.
    public List<GameObject>? electric_fields, nuke_explosions, basic_explosions, beam_endeffects_explosions,
        beam_endeffects_explosions_green, beam_endeffects_explosions_mute, beam_endeffects_explosions_green_mute,
        endeffects_explosions_green_mute, player_flash_plasma, player_flash_laser, player_explosions, rocket_explosions,
        powerup_shock, meteors, drone88, drone58, drone58_copy, drone66, drone_brain, drone_brain_group,
        Torus_booggie_ray, Torus_boggiey, torus, brain_boss, ravens, laserbots_yellow, laserbots, red_enemy,
        green_enemies, brain_enemies, spheres, droid_spheres, enemies, goodies;

    // Round-robin indices of the effect pools
    public int basic_explosion_index, explosion_player_index, explosion_rocket_index, flash_plasma_index, flash_laser_index,
        end_effect__explosion_index, end_effect__explosion_index_mute, end_effect__explosion_green_index,
        end_effect__explosion_green_index_mute, end_effect_green_index_mute, nuke_explosion_index;

    private bool _missingTemplateWarned;

    private void BuildPools()
    {
        // Every placed effect starts a retire routine that lives 1.5 s: a stock for the busiest moments, made now.
        while (_freeDisableRoutines.Count < DisableRoutineStock) _freeDisableRoutines.Push(new DisableEffectRoutine(this));
        var z = Vector3.Zero;
        electric_fields = Fill(electric_field, 3, new Vector3(0, 0, 16));
        nuke_explosions = Fill(explosion_nuke, 21, z);
        basic_explosions = Fill(basic_explosion, 81, z);
        beam_endeffects_explosions = Fill(explosion_player_beam, 81, z);
        beam_endeffects_explosions_green = Fill(explosion_player_green_beam, 81, z);
        beam_endeffects_explosions_mute = Fill(explosion_player_beam_mute, 81, z);
        beam_endeffects_explosions_green_mute = Fill(explosion_player_green_beam_mute, 2, z);
        endeffects_explosions_green_mute = Fill(endeffect_player_green_beam_mute, 81, z);
        player_flash_plasma = Fill(flash_plasma_explosion, 41, z);
        player_flash_laser = Fill(flash_laser_explosion, 41, z);
        player_explosions = Fill(explosion_player, 41, z);
        rocket_explosions = Fill(explosion_rocket, 81, z);
        powerup_shock = Fill(explosion_shock, 1, new Vector3(-60, 0, -60));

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

    private List<GameObject> Fill(ObjectTemplate? template, int copies, Vector3 position)
    {
        var list = new List<GameObject>(copies);
        for (int i = 0; i < copies; i++) AddCopy(list, template, position);
        return list;
    }

    /// <summary>Copies at (rand(xMin..xMax), 0, z), one draw per copy.</summary>
    private List<GameObject> FillRandomX(ObjectTemplate? template, int copies, int xMin, int xMax, float z)
    {
        var list = new List<GameObject>(copies);
        for (int i = 0; i < copies; i++) AddCopy(list, template, new Vector3(Rand.Range(xMin, xMax + 1), 0, z));
        return list;
    }

    private void AddCopy(List<GameObject> list, ObjectTemplate? template, Vector3 position)
    {
        var go = Copy(template, position);
        if (go != null) list.Add(go);
    }

    private GameObject? Copy(ObjectTemplate? template, Vector3 position)
    {
        if (template == null)
        {
            WarnMissingTemplate();
            return null;
        }
        var go = Instantiate(template, position, Quaternion.Identity);
        go.SetActive(false);
        return go;
    }

    private void WarnMissingTemplate()
    {
        if (_missingTemplateWarned) return;
        _missingTemplateWarned = true;
        Log.Warning(this, "a pool template is missing; its pool is built short and spawns skip the missing members");
    }

    /// <summary>Member <paramref name="i"/> of a pool, or null when the pool or the member does not exist.</summary>
    private static GameObject? Member(List<GameObject>? pool, int i)
        => pool != null && (uint)i < (uint)pool.Count ? pool[i] : null;

    // ---- Effect spawners ----

    public void explode(Vector3 position, Quaternion rotation)
        => PlaceEffect(basic_explosions, ref basic_explosion_index, 81, 1, position, rotation);

    public void explode_player(Vector3 position, Quaternion rotation)
        => PlaceEffect(player_explosions, ref explosion_player_index, 41, 2, position, rotation);

    public void explode_rocket(Vector3 position, Quaternion rotation)
        => PlaceEffect(rocket_explosions, ref explosion_rocket_index, 81, 3, position, rotation);

    public void flash_plasma(Vector3 position, Quaternion rotation)
        => PlaceEffect(player_flash_plasma, ref flash_plasma_index, 41, 4, position, rotation);

    public void flash_laser(Vector3 position, Quaternion rotation)
        => PlaceEffect(player_flash_laser, ref flash_laser_index, 41, 5, position, rotation);

    public void shock(Vector3 position, Quaternion rotation)
    {
        var m = Member(powerup_shock, 0);
        if (m == null || m.IsDestroyed || m.activeSelf) return;
        Place(m, position, rotation);
        StartDisable(6, 0);
    }

    public void explode_end_effect(Vector3 position, Quaternion rotation)
        => PlaceEffect(beam_endeffects_explosions, ref end_effect__explosion_index, 80, 7, position, rotation);

    public void explode_end_effect_mute(Vector3 position, Quaternion rotation)
        => PlaceEffect(beam_endeffects_explosions_mute, ref end_effect__explosion_index_mute, 80, 8, position, rotation);

    public void explode_torus(Vector3 position, Quaternion rotation)
        => PlaceEffect(nuke_explosions, ref nuke_explosion_index, 21, 9, position, rotation);

    public void explode_end_effect_green(Vector3 position, Quaternion rotation)
        => PlaceEffect(beam_endeffects_explosions_green, ref end_effect__explosion_green_index, 80, 10, position, rotation);

    public void explode_end_effect_mute_green(Vector3 position, Quaternion rotation)
        => PlaceEffect(beam_endeffects_explosions_green_mute, ref end_effect__explosion_green_index_mute, 2, 11, position, rotation);

    public void end_effect_mute_green(Vector3 position, Quaternion rotation)
        => PlaceEffect(endeffects_explosions_green_mute, ref end_effect_green_index_mute, 80, 12, position, rotation);

    /// <summary>
    /// One round-robin slot test: a slot still showing its last effect drops this request (the index stays),
    /// otherwise the effect is placed there and the index moves on, wrapping at <paramref name="wrapAt"/>.
    /// </summary>
    private void PlaceEffect(List<GameObject>? pool, ref int index, int wrapAt, int selector, Vector3 position, Quaternion rotation)
    {
        var m = Member(pool, index);
        if (m == null) return;
        // A member a lethal wall destroyed is gone for good: its turn passes so the cycle does not stall on it.
        if (!m.IsDestroyed)
        {
            if (m.activeSelf) return;
            Place(m, position, rotation);
            StartDisable(selector, index);
        }
        index++;
        if (index >= wrapAt) index = 0;
    }

    private static void Place(GameObject m, Vector3 position, Quaternion rotation)
    {
        m.transform.position = position;
        m.transform.rotation = rotation;
        m.SetActive(true);
    }

    /// <summary>Deactivates one effect-pool member 1.5 seconds after it was placed.</summary>
    public IEnumerator<Wait> disable_explosion(int selector, int index)
    {
        yield return Wait.Seconds(EffectLifetime);
        DeactivateEffect(selector, index);
    }

    private void DeactivateEffect(int selector, int index)
    {
        List<GameObject>? pool = selector switch
        {
            1 => basic_explosions,
            2 => player_explosions,
            3 => rocket_explosions,
            4 => player_flash_plasma,
            5 => player_flash_laser,
            6 => powerup_shock,
            7 => beam_endeffects_explosions,
            8 => beam_endeffects_explosions_mute,
            9 => nuke_explosions,
            10 => beam_endeffects_explosions_green,
            11 => beam_endeffects_explosions_green_mute,
            12 => endeffects_explosions_green_mute,
            _ => null,
        };
        if (selector == 6) index = 0;
        Member(pool, index)?.SetActive(false);
    }

    // Effects are requested many times a second, so their deactivation routines are recycled instead of
    // allocating an iterator per explosion.
    private readonly Stack<DisableEffectRoutine> _freeDisableRoutines = new(DisableRoutineStock * 2);
    private const int DisableRoutineStock = 128;

    private void StartDisable(int selector, int index)
    {
        var r = _freeDisableRoutines.Count > 0 ? _freeDisableRoutines.Pop() : new DisableEffectRoutine(this);
        r.Begin(selector, index);
        StartCoroutine(r);
    }

    private sealed class DisableEffectRoutine : ReusableRoutine
    {
        private readonly GameController _owner;
        private int _selector, _index;

        public DisableEffectRoutine(GameController owner) => _owner = owner;

        public void Begin(int selector, int index)
        {
            _selector = selector;
            _index = index;
            Restart();
        }

        public override bool MoveNext()
        {
            if (step == 0)
            {
                step = 1;
                Current = Wait.Seconds(EffectLifetime);
                return true;
            }
            if (step == 1)
            {
                step = 2;
                _owner.DeactivateEffect(_selector, _index);
            }
            return false;
        }

        protected override void Release() => _owner._freeDisableRoutines.Push(this);
    }
}
