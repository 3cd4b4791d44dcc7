using Novaspire.Game.Control;

namespace Novaspire.Game.Player;

// The firing half of the physics step: add-on guns, weapon-mesh display, the main gun in its weapon mode and the
// rockets, plus the timed routines that launch the homing missile, fire the rail gun and end beams and stings.
public partial class PlayerController
{
    /// <summary>Seconds between the step that allows a rail shot and the shot.</summary>
    public const float RailDelay = 0.5f;
    /// <summary>The rail gun only fires while the last probed enemy is closer than this.</summary>
    public const float RailRange = 14f;
    public const float DoubleRocketInterval = 0.4f;
    public const float StingInterval = 1.4f;
    /// <summary>Double rockets stop after the launch that brings <see cref="rocket_away"/> to this.</summary>
    public const int DoubleRocketCount = 30;
    public const float BeamTime = 40f, GreenBeamTime = 30f, StingTime = 35f, StageTriggerDelay = 5f;

    /// <summary>The guns fire while a finger is down, or while the fire button of keyboard or gamepad is held.</summary>
    private static bool Firing => Input.touchCount > 0 || Input.GetButton(FireButton);

    public const string FireButton = "Fire1";

    private void FiringStep()
    {
        var gc = gameController;
        if (gc == null) return;
        bool touching = Firing;
        float now = Time.time;

        // Rail gun: each qualifying step queues a shot half a second behind it.
        if (railgun_flag == 1 && gc.weapons.shoot_flag == 1)
        {
            SetMesh(7, true);
            SetMesh(6, true);
            StartPooled(shoot_rail());
        }

        // Mini-gun.
        if (minigun_flag == 1 && gc.weapons.shoot_flag == 1)
        {
            if (minigun_count == 2)
            {
                SetMesh(8, true);
                SetMesh(9, true);
                if (touching && now > nextFire_gatling)
                {
                    nextFire_gatling = now + fireRate_gatling;
                    Place(Member(gatlingshots, poolIndex_gatling), shotSpawn_gatling, false);
                    poolIndex_gatling = Advance(poolIndex_gatling, 19);
                    Place(Member(gatlingshots2, poolIndex_gatling2), shotSpawn_gatling2, false);
                    poolIndex_gatling2 = Advance(poolIndex_gatling2, 19);
                }
            }
            else if (minigun_count == 1)
            {
                SetMesh(2, true);
                SetMesh(3, true);
                if (touching && now > nextFire_gatling)
                {
                    nextFire_gatling = now + fireRate_gatling;
                    Place(Member(gatlingshots, poolIndex_gatling), shotSpawn_gatling, false);
                    poolIndex_gatling = Advance(poolIndex_gatling, 19);
                }
            }
        }

        // Weapon meshes of guns no longer held, the green emitter and the mega-gun barrel.
        if (railgun_flag == 0)
        {
            SetMesh(7, false);
            SetMesh(6, false);
        }
        if (minigun_flag == 0)
        {
            SetMesh(2, false);
            SetMesh(3, false);
            SetMesh(8, false);
            SetMesh(9, false);
        }
        if (gc.weapons.beam_flag_green == 1) SetMesh(4, true);
        else if (gc.weapons.beam_flag_green == 0) SetMesh(4, false);
        if (megashot_flag == 0) SetMesh(1, false);
        else if (megashot_flag == 1)
        {
            var barrel = WeaponMesh(1);
            if (barrel != null && raygun != null) barrel.sharedMaterial = raygun;
            SetMesh(1, true);
        }

        // Main gun. The interval after a volley is the one in force before it.
        if (gc.weapons.shoot_flag == 1 && touching && now > nextFire)
        {
            nextFire = now + fireRate;
            FireMainGun(gc);
            gc.OnShotFired();
        }

        // Rockets share one clock and run only during a wave; each rule that fires pushes the clock on, so a later
        // rule of the same step cannot fire after it.
        bool wave = gc.m_playState == ePlayState.PLAY_STATE_WAVE;
        if (gc.weapons.shoot_rocket_flag == 1 && wave && rockettshot == 2 && now > nextFireRocket && rocket_away <= 0)
        {
            nextFireRocket = now + fireRateRocket;
            rocket_away++;
        }
        if (gc.weapons.shoot_rocket_flag_double == 1 && wave && touching && rockettshot == 2 && now > nextFireRocket
            && rocket_away <= DoubleRocketCount - 1)
        {
            nextFireRocket = now + DoubleRocketInterval;
            rocket_away++;
            bool oddSecond = ((long)MathF.Floor(now) & 1L) == 1L;
            Place(Member(rockets, poolIndex_rocket), oddSecond ? shotSpawn_double : shotSpawn_double1, false);
            poolIndex_rocket = Advance(poolIndex_rocket, 9);
            if (rocket_away == DoubleRocketCount) gc.weapons.shoot_rocket_flag_double = 0;
        }
        if (gc.weapons.shoot_rocket_flag_sting == 1 && wave && touching && now > nextFireRocket)
        {
            nextFireRocket = now + StingInterval;
            Place(Member(missiles_sting1, poolIndex_missile_sting1), shotSpawn_double1, false);
            Place(Member(missiles_sting2, poolIndex_missile_sting2), shotSpawn_quad4, false);
            Place(Member(missiles_sting3, poolIndex_missile_sting3), shotSpawn_gatling2, false);
            Place(Member(missiles_sting4, poolIndex_missile_sting4), shotSpawn_quad2, false);
            bool wrap = poolIndex_missile_sting1 == 8 && poolIndex_missile_sting2 == 8
                && poolIndex_missile_sting3 == 8 && poolIndex_missile_sting4 == 8;
            poolIndex_missile_sting1++;
            poolIndex_missile_sting2++;
            poolIndex_missile_sting3++;
            poolIndex_missile_sting4++;
            if (wrap) poolIndex_missile_sting1 = poolIndex_missile_sting2 = poolIndex_missile_sting3 = poolIndex_missile_sting4 = 0;
        }
    }

