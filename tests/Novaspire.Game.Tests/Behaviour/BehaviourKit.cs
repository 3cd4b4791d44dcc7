using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;

namespace Novaspire.Game.Tests.EnemyBehaviour;

/// <summary>Small scene pieces for the enemy-behaviour tests.</summary>
internal static class Kit
{
    public static World NewWorld(int seed = 1) => new(new WorldOptions { seed = seed });

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="seconds"/> of game time have passed.</summary>
    public static void Run(World w, float seconds, float dt = 1f / 60f)
    {
        int n = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < n; i++) w.Frame(dt);
    }

    /// <summary>An object with a kinematic-free rigid body and a trigger sphere.</summary>
    public static GameObject Body(World w, string name, Vector3 position, string tag = "Untagged")
    {
        var go = new GameObject(w, name) { tag = tag };
        go.transform.position = position;
        go.AddComponent<Rigidbody>();
        go.AddComponent<SphereCollider>().radius = 0.5f;
        return go;
    }

    public static GameObject Player(World w, Vector3 position)
    {
        var p = new GameObject(w, ObjectNames.Player) { tag = Tags.Player };
        p.transform.position = position;
        p.AddComponent<Rigidbody>().isKinematic = true;
        p.AddComponent<SphereCollider>().radius = 0.6f;
        return p;
    }

    public static GameController Controller(World w)
    {
        var go = new GameObject(w, "GameController") { tag = Tags.GameController };
        return go.AddComponent<GameController>();
    }

    /// <summary>A muzzle child of <paramref name="parent"/>, pointing down the field (−z).</summary>
    public static Transform Muzzle(GameObject parent, Vector3 local)
    {
        var m = new GameObject(parent.world, "muzzle");
        m.transform.SetParent(parent.transform, false);
        m.transform.localPosition = local;
        m.transform.localEulerAngles = new Vector3(0, 180, 0);
        return m.transform;
    }

    /// <summary>A projectile template that records every activation of its copies.</summary>
    public static ObjectTemplate ShotTemplate(string name, List<(GameObject copy, float time)> launches)
        => new(name, Tags.BoltEnemy, root =>
        {
            root.AddComponent<Rigidbody>();
            root.AddComponent<ShotProbe>().launches = launches;
        });

    public static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
}

/// <summary>Records each activation of its object with the game time.</summary>
internal sealed class ShotProbe : Engine.Behaviour
{
    public List<(GameObject copy, float time)>? launches;
    private bool _parked;

    // The first enable is the copy's creation, not a launch.
    public override void OnEnable()
    {
        if (_parked) launches?.Add((gameObject, Time.time));
    }

    public override void OnDisable() => _parked = true;
}
