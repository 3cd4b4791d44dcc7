/*
 * Collects the exact strings by which the game recognises tags, scenes, saved preferences,
 * objects, routines and material properties, and adds the rectangle that keeps moving bodies
 * inside the play field. The strings are compile-time constants without state, so other code can
 * use them in comparisons, patterns and array initialisers. The compiler cannot check that a value
 * agrees with the text it is compared to: a changed letter still builds and then simply stops
 * matching. Boundary is the one type here with instance data; EvasiveManeuverBase.Steer passes a
 * body's position through its Clamp after setting the velocity.
 */
namespace Novaspire.Game.Control;

/// <summary>Tags of play objects and tap targets. Matching is exact and case-sensitive.</summary>
public static class Tags
{
    public const string GameController = "GameController";
    /// <summary>
    /// EnemyLaserBeamBase looks for this tag among the ray's hits and skips the others, so a beam
    /// reaches the player through whatever stands between.
    /// </summary>
    public const string Player = "Player";
    public const string Enemy = "Enemy";
    public const string Enemy_pool = "Enemy_pool";
    public const string Enemy_turret = "Enemy_turret";
    /// <summary>
    /// Whole strings are compared, so a test for torus does not match an object tagged torus_boss.
    /// </summary>
    public const string torus = "torus";
    public const string torus_boss = "torus_boss";
    public const string final_boss = "final_boss";

    // Player projectiles, in the order of WeaponState.boltsArray.
    public const string Bolt = "Bolt";
    /// <summary>
    /// Index 1 of WeaponState.boltsArray, between Bolt (0) and Bolt_double (2).
    /// </summary>
    public const string bolt_laser_rapid = "bolt_laser_rapid";
    public const string Bolt_double = "Bolt_double";
    public const string bolt_plasma = "bolt_plasma";
    /// <summary>
    /// Capital B here, small b in bolt_laser_rapid and bolt_plasma: the case is part of each value
    /// and has to be kept.
    /// </summary>
    public const string Bolt_laser = "Bolt_laser";
    public const string gatling_bolt = "gatling_bolt";
    public const string bolt_mega_shot = "bolt_mega_shot";
    /// <summary>
    /// Index 7, the last entry of boltsArray; the plain rocket tag is a different string and is not
    /// in that array.
    /// </summary>
    public const string bolt_rocket = "bolt_rocket";
    /// <summary>Differs from <see cref="Bolt_double"/> only in case; no object carries it.</summary>
    public const string Bolt_DOUBLE = "Bolt_DOUBLE";

    public const string rocket = "rocket";
    public const string rocket_yellow = "rocket_yellow";
    public const string rocket_yellow2 = "rocket_yellow2";
    public const string BoltEnemy = "BoltEnemy";
    public const string beam_laser = "beam_laser";
    public const string beam_laser1 = "beam_laser1";
    /// <summary>
    /// Inside Tags the bare name Boundary means this string and hides the Boundary class of the
    /// same namespace.
    /// </summary>
    public const string Boundary = "Boundary";
    public const string Boundary_bolt = "Boundary_bolt";
    public const string boundary_turret = "boundary_turret";
    public const string stageInitBoundary = "stageInitBoundary";
    public const string core_boss_trigger = "core_boss_trigger";
    public const string core_minion_boss_trigger = "core_minion_boss_trigger";
    public const string boundary_final = "boundary_final";

    /// <summary>
    /// EvasiveManeuverBase.Roll returns before touching the rotation for this tag and Powerup2
    /// only; an object with another power-up tag would be banked.
    /// </summary>
    public const string Powerup1 = "Powerup1";
    public const string Powerup2 = "Powerup2";
    public const string Powerup_double = "Powerup_double";
    /// <summary>
    /// The double p belongs to the value, so an object's tag must be spelled the same way to match.
    /// </summary>
    public const string power_up_tripple = "power_up_tripple";
    public const string power_up_quad = "power_up_quad";
    public const string power_up_rapid = "power_up_rapid";
    public const string power_up_plasma = "power_up_plasma";
    public const string power_up_railgun = "power_up_railgun";
    public const string powerup_minigun = "powerup_minigun";
    public const string powerup_megagun = "powerup_megagun";
    public const string powerup_laser = "powerup_laser";
    public const string power_up_rocket = "power_up_rocket";
    public const string power_up_rocket_double = "power_up_rocket_double";
    public const string power_up_sting = "power_up_sting";
    public const string beam_gun = "beam_gun";
    public const string power_up_nuke = "power_up_nuke";
    public const string rocket_trigger = "rocket_trigger";

    // Tap targets of menus and the HUD.
    public const string exit_game = "exit_game";
    public const string pause_game = "pause_game";
    public const string RestartButton = "RestartButton";
    public const string ResumeButton = "ResumeButton";
    public const string ConsentYes = "ConsentYes";
    public const string ConsentNo = "ConsentNo";
    public const string level1 = "level1";
    public const string level2 = "level2";
    public const string getFullGame = "getFullGame";

    /// <summary>The engine's tag for the main camera.</summary>
    public const string MainCamera = "MainCamera";
}