    /// <summary>The next round-robin index: wraps to 0 at <paramref name="cycle"/> members.</summary>
    private static int Advance(int index, int cycle) => index + 1 >= cycle ? 0 : index + 1;

    /// <summary>One volley of the main gun in the current weapon mode.</summary>
    private void FireMainGun(GameController gc)
    {
        var shipPosition = transform.position;
        switch (selectshot)
        {
            case 1: // single
            {
                fireRate = 0.16f;
                if (PlaceAtShip(Member(singleshots, poolIndex))) RestartAudio();
                poolIndex = Advance(poolIndex, 9);
                break;
            }
            case 2: // double: both members at one index, skipped together when the first is missing
            {
                fireRate = 0.18f;
                var a = Member(singleshots, poolIndex_double);
                if (a != null)
                {
                    Place(a, shotSpawn_double, false);
                    Place(Member(doubleshots, poolIndex_double), shotSpawn_double1, false);
                    RestartAudio();
                }
                poolIndex_double = Advance(poolIndex_double, 10);
                break;
            }
            case 3: // plasma: each pickup shortens the interval, the third one resets the count
            {
                if (plasma_count == 1) fireRate = 0.22f;
                else if (plasma_count == 2) fireRate = 0.19f;
                else if (plasma_count == 3)
                {
                    fireRate = 0.16f;
                    plasma_count = 0;
                }
                if (PlaceAtShip(Member(plasmashots, poolIndex_plasma)))
                {
                    PlayOneShot(plasma_sound);
                    gc.flash_plasma(shipPosition + offset, transform.rotation);
                }
                poolIndex_plasma = Advance(poolIndex_plasma, 7);
                break;
            }
            case 4: // triple
            {
                fireRate = 0.2f;
                bool any = Place(Member(tripleshots_center, poolIndex_triple), shotSpawn_tripple_center, true);
                any |= Place(Member(tripleshots_left, poolIndex_triple), shotSpawn_tripple_left, true);
                any |= Place(Member(tripleshots_right, poolIndex_triple), shotSpawn_tripple_right, true);
                if (any) RestartAudio();
                poolIndex_triple = Advance(poolIndex_triple, 10);
                break;
            }
            case 8: // quad: the four-shot block first, then the six-shot block
            {
                if (quadshots_upgrade == 0)
                {
                    fireRate = 0.25f;
                    int i = poolIndex_quad;
                    bool any = Place(Member(quadshots1, i), shotSpawn_quad1, true);
                    any |= Place(Member(quadshots2, i), shotSpawn_quad2, true);
                    any |= Place(Member(quadshots3, i), shotSpawn_quad3, true);
                    any |= Place(Member(quadshots4, i), shotSpawn_quad4, true);
                    if (any) RestartAudio();
                    poolIndex_quad = Advance(poolIndex_quad, 10);
                }
                if (quadshots_upgrade == 1)
                {
                    fireRate = 0.19f;
                    int i = poolIndex_quad_upgrd;
                    bool any = Place(Member(quadshots_upgraded1, i), shotSpawn_quad_upgrade1, true);
                    any |= Place(Member(quadshots_upgraded2, i), shotSpawn_quad_upgrade2, true);
                    any |= Place(Member(quadshots_upgraded3, i), shotSpawn_quad_upgrade3, true);
                    any |= Place(Member(quadshots_upgraded4, i), shotSpawn_quad_upgrade4, true);
                    any |= Place(Member(quadshots_upgraded5, i), shotSpawn_quad_upgrade5, true);
                    any |= Place(Member(quadshots_upgraded6, i), shotSpawn_quad_upgrade6, true);
                    if (any) RestartAudio();
                    poolIndex_quad_upgrd = Advance(poolIndex_quad_upgrd, 20);
                }
                break;
            }
            case 9: // rapid: one shot at level 1, two at level 2, none at level 0
            {
                fireRate = 0.08f;
                if (rapid_count == 1)
                {
                    if (PlaceAtShip(Member(rapidshots, poolIndex_rapid))) PlayOneShot(rapid_sound);
                    poolIndex_rapid = Advance(poolIndex_rapid, 9);
                }
                else if (rapid_count == 2)
                {
                    if (Place(Member(rapidshots, poolIndex_rapid), shotSpawn_quad2, false)) PlayOneShot(rapid_sound);
                    poolIndex_rapid = Advance(poolIndex_rapid, 9);
                    if (Place(Member(rapidshots2, poolIndex_rapid2), shotSpawn_quad3, false)) PlayOneShot(rapid_sound);
                    poolIndex_rapid2 = Advance(poolIndex_rapid2, 9);
                }
                break;
            }
            case 10: // mega gun: three shots, all along the centre point's heading
            {
                fireRate = 0.08f;
                var center = shotSpawn_tripple_center;
                if (center != null)
                {
                    var heading = center.rotation;
                    bool any = PlaceAt(Member(megashots1, poolIndex_megashot), center, heading);
                    any |= PlaceAt(Member(megashots2, poolIndex_megashot), shotSpawn_tripple_left, heading);
                    any |= PlaceAt(Member(megashots3, poolIndex_megashot), shotSpawn_tripple_right, heading);
                    if (any) PlayOneShot(rapid_sound);
                }
                poolIndex_megashot = Advance(poolIndex_megashot, 10);
                break;
            }
            case 6: // laser
            {
                fireRate = 0.3f;
                if (PlaceAtShip(Member(lasershots, poolIndex_laser)))
                {
                    PlayOneShot(laser_sound);
                    gc.flash_laser(shipPosition + offset, transform.rotation);
                }
                poolIndex_laser = Advance(poolIndex_laser, 4);
                break;
            }
        }
    }

