using Novaspire.Game.Control;
using Novaspire.Game.Enemies.Damage;

namespace Novaspire.Game.Scenes;

/// <summary>
/// The play scene "Game": camera and light, the scrolling star field, the level geometry, the play-field
/// boundaries, the HUD and the controller with its pools' templates and its tuning.
/// </summary>
public static class GameScene
{
    // Tuning of the first minutes: a wave within 3 s, steady pressure, a power-up every 8 s from 6 s on.
    public const float StartWait = 2.5f;
    public const float SpawnWait = 1.1f;
    public const float WaveWait = 2.5f;
    public const int HazardCount = 3;
    public const float PowerUpDelay = 6f;
    public const float PowerUpPeriod = 8f;
    public const float GameOverWait = 3f;

    /// <summary>The play field's retiring volume: just outside the picture (x ±9.5, z −13..21), with room at the top
    /// for the groups that enter from above.</summary>
    public static readonly Vector3 BoundaryCenter = new(0, 0, 5f);
    public static readonly Vector3 BoundarySize = new(26f, 10f, 40f);
    /// <summary>Thickness of the frame round the retiring volume that stops enemy shots fired from beyond its edge
    /// (a large enemy leaving by the side still has guns on its far side).</summary>
    public const float BoltFrameThickness = 6f;
    /// <summary>The health bar's centre across the field: right of its label.</summary>
    public const float HealthBarX = -2.4f;
    /// <summary>Where the main camera looks down from.</summary>
    public static readonly Vector3 CameraPosition = new(0, 47, 4);

    public static void Create(World w)
    {
        var camera = Build.MainCamera(w, CameraPosition);
        camera.AddComponent<CameraShake>();
        Scenery.SceneryDressing.Outline(camera);
        camera.AddComponent<Scenery.CameraShader>();
        camera.AddComponent<Scenery.HitVignette>();
        Scenery.SceneryDressing.LeanToPointer(Build.MainLight(w));

        var background = StarField.Create(w);
        // The sun burns low beyond the field's upper left; slow drifters far below keep the deep backdrop moving.
        Scenery.LivingScenery.Sun(w, new Vector3(-6f, -110f, 46f), 13f);
        Scenery.LivingScenery.GameBackdrop(w);
        var levelGeometry = LevelGeometry(w);
        Boundaries(w);
        var hud = Hud(w);
        Menus.AddGameHud(w);

        var ship = PlayerShip.Create(w);
        Scenery.LivingScenery.FollowShip(camera, ship.transform, w.FindByName(ObjectNames.scoreText), w.FindByName("HealthBarAnchor"),
            w.FindByName("RocketButton"), w.FindByName("PauseButton"), w.FindByName("ResumeButton"), w.FindByName("ContinueButton"));

        var gc = Build.Controller(w, gc =>
        {
            gc.bgrnd_scroller = background;
            gc.level_geometry = levelGeometry;
            gc.PlayerHealthBar = hud.healthBar;
            gc.PlayerEnergy = hud.energy;
            gc.lifeText = hud.lifeText;
            gc.gameOverText = hud.gameOverText;
            gc.messages = hud.messages;

            gc.startWait = StartWait;
            gc.spawnWait = SpawnWait;
            gc.waveWait = WaveWait;
            gc.hazardCount = HazardCount;
            gc.delay = PowerUpDelay;
            gc.fireRate_goods = PowerUpPeriod;
            gc.gameOverWait = GameOverWait;
            gc.life = 100;
            gc.highscore = 0;
            gc.player = PlayerShip.Template;
            gc.hazards = Enemies.Hazards;
            gc.drone88enemy = Enemies.Drone88;
            gc.electric_field = Enemies.ElectricField;
            gc.power_ups = PowerUps.Templates;
            gc.main_clip = Sounds.music_main;
            gc.meteors_clip = Sounds.music_meteors;
            gc.torus_clip = Sounds.music_torus;

            gc.basic_explosion = Effects.Basic;
            gc.explosion_player = Effects.PlayerHit;
            gc.explosion_player_death = Effects.PlayerDeath;
            gc.explosion_rocket = Effects.Rocket;
            gc.flash_plasma_explosion = Effects.PlasmaFlash;
            gc.flash_laser_explosion = Effects.LaserFlash;
            gc.explosion_shock = Effects.Shock;
            gc.explosion_nuke = Effects.Nuke;
            gc.explosion_player_beam = Effects.BeamEnd;
            gc.explosion_player_beam_mute = Effects.BeamEndMute;
            gc.explosion_player_green_beam = Effects.GreenBeamEnd;
            gc.explosion_player_green_beam_mute = Effects.GreenBeamEndMute;
            gc.endeffect_player_green_beam_mute = Effects.GreenBeamEndEffectMute;
        });
        var music = gc.gameObject.AddComponent<AudioSource>();
        music.clip = gc.main_clip;
        music.loop = true;
        music.music = true;
        music.volume = 0.35f;
        music.playOnAwake = true;
        PrepareForPlay(w);
    }

