using Novaspire.Game.Control;

namespace Novaspire.Game.Scenes;

/// <summary>
/// The content of the scrolling level geometry. Everything is placed under <see cref="Root"/>, whose axes match the
/// world's at the start of the level: a child at z = d reaches the ship (which starts at z 0) after about d / 1.8
/// seconds of scrolling. The structures themselves are in LevelLayout.Structures.cs; this part holds the level
/// triggers, the bindings and the order of the sections.
/// </summary>
public static partial class LevelLayout
{
    /// <summary>Name of the world-aligned child of the level geometry that holds the level's content.</summary>
    public const string Root = "layout";

    /// <summary>Scroll speed of the level geometry in units per second (set by the controller at creation).</summary>
    public const float ScrollSpeed = 1.8f;

    /// <summary>The level starts about 7 s in: the first waves of stage 0 are a warm-up.</summary>
    public const float StageInitDistance = 13f;

    /// <summary>About three minutes of level before the meteor shower.</summary>
    public const float CoreBossTriggerDistance = 330f;

    /// <summary>About seven and a half minutes in, after the showers, the torus and the brain: the final boss follows.</summary>
    public const float BoundaryFinalDistance = 830f;

    /// <summary>The triggers span the whole field so the ship cannot fly past them.</summary>
    public const float TriggerWidth = 40f;

    /// <summary>Meteors of the meteor shower: a group every few seconds while the stage is 2.</summary>
    public const float MeteorFirstDelay = 0.5f, MeteorPeriod = 2.6f;

    /// <summary>The torus makes its first pass a few seconds into the droid shower and comes round again after each
    /// pass it survives (keeping the damage it took), until it dies or the shower ends.</summary>
    public const float TorusFirstDelay = 6f, TorusPassWait = 5f;

