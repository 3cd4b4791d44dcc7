namespace Novaspire.Game.Control;

/// <summary>Counters of one run, for the headless summary and tests: one set per world (<see cref="Of"/>), plain integers.</summary>
public sealed class GameStats
{
    public int shotsFired;
    public int enemiesKilled;
    public int powerupsCollected;
    public int playerDeaths;
    /// <summary>Bit 0: brain boss, bit 1: torus, bit 2: final boss (each died at least once).</summary>
    public int bossesKilledMask;

    public const int BrainBoss = 1, TorusBoss = 2, FinalBoss = 4;

    public int bossesKilled => ((bossesKilledMask & BrainBoss) != 0 ? 1 : 0) + ((bossesKilledMask & TorusBoss) != 0 ? 1 : 0) + ((bossesKilledMask & FinalBoss) != 0 ? 1 : 0);

    /// <summary>The counters of <paramref name="world"/>'s run.</summary>
    public static GameStats Of(World world) => world.services.Get<GameStats>();

    public void Reset()
    {
        shotsFired = 0;
        enemiesKilled = 0;
        powerupsCollected = 0;
        playerDeaths = 0;
        bossesKilledMask = 0;
    }
}

/// <summary>Switches for checking the level's flow (command-line flags), off in normal play; one set per world (<see cref="Of"/>).</summary>
public sealed class Cheats
{
    /// <summary>The player takes no damage.</summary>
    public bool invulnerable;

    public static Cheats Of(World world) => world.services.Get<Cheats>();
}