    /// <summary>Places a shot at the ship's position, keeping the shot's own rotation.</summary>
    private bool PlaceAtShip(GameObject? member)
    {
        if (member == null) return false;
        Place(member, transform.position, member.transform.rotation);
        return true;
    }

    private static bool PlaceAt(GameObject? member, Transform? point, Quaternion rotation)
    {
        if (member == null || point == null) return false;
        Place(member, point.position, rotation);
        return true;
    }

    /// <summary>Plays the ship's own clip from its beginning.</summary>
    private void RestartAudio()
    {
        if (audio != null) audio.Play();
    }

    private void PlayOneShot(AudioClip? clip)
    {
        if (audio != null) audio.PlayOneShot(clip, 1f);
    }

    // ---- Operations and timed routines ----

    /// <summary>Called by the rocket button: launches the homing missile if one is ready.</summary>
    public void shoot_homming() => StartPooled(homing_missile());

    /// <summary>One rail shot, <see cref="RailDelay"/> after the step that started it.</summary>
    public IEnumerator<Wait> shoot_rail() => Rent(_railRoutines, RoutineKind.Rail);

    /// <summary>Holds the guns, launches the single homing missile, hides the rocket button, then lets the guns fire again.</summary>
    public IEnumerator<Wait> homing_missile() => Rent(_homingRoutines, RoutineKind.Homing);

