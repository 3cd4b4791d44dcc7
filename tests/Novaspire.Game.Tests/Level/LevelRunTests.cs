using System.Diagnostics;
using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Scenes;
using Novaspire.Game.Tests.Control;
using Xunit.Abstractions;

namespace Novaspire.Game.Tests.Level;

/// <summary>
/// A plain test pilot: the finger stays down (no slow motion) and sits low on the field under the boss in play, or
/// else under the nearest pooled enemy ahead. It knows nothing of walls; the run is invulnerable.
/// </summary>
internal sealed class BossHunter : IInputSource
{
    private readonly PointerTouchTracker _tracker = new();
    private readonly List<GameObject> _found = new(128);

    public void Poll(InputState input, ScreenState screen)
    {
        var w = World.Current;
        var cam = Camera.main;
        if (w.scenes.activeSceneName != SceneNames.Game || cam == null) return;
        var ship = w.FindByName(ObjectNames.Player);
        float shipZ = ship != null ? ship.transform.position.Z : 0f;
        var target = w.FindWithTag(Tags.final_boss) ?? w.FindByName(Bosses.BrainBossName) ?? w.FindWithTag(Tags.torus_boss);
        if (target == null)
        {
            _found.Clear();
            w.FindAllWithTag(Tags.Enemy_pool, _found);
            float best = float.MaxValue;
            foreach (var e in _found)
            {
                var p = e.transform.position;
                if (p.Z < shipZ + 1f || MathF.Abs(p.X) > 9f) continue;
                if (p.Z < best) { best = p.Z; target = e; }
            }
        }
        float x = target != null ? Math.Clamp(target.transform.position.X, -8f, 8f) : 0f;
        var sp = cam.WorldToScreenPoint(new Vector3(x, 0, -7f));
        _tracker.Apply(input, new Vector2(sp.X, sp.Y), true);
    }
}

[Collection(ControllerCollection.Name)]
public class LevelRunTests
{
    private readonly ITestOutputHelper _out;
    public LevelRunTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void An_invulnerable_run_flies_the_whole_level_through_the_seven_stages_to_the_credits()
    {
        using var w = new World(new WorldOptions { seed = 1 });
        Cheats.Of(w).invulnerable = true;
        SceneCatalog.RegisterAll(w);
        w.inputSource = new BossHunter();
        w.scenes.LoadImmediately(SceneNames.Game);
        var order = new List<int>();
        var at = new List<double>();
        var wall = Stopwatch.StartNew();
        var inPlay = new KindsInPlay();
        for (int f = 0; f < 60 * 900 && w.scenes.activeSceneName == SceneNames.Game; f++)
        {
            w.Frame(1f / 60f);
            inPlay.Observe(w);
            var go = w.FindWithTag(Tags.GameController);
            var gc = go?.GetComponent<GameController>();
            if (gc != null && (order.Count == 0 || order[^1] != gc.stage) && !order.Contains(gc.stage))
            {
                order.Add(gc.stage);
                at.Add(w.time.timeAsDouble);
            }
        }
        _out.WriteLine($"stages {string.Join(", ", order.Select((s, i) => $"{s}@{at[i]:F0}s"))}; scene {w.scenes.activeSceneName}; wall {wall.Elapsed.TotalSeconds:F1} s; bosses {GameStats.Of(w).bossesKilled}");
        Assert.Equal(SceneNames.Credits, w.scenes.activeSceneName);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6 }, order);
        Assert.Equal(3, GameStats.Of(w).bossesKilled);
        Assert.InRange(at[5], 7 * 60, 9 * 60);

        // Every enemy family's pieces came into play somewhere in the level.
        var missing = KindsInPlay.EnemyPieces.Concat(KindsInPlay.PlayerPieces).Where(c => !inPlay.components.Contains(c)).ToArray();
        Assert.True(missing.Length == 0, "never in play: " + string.Join(", ", missing));
        foreach (var pool in new[] { nameof(StageDirector.green_enemies), nameof(StageDirector.brain_enemies), nameof(StageDirector.drone_brain_group) })
            Assert.True(inPlay.pools.Contains(pool), $"no member of {pool} came into play");
    }
}

/// <summary>What came into play in a run: the component classes of every enemy object seen active (and of its parts),
/// and the controller's pools that had a member out.</summary>
internal sealed class KindsInPlay
{
    public static readonly string[] EnemyPieces =
    {
        "WeaponController_droid_brain", "DestroyByContact", "DestroyByContact_laserbot_yellow", "WeaponController_d58",
        "WeaponController_beam", "LaserBeam_enemy", "laser_beam_resize_boss", "EvasiveManeuver_spin", "Mover_sinewave",
        "avoid_others", "player_seeker", "follow_player", "seeker_sway",
    };

    /// <summary>The ship's side that this pilot meets: its mini-gun swivels and the level's sting pickup (the pilot
    /// collects nothing, so its rockets never fly: their pieces are tested in the scene on their own).</summary>
    public static readonly string[] PlayerPieces = { "minigun_seeker", "Mover_sting_pup", "rotate_player" };

    private static readonly string[] Tagged =
    {
        Tags.Enemy_pool, Tags.Enemy, Tags.Enemy_turret, Tags.torus, Tags.final_boss, Tags.Player, Tags.power_up_sting,
    };
    public readonly HashSet<string> components = new();
    public readonly HashSet<string> pools = new();
    private readonly HashSet<GameObject> _seen = new(ReferenceEqualityComparer.Instance);
    private readonly List<Component> _parts = new();

    public void Observe(World w)
    {
        foreach (var tag in Tagged)
        {
            var list = w.ActiveWithTag(tag);
            for (int i = 0; i < list.Count; i++) Note(list[i]);
        }
        // Scenery pieces that carry no enemy tag (a wreck's sentry gun) are found through their structures above.
        var gc = w.FindWithTag(Tags.GameController)?.GetComponent<GameController>();
        if (gc == null) return;
        NotePool(nameof(StageDirector.green_enemies), gc.director.green_enemies);
        NotePool(nameof(StageDirector.brain_enemies), gc.director.brain_enemies);
        NotePool(nameof(StageDirector.drone_brain_group), gc.director.drone_brain_group);
    }

    private void Note(GameObject go)
    {
        if (!_seen.Add(go)) return;
        var root = go.transform;
        while (root.parent != null && root.parent.gameObject.tag == go.tag) root = root.parent;
        _parts.Clear();
        root.gameObject.GetComponentsInChildren(_parts, includeInactive: true);
        foreach (var c in _parts) components.Add(c.GetType().Name);
    }

    private void NotePool(string name, List<GameObject>? pool)
    {
        if (pool == null || pools.Contains(name)) return;
        foreach (var m in pool)
            if (m.activeSelf) { pools.Add(name); return; }
    }
}
