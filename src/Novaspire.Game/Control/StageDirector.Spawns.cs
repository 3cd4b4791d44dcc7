/*
 * Decides what enters the field on each spawn tick and puts it there. SpawnHazard acts on
 * gc.stage: it sets the scroll speeds, then calls a spawner directly or draws a number that
 * SpawnRandomEnemy turns into a Formation for Spawn. The spawners take idle pool members through
 * Free, place them with Activate and, for the groups that have them, start manoeuvres and firing
 * timers. No game object is created here, so until Build has filled the pools the spawners place
 * nothing. Stages 2 and 3 end through recycled StageRoutine coroutines that write gc.stage after a
 * delay. The draw fields and wait are shared by ticks, spawners and routines.
 */
using Novaspire.Game.Enemies;
using Novaspire.Game.Enemies.Damage;

namespace Novaspire.Game.Control;

// The director's spawn ticks, its timed stage routines and its formation spawners.
public sealed partial class StageDirector
{
    /// <summary>
    /// Build normally fills _gc; a call that comes earlier finds the controller on the same game
    /// object and caches it, so the lookup is not repeated.
    /// </summary>
    private GameController gc => _gc ??= GetComponent<GameController>()!;

    public const float MeteorShowerSeconds = 40f;
    public const float DroidShowerSeconds = 60f;
    public const float LevelSpeed = 1.8f;
    public const float BackgroundScroll = -0.5f;

    /// <summary>One spawn tick.</summary>
    public void SpawnHazard()
    {
        // Outside the "Game" scene the tick ends before any draw, so it changes neither the stage
        // pacing nor the random sequence, and starts no routine.
        if (SceneLoader.activeSceneName != SceneNames.Game) return;
        // Only stage 0 reads t, but the draw is made in every stage. Moving it into that case
        // would shift the random numbers that all later draws get.
        int t = Rand.Range(0, 25);
        switch (gc.stage)
        {
            case 0:
                ScrollAndSpeed();
                // The drawn kind is not itself spawned: its template's name only chooses between
                // two groups. EnemyShip brings the red ships; any other name, or a missing
                // template, brings the mines.
                var tpl = gc.Hazard((HazardKind)t);
                if (tpl != null && tpl.name == ObjectNames.EnemyShip) Spawn_red_boogey();
                else Spawn_sphere_mine();
                break;
            case 1:
                ScrollAndSpeed();
                // Numbers that share a formation make it likelier. Ravens stand at 1 and 13, so
                // this draw gives them 2 chances in 14, while the second draw below stops at 12
                // and gives them 1 in 12.
                seed = Rand.Range(1, 15);
                SpawnRandomEnemy(seed);
                // A raised wait buys one extra group: the flag is cleared here, so the next tick
                // sends a single group again unless something raises it anew.
                if (wait == 1)
                {
                    seed = Rand.Range(1, 13);
                    SpawnRandomEnemy(seed);
                    wait = 0;
                }
                break;
            case 2:
                ScrollAndSpeed();
                // The values 11 to 19 pass, so mines join the red ships on 9 of 20 draws.
                if (Rand.Range(0, 20) >= 11) Spawn_sphere_mine();
                Spawn_red_boogey();
                // Every stage 2 tick starts another routine, and the earliest one decides when the
                // stage ends. With ticks at 0 s and 5 s, stage 3 is set at 40 s and merely written
                // again at 45 s.
                gc.StartCoroutine(meteor_shower_end());
                break;
            case 3:
                ScrollAndSpeed();
                gc.StartCoroutine(droids_shower_end());
                // This adds up over the ticks: three ticks in stage 3 shorten waveWait by 3, while
                // each tick in stage 4 lengthens it by 0.5.
                gc.waveWait -= 1f;
                Spawn_enemy_droid_sphere();
                rand_val_brain = Rand.Range(0, 20);
                if (rand_val_brain >= 16) Spawn_red_boogey();
                break;
            case 4:
                gc.waveWait += 0.5f;
                rand_val = Rand.Range(0, 20);
                ScrollAndSpeed();
                seed = Rand.Range(1, 13);
                SpawnRandomEnemy(seed);
                gc.StartCoroutine(WaitEnable());
                // rand_val may no longer hold the draw made above. Seeds 6 and 7 lead to
                // Spawn_drone58 and Spawn_drone66, which draw into the same field, and the test
                // then reads their value.
                if (rand_val >= 11)
                {
                    seed = Rand.Range(1, 13);
                    SpawnRandomEnemy(seed);
                    wait = 0;
                }
                break;
            case 5:
                SetScroll(BackgroundScroll);
                SetLevelSpeed(0f);
                // The level geometry stands still for the boss. Later ticks of this stage call the
                // spawner again, but Free rejects a boss that is in play, so it is not moved back
                // to the top.
                Spawn_brain_boss();
                break;
            case 6:
                gc.EndGame();
                break;
        }
    }

