using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Enemies.Damage;

namespace Novaspire.Game.Tests.Damage;

/// <summary>
/// The damage tests, one after another; beside other tests, since the score and the run's counters are each
/// world's and the log hook keeps only the lines of its own world.
/// </summary>
[CollectionDefinition(Name)]
public sealed class DamageCollection
{
    public const string Name = "Damage";
}

/// <summary>
/// A tiny play scene for hit handlers: a controller with small effect pools of its own (so placed explosions can be
/// counted), enemies built on demand, and objects to touch them with. Contacts are delivered by calling the handler
/// directly unless a test is about the physics wiring.
/// </summary>
internal sealed class DamageScene : IDisposable
{
    public readonly World world;
    public readonly GameController gc;
    public readonly List<GameObject> basic, rockets, playerHits, nukes;
    private readonly List<string> _log = new();
    private readonly Action<LogLevel, string> _logHook;

    public DamageScene(int stage = 1)
    {
        world = new World(new WorldOptions { seed = 1 });
        var go = new GameObject("GameController") { tag = Tags.GameController };
        gc = go.AddComponent<GameController>();
        Settle();
        gc.stage = stage;
        gc.effects.Use(EffectKind.Basic, basic = Pool("basic", 8));
        gc.effects.Use(EffectKind.Rocket, rockets = Pool("rocket", 8));
        gc.effects.Use(EffectKind.PlayerHit, playerHits = Pool("playerHit", 8));
        gc.effects.Use(EffectKind.Nuke, nukes = Pool("nuke", 4));
        _logHook = (_, line) =>
        {
            if (!World.HasCurrent || World.Current != world) return;
            lock (_log) _log.Add(line);
        };
        Log.Line += _logHook;
        ScoreKeeper.Current.score = 0;
        gc.highscore = 1_000_000;
    }

    private static List<GameObject> Pool(string name, int n)
    {
        var list = new List<GameObject>(n);
        for (int i = 0; i < n; i++)
        {
            var m = new GameObject(name);
            m.SetActive(false);
            list.Add(m);
        }
        return list;
    }

    /// <summary>Runs pending start steps without advancing any clock.</summary>
    public void Settle() => world.Frame(0f);

    /// <summary>An enemy object with a rigid body, a trigger and the handler <typeparamref name="T"/>, started.</summary>
    public T Enemy<T>(string name = "enemy", string tag = Tags.Enemy_pool, Vector3 position = default, Action<GameObject>? before = null)
        where T : Behaviour, new()
    {
        var h = Unstarted<T>(name, tag, position, before);
        Settle();
        return h;
    }

    /// <summary>
    /// A pooled enemy as <see cref="Enemy{T}"/> builds it, with the scene's health written before its start step,
    /// where the handler reads (and may replace) it.
    /// </summary>
    public T EnemyWithSceneLife<T>(float life, string name = "enemy", Action<GameObject>? before = null, Action<T>? set = null)
        where T : ControllerDamageHandler, new()
    {
        var h = Unstarted<T>(name, Tags.Enemy_pool, default, before);
        h.enemy_life = life;
        set?.Invoke(h);
        Settle();
        return h;
    }

    private static T Unstarted<T>(string name, string tag, Vector3 position, Action<GameObject>? before) where T : Behaviour, new()
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = position;
        go.AddComponent<Rigidbody>();
        go.AddComponent<SphereCollider>();
        before?.Invoke(go);
        return go.AddComponent<T>();
    }

    /// <summary>An object that touches enemies: a trigger with the given tag (and name, if given) at a position.</summary>
    public Collider Touch(string tag, Vector3 position = default, string? name = null)
    {
        var go = new GameObject(name ?? tag) { tag = tag };
        go.transform.position = position;
        return go.AddComponent<SphereCollider>();
    }

    public static int Active(List<GameObject> pool)
    {
        int n = 0;
        foreach (var m in pool) if (m.activeSelf) n++;
        return n;
    }

    public static List<Vector3> ActivePositions(List<GameObject> pool)
    {
        var list = new List<Vector3>();
        foreach (var m in pool) if (m.activeSelf) list.Add(m.transform.position);
        return list;
    }

    public string[] LogLines()
    {
        lock (_log) return _log.ToArray();
    }

    /// <summary>
    /// Moves game time on quickly: one frame per chunk of up to 25 s, run as a single long physics step (game time
    /// advances only with the physics clock). Nothing in these scenes moves while it runs.
    /// </summary>
    public void Advance(float seconds)
    {
        float scale = Time.timeScale, step = Time.fixedDeltaTime;
        while (seconds > 0f)
        {
            float chunk = MathF.Min(seconds, 25f);
            Time.fixedDeltaTime = chunk;
            Time.timeScale = chunk / 0.25f;
            world.Frame(0.25f);
            seconds -= chunk;
        }
        Time.timeScale = scale;
        Time.fixedDeltaTime = step;
    }

    public void Dispose()
    {
        Log.Line -= _logHook;
        Time.timeScale = 1f;
        world.Dispose();
    }
}

/// <summary>A weapon-like component whose only job is to be invoked by name, to see which invocations survive a death.</summary>
internal static class Invocations
{
    public static T Invoking<T>(GameObject go, string method) where T : Behaviour, new()
    {
        var c = go.AddComponent<T>();
        c.InvokeRepeating(method, 100f, 100f);
        return c;
    }
}
