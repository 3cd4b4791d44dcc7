using Novaspire.Game.Scenes;

namespace Novaspire.Game.Scenery;

/// <summary>
/// Light touches the scene builders add with one call each: the outline pass on the camera and slow ambient motion
/// on the backdrop's bodies. None of it takes part in play.
/// </summary>
public static class SceneryDressing
{
    /// <summary>A faint cool rim on every edge: stars sparkle and silhouettes read crisper without hiding the glow.</summary>
    public static readonly Color OutlineColor = new(0.55f, 0.85f, 1f, 0.3f);

    private static readonly Color MoonletColor = new(0.16f, 0.2f, 0.3f);
    private static readonly Color MenuPlanetColor = new(0.05f, 0.1f, 0.24f);
    private static readonly Color MenuRingColor = new(0.08f, 0.13f, 0.22f);

    public static PostProcessing_Sobel Outline(GameObject camera)
    {
        var sobel = camera.AddComponent<PostProcessing_Sobel>();
        sobel.SobelResolution = 1f;
        sobel.outlineColor = OutlineColor;
        return sobel;
    }

    /// <summary>
    /// The key light leans a little toward the pointer, as a sun over the field would: the ship's and enemies'
    /// shading shifts as the player steers. Only the light's rotation changes; its colour stays the controller's.
    /// </summary>
    public static PanWM_sun LeanToPointer(Light light)
    {
        var pan = light.gameObject.AddComponent<PanWM_sun>();
        pan.degrees = new Vector2(10f, 6f);
        return pan;
    }

    /// <summary>
    /// A small moon circling <paramref name="planet"/> in the picture's plane, once every 36 seconds: a pivot beside
    /// the planet (not under it, so the planet's scale does not stretch the orbit) turns a fixed step per physics step.
    /// </summary>
    public static GameObject Moonlet(GameObject planet, float radius, float size, float startAngle = 0f)
    {
        var t = planet.transform;
        var parent = t.parent != null ? t.parent.gameObject : planet;
        var pivot = Build.Child(parent, "moonlet_orbit", t.localPosition, new Vector3(0f, startAngle, 0f));
        pivot.AddComponent<rotate_planet>();
        var order = planet.GetComponent<MeshRenderer>()?.drawOrder ?? -20;
        Build.Part(pivot, "moonlet", MeshShape.Sphere, MoonletColor, new Vector3(radius, 0f, 0f), new Vector3(size, size, size),
            glow: 0.1f, drawOrder: order);
        return pivot;
    }

    /// <summary>
    /// A ringed planet low in the menus' backdrop: the planet turns a fixed step per physics step, so its tilted ring
    /// slowly swings round, and a moonlet circles it.
    /// </summary>
    public static GameObject MenuPlanet(World w)
    {
        var root = new GameObject(w, "MenuPlanet");
        root.transform.position = new Vector3(0f, -30f, 0f);
        var planet = Build.Part(root, "planet", MeshShape.Sphere, MenuPlanetColor, new Vector3(11.5f, 0f, -22f),
            new Vector3(7f, 7f, 7f), glow: 0.1f, drawOrder: -20);
        planet.AddComponent<rotate_planet>();
        Build.Part(planet, "ring", MeshShape.Ring, MenuRingColor, Vector3.Zero, new Vector3(2f, 1f, 2f),
            new Vector3(-25f, 0f, 12f), glow: 0.12f, drawOrder: -19);
        Moonlet(planet, 9f, 1f, 140f);
        return root;
    }
}