    private void ScrollAndSpeed()
    {
        SetScroll(BackgroundScroll);
        SetLevelSpeed(LevelSpeed);
    }

    /// <summary>
    /// The scroller object and its BGScroller are both optional; without either one the call does
    /// nothing.
    /// </summary>
    private void SetScroll(float speed)
    {
        var s = gc.bgrnd_scroller != null ? gc.bgrnd_scroller.GetComponent<BGScroller>() : null;
        if (s != null) s.scrollSpeed = speed;
    }

    private void SetLevelSpeed(float speed)
    {
        var m = gc.level_geometry != null ? gc.level_geometry.GetComponent<Mover1>() : null;
        if (m != null) m.speed = speed;
    }

    /// <summary>The groups a spawn tick can send.</summary>
    public enum Formation
    {
        None, Ravens, RedBoogeys, TorusRay, DroidSpheres, Laserbots, Drone58, Drone66, YellowLaserbots, Brain,
        SphereMines, Drone88,
    }

    /// <summary>The group each drawn number (the index) sends in stages 1 and 4; a number beyond the table sends
    /// nothing. Stage 1 draws 1 to 14, a second draw and stage 4 draw 1 to 12.</summary>
    public static readonly Formation[] BySeed =
    {
        Formation.None,
        Formation.Ravens,           // 1
        Formation.RedBoogeys,       // 2
        Formation.TorusRay,         // 3
        Formation.DroidSpheres,     // 4
        Formation.Laserbots,        // 5
        Formation.Drone58,          // 6
        Formation.Drone66,          // 7
        Formation.YellowLaserbots,  // 8
        Formation.Brain,            // 9
        Formation.Brain,            // 10
        Formation.RedBoogeys,       // 11
        Formation.SphereMines,      // 12
        Formation.Ravens,           // 13
        Formation.Drone88,          // 14
        Formation.Ravens,           // 15
    };

    /// <summary>Spawns the group that <paramref name="seed"/> names; unknown seeds spawn nothing.</summary>
    public void SpawnRandomEnemy(int seed)
    {
        // The cast to uint checks both ends at once: -1 becomes 4294967295, which is beyond the 16
        // entries, so negative seeds are refused along with those that are too large.
        if ((uint)seed < (uint)BySeed.Length) Spawn(BySeed[seed]);
    }

    public void Spawn(Formation formation)
    {
        // None has no case, so it falls through and spawns nothing. A new Formation member needs a
        // case here as well as an entry in BySeed before a draw can send it.
        switch (formation)
        {
            case Formation.Ravens: Spawn_ravens(); break;
            case Formation.RedBoogeys: Spawn_red_boogey(); break;
            case Formation.TorusRay: Spawn_Torus_boggie_ray(); break;
            case Formation.DroidSpheres: Spawn_enemy_droid_sphere(); break;
            case Formation.Laserbots: Spawn_laserbots(); break;
            case Formation.Drone58: Spawn_drone58(); break;
            case Formation.Drone66: Spawn_drone66(); break;
            case Formation.YellowLaserbots: Spawn_laserbots_yellow(); break;
            case Formation.Brain: Spawn_brain(); break;
            case Formation.SphereMines: Spawn_sphere_mine(); break;
            case Formation.Drone88: Spawn_drone88(); break;
        }
    }