    /// <summary>Builds the level content under <paramref name="levelGeometry"/> and returns its world-aligned root.</summary>
    public static GameObject Populate(GameObject levelGeometry)
    {
        // The geometry itself faces down the field (its mover drives it along its own forward axis); the root turns
        // back so that level content is written in play-field coordinates.
        var root = Build.Child(levelGeometry, Root, Vector3.Zero, new Vector3(0, 180, 0));
        root.AddComponent<LevelIndex>();
        root.AddComponent<LevelStreamer>();
        Trigger(root, Tags.stageInitBoundary, StageInitDistance);
        Trigger(root, Tags.core_boss_trigger, CoreBossTriggerDistance);
        Trigger(root, Tags.boundary_final, BoundaryFinalDistance);

        // What the director never spawns, started by the stage.
        levelGeometry.AddComponent(new StageSpawner { stage = 2, action = LevelAction.Meteors, firstDelay = MeteorFirstDelay, period = MeteorPeriod, music = 2 });
        levelGeometry.AddComponent(new StageSpawner { stage = 3, action = LevelAction.Torus, firstDelay = TorusFirstDelay, period = TorusPassWait, music = 3 });
        BossBar(levelGeometry.world);

        Sections(root);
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

    /// <summary>The boss bar and its label at the top of the picture, under the score.</summary>
    private static void BossBar(World w)
    {
        var go = new GameObject(w, "BossHealthDisplay");
        var bar = go.AddComponent<BarWidget>();
        // Its own row under the HUD's top plate, the name above it.
        bar.rect = new Rect(0.12f, 0.148f, 0.76f, 0.014f);
        bar.fillColor = new Color(1f, 0.25f, 0.45f);
        bar.backColor = new Color(0.15f, 0.04f, 0.08f, 0.85f);
        bar.enabled = false;
        var label = Build.Text(Build.Child(go, "label", Vector3.Zero), "", new Vector2(0.5f, 0.128f), 20, new Color(1f, 0.6f, 0.75f));
        label.enabled = false;
        go.AddComponent(new BossHealthDisplay { bar = bar, label = label });
    }

    /// <summary>
    /// The level, section by section (z is where a thing reaches the ship's start line; the ship usually flies a
    /// few units lower, and the picture's top edge is about 21 units above it).
    /// </summary>
    private static void Sections(GameObject root)
    {
        // ---- Stage 1, first minute: the entry gate and the first checkpoint ----
        var s = Section(root, 20f, 100f);
        DropPowerUp(s, PowerUpIndex.Single, 0f, 34f);
        SideWalls(s, 28f, 78f, 7.5f);
        Turret(s, -8.6f, 46f);
        Turret(s, 8.6f, 66f);
        DropPowerUp(s, PowerUpIndex.Quad, 0f, 58f);
        Hulk(s, new Vector3(-12.5f, -2f, 70f), 1.4f, 20f);
        // Plain droids: the first thing the level itself sends, slow and unarmed, drifting into one another.
        for (int k = 0; k < 4; k++) EnemyCue(s, Enemies.Droid, -4.5f + 3f * k, 44f + (k % 2) * 1.5f);
        SwayingGantry(s, 82f);
        Checkpoint(s, 92f);
        Planet(root, new Vector3(-26f, -60f, 150f), 9f, PlanetOchre);

        // ---- Still objects ----
        s = Section(root, 100f, 155f);
        Still(s, -5f, 112f);
        Still(s, 2.5f, 120f);
        Still(s, 6f, 130f);
        Still(s, -1.5f, 138f);
        Still(s, 4f, 148f);
        // Among the pods: the green boogeys' loose pack, then two ravens weaving on their own clock.
        ActionCue(s, LevelAction.GreenBoogeys, 118f);
        EnemyCue(s, Enemies.SineRaven, -2f, 142f, spawnZ: 0f);
        EnemyCue(s, Enemies.SineRaven, 2f, 150f, spawnZ: 0f);

        // ---- The first narrows: a beam trap and a level beam ----
        s = Section(root, 155f, 225f);
        // A burst drone that turns to the ship at each swerve, met just before the walls close in.
        EnemyCue(s, Enemies.BurstDrone, 0f, 158f);
        SideWalls(s, 160f, 218f, 6.2f);
        BeamHazard(s, BeamKind.Pulse, -6.2f, -1.5f, 172f);
        LevelBeam(s, 6.2f, 198f, -1f, 5f);
        DropPowerUp(s, PowerUpIndex.Rapid, -3f, 206f);
        Hulk(s, new Vector3(12.8f, -2f, 190f), 1.8f, -35f);

        // ---- Turret battery, seekers and the sentinel station ----
        s = Section(root, 225f, 325f);
        Station(s, 0f, 240f);
        ActionCue(s, LevelAction.BrainDrones, 232f);
        WallBlock(s, -10f, 256f, 4f, 6f);
        Turret(s, -8.8f, 256f);
        WallBlock(s, 10f, 268f, 4f, 6f);
        Turret(s, 8.8f, 268f);
        DropPowerUp(s, PowerUpIndex.MegaGun, 0f, 276f);
        Seekers(s, 288f);
        // Straight-shot seekers: aimed once where the ship is, so a sidestep beats them.
        EnemyCue(s, Enemies.Dart, -6f, 296f);
        EnemyCue(s, Enemies.Dart, 6f, 298f);
        EnemyCue(s, Enemies.Lance, -3f, 318f);
        EnemyCue(s, Enemies.Lance, 3f, 320f);
        WallBlock(s, -10f, 300f, 4f, 6f);
        Turret(s, -8.8f, 300f);
        WallBlock(s, 10f, 312f, 4f, 6f);
        Turret(s, 8.8f, 312f);
        Planet(root, new Vector3(24f, -55f, 360f), 12f, PlanetBlue);

        // ---- Stage 2 and 3: the meteor and droid showers, then the torus; the field stays open ----
        s = Section(root, 340f, 520f);
        Hulk(s, new Vector3(-12.6f, -2f, 360f), 2f, 60f);
        DropPowerUp(s, PowerUpIndex.Nuke, 2f, 392f);
        Hulk(s, new Vector3(12.6f, -2f, 420f), 1.6f, -10f);
        DropPowerUp(s, PowerUpIndex.BeamGun, -2f, 440f);
        DropPowerUp(s, PowerUpIndex.DoubleRocket, 3f, 482f);
        Hulk(s, new Vector3(-12.8f, -2f, 500f), 1.5f, 110f);

        // ---- Stage 4: the fortress ----
        s = Section(root, 525f, 650f);
        FieldCue(s, 534f);
        // The fortress's garrison: beam laserbots at the gate, the armed brain group between the walls, burst
        // drones at the far end.
        EnemyCue(s, Enemies.BeamLaserbot, -3f, 540f);
        EnemyCue(s, Enemies.BeamLaserbot, 3f, 546f);
        ActionCue(s, LevelAction.Brains, 580f);
        EnemyCue(s, Enemies.BurstDrone, -4f, 630f);
        EnemyCue(s, Enemies.BurstDrone, 4f, 634f);
        DropPowerUp(s, PowerUpIndex.RailGun, -3f, 552f);
        SideWalls(s, 560f, 640f, 6.5f);
        WallBlock(s, -3.5f, 570f, 6.2f, 4f);   // gap on the right (x 0..6.5)
        WallBlock(s, 3.5f, 590f, 6.2f, 4f);    // gap on the left (x -6.5..0)
        BeamHazard(s, BeamKind.Trap, -6.5f, -1f, 610f);
        BeamHazard(s, BeamKind.Smaller, 6.5f, 2f, 626f);
        Turret(s, -8.8f, 600f);
        Turret(s, 8.8f, 618f);
        Planet(root, new Vector3(-22f, -65f, 640f), 10f, PlanetRose);

        // ---- The brain, and the last checkpoint before the final boss ----
        s = Section(root, 650f, 830f);
        FieldCue(s, 660f);
        DropPowerUp(s, PowerUpIndex.Sting, 2f, 672f);
        BrainCue(s, 0f, 690f);
        DropPowerUp(s, PowerUpIndex.Health, -2f, 720f);
        EnemyCue(s, Enemies.SineRaven, -3f, 735f, spawnZ: 0f);
        EnemyCue(s, Enemies.SineRaven, 3f, 740f, spawnZ: 0f);
        EnemyCue(s, Enemies.BeamLaserbot, 0f, 752f);
        EnemyCue(s, Enemies.Lance, -5f, 770f);
        EnemyCue(s, Enemies.Dart, 5f, 772f);
        Still(s, -6f, 745f);
        Still(s, 6f, 760f);
        Checkpoint(s, 800f);
        Hulk(s, new Vector3(12.6f, -2f, 815f), 2f, 200f);
    }

    /// <summary>A stretch of the level that takes part in the game only while it is near the picture.</summary>
    private static GameObject Section(GameObject root, float z0, float z1)
    {
        var go = Build.Child(root, "section", Vector3.Zero);
        root.GetComponent<LevelStreamer>()!.Add(go, z0, z1);
        return go;
    }
}
