using Novaspire.Game.Control;

namespace Novaspire.Game.Scenes;

/// <summary>
/// The content of the scrolling level geometry. Everything is placed under <see cref="Root"/>, whose axes match the
/// world's at the start of the level: a child at z = d reaches the ship (which starts at z 0) after about d / 1.8
/// seconds of scrolling.
/// </summary>
public static class LevelLayout
{
    /// <summary>Name of the world-aligned child of the level geometry that holds the level's content.</summary>
    public const string Root = "layout";

    /// <summary>Scroll speed of the level geometry in units per second (set by the controller at creation).</summary>
    public const float ScrollSpeed = 1.8f;

    /// <summary>The level starts about 7 s in: the first waves of stage 0 are a warm-up.</summary>
    public const float StageInitDistance = 13f;

    /// <summary>About three minutes of level before the meteor shower.</summary>
    public const float CoreBossTriggerDistance = 330f;

    /// <summary>About 7.7 minutes in, well after the meteor and droid showers: the final boss follows.</summary>
    public const float BoundaryFinalDistance = 830f;

    /// <summary>The triggers span the whole field so the ship cannot fly past them.</summary>
    public const float TriggerWidth = 40f;

    /// <summary>Builds the level content under <paramref name="levelGeometry"/> and returns its world-aligned root.</summary>
    public static GameObject Populate(GameObject levelGeometry)
    {
        // The geometry itself faces down the field (its mover drives it along its own forward axis); the root turns
        // back so that level content is written in play-field coordinates.
        var root = Build.Child(levelGeometry, Root, Vector3.Zero, new Vector3(0, 180, 0));
        Trigger(root, Tags.stageInitBoundary, StageInitDistance);
        Trigger(root, Tags.core_boss_trigger, CoreBossTriggerDistance);
        Trigger(root, Tags.boundary_final, BoundaryFinalDistance);
        return root;
    }

    /// <summary>Seconds of scrolling until the ship at z 0 meets content placed at <paramref name="distance"/>.</summary>
    public static float SecondsTo(float distance) => distance / ScrollSpeed;

    private static void Trigger(GameObject root, string tag, float z)
    {
        var go = Build.Child(root, tag, new Vector3(0, 0, z));
        go.tag = tag;
        Build.Box(go, new Vector3(TriggerWidth, 4f, 1f));
    }
}
