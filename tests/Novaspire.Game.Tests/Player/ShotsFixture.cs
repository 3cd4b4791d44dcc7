using Novaspire.Engine;
using Novaspire.Game.Control;
using System.Numerics;

namespace Novaspire.Game.Tests.Player;

/// <summary>Small scene pieces for the shot tests: a world, a controller and bare targets.</summary>
internal static class ShotsFixture
{
    public const float Step = 0.02f;

    public static World NewWorld(int seed = 1) => new(new WorldOptions { seed = seed });

    /// <summary>A bare object with a kinematic body and a trigger sphere, tagged and named as asked.</summary>
    public static GameObject Target(World w, string tag, string name, Vector3 position, float radius = 0.5f)
    {
        var go = new GameObject(w, name) { tag = tag };
        go.transform.position = position;
        go.AddComponent(new Rigidbody { isKinematic = true });
        go.AddComponent(new SphereCollider { radius = radius, isTrigger = true });
        return go;
    }

    /// <summary>A projectile-like object with a body and a trigger, carrying component <typeparamref name="T"/>.</summary>
    public static T Shot<T>(World w, string tag, string name = "shot", Vector3? position = null) where T : Behaviour, new()
    {
        var go = new GameObject(w, name) { tag = tag };
        go.transform.position = position ?? Vector3.Zero;
        go.AddComponent<Rigidbody>();
        go.AddComponent(new SphereCollider { radius = 0.2f, isTrigger = true });
        return go.AddComponent<T>();
    }

    /// <summary>Runs frames of exactly one physics step each.</summary>
    public static void Steps(World w, int n)
    {
        for (int i = 0; i < n; i++) w.Frame(Step);
    }

    public static Vector3 Round(Vector3 v, int digits = 3) => new(MathF.Round(v.X, digits), MathF.Round(v.Y, digits), MathF.Round(v.Z, digits));
}