/// <summary>Scene names loaded and tested by the game.</summary>
public static class SceneNames
{
    /// <summary>
    /// SkipsPlay tests its argument against these names with a constant pattern, so they must stay
    /// const. This scene is not in its list, hence SkipsPlay("Start") is false, as it is for null
    /// or an unknown name.
    /// </summary>
    public const string Start = "Start";
    public const string Briefing = "Briefing";
    public const string Game = "Game";
    public const string End = "End";
    public const string Credits = "Credits";
    /// <summary>
    /// Not interchangeable with CallSignInsert1: SkipsPlay is false for this scene and true for
    /// that one.
    /// </summary>
    public const string CallSignInsert = "CallSignInsert";
    public const string CallSignInsert1 = "CallSignInsert1";
    public const string CallSignOk = "CallSignOk";
    public const string CallSignExists = "CallSignExists";
    public const string UpdateScore = "UpdateScore";
    public const string tests = "tests";

    /// <summary>Scenes in which the controller runs no play state machine and no power-up dispenser.</summary>
    public static bool SkipsPlay(string scene) => scene is End or Credits or Briefing or tests or CallSignExists or CallSignInsert1 or CallSignOk or UpdateScore;
}

/// <summary>Preference-store keys.</summary>
public static class PrefKeys
{
    /// <summary>
    /// A value saved under one key is not found under another, so changing this text would orphan
    /// scores already stored.
    /// </summary>
    public const string highscore = "highscore";
    public const string callsign = "callsign";
    public const string callsignEntered = "callsignEntered";
    public const string difficulty = "difficulty";
    public const string consented = "consented";
}

/// <summary>Names of objects found by name, and names compared with object or template names.</summary>
public static class ObjectNames
{
    /// <summary>
    /// Same text as Tags.Player, but a name rather than a tag; changing one does not change the
    /// other.
    /// </summary>
    public const string Player = "Player";
    public const string DriveBar = "DriveBar";
    /// <summary>
    /// Written with a space, unlike the tag MainCamera, so the two constants cannot stand in for
    /// each other.
    /// </summary>
    public const string MainCamera = "Main Camera";
    public const string scoreText = "scoreText";
    public const string MainLight = "Main Light";
    public const string Torus_boggiey_ray = "Torus_boggiey_ray";

    public const string EnemyShip = "Enemy Ship";
    public const string drone58_ray = "drone58_ray";
    public const string drone88 = "drone88";
    public const string Laserbot_stinger = "Laserbot_stinger";
    public const string drone_brain_beam = "drone_brain_beam";
    public const string seeker = "seeker";
    // Kinds the level's cues send.
    public const string droid = "droid";
    public const string drone58_burst = "drone58_burst";
    public const string laserbot_beam = "laserbot_beam";
    public const string raven_sinewave = "raven_sinewave";
    public const string seeker_dart = "seeker_dart";
    public const string seeker_lance = "seeker_lance";

    /// <summary>Prefixes of player bolt names.</summary>
    public const string BoltPrefix = "Bolt";
    /// <summary>
    /// Needed beside BoltPrefix because a name such as gatling_bolt does not begin with Bolt.
    /// </summary>
    public const string GatlingPrefix = "gatling";
    /// <summary>Prefix of enemy missile names.</summary>
    public const string RocketEnemyPrefix = "rocket_enemy";

    public const string NullPointer = "NullPointer";
}

/// <summary>Method names invoked or stopped by string.</summary>
public static class MethodNames
{
    public const string Shoot = "Shoot";
    public const string ShootBolts = "ShootBolts";
    public const string Fire = "Fire";
    public const string Fire_up_pup = "Fire_up_pup";
    public const string rocket_away = "rocket_away";
    /// <summary>
    /// BeginManeuvering starts the swerve schedule under this name. The schedule loops without end,
    /// so stopping it, by this name or by deactivating its host, is what returns it to its pool.
    /// </summary>
    public const string Evade = "Evade";
}

/// <summary>Material and shader property names.</summary>
public static class MaterialProps
{
    public const string _Color = "_Color";
    public const string _Illum = "_Illum";
    public const string _Outline = "_Outline";
    public const string _ResX = "_ResX";
    public const string _ResY = "_ResY";
    public const string _StartSeed = "_StartSeed";
}

/// <summary>A rectangle of the play field in the x–z plane.</summary>
[Serializable]
public sealed class Boundary
{
    /// <summary>
    /// Clamp expects each minimum to be no greater than its maximum, and nothing here checks it.
    /// With x from -8.5 to 8.5 and z from -20 to 22, the point (10, 3, -25) becomes (8.5, 0, -20).
    /// </summary>
    public float xMin, xMax, zMin, zMax;

    /// <summary>
    /// Leaves the four bounds at 0, so Clamp sends every point to the origin until the fields are
    /// filled in.
    /// </summary>
    public Boundary() { }

    /// <summary>
    /// Takes the x pair first and then the z pair; the values are stored as given, without sorting.
    /// </summary>
    public Boundary(float xMin, float xMax, float zMin, float zMax)
    {
        this.xMin = xMin;
        this.xMax = xMax;
        this.zMin = zMin;
        this.zMax = zMax;
    }

    /// <summary>x and z clamped into the rectangle, y set to 0.</summary>
    public Vector3 Clamp(Vector3 p) => new(Mathf.Clamp(p.X, xMin, xMax), 0f, Mathf.Clamp(p.Z, zMin, zMax));
}