    // Copies and routines that play makes over and over, made here so that play allocates nothing:
    // - spares of the recycled one-off effects, enough for the most that are alive at once (each lives 1.5 to
    //   2.6 s; a mine blasts at every hit, so a fast gun on a few mines keeps up to ~30 alive; a nuke makes one blast
    //   per enemy in play); beyond these a copy is built as usual;
    // - swerve schedules: every spawn starts one, hosted by the controller, that never ends, so they add up over
    //   a game (about a thousand by the final boss); the routine scheduler gets room for them too;
    // - room for the repeating invocations.
    /// <summary>The beam laserbots' flares live 0.35 s, two per bot a second apart, at most three bots at once.</summary>
    public const int SpareFlares = 4;
    public const int SpareBlasts = 36, SparePlayerBlasts = 4, SpareNukeBlasts = 40, SpareNukeFlashes = 2;
    public const int SwerveRoutines = 2048;
    /// <summary>Room for the repeating invocations (the director adds a firing schedule at every spawn).</summary>
    public const int Invocations = 1024;

    private static void PrepareForPlay(World w)
    {
        Sounds.All();
        EnemySilencer.Prepare();
        w.Reserve(Enemies.Blast, SpareBlasts);
        w.Reserve(Enemies.MuzzleFlare, SpareFlares);
        w.Reserve(Enemies.PlayerBlast, SparePlayerBlasts);
        w.Reserve(PowerUps.NukeBlast, SpareNukeBlasts);
        w.Reserve(PowerUps.NukeFlash, SpareNukeFlashes);
        // One death per game: its blast is made at load so the frame of death allocates nothing.
        w.Reserve(Effects.PlayerDeath, 1);
        Novaspire.Game.Enemies.EvasiveManeuverBase.PrepareRoutines(w, SwerveRoutines);
        w.ReserveRoutines(SwerveRoutines + 256);
        w.ReserveInvocations(Invocations);
    }

    /// <summary>
    /// The level's structures and triggers ride on one body that the mover drives down the field. The engine moves
    /// only dynamic bodies by their velocity, so the body is dynamic; without gravity or drag nothing but the mover
    /// ever changes its motion.
    /// </summary>
    private static GameObject LevelGeometry(World w)
    {
        var go = new GameObject(w, "level_geometry");
        go.transform.eulerAngles = new Vector3(0, 180, 0);
        Build.Body(go).useGravity = false;
        go.AddComponent<Mover1>().speed = LevelLayout.ScrollSpeed;
        LevelLayout.Populate(go);
        return go;
    }

    private static void Boundaries(World w)
    {
        var main = new GameObject(w, "Boundary") { tag = Tags.Boundary };
        Build.Box(main, BoundarySize, center: BoundaryCenter);
        main.AddComponent<DestroyByBoundary>();
        main.AddComponent<DestroyByBoundary1>();
        // Enemy shots retire when they leave the play-field volume. A shot ends at its first touch of a volume
        // tagged "Boundary_bolt", so that volume must not hold the field where shots are fired: it is a frame round
        // the retiring volume, catching shots that were fired from beyond its edge.
        main.AddComponent<DestroyByBoundary2>();
        var frame = new GameObject(w, "Boundary_bolt") { tag = Tags.Boundary_bolt };
        float t = BoltFrameThickness, hx = BoundarySize.X * 0.5f, hz = BoundarySize.Z * 0.5f;
        float spanX = BoundarySize.X + 2f * t, spanZ = BoundarySize.Z + 2f * t;
        Build.Box(frame, new Vector3(t, 10f, spanZ), center: BoundaryCenter + new Vector3(-hx - t * 0.5f, 0, 0));
        Build.Box(frame, new Vector3(t, 10f, spanZ), center: BoundaryCenter + new Vector3(hx + t * 0.5f, 0, 0));
        Build.Box(frame, new Vector3(spanX, 10f, t), center: BoundaryCenter + new Vector3(0, 0, -hz - t * 0.5f));
        Build.Box(frame, new Vector3(spanX, 10f, t), center: BoundaryCenter + new Vector3(0, 0, hz + t * 0.5f));
    }

