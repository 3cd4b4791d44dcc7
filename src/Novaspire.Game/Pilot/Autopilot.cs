using Novaspire.Game.Control;
using Novaspire.Game.Scenes;

namespace Novaspire.Game.Pilot;

/// <summary>
/// A built-in pilot for demos and headless runs. In the scene "Game" it plays as a finger would: it holds touch 0
/// most of the time (lifting it now and then, which puts the game into slow motion), steers under the nearest
/// enemy, sidesteps enemy shots and hazards that come close and flies into power-ups. It only produces screen
/// points; the ship follows them by the game's own rules. Every other scene gets the wrapped source unchanged.
/// Its choices come from its own random source, so a seed reproduces a run without touching the game's draws.
/// </summary>
public sealed class Autopilot : IInputSource
{
    private static readonly string[] EnemyTags = [Tags.Enemy_pool, Tags.Enemy, Tags.Enemy_turret, Tags.torus_boss, Tags.final_boss];
    private static readonly string[] PowerupTags =
    [
        Tags.Powerup1, Tags.Powerup2, Tags.Powerup_double, Tags.power_up_tripple, Tags.power_up_quad, Tags.power_up_rapid,
        Tags.power_up_plasma, Tags.power_up_railgun, Tags.powerup_minigun, Tags.powerup_megagun, Tags.powerup_laser,
        Tags.power_up_rocket, Tags.power_up_rocket_double, Tags.power_up_sting, Tags.beam_gun, Tags.power_up_nuke,
    ];

    /// <summary>How fast the imagined finger moves, in world units per real second.</summary>
    private const float FingerSpeed = 28f;
    /// <summary>The ship's resting height on the field when nothing draws it elsewhere.</summary>
    private const float HomeZ = -7f;
    private const float MinX = -8.5f, MaxX = 8.5f, MinZ = -11f, MaxZ = 8f;

    private readonly IPointerSwitchable? _inner;
    private readonly Random _random;
    private readonly PointerTouchTracker _tracker = new();
    private readonly List<GameObject> _found = new(256);
    // Each found danger's level-structure part (or null), looked up once per frame.
    private readonly List<LevelObstacle?> _foundObstacles = new(256);
    // And each one's place, read once per frame.
    private readonly List<Vector3> _foundAt = new(256);
    private readonly List<GameObject> _powerups = new(64);
    // The world's active lists of those tags, looked up once per world (they stay up to date).
    private World? _listsOf;
    private TaggedObjects _boltsEnemy = null!;
    private readonly TaggedObjects[] _enemies = new TaggedObjects[EnemyTags.Length];
    private readonly TaggedObjects[] _powerupLists = new TaggedObjects[PowerupTags.Length];
    private Vector3 _finger = new(0, 0, HomeZ);
    private bool _fingerPlaced;
    private float _holdLeft, _releaseLeft;

    /// <param name="inner">The window's input (keys, and the pointer outside the scene "Game"); null when headless.</param>
    public Autopilot(IPointerSwitchable? inner, int seed)
    {
        _inner = inner;
        _random = new Random(seed);
        _holdLeft = NextHold();
    }

    public void Poll(InputState input, ScreenState screen)
    {
        var world = World.Current;
        bool flying = world.scenes.activeSceneName == SceneNames.Game;
        if (_inner != null)
        {
            _inner.pointerEnabled = !flying;
            _inner.Poll(input, screen);
        }
        if (!flying)
        {
            _fingerPlaced = false;
            return;
        }

        var cam = Camera.main;
        if (cam == null) return;
        float dt = world.time.unscaledDeltaTime;

        bool held = UpdateHold(dt);
        var ship = world.FindByName(ObjectNames.Player) ?? world.FindWithTag(Tags.Player);
        Vector3 shipPos = ship != null ? ship.transform.position : _finger;
        if (!_fingerPlaced)
        {
            _finger = new Vector3(shipPos.X, 0, shipPos.Z);
            _fingerPlaced = true;
        }

        var goal = Steer(world, shipPos, ChooseGoal(world, shipPos));
        var step = goal - _finger;
        float len = step.Length();
        float max = FingerSpeed * dt;
        _finger = len > max && len > 1e-5f ? _finger + step * (max / len) : goal;

        var sp = cam.WorldToScreenPoint(_finger);
        var point = float.IsFinite(sp.X) && float.IsFinite(sp.Y)
            ? new Vector2(Math.Clamp(sp.X, 0, screen.width - 1), Math.Clamp(sp.Y, 0, screen.height - 1))
            : new Vector2(screen.width * 0.5f, screen.height * 0.2f);
        _tracker.Apply(input, point, held);
    }

