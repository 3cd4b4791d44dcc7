using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Scenes;

namespace Novaspire.Game.Tests.Control;

/// <summary>The controller's tests, one after another (each has its own world: they run beside other tests).</summary>
[CollectionDefinition(Name)]
public sealed class ControllerCollection
{
    public const string Name = "GameController";
}

/// <summary>
/// A tiny scene around one controller: cheap templates in every pool slot, the displays the damage operations
/// touch, and a player. The scene is loaded by name, so the controller sees the scene it would see in play.
/// </summary>
public sealed class ControlFixture : IDisposable
{
    public readonly World w;
    public GameController gc = null!;
    public GameObject player = null!;
    public BarWidget bar = null!;
    public CameraShake shake = null!;
    public MeshRenderer energy = null!;

    /// <summary>Template names by hazard index; index 3 and 5 differ so the red pool's alternation shows.</summary>
    public static readonly string[] HazardNames = Enumerable.Range(0, 27).Select(i => "hazard" + i).ToArray();

    public ControlFixture(string scene = SceneNames.Game, int seed = 1, Action<GameController>? configure = null, Func<int, string>? hazardName = null, bool waves = false,
        Action<GameObject>? enemyParts = null)
    {
        // Most tests drive the director by hand; the play state machine's own ticks would get in the way.
        if (!waves)
        {
            var inner = configure;
            configure = c => { c.startWait = 1e6f; inner?.Invoke(c); };
        }
        w = new World(new WorldOptions { seed = seed });
        foreach (var name in new[] { SceneNames.Game, SceneNames.Start, SceneNames.Briefing, SceneNames.Credits, SceneNames.UpdateScore })
            w.scenes.Register(name, world => Build(world, configure, hazardName, enemyParts));
        w.scenes.LoadImmediately(scene);
        Step(); // start steps: the controller builds its pools here
    }

    private void Build(World world, Action<GameController>? configure, Func<int, string>? hazardName, Action<GameObject>? enemyParts)
    {
        var cam = Novaspire.Game.Scenes.Build.MainCamera(world);
        shake = cam.AddComponent<CameraShake>();
        var driveBar = new GameObject(world, ObjectNames.DriveBar);
        bar = driveBar.AddComponent<BarWidget>();
        bar.Value = 1f;
        var hb = new GameObject(world, "PlayerHealthBar");
        hb.transform.localScale = GameController.FullHealthBarScale;
        var en = new GameObject(world, "PlayerEnergy");
        energy = en.AddComponent<MeshRenderer>();
        energy.sharedMaterial = new Material("Standard", new Color(0.2f, 1f, 0.4f, 1f));
        player = new GameObject(world, ObjectNames.Player) { tag = Tags.Player };
        new GameObject(world, ObjectNames.scoreText).AddComponent<TextMesh>();

        gc = Novaspire.Game.Scenes.Build.Controller(world, c =>
        {
            c.PlayerHealthBar = hb;
            c.PlayerEnergy = en;
            c.hazards = Enumerable.Range(0, 27).Select(i => Enemy(hazardName?.Invoke(i) ?? HazardNames[i], enemyParts)).ToArray();
            c.power_ups = Enumerable.Range(0, 17).Select(i => new ObjectTemplate("powerup" + i, Tags.Powerup1, _ => { })).ToArray();
            c.electric_field = Enemy("electric_field", enemyParts);
            c.drone88enemy = Enemy("drone88", enemyParts);
            c.basic_explosion = Effect("basic");
            c.explosion_player = Effect("player");
            c.explosion_rocket = Effect("rocket");
            c.flash_plasma_explosion = Effect("plasma");
            c.flash_laser_explosion = Effect("laser");
            c.explosion_shock = Effect("shock");
            c.explosion_nuke = Effect("nuke");
            c.explosion_player_beam = Effect("beam");
            c.explosion_player_beam_mute = Effect("beam_mute");
            c.explosion_player_green_beam = Effect("green");
            c.explosion_player_green_beam_mute = Effect("green_mute");
            c.endeffect_player_green_beam_mute = Effect("green_end_mute");
            configure?.Invoke(c);
        });
    }

    /// <summary>A pooled enemy; <paramref name="parts"/> adds the components a test needs on it.</summary>
    private static ObjectTemplate Enemy(string name, Action<GameObject>? parts) => new(name, Tags.Enemy_pool, go => parts?.Invoke(go));

    private static ObjectTemplate Effect(string name) => new(name, _ => { });

    /// <summary>One frame of exactly one physics step.</summary>
    public void Step() => w.Frame(0.02f);

    public void Run(float seconds)
    {
        int n = (int)MathF.Round(seconds / 0.02f);
        for (int i = 0; i < n; i++) Step();
    }

    public static int ActiveCount(List<GameObject>? pool)
    {
        int n = 0;
        if (pool != null) foreach (var m in pool) if (m.activeSelf) n++;
        return n;
    }

    public float Alpha => energy.material.GetColor(MaterialProps._Color).a;
    public float ScaleX => gc.PlayerHealthBar!.transform.localScale.X;

    public void Dispose()
    {
        w.Dispose();
    }
}