    private void RailShotDue()
    {
        float now = Time.time;
        if (Firing && now > nextFire_rail && dist < RailRange)
        {
            nextFire_rail = now + fireRate_rail;
            Place(Member(railshots, poolIndex_rail), shotSpawn_rails, true);
            poolIndex_rail = Advance(poolIndex_rail, 19);
        }
    }

    /// <summary>Homing-missile steps; false ends the routine.</summary>
    private bool HomingStep(int step, out Wait wait)
    {
        wait = default;
        var gc = gameController;
        switch (step)
        {
            case 0:
                if (gc == null || gc.weapons.shoot_rocket_flag != 1) return false;
                gc.weapons.shoot_flag = 0;
                wait = Wait.Seconds(0.2f);
                return true;
            case 1:
                Place(Member(missiles_homing, poolIndex_missile_homing), shotSpawn_double1, false);
                if (rocket_trigger != null && !rocket_trigger.gameObject.IsDestroyed) rocket_trigger.enabled = false;
                if (gc != null) gc.weapons.shoot_rocket_flag = 0;
                wait = Wait.Seconds(0.3f);
                return true;
            default:
                if (gc != null && !(gc.weapons.beam_flag == 1 && gc.weapons.beam_flag_green == 1)) gc.weapons.shoot_flag = 1;
                return false;
        }
    }

    // The pick-up and stage-trigger routines below are started at every pick-up: recycled like the guns' ones.

    /// <summary>After <see cref="BeamTime"/>: the red beam off, the guns and the dispenser back on.</summary>
    public IEnumerator<Wait> BeamStop() => Rent(_delayRoutines, RoutineKind.BeamStop);

    /// <summary>After <see cref="GreenBeamTime"/>: the green beam off, the shot kind of before back.</summary>
    public IEnumerator<Wait> GreenBeamStop(int currselectshot) => Rent(_delayRoutines, RoutineKind.GreenBeamStop, currselectshot);

    /// <summary>After <see cref="StingTime"/>: no more stings.</summary>
    public IEnumerator<Wait> stings_depleted() => Rent(_delayRoutines, RoutineKind.StingsDepleted);

    /// <summary>After <see cref="StageTriggerDelay"/>: stage 2 (the meteor shower).</summary>
    public IEnumerator<Wait> init_meteors() => Rent(_delayRoutines, RoutineKind.InitMeteors);

    /// <summary>After <see cref="StageTriggerDelay"/>: stage 5 (the final boss).</summary>
    public IEnumerator<Wait> bossTime() => Rent(_delayRoutines, RoutineKind.BossTime);