    /// <summary>Holds for several seconds, then lifts the finger briefly; durations in real time.</summary>
    private bool UpdateHold(float dt)
    {
        if (_releaseLeft > 0f)
        {
            _releaseLeft -= dt;
            if (_releaseLeft <= 0f) _holdLeft = NextHold();
            return false;
        }
        _holdLeft -= dt;
        if (_holdLeft <= 0f) _releaseLeft = 0.25f + (float)_random.NextDouble() * 0.5f;
        return true;
    }

    private float NextHold() => 5f + (float)_random.NextDouble() * 7f;

    /// <summary>Where the finger should be: away from close danger first, then into a power-up, then under the
    /// nearest enemy ahead, else home.</summary>
    private void FindLists(World world)
    {
        if (ReferenceEquals(_listsOf, world)) return;
        _listsOf = world;
        _boltsEnemy = world.ActiveWithTag(Tags.BoltEnemy);
        for (int i = 0; i < EnemyTags.Length; i++) _enemies[i] = world.ActiveWithTag(EnemyTags[i]);
        for (int i = 0; i < PowerupTags.Length; i++) _powerupLists[i] = world.ActiveWithTag(PowerupTags[i]);
    }


    private Vector3 ChooseGoal(World world, Vector3 ship)
    {
        FindLists(world);
        // Danger: enemy shots and bodies close ahead or beside the ship push it sideways, the closer the harder.
        float push = 0f;
        bool danger = false;
        _found.Clear();
        _foundObstacles.Clear();
        _foundAt.Clear();
        _boltsEnemy.AppendTo(_found);
        // The enemies follow the shots in the list; the last choice below goes over them again.
        int firstEnemy = _found.Count;
        for (int i = 0; i < _enemies.Length; i++) _enemies[i].AppendTo(_found);
        for (int i = 0; i < _found.Count; i++)
        {
            var structure = _found[i].GetComponent<LevelObstacle>();
            _foundObstacles.Add(structure);
            var p = _found[i].transform.position;
            _foundAt.Add(p);
            // The level's structures are steered round by their outlines below, not pushed off from their centres.
            if (structure != null) continue;
            // Fast movers (missiles, quick shots) are judged by where they will be a moment from now.
            var body = _found[i].GetComponent<Rigidbody>();
            if (body != null && !body.isKinematic)
            {
                var ahead = p + body.velocity * Lead;
                var c = ClosestOnSegmentXZ(p, ahead, ship);
                if (MathF.Abs(c.Z - ship.Z) < MathF.Abs(p.Z - ship.Z)) p = c;
            }
            float dz = p.Z - ship.Z, dx = p.X - ship.X;
            bool shot = _found[i].CompareTag(Tags.BoltEnemy) || _found[i].name.StartsWith(ObjectNames.RocketEnemyPrefix, StringComparison.Ordinal);
            float reachZ = shot ? 6f : 3.5f, reachX = shot ? 1.6f : 2.6f;
            if (dz < -1.5f || dz > reachZ || MathF.Abs(dx) > reachX) continue;
            danger = true;
            float side = dx > 0.05f ? -1f : dx < -0.05f ? 1f : (ship.X > 0 ? -1f : 1f);
            push += side * (reachX - MathF.Abs(dx) + 0.5f) * (1f - MathF.Max(0f, dz) / (reachZ + 1f));
        }
        // Beams (enemy lasers, beam traps): a line renderer not of the ship marks a line of fire, drawn or not
        // (beams blink): its points while on, else its emitter's forward ray.
        var lines = world.render.lines;
        var shipRoot = world.FindByName(ObjectNames.Player)?.transform.root;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            var go = l.gameObject;
            if (!go.activeInHierarchy || go.IsDestroyed || ReferenceEquals(go.transform.root, shipRoot)) continue;
            // The level's own beams have their reach marked as obstacles.
            if (go.GetComponent<LevelObstacle>() != null) continue;
            Vector3 a, b;
            if (l.enabled && l.positionCount >= 2)
            {
                a = l.GetPosition(0);
                b = l.GetPosition(l.positionCount - 1);
            }
            else
            {
                a = go.transform.position;
                b = a + go.transform.forward * BeamReach;
            }
            var c = ClosestOnSegmentXZ(a, b, ship);
            float dx = ship.X - c.X, dz = ship.Z - c.Z;
            float d = MathF.Sqrt(dx * dx + dz * dz);
            if (d > BeamMargin) continue;
            danger = true;
            float side = MathF.Abs(dx) > 0.05f ? MathF.Sign(dx) : (ship.X > 0 ? -1f : 1f);
            push += side * (BeamMargin - d + 1f);
        }
        if (danger)
        {
            float x = ship.X + Math.Clamp(push * 2f, -5f, 5f);
            // A wall of danger at the edge: slip to the other side instead.
            if (x < MinX || x > MaxX) x = -MathF.Sign(x) * 3f;
            return Clamp(new Vector3(x, 0, Math.Min(ship.Z, HomeZ + 1f) - 0.5f));
        }