    // ---- Timed routines ----

    // These three are started at every spawn of their stage, tens of them running at once: their routine objects
    // are recycled, and a stock is made with the controller, so that a stage allocates nothing.

    /// <summary>After 40 s: stage 3.</summary>
    public IEnumerator<Wait> meteor_shower_end() => StageRoutine.Take(this, StageRoutine.MeteorShowerEnd);

    /// <summary>After 60 s: stage 4.</summary>
    public IEnumerator<Wait> droids_shower_end() => StageRoutine.Take(this, StageRoutine.DroidsShowerEnd);

    /// <summary>After a random 1 to 2 s (drawn when it starts): <c>wait</c> = 1.</summary>
    public IEnumerator<Wait> WaitEnable() => StageRoutine.Take(this, StageRoutine.WaitEnable);

    private readonly Pool<StageRoutine> _stageRoutines = StageRoutine.NewPool(64);

    /// <summary>
    /// A hand-written iterator in place of a yield method, so that one object can be restarted and
    /// used again. The three delays share this class, and so one pool; _kind tells them apart.
    /// </summary>
    private sealed class StageRoutine(Pool<StageRoutine> home) : ReusableRoutine
    {
        public const int MeteorShowerEnd = 0, DroidsShowerEnd = 1, WaitEnable = 2;

        /// <summary>
        /// The pool's reset callback clears this, so an idle routine does not hold on to a
        /// director, and MoveNext ends at once when it finds no owner.
        /// </summary>
        private StageDirector? _owner;
        private int _kind;

        public static Pool<StageRoutine> NewPool(int count)
        {
            // The pool passes itself to each new routine, which keeps it as home and so knows
            // where to return. The lambdas are static and capture nothing.
            var pool = new Pool<StageRoutine>(static p => new StageRoutine(p), static r => r._owner = null, count * 2);
            pool.Fill(count);
            return pool;
        }

        public static StageRoutine Take(StageDirector owner, int kind)
        {
            var r = owner._stageRoutines.Obtain();
            // Owner and kind must be in place before the first MoveNext, which returns early
            // without an owner and picks its delay by the kind.
            r._owner = owner;
            r._kind = kind;
            r.Restart();
            return r;
        }

        /// <summary>
        /// The first call yields the delay and returns true; the second applies the effect and
        /// returns false. For WaitEnable that means a wait of, say, 1.4 s and then director.wait =
        /// 1. The step is advanced before the work, so a further call does not apply the effect
        /// twice.
        /// </summary>
        public override bool MoveNext()
        {
            var director = _owner;
            if (director == null) return false;
            if (step == 0)
            {
                step = 1;
                Current = Wait.Seconds(_kind switch
                {
                    MeteorShowerEnd => MeteorShowerSeconds,
                    DroidsShowerEnd => DroidShowerSeconds,
                    _ => Rand.Range(1f, 2f),
                });
                return true;
            }
            if (step == 1)
            {
                step = 2;
                switch (_kind)
                {
                    case MeteorShowerEnd: director.gc.stage = 3; break;
                    case DroidsShowerEnd: director.gc.stage = 4; break;
                    default: director.wait = 1; break;
                }
            }
            return false;
        }

        /// <summary>
        /// Once returned, the object can be handed out by a later Take, so a reference kept beyond
        /// this point may come to stand for a different routine.
        /// </summary>
        protected override void Release() => home.Return(this);
    }

    public void stopElectric_pulse() { }

    // ---- Formation spawners ----

    public void Spawn_red_boogey()
    {
        // Two ships come in on the left and the rest on the right, each one unit further back: x
        // is -7, -6, 5, 4 and, from stage 3, 3, with z running from 15 to 19. A member still in
        // play is skipped and leaves its place empty.
        int n = gc.stage >= 3 ? 5 : 4;
        for (int i = 0; i < n; i++)
        {
            var m = Free(red_enemy, i);
            if (m == null) continue;
            Activate(m, new Vector3(i <= 1 ? i - 7 : 7 - i, 0, 15 + i));
            Evade(m.GetComponent<EvasiveManeuver>()?.Evade());
            ShootRandomly<WeaponController>(m, MethodNames.Shoot);
        }
    }

