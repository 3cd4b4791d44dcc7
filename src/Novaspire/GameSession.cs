using System.Diagnostics;
using Novaspire.Game.Control;
using Novaspire.Game.Frontend;
using Novaspire.Game.Scenes;

namespace Novaspire;

/// <summary>
/// One engine world set up for a launch: preferences, seed, the game's switches, every scene registered and the
/// first one built. Shared by the window and the headless run so that both start the game the same way.
/// </summary>
internal sealed class GameSession : IDisposable
{
    public World world { get; }
    public Preferences prefs { get; }
    public int seed { get; }
    /// <summary>Time taken to build the first scene.</summary>
    public double sceneLoadMs { get; }

    private GameSession(World world, Preferences prefs, int seed, double sceneLoadMs)
    {
        this.world = world;
        this.prefs = prefs;
        this.seed = seed;
        this.sceneLoadMs = sceneLoadMs;
    }

    /// <summary>The scene a launch opens, or an error line when the name is unknown.</summary>
    public static string? CheckScene(string? scene, out string error)
    {
        error = "";
        if (scene == null) return SceneCatalog.FirstScene;
        foreach (var name in SceneCatalog.Order)
            if (name == scene) return name;
        error = $"no scene named '{scene}'; the scenes are: {string.Join(", ", SceneCatalog.Order)}";
        return null;
    }

    /// <param name="headless">True for headless runs: without --prefs the preferences stay in memory,
    /// and nothing of the user's data is read or written (no settings file, no score database; no server unless
    /// --server names one). False for the window: the user's preferences and settings.</param>
    /// <param name="beforeFirstScene">Runs on the new world before its first scene is built (a recorder starts there).</param>
    public static GameSession Start(LaunchOptions o, string scene, IPlatform? platform, bool headless, Action<World>? beforeFirstScene = null)
    {
        var prefs = o.prefsPath != null ? Preferences.AtFile(o.prefsPath)
            : headless ? Preferences.InMemory()
            : Preferences.AtFile(Preferences.DefaultPath());
        int seed = o.seed ?? Environment.TickCount & int.MaxValue;

        EmbeddedScoreServer.launcher ??= new EmbeddedServerLauncher();
        Cheats.invulnerable = o.invulnerable;
        GameStats.Reset();
        ConfigureOnline(o.server, privateData: headless);

        var world = new World(new WorldOptions
        {
            seed = seed,
            preferences = prefs,
            platform = platform,
            screenWidth = o.width,
            screenHeight = o.height,
        });
        SceneCatalog.RegisterAll(world);
        beforeFirstScene?.Invoke(world);
        var sw = Stopwatch.StartNew();
        world.scenes.LoadImmediately(scene);
        double ms = sw.Elapsed.TotalMilliseconds;
        Log.Info($"scene '{scene}' built in {ms:F1} ms (seed {seed})");
        return new GameSession(world, prefs, seed, ms);
    }

    /// <summary>
    /// The score server for this launch: the --server value over the user's settings file, kept where the front
    /// end reads it; an embedded server starts in the background and publishes its address when it is up.
    /// </summary>
    internal static void ConfigureOnline(string? serverFlag, bool privateData)
    {
        var online = OnlineSettings.Configure(serverFlag, privateData);
        ScoreServerSettings.mode = online.mode switch
        {
            OnlineMode.Url => ScoreServerMode.Url,
            OnlineMode.Embedded => ScoreServerMode.Embedded,
            _ => ScoreServerMode.Off,
        };
        ScoreServerSettings.baseUrl = online.mode == OnlineMode.Url ? online.serverUrl
            : online.mode == OnlineMode.Embedded ? EmbeddedScoreServer.BaseUrl : "";
        Log.Info(online.mode switch
        {
            OnlineMode.Url => $"score server: {online.serverUrl}",
            OnlineMode.Embedded => "score server: embedded (starting in the background)",
            _ => "score server: off",
        });
    }

    public void Dispose()
    {
        world.Dispose();
        prefs.Dispose();
    }
}