    /// <summary>Height above the field of the rocket button's tap volume: above the play-field volumes (their top
    /// is at half the boundary's height), so a ray from the camera meets the button before them.</summary>
    public const float RocketTapHeight = 6f;

    /// <summary>
    /// The rocket button's tap volume lies on the line from the camera to the button, lifted above the play-field
    /// volumes and shrunk with the distance, so that it covers the disc on the screen and is the nearest hit of a
    /// tap on it. (At the disc's own height the field's boundary volume is met first.)
    /// </summary>
    private static void RocketButtonCollider(GameObject rocket)
    {
        var disc = rocket.transform.position;
        var scale = rocket.transform.localScale;
        var toDisc = disc - CameraPosition;
        float s = (CameraPosition.Y - RocketTapHeight) / (CameraPosition.Y - disc.Y);
        var offset = toDisc * (s - 1f);
        Build.Box(rocket, new Vector3(1.2f * s, 4f, 1.2f * s), center: offset / scale);
    }

    private readonly record struct HudParts(GameObject healthBar, GameObject energy, TextElement lifeText, TextElement gameOverText, TextElement messages);

    private static HudParts Hud(World w)
    {
        var score = new GameObject(w, ObjectNames.scoreText);
        score.transform.position = new Vector3(0, 2, 19.6f);
        var tm = score.AddComponent<TextMesh>();
        tm.color = Palette.Hud;
        tm.fontSize = 28;
        tm.text = "0 / 0";

        var driveBar = new GameObject(w, ObjectNames.DriveBar);
        var bar = driveBar.AddComponent<BarWidget>();
        // Room at its left for its label; its own colour, apart from the health's green.
        bar.rect = new Rect(0.24f, 0.955f, 0.42f, 0.018f);
        bar.fillColor = Palette.Drive;
        bar.Value = 1f;

        // The health-bar mesh shrinks in hundredths of its full 0.1 width, so it sits under a scaled anchor.
        var anchor = new GameObject(w, "HealthBarAnchor");
        anchor.transform.position = new Vector3(HealthBarX, 2f, -10.2f);
        anchor.transform.localScale = new Vector3(40f, 40f, 8f);
        var healthBar = Build.Part(anchor, "PlayerHealthBar", MeshShape.Cube, Palette.Health, Vector3.Zero,
            GameController.FullHealthBarScale, glow: 0.9f, drawOrder: Menus.HudDrawOrder + 2);
        var energy = Build.Part(anchor, "PlayerEnergy", MeshShape.Sphere, Palette.Health with { a = 1f },
            new Vector3(0.075f, 0f, 0f), new Vector3(0.03f, 0.01f, 0.12f), glow: 1f, drawOrder: Menus.HudDrawOrder + 3);
        // Its alpha follows the health: the part's own material serves as the renderer's own copy from the start.
        RingPulse.OwnMaterial(energy);

        var rocket = new GameObject(w, "RocketButton") { tag = Tags.rocket_trigger };
        rocket.transform.position = new Vector3(6.8f, 3f, -9.6f);
        rocket.transform.localScale = new Vector3(2.6f, 0.2f, 2.6f);
        // A dark plate under the ring and icon the HUD draws over it.
        Build.Mesh(rocket, MeshShape.Cylinder, new Color(0.05f, 0.09f, 0.2f, 0.9f), 0.2f, Menus.HudDrawOrder + 2);
        RocketButtonCollider(rocket);
        rocket.AddComponent<Novaspire.Game.Player.shoot_rocket>();

        var labels = new GameObject(w, "HudLabels").AddComponent<Frontend.HudLabels>();
        labels.healthBar = anchor.transform;
        labels.healthHalfWidth = GameController.FullHealthBarScale.X * anchor.transform.localScale.X * 0.5f;
        labels.driveBar = bar;
        labels.rocketButton = rocket.GetComponent<MeshRenderer>();
        labels.healthColor = Palette.Health;
        labels.driveColor = Palette.Drive;

        var texts = new GameObject(w, "HUD");
        var lifeText = Build.Text(Build.Child(texts, "lifeText", Vector3.Zero), "Life : 100", new Vector2(0.05f, 0.925f), 22, Palette.Health, TextAnchor.MiddleLeft);
        var gameOverText = Build.Text(Build.Child(texts, "gameOverText", Vector3.Zero), "GAME OVER", new Vector2(0.5f, 0.45f), 48, Palette.EnemyShot);
        gameOverText.enabled = false;
        var messages = Build.Text(Build.Child(texts, "messages", Vector3.Zero), "", new Vector2(0.5f, 0.3f), 28, Palette.Hud);
        return new HudParts(healthBar, energy, lifeText, gameOverText, messages);
    }
}