        // Power-ups within reach below the top of the field.
        _powerups.Clear();
        for (int i = 0; i < _powerupLists.Length; i++) _powerupLists[i].AppendTo(_powerups);
        GameObject? best = null;
        float bestD = float.MaxValue;
        for (int i = 0; i < _powerups.Count; i++)
        {
            var p = _powerups[i].transform.position;
            if (p.Z > MaxZ + 8f || p.Z < MinZ) continue;
            float d = Vector3.DistanceSquared(p, ship);
            if (d < bestD) { bestD = d; best = _powerups[i]; }
        }
        var powerup = best;

        // The nearest enemy ahead (nothing has changed since the enemies were found above).
        best = null;
        bestD = float.MaxValue;
        for (int i = firstEnemy; i < _found.Count; i++)
        {
            var obstacle = _foundObstacles[i];
            if (obstacle != null && obstacle.lethal) continue;
            var p = _foundAt[i];
            if (p.Z < ship.Z + 1f || p.Z > 22f || p.X < -11f || p.X > 11f) continue;
            float d = Vector3.DistanceSquared(p, ship);
            if (d < bestD) { bestD = d; best = _found[i]; }
        }

        // A power-up close above is taken; one still high up is met on its way down, unless an enemy is ahead:
        // then the pilot lines up under the enemy and fights while the power-up falls.
        if (powerup != null)
        {
            var p = powerup.transform.position;
            if (best == null || p.Z - ship.Z < PowerupReach) return Clamp(new Vector3(p.X, 0, Math.Min(p.Z, HomeZ + 6f)));
        }
        if (best != null) return Clamp(new Vector3(best.transform.position.X, 0, HomeZ));
        return new Vector3(0, 0, HomeZ);
    }

    private const float BeamReach = 30f, BeamMargin = 2.2f;
    /// <summary>How far above the ship a power-up draws the pilot away from the enemies.</summary>
    private const float PowerupReach = 7f;
    /// <summary>Seconds of game time a moving danger is looked ahead along its path.</summary>
    private const float Lead = 0.45f;

    private static Vector3 ClosestOnSegmentXZ(Vector3 a, Vector3 b, Vector3 p)
    {
        float ex = b.X - a.X, ez = b.Z - a.Z;
        float len2 = ex * ex + ez * ez;
        float t = len2 > 1e-6f ? Math.Clamp(((p.X - a.X) * ex + (p.Z - a.Z) * ez) / len2, 0f, 1f) : 0f;
        return new Vector3(a.X + ex * t, 0, a.Z + ez * t);
    }

    // ---- The level's structures ----

    private const int Lanes = 69;
    private const float LaneStep = (MaxX - MinX) / (Lanes - 1);
    /// <summary>Clearance kept from an obstacle's outline: the ship's radius and a little more.</summary>
    private const float SideMargin = 1.05f, EndMargin = 0.9f;
    /// <summary>How far up the field the pilot looks for structures coming down at it.</summary>
    private const float LookAhead = 6.5f;
    private readonly bool[] _blockedNow = new bool[Lanes];
    private readonly bool[] _blockedAhead = new bool[Lanes];

    /// <summary>
    /// Keeps the goal clear of walls, beams, pods and turrets: the ship stays low while structures pass, and moves
    /// only along lanes it can reach without touching what is beside it now, to the free lane nearest the goal. An
    /// electric field is crossed while it is dark and waited out while it burns.
    /// </summary>
    private Vector3 Steer(World world, Vector3 ship, Vector3 goal)
    {
        var index = world.FindByName(LevelLayout.Root)?.GetComponent<LevelIndex>();
        bool any = false;
        if (index != null)
        {
            Array.Clear(_blockedNow);
            Array.Clear(_blockedAhead);
            var list = index.obstacles;
            for (int i = 0; i < list.Count; i++)
            {
                var o = list[i];
                if (!o.live) continue;
                var c = o.center;
                float hz = o.size.Y * 0.5f + EndMargin;
                float zLo = c.Z - hz, zHi = c.Z + hz;
                bool now = zLo < ship.Z + 1.4f && zHi > ship.Z - 0.4f;
                bool ahead = zLo < ship.Z + LookAhead && zHi > ship.Z - 0.6f;
                if (!now && !ahead) continue;
                any = true;
                float hx = o.size.X * 0.5f + SideMargin;
                Mark(now ? _blockedNow : null, ahead ? _blockedAhead : null, c.X - hx, c.X + hx);
            }
        }
        if (any)
        {
            goal.Z = MathF.Min(goal.Z, HomeZ);
            goal.X = FreeLane(ship.X, goal.X);
        }
        return FieldCrossing(world, ship, goal);
    }

    private static void Mark(bool[]? now, bool[]? ahead, float x0, float x1)
    {
        int a = Math.Max(0, (int)MathF.Ceiling((x0 - MinX) / LaneStep));
        int b = Math.Min(Lanes - 1, (int)MathF.Floor((x1 - MinX) / LaneStep));
        for (int i = a; i <= b; i++)
        {
            if (now != null) now[i] = true;
            if (ahead != null) ahead[i] = true;
        }
    }

    private float FreeLane(float shipX, float wantX)
    {
        int s = Math.Clamp((int)MathF.Round((shipX - MinX) / LaneStep), 0, Lanes - 1);
        int want = Math.Clamp((int)MathF.Round((wantX - MinX) / LaneStep), 0, Lanes - 1);
        // Squeezed beside something already: get out the nearest way first.
        if (_blockedNow[s])
        {
            for (int d = 1; d < Lanes; d++)
            {
                if (s - d >= 0 && !_blockedNow[s - d]) return MinX + (s - d) * LaneStep;
                if (s + d < Lanes && !_blockedNow[s + d]) return MinX + (s + d) * LaneStep;
            }
            return shipX;
        }
        int lo = s, hi = s;
        while (lo > 0 && !_blockedNow[lo - 1]) lo--;
        while (hi < Lanes - 1 && !_blockedNow[hi + 1]) hi++;
        int best = -1, bestD = int.MaxValue;
        for (int i = lo; i <= hi; i++)
        {
            if (_blockedAhead[i]) continue;
            int d = Math.Abs(i - want);
            // Prefer lanes with room either side, so the ship sits in the middle of a gap rather than at its edge.
            if (i > 0 && _blockedAhead[i - 1]) d += 2;
            if (i < Lanes - 1 && _blockedAhead[i + 1]) d += 2;
            if (d < bestD) { bestD = d; best = i; }
        }
        if (best < 0) return MinX + Math.Clamp(want, lo, hi) * LaneStep;
        return MinX + best * LaneStep;
    }

    /// <summary>The field burns 1.5 s of every 4 s of game time: pass it in its dark spell, otherwise stay below it.</summary>
    private static Vector3 FieldCrossing(World world, Vector3 ship, Vector3 goal)
    {
        var field = world.FindByName(FieldName);
        if (field == null) return goal;
        float fz = field.transform.position.Z;
        float dz = fz - ship.Z;
        if (dz < -0.9f || dz > 7f) return goal;
        float phase = (float)(world.time.timeAsDouble % 4.0);
        bool dark = phase > 1.6f && phase < 3.3f;
        if (dark && dz < 4.5f) goal.Z = MathF.Min(MaxZ, fz + 2f);
        else goal.Z = MathF.Max(MinZ, MathF.Min(goal.Z, fz - 3f));
        return goal;
    }

    private const string FieldName = "electric_field";

    private static Vector3 Clamp(Vector3 p) => new(Math.Clamp(p.X, MinX, MaxX), 0, Math.Clamp(p.Z, MinZ, MaxZ));
}