    public void Spawn_ravens()
    {
        // The same two-sided shape as the red ships, set closer in and more widely spaced in
        // depth: x is -6, -5, 4 and, from stage 3, also 3 and 2, with z growing by 1.15 from 15 to
        // 19.6.
        int n = gc.stage >= 3 ? 5 : 3;
        for (int i = 0; i < n; i++)
        {
            var m = Free(ravens, i);
            if (m == null) continue;
            Activate(m, new Vector3(i <= 1 ? i - 6 : 6 - i, 0, 15 + 1.15f * i));
            Evade(m.GetComponent<EvasiveManeuver>()?.Evade());
            ShootRandomly<WeaponController_raven>(m, MethodNames.Shoot);
        }
    }

    public void Spawn_Torus_boggie_ray() => SpawnOnRandomSide(Torus_booggie_ray, 9f, 13f);

    /// <summary>Member 0 at (∓<paramref name="side"/>, 0, <paramref name="z"/>): the side is drawn on every call,
    /// before the member is tested, so a call that finds it in play still uses up a draw.</summary>
    private void SpawnOnRandomSide(List<GameObject>? pool, float side, float z)
    {
        // The values 0 to 10 choose the negative side, so it comes up on 11 of 20 draws, slightly
        // more often than the other.
        float x = Rand.Range(0, 20) <= 10 ? -side : side;
        var m = Free(pool, 0);
        if (m == null) return;
        Activate(m, new Vector3(x, 0, z));
        Evade(m.GetComponent<EvasiveManeuver>()?.Evade());
    }

    public void Spawn_enemy_droid_sphere()
    {
        for (int i = 0; i < 8; i++)
        {
            var m = Free(droid_spheres, i);
            if (m == null) continue;
            // The integer draw leaves out its upper bound, so x is a whole number from -4 to 3.
            // Two spheres can share an x, but the 1.1 step in z, from 16 to 23.7, keeps them
            // apart.
            Activate(m, new Vector3(Rand.Range(-4, 4), 0, 16 + 1.1f * i));
            Evade(m.GetComponent<EvasiveManeuver>()?.Evade());
        }
    }

    public void Spawn_laserbots()
    {
        for (int i = 0; i < 2; i++)
        {
            var m = Free(laserbots, i);
            if (m == null) continue;
            Activate(m, new Vector3(Rand.Range(-4, 4), 0, 15 + i));
            Evade(m.GetComponent<EvasiveManeuver_laserbot>()?.Evade());
        }
    }

    public void Spawn_laserbots_yellow()
    {
        for (int i = 0; i < 2; i++)
        {
            var m = Free(laserbots_yellow, i);
            if (m == null) continue;
            Activate(m, new Vector3(Rand.Range(-4, 4), 0, 15 + i));
            Evade(m.GetComponent<EvasiveManeuver_laserbot>()?.Evade());
            ShootRandomly<WeaponController_laserbolt_sting>(m, MethodNames.ShootBolts);
            // Up to stage 1 enemy_life is written at every entry, after Activate, so a reused
            // member does not bring in the value left from its last use. From stage 2 on this
            // spawner leaves it alone.
            if (gc.stage <= 1)
            {
                var h = m.GetComponent<DestroyByContat_laserbot_yellowNew>();
                if (h != null) h.enemy_life = 200;
            }
        }
    }

    public void Spawn_drone88()
    {
        int n = gc.stage >= 3 ? 3 : 2;
        for (int i = 0; i < n; i++)
        {
            var m = Free(drone88, i);
            if (m == null) continue;
            // Only the first drone takes the left: the places are (-7, 15), (7, 17.6) and, from
            // stage 3, (7, 20.2) in x and z.
            Activate(m, new Vector3(i == 0 ? -7 : 7, 0, 15 + 2.6f * i));
            // This has to follow Activate, which resets the rotation. Turned earlier, the drone
            // would lose the 90 degrees; without the reset, the turns would add up each time it is
            // reused.
            m.transform.Rotate(new Vector3(90, 0, 0));
            Evade(m.GetComponent<EvasiveManeuver_d88>()?.Evade());
            ShootRandomly<WeaponController>(m, MethodNames.Shoot);
        }
    }