    /// <summary>One wait, then one change: the steps of the routines above; false ends the routine.</summary>
    private bool DelayedStep(RoutineKind kind, int step, int arg, out Wait wait)
    {
        wait = default;
        if (step == 0)
        {
            wait = Wait.Seconds(kind switch
            {
                RoutineKind.BeamStop => BeamTime,
                RoutineKind.GreenBeamStop => GreenBeamTime,
                RoutineKind.StingsDepleted => StingTime,
                _ => StageTriggerDelay,
            });
            return true;
        }
        if (step != 1) return false;
        var gc = gameController;
        if (gc == null) return false;
        switch (kind)
        {
            case RoutineKind.BeamStop:
                gc.weapons.shoot_flag = 1;
                gc.weapons.beam_flag = 0;
                gc.weapons.beam_flag_green = 0;
                gc.weapons.canFirePUP = 1;
                gc.weapons.muzzleFlashIntensity = 0f;
                gc.weapons.flareBrightness = 0f;
                break;
            case RoutineKind.GreenBeamStop:
                gc.weapons.shoot_flag = 1;
                gc.weapons.beam_flag = 0;
                gc.weapons.beam_flag_green = 0;
                selectshot = arg;
                gc.weapons.canFirePUP = 1;
                gc.weapons.muzzleFlashIntensity_green = 0f;
                gc.weapons.flareBrightness_green = 0f;
                break;
            case RoutineKind.StingsDepleted: gc.weapons.shoot_rocket_flag_sting = 0; break;
            case RoutineKind.InitMeteors: gc.stage = 2; break;
            case RoutineKind.BossTime: gc.stage = 5; break;
        }
        return false;
    }

    // ---- Reusable routine objects: the rail gun starts one every physics step, so none is allocated per start ----

    private enum RoutineKind { Rail, Homing, BeamStop, GreenBeamStop, StingsDepleted, InitMeteors, BossTime }

    private readonly Pool<ShipRoutine> _railRoutines = ShipRoutine.NewPool(48);
    private readonly Pool<ShipRoutine> _homingRoutines = ShipRoutine.NewPool(8);
    private readonly Pool<ShipRoutine> _delayRoutines = ShipRoutine.NewPool(16);

    private void PrepareRoutines()
    {
        // Half a second of physics steps is about the most rail routines ever waiting at once.
        _railRoutines.Fill(32);
        _homingRoutines.Fill(4);
        _delayRoutines.Fill(8);
    }

    private ShipRoutine Rent(Pool<ShipRoutine> pool, RoutineKind kind, int arg = 0)
    {
        var r = pool.Obtain();
        r.Begin(this, kind, arg);
        return r;
    }

    private void StartPooled(IEnumerator<Wait> routine)
    {
        StartCoroutine(routine);
        // A routine the engine refused (inactive object) was never run nor disposed: take it back.
        if (routine is ShipRoutine r && r.rented && !r.started) r.Dispose();
    }

    private sealed class ShipRoutine(Pool<ShipRoutine> home) : IEnumerator<Wait>
    {
        private PlayerController _owner = null!;
        private RoutineKind _kind;
        private int _step, _arg;
        internal bool rented;
        internal bool started;

        public static Pool<ShipRoutine> NewPool(int capacity)
            => new(static p => new ShipRoutine(p), static r => r._owner = null!, capacity);

        public void Begin(PlayerController owner, RoutineKind kind, int arg)
        {
            _owner = owner;
            _kind = kind;
            _arg = arg;
            _step = 0;
            rented = true;
            started = false;
            Current = default;
        }

        public Wait Current { get; private set; }
        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            started = true;
            int step = _step++;
            if (_kind == RoutineKind.Rail)
            {
                if (step == 0)
                {
                    Current = Wait.Seconds(RailDelay);
                    return true;
                }
                if (step == 1) _owner.RailShotDue();
                return false;
            }
            bool more = _kind == RoutineKind.Homing
                ? _owner.HomingStep(step, out var w)
                : _owner.DelayedStep(_kind, step, _arg, out w);
            Current = w;
            return more;
        }

        public void Reset() => _step = 0;

        public void Dispose()
        {
            if (!rented) return;
            rented = false;
            home.Return(this);
        }
    }
}
