using Novaspire.Game.Control;
using Novaspire.Game.Enemies;
using Novaspire.Game.Enemies.Damage;

namespace Novaspire.Game.Scenes;

/// <summary>
/// The brain mini-boss that guards the last stretch before the final boss: a pink brain in an armoured cradle
/// with twin guns and two ray pods whose beams are announced by their lamps in the second before they fire.
/// It hovers near the top of the field and slides from side to side; it is placed by a cue in the level.
/// </summary>
public static class Bosses
{
    public const string BrainBossName = "brain_mini_boss";
    public const string BrainBossTitle = "BRAIN";
    public const string TorusTitle = "TORUS";
    public const string FinalBossTitle = "OVERMIND";

    /// <summary>Health of the brain mini-boss: about half a minute of steady fire.</summary>
    public const float BrainBossLife = 2600f;
    public const int BrainBossScore = 2000;
    /// <summary>Gun clock of the brain mini-boss (started by its cue).</summary>
    public const float BrainShootDelay = 2f, BrainShootPeriod = 1.4f;
    /// <summary>The ray pods fire one second in three; their beams reach this far down the field.</summary>
    public const float BrainRayLength = 9f;

    private static Material M(Color c, float glow) => Build.Material(c, glow);

    private static readonly Material Pink = M(new Color(0.95f, 0.42f, 0.72f), 0.55f);
    private static readonly Material PinkDeep = M(new Color(0.5f, 0.12f, 0.35f), 0.3f);
    private static readonly Material Armour = M(new Color(0.28f, 0.26f, 0.34f), 0.12f);
    private static readonly Material ArmourEdge = M(new Color(1f, 0.35f, 0.75f), 1f);
    private static readonly Material Eye = M(new Color(1f, 0.2f, 0.1f), 1f);
    private static readonly Material Lamp = M(new Color(1f, 0.85f, 0.3f), 1f);
    private static readonly Material Ray = M(new Color(1f, 0.3f, 0.6f, 0.85f), 1f);

    private static ObjectTemplate? _brain;

    /// <summary>The brain mini-boss (its death counts as the brain boss).</summary>
    public static ObjectTemplate BrainBoss => _brain ?? Once.Keep(ref _brain, MakeBrainBoss());

    private static GameObject P(GameObject parent, string name, MeshShape shape, Material m, Vector3 pos, Vector3 scale,
        Vector3? euler = null, int drawOrder = 1)
        => Build.Part(parent, name, shape, m, pos, scale, euler, drawOrder);

    /// <summary>A muzzle or emitter facing down the field.</summary>
    private static GameObject Down(GameObject parent, string name, Vector3 pos) => Build.Child(parent, name, pos, new Vector3(0, 180, 0));

    private static ObjectTemplate MakeBrainBoss() => new(BrainBossName, Tags.Enemy_pool, root =>
    {
        // Cradle first, brain on top, so the silhouette reads as a machine carrying a brain.
        P(root, "cradle", MeshShape.Cube, Armour, new Vector3(0, -0.2f, 0), new Vector3(4.6f, 0.3f, 1.6f));
        P(root, "cradle_edge", MeshShape.Cube, ArmourEdge, new Vector3(0, -0.02f, -0.8f), new Vector3(4.6f, 0.06f, 0.08f), drawOrder: 2);
        P(root, "lobeL", MeshShape.Sphere, Pink, new Vector3(-0.55f, 0.3f, 0.1f), new Vector3(1.4f, 1.1f, 2f));
        P(root, "lobeR", MeshShape.Sphere, Pink, new Vector3(0.55f, 0.3f, 0.1f), new Vector3(1.4f, 1.1f, 2f));
        for (int k = 0; k < 2; k++)
        {
            P(root, "foldL" + k, MeshShape.Torus, PinkDeep, new Vector3(-0.55f, 0.75f, -0.4f + 0.8f * k), new Vector3(0.8f, 0.15f, 0.35f), drawOrder: 2);
            P(root, "foldR" + k, MeshShape.Torus, PinkDeep, new Vector3(0.55f, 0.75f, -0.4f + 0.8f * k), new Vector3(0.8f, 0.15f, 0.35f), drawOrder: 2);
        }
        P(root, "eye", MeshShape.Sphere, Eye, new Vector3(0, 0.5f, -0.95f), new Vector3(0.45f), drawOrder: 3);

        foreach (float x in new[] { -2.2f, 2.2f })
        {
            var pod = P(root, "pod", MeshShape.Capsule, Armour, new Vector3(x, 0, 0), new Vector3(0.55f, 0.55f, 0.9f), new Vector3(90, 0, 0));
            pod.name = x < 0 ? "podL" : "podR";
            var lamp = P(root, "lamp", MeshShape.Sphere, Lamp, new Vector3(x, 0.45f, -0.35f), new Vector3(0.35f), drawOrder: 3);
            lamp.AddComponent(new TrapTelegraph { cycle = 3 });
            var emitter = Down(root, "ray", new Vector3(x, 0, -0.7f));
            var lr = emitter.AddComponent<LineRenderer>();
            lr.sharedMaterial = Ray;
            lr.drawOrder = 2;
            var s = emitter.AddComponent<AudioSource>();
            s.clip = Sounds.shot_enemy_laser;
            s.volume = 0.12f;
            emitter.AddComponent(new LaserBeam_enemy1 { laserWidth = 0.3f, noise = 0.15f, maxLength = BrainRayLength, color = new Color(1f, 0.35f, 0.65f, 0.9f) });
        }

        var rb = Build.Body(root);
        rb.useGravity = false;
        Build.Sphere(root, 1.6f);
        root.AddComponent(new EvasiveManeuver_d88
        {
            boundary = new Boundary(-6f, 6f, 10.5f, 15f),
            smoothing = 2.5f,
            startWait = new Vector2(1f, 2f),
            maneuverTime = new Vector2(1.2f, 2.4f),
            maneuverWait = new Vector2(1f, 2f),
        });
        root.AddComponent(new WeaponController
        {
            shot = Enemies.BossBolt,
            shotSpawn = Down(root, "gunL", new Vector3(-1.2f, 0, -2.1f)).transform,
            shotSpawn2 = Down(root, "gunR", new Vector3(1.2f, 0, -2.1f)).transform,
            ammount = 3,
        });
        root.AddComponent(new DestroyByContact_big_brain { scoreValue = BrainBossScore, enemy_life = BrainBossLife, explosion = Effects.Basic });
    });
}