    public void Spawn_drone66()
    {
        // Drawn in every stage although only the branch below stage 2 reads it; the value also
        // stays in the shared field for SpawnHazard's stage 4 test.
        rand_val = Rand.Range(0, 20);
        float period = gc.stage >= 2 ? 2.5f : 2f;
        if (gc.stage >= 2)
        {
            var m0 = Free(drone66, 0);
            if (m0 != null) Drone66(m0, new Vector3(-7, 0, 15), period);
            var m1 = Free(drone66, 1);
            if (m1 != null) Drone66(m1, new Vector3(0, 0, 16), period);
        }
        else
        {
            var m0 = Free(drone66, 0);
            if (m0 == null) return;
            // A draw up to 10 brings the drone in from the top at a whole x from -8 to 7; a higher
            // one brings it in from the left edge at x = -11.
            Drone66(m0, rand_val <= 10 ? new Vector3(Rand.Range(-8, 8), 0, 15) : new Vector3(-11, 0, 14), period);
        }
    }

    private void Drone66(GameObject m, Vector3 position, float period)
    {
        Activate(m, position);
        Evade(m.GetComponent<EvasiveManeuver>()?.Evade());
        // The firing rhythm is fixed and uses no draws: with a period of 2.5 the shots fall at 2,
        // 4.5 and 7 s.
        m.GetComponent<WeaponController_d66>()?.InvokeRepeating(MethodNames.Shoot, 2f, period);
    }

    public void Spawn_drone58()
    {
        rand_val = Rand.Range(0, 20);
        // The draw chooses the entrance: 11 or more uses random places at the top, less uses the
        // side edges. Before stage 3 just one drone comes, member 0 from the top or member 1 from
        // the left; from stage 3 both members are tried. That is why the lowered life is set only
        // on the member that can appear in stage 1 or earlier.
        if (rand_val >= 11)
        {
            var m0 = Free(drone58, 0);
            if (m0 != null)
            {
                Activate(m0, new Vector3(Rand.Range(-8, 8), 0, 15));
                Evade(m0.GetComponent<EvasiveManeuver>()?.Evade());
                if (gc.stage <= 1) SetDrone58Life(m0, 100);
                ShootRandomly<WeaponController>(m0, MethodNames.Shoot);
            }
            var m1 = gc.stage >= 3 ? Free(drone58, 1) : null;
            if (m1 != null)
            {
                Activate(m1, new Vector3(Rand.Range(-8, 8), 0, 16));
                Evade(m1.GetComponent<EvasiveManeuver>()?.Evade());
                ShootRandomly<WeaponController>(m1, MethodNames.Shoot);
            }
        }
        else
        {
            var m0 = gc.stage >= 3 ? Free(drone58, 0) : null;
            if (m0 != null)
            {
                Activate(m0, new Vector3(11, 0, 14));
                Evade(m0.GetComponent<EvasiveManeuver>()?.Evade());
                ShootRandomly<WeaponController>(m0, MethodNames.Shoot);
            }
            var m1 = Free(drone58, 1);
            if (m1 != null)
            {
                Activate(m1, new Vector3(-11, 0, 14));
                if (gc.stage <= 1) SetDrone58Life(m1, 100);
                Evade(m1.GetComponent<EvasiveManeuver>()?.Evade());
                ShootRandomly<WeaponController>(m1, MethodNames.Shoot);
            }
        }
    }

    private static void SetDrone58Life(GameObject m, float life)
    {
        var h = m.GetComponent<DestroyByContact_drone58>();
        if (h != null) h.enemy_life = life;
    }

    public void Spawn_brain() => SpawnOnRandomSide(drone_brain, 10f, 13f);

