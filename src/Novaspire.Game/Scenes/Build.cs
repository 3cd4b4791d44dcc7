using Novaspire.Game.Control;

namespace Novaspire.Game.Scenes;

/// <summary>Small helpers for building scene objects out of primitives.</summary>
public static class Build
{
    /// <summary>A new object under <paramref name="parent"/> at a local position (and optional local Euler angles).</summary>
    public static GameObject Child(GameObject parent, string name, Vector3 localPosition, Vector3? localEuler = null)
    {
        var go = new GameObject(parent.world, name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = localPosition;
        if (localEuler.HasValue) go.transform.localEulerAngles = localEuler.Value;
        return go;
    }

    /// <summary>A material to share between many copies: create it once per template, not per copy.</summary>
    public static Material Material(Color color, float glow) => new("Standard", color) { glow = glow };

    /// <summary>A mesh renderer with its own material of the given colour.</summary>
    public static MeshRenderer Mesh(GameObject go, MeshShape shape, Color color, float glow = 0.5f, int drawOrder = 0)
        => Mesh(go, shape, Material(color, glow), drawOrder);

    /// <summary>A mesh renderer drawing with a shared material.</summary>
    public static MeshRenderer Mesh(GameObject go, MeshShape shape, Material shared, int drawOrder = 0)
    {
        var mr = go.AddComponent<MeshRenderer>();
        mr.shape = shape;
        mr.drawOrder = drawOrder;
        mr.sharedMaterial = shared;
        return mr;
    }

    /// <summary>A visible child part: a primitive at a local position, scale and rotation.</summary>
    public static GameObject Part(GameObject parent, string name, MeshShape shape, Color color, Vector3 localPosition, Vector3 scale,
        Vector3? localEuler = null, float glow = 0.5f, int drawOrder = 0)
    {
        var go = Child(parent, name, localPosition, localEuler);
        go.transform.localScale = scale;
        Mesh(go, shape, color, glow, drawOrder);
        return go;
    }

    /// <summary>A visible child part drawn with a shared material.</summary>
    public static GameObject Part(GameObject parent, string name, MeshShape shape, Material shared, Vector3 localPosition, Vector3 scale,
        Vector3? localEuler = null, int drawOrder = 0)
    {
        var go = Child(parent, name, localPosition, localEuler);
        go.transform.localScale = scale;
        Mesh(go, shape, shared, drawOrder);
        return go;
    }

    public static SphereCollider Sphere(GameObject go, float radius, bool trigger = true, Vector3? center = null)
    {
        var c = go.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = trigger;
        if (center.HasValue) c.center = center.Value;
        return c;
    }

    public static BoxCollider Box(GameObject go, Vector3 size, bool trigger = true, Vector3? center = null)
    {
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        if (center.HasValue) c.center = center.Value;
        return c;
    }

    public static Rigidbody Body(GameObject go, bool kinematic = false, float mass = 1f)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = kinematic;
        rb.mass = mass;
        return rb;
    }

    /// <summary>An overlay text at a viewport point (0..1, origin top-left).</summary>
    public static TextElement Text(GameObject go, string text, Vector2 position, int fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = go.AddComponent<TextElement>();
        t.text = text;
        t.position = position;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = alignment;
        return t;
    }

    /// <summary>The main camera: 47 units above the play field, looking straight down, +z up the picture.</summary>
    public static GameObject MainCamera(World w, Vector3? position = null)
    {
        var go = new GameObject(w, ObjectNames.MainCamera) { tag = Tags.MainCamera };
        go.transform.position = position ?? new Vector3(0, 47, 4);
        go.transform.eulerAngles = new Vector3(90, 0, 0);
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 40f;
        cam.backgroundColor = Palette.Space;
        return go;
    }

    /// <summary>The scene's one controller object.</summary>
    public static GameController Controller(World w, Action<GameController>? configure = null)
    {
        var go = new GameObject(w, "GameController") { tag = Tags.GameController };
        var gc = go.AddComponent<GameController>();
        configure?.Invoke(gc);
        return gc;
    }

    /// <summary>A directional "Main Light".</summary>
    public static Light MainLight(World w)
    {
        var go = new GameObject(w, ObjectNames.MainLight);
        go.transform.eulerAngles = new Vector3(50, -30, 0);
        var l = go.AddComponent<Light>();
        l.type = LightType.Directional;
        l.intensity = 1f;
        return l;
    }
}

/// <summary>The game's colours: cool for the player's side, hot for the enemy's, glowing on deep space.</summary>
public static class Palette
{
    public static readonly Color Space = new(0.01f, 0.015f, 0.05f);
    public static readonly Color PlayerHull = new(0.85f, 0.95f, 1f);
    public static readonly Color PlayerAccent = new(0.1f, 0.8f, 1f);
    public static readonly Color PlayerShot = new(0.3f, 0.9f, 1f);
    public static readonly Color PlayerShotBlue = new(0.35f, 0.5f, 1f);
    public static readonly Color PlayerShotWhite = new(0.95f, 0.98f, 1f);
    public static readonly Color GreenBeam = new(0.3f, 1f, 0.45f);
    /// <summary>The player's "red beam": named for its power-up, drawn violet (with a white-hot core) so it reads as
    /// the player's light, never as an enemy's.</summary>
    public static readonly Color RedBeam = new(0.72f, 0.38f, 1f);
    public static readonly Color EnemyShot = new(1f, 0.25f, 0.1f);
    public static readonly Color EnemyShotMagenta = new(1f, 0.15f, 0.7f);
    public static readonly Color EnemyShotOrange = new(1f, 0.55f, 0.05f);
    public static readonly Color RedBoogey = new(0.95f, 0.15f, 0.15f);
    public static readonly Color Raven = new(0.6f, 0.25f, 0.95f);
    public static readonly Color Drone = new(1f, 0.55f, 0.1f);
    public static readonly Color Laserbot = new(1f, 0.9f, 0.2f);
    public static readonly Color DroidSphere = new(0.1f, 0.85f, 0.75f);
    public static readonly Color Mine = new(0.55f, 0.05f, 0.08f);
    public static readonly Color Seeker = new(1f, 0.95f, 0.8f);
    public static readonly Color Turret = new(0.5f, 0.52f, 0.56f);
    public static readonly Color GreenBoogey = new(0.35f, 0.9f, 0.2f);
    public static readonly Color Meteor = new(0.45f, 0.38f, 0.32f);
    public static readonly Color Wall = new(0.12f, 0.14f, 0.2f);
    public static readonly Color WallEdge = new(0.35f, 0.6f, 0.9f);
    public static readonly Color Hud = new(0.4f, 0.95f, 1f);
    public static readonly Color Health = new(0.2f, 1f, 0.4f);
    /// <summary>The drive bar: blue, so it never reads as a second health bar.</summary>
    public static readonly Color Drive = new(0.35f, 0.7f, 1f);
    /// <summary>The dark plate behind the HUD's top row.</summary>
    public static readonly Color HudPlate = new(0.015f, 0.03f, 0.08f, 0.88f);
}
