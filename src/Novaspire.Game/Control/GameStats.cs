namespace Novaspire.Game.Control;

/// <summary>Counters of one run, for the headless summary and tests. Plain integers of the thread that runs the world
/// (a score server plays several replays at once, each on its own thread): no allocation.</summary>
public static class GameStats
{
    [ThreadStatic] public static int shotsFired;
    [ThreadStatic] public static int enemiesKilled;
    [ThreadStatic] public static int powerupsCollected;
    [ThreadStatic] public static int playerDeaths;
    /// <summary>Bit 0: brain boss, bit 1: torus, bit 2: final boss (each died at least once).</summary>
    [ThreadStatic] public static int bossesKilledMask;

    public const int BrainBoss = 1, TorusBoss = 2, FinalBoss = 4;

    public static int bossesKilled => ((bossesKilledMask & BrainBoss) != 0 ? 1 : 0) + ((bossesKilledMask & TorusBoss) != 0 ? 1 : 0) + ((bossesKilledMask & FinalBoss) != 0 ? 1 : 0);

    public static void Reset()
    {
        shotsFired = 0;
        enemiesKilled = 0;
        powerupsCollected = 0;
        playerDeaths = 0;
        bossesKilledMask = 0;
    }
}

/// <summary>Switches for checking the level's flow (command-line flags), off in normal play; per thread, like the
/// counters.</summary>
public static class Cheats
{
    /// <summary>The player takes no damage.</summary>
    [ThreadStatic] public static bool invulnerable;
}
