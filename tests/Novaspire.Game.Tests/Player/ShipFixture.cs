using System.Numerics;
using Novaspire.Engine;
using System.Reflection;
using Novaspire.Game.Control;
using Novaspire.Game.Player;
using Novaspire.Game.Scenes;

namespace Novaspire.Game.Tests.Player;

/// <summary>A finger (the held primary button) and the two axes, set by the test before each frame.</summary>
internal sealed class ScriptedInput : IInputSource
{
    public bool held;
    public Vector2 pointer = new(270f, 480f);
    public float horizontal, vertical;
    private readonly PointerTouchTracker _tracker = new();

    public void Poll(InputState input, ScreenState screen)
    {
        _tracker.Apply(input, pointer, held);
        input.horizontal = horizontal;
        input.vertical = vertical;
    }
}

/// <summary>
/// A tiny play field: main camera, a controller whose own state machine is switched off (tests set its flags),
/// the rocket button and the real player ship, whose shot templates are replaced by inert markers named after
/// the template fields so a test can tell which pool fired where.
/// </summary>
internal sealed class ShipFixture : IDisposable
{
    public const float Step = 0.02f;
    public readonly World w;
    public readonly ScriptedInput input = new();
    public readonly GameController gc;
    public readonly PlayerController pc;
    public readonly GameObject ship;
    public readonly MeshRenderer rocketButton;

    public ShipFixture()
    {
        w = new World(new WorldOptions { seed = 1 });
        w.inputSource = input;
        w.BeginBuild();
        Build.MainCamera(w);
        var gcObject = new GameObject(w, "GameController") { tag = Tags.GameController };
        gc = gcObject.AddComponent<GameController>();
        gc.enabled = false;
        var button = new GameObject(w, "rocket_button") { tag = Tags.rocket_trigger };
        rocketButton = button.AddComponent<MeshRenderer>();
        ship = w.Instantiate(PlayerShip.Template, Vector3.Zero, Quaternion.Identity);
        pc = ship.GetComponent<PlayerController>()!;
        foreach (var f in TemplateFields) f.SetValue(pc, new ObjectTemplate("t:" + f.Name, Tags.Bolt, _ => { }));
        w.EndBuild();
        Frame(); // start: pools are built
    }

    public static readonly FieldInfo[] TemplateFields = typeof(PlayerController)
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => f.FieldType == typeof(ObjectTemplate)).ToArray();

    /// <summary>One frame of one physics step (the fixed step is 0.02 s at time scale 1).</summary>
    public void Frame(float dt = Step) => w.Frame(dt);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void Run(float seconds)
    {
        double end = w.time.timeAsDouble + seconds;
        while (w.time.timeAsDouble < end - 1e-6) Frame();
    }

    /// <summary>Puts a finger down and keeps it still, without firing in the step that sees it land.</summary>
    public void HoldStill()
    {
        int flag = gc.weapons.shoot_flag;
        gc.weapons.shoot_flag = 0;
        input.held = true;
        Frame();
        gc.weapons.shoot_flag = flag;
    }

    public List<GameObject> Pool(string name) => (List<GameObject>)typeof(PlayerController).GetField(name)!.GetValue(pc)!;

    public Transform Spawn(string name) => (Transform)typeof(PlayerController).GetField(name)!.GetValue(pc)!;

    /// <summary>Every pooled shot now active.</summary>
    public List<GameObject> ActiveShots()
    {
        var all = new List<GameObject>();
        foreach (var go in w.objects)
            if (go.name.StartsWith("t:", StringComparison.Ordinal) && go.activeSelf) all.Add(go);
        return all;
    }

    public void RetireShots()
    {
        var all = w.objects;
        for (int i = 0; i < all.Count; i++)
            if (all[i].activeSelf && all[i].name.StartsWith("t:", StringComparison.Ordinal)) all[i].SetActive(false);
    }

    /// <summary>A contact of the ship with an object carrying <paramref name="tag"/>.</summary>
    public void Touch(string tag)
    {
        var go = new GameObject(w, "thing") { tag = tag };
        var col = go.AddComponent<SphereCollider>();
        pc.OnTriggerEnter(col);
        go.SetActive(false);
        GameObject.Destroy(go);
    }

    public void Dispose() => w.Dispose();
}

/// <summary>Tests that count pickups or read the score, one after another (the counters are each world's: they run
/// beside other tests).</summary>
[CollectionDefinition(Name)]
public sealed class PlayerStaticsCollection
{
    public const string Name = "Player statics";
}