    public void Spawn_brains()
    {
        for (int i = 0; i < 4; i++)
        {
            var m = Free(drone_brain_group, i);
            if (m == null) continue;
            Activate(m, new Vector3(Rand.Range(-8, 8), 0, 15 + i));
            Evade(m.GetComponent<EvasiveManeuver>()?.Evade());
            m.GetComponent<WeaponController_droid_brain>()?.InvokeRepeating(MethodNames.Shoot, 1f, 1f);
        }
    }

    public void Spawn_brain_drones() => SpawnPlain(brain_enemies, 2, evade: true);

    public void Spawn_green_boogeys() => SpawnPlain(green_enemies, 6, evade: true);

    /// <summary>
    /// Mines get neither a manoeuvre nor a firing timer from here. They start further back than the
    /// ships, at z 20 to 27, one unit apart.
    /// </summary>
    public void Spawn_sphere_mine()
    {
        for (int i = 0; i < 8; i++)
        {
            var m = Free(spheres, i);
            if (m == null) continue;
            Activate(m, new Vector3(Rand.Range(-3, 3), 0, 20 + i));
        }
    }

    /// <summary>Members 0..count-1 at (rand(-3..2), 0, 15 + i).</summary>
    private void SpawnPlain(List<GameObject>? pool, int count, bool evade)
    {
        for (int i = 0; i < count; i++)
        {
            var m = Free(pool, i);
            if (m == null) continue;
            Activate(m, new Vector3(Rand.Range(-3, 3), 0, 15 + i));
            if (evade) Evade(m.GetComponent<EvasiveManeuver>()?.Evade());
        }
    }

    public void Spawn_meteors()
    {
        for (int i = 0; i < 4; i++)
        {
            var m = Free(meteors, i);
            if (m == null) continue;
            float x = Rand.Range(-6, 6);
            // The depth is drawn as well, a whole number from 15 to 19, so unlike the stepped
            // formations two meteors can start at the same depth.
            Activate(m, new Vector3(x, 0, Rand.Range(15, 20)));
        }
    }

    public void Spawn_torus()
    {
        var m = Free(torus, 0);
        if (m != null) Activate(m, new Vector3(12, 0, 11));
    }

    public void Spawn_brain_boss()
    {
        var m = Free(brain_boss, 0);
        if (m != null) Activate(m, new Vector3(Rand.Range(-8, 8), 0, 14));
    }

    public void Spawn_electric_field()
    {
        var m = Free(electric_fields, 0);
        if (m != null) Activate(m, new Vector3(-0.6f, 0, 15));
    }

    // ---- Shared steps of the spawners ----

    /// <summary>Member <paramref name="i"/> when it exists and is not in play.</summary>
    private static GameObject? Free(List<GameObject>? pool, int i)
    {
        // Member returns null for a missing pool or an index past its end, so pools that are
        // unbuilt or were built short lead to skipped members rather than exceptions.
        var m = Member(pool, i);
        return m != null && !m.activeSelf ? m : null;
    }

    private static void Activate(GameObject m, Vector3 position)
    {
        // The member is placed while still inactive, so that it does not appear for a moment where
        // its last use left it. Callers start routines and timers only after this, and any extra
        // rotation must also come later.
        m.transform.position = position;
        m.transform.rotation = Quaternion.Identity;
        m.SetActive(true);
    }

    /// <summary>Starts the member's manoeuvre routine, hosted here so it outlives the member's deactivation.</summary>
    private void Evade(IEnumerator<Wait>? routine)
    {
        if (routine != null) gc.StartCoroutine(routine);
    }

    /// <summary>
    /// Both times are drawn once per call, so a member keeps its own steady rhythm: with 0.8 and
    /// 1.5 it fires at 0.8, 2.3 and 3.8 s. The method is invoked by name, so T must have one of
    /// that name. A member without the component uses up no draws.
    /// </summary>
    private static void ShootRandomly<T>(GameObject m, string method) where T : Behaviour
    {
        var w = m.GetComponent<T>();
        if (w == null) return;
        float first = Rand.Range(0.5f, 2f);
        float period = Rand.Range(0.5f, 2f);
        w.InvokeRepeating(method, first, period);
    }
}
