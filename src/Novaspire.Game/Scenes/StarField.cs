using Novaspire.Game.Control;

namespace Novaspire.Game.Scenes;

/// <summary>
/// The background: three star layers at different depths and speeds over deep space, and a few distant planets.
/// Each layer repeats its star pattern every tile so its scroller can wrap without a visible jump.
/// </summary>
public static class StarField
{
    private const float CameraHeight = 47f;
    private const float ViewCenterZ = 4f;
    // Half the picture's extent per unit of depth: tan(20°) up the picture, times 9/16 across.
    private const float HalfHeightPerDepth = 0.364f;
    private const float HalfWidthPerDepth = 0.205f;

    private readonly record struct Layer(string name, float y, float speed, float tile, int starsPerTile, float size, Color color, float glow, int drawOrder);

    private static readonly Layer Far = new("stars_far", -60f, -0.5f, 30f, 40, 0.22f, new Color(0.55f, 0.6f, 0.85f), 0.6f, -25);
    private static readonly Layer Mid = new("stars_mid", -25f, -1.1f, 24f, 22, 0.2f, new Color(0.75f, 0.85f, 1f), 0.8f, -10);
    private static readonly Layer Near = new("stars_near", -6f, -2.4f, 20f, 10, 0.16f, new Color(0.95f, 0.97f, 1f), 1f, -10);

    /// <summary>Builds the background and returns the layer the stage director drives (the far stars).</summary>
    public static GameObject Create(World w)
    {
        // A fixed pattern: the sky does not depend on the run's seed and draws nothing from it.
        var rng = new System.Random(20261223);
        var far = BuildLayer(w, Far, rng);
        BuildLayer(w, Mid, rng);
        BuildLayer(w, Near, rng);
        Planets(w);
        return far;
    }

    private static GameObject BuildLayer(World w, Layer layer, System.Random rng)
    {
        var go = new GameObject(w, layer.name);
        go.transform.position = new Vector3(0, layer.y, 0);
        var scroller = go.AddComponent<BGScroller>();
        scroller.scrollSpeed = layer.speed;
        scroller.tileSizeZ = layer.tile;

        float depth = CameraHeight - layer.y;
        float halfX = HalfWidthPerDepth * depth + 1f;
        float halfZ = HalfHeightPerDepth * depth + 1f;
        // The layer only ever moves up to one tile ahead of its start, so the pattern starts one tile below the view.
        float zFrom = ViewCenterZ - halfZ - layer.tile;
        float zTo = ViewCenterZ + halfZ;
        var material = new Material("Standard", layer.color) { glow = layer.glow };
        var tile = new (float x, float z, float s)[layer.starsPerTile];
        for (int i = 0; i < tile.Length; i++)
            tile[i] = ((float)(rng.NextDouble() * 2 - 1) * halfX, (float)rng.NextDouble() * layer.tile, layer.size * (0.5f + (float)rng.NextDouble()));
        for (float baseZ = zFrom; baseZ < zTo; baseZ += layer.tile)
        {
            foreach (var (x, z, s) in tile)
            {
                if (baseZ + z > zTo) continue;
                var star = Build.Child(go, "star", new Vector3(x, 0, baseZ + z));
                star.transform.localScale = new Vector3(s, s, s);
                var mr = star.AddComponent<MeshRenderer>();
                mr.shape = MeshShape.Sphere;
                mr.sharedMaterial = material;
                mr.drawOrder = layer.drawOrder;
            }
        }
        return go;
    }

    /// <summary>
    /// Planets drift so slowly that one pass takes the whole level; they start in view. They sit just in front of
    /// the far stars, so those pass behind them and the nearer layers in front.
    /// </summary>
    private static void Planets(World w)
    {
        var go = new GameObject(w, "planets");
        go.transform.position = new Vector3(0, -50f, 0);
        var scroller = go.AddComponent<BGScroller>();
        scroller.scrollSpeed = -0.06f;
        scroller.tileSizeZ = 200f;
        // The negative scroll wraps to one tile ahead at once: place the bodies a tile back so they begin in view.
        float back = -scroller.tileSizeZ;

        // Dim and desaturated: they give depth without competing with the glowing play objects.
        var blue = Build.Part(go, "planet_blue", MeshShape.Sphere, new Color(0.04f, 0.07f, 0.17f), new Vector3(-13f, 0, 18f + back),
            new Vector3(10f, 10f, 10f), glow: 0.05f, drawOrder: -20);
        Scenery.SceneryDressing.Moonlet(blue, 8.5f, 0.9f, 200f);

        var rust = Build.Part(go, "planet_rust", MeshShape.Sphere, new Color(0.2f, 0.09f, 0.05f), new Vector3(15f, 0, -20f + back),
            new Vector3(6.5f, 6.5f, 6.5f), glow: 0.05f, drawOrder: -20);
        Build.Part(rust, "ring", MeshShape.Ring, new Color(0.24f, 0.17f, 0.11f), Vector3.Zero, new Vector3(2.1f, 1f, 2.1f),
            new Vector3(-20f, 0, 15f), glow: 0.1f, drawOrder: -19);
        rust.AddComponent<Scenery.rotate_planet>(); // the tilted ring slowly swings round

        Build.Part(go, "moon", MeshShape.Sphere, new Color(0.16f, 0.17f, 0.2f), new Vector3(6f, 0, 55f + back),
            new Vector3(3f, 3f, 3f), glow: 0.05f, drawOrder: -20);
    }
}
