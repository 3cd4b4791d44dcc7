using System.Diagnostics;
using Novaspire.Game.Control;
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

    /// <param name="privatePrefsByDefault">Without --prefs: true keeps the preferences in memory (headless runs never
    /// touch the user's file), false uses the user's file.</param>
    public static GameSession Start(LaunchOptions o, string scene, IPlatform? platform, bool privatePrefsByDefault)
    {
        var prefs = o.prefsPath != null ? Preferences.AtFile(o.prefsPath)
            : privatePrefsByDefault ? Preferences.InMemory()
            : Preferences.AtFile(Preferences.DefaultPath());
        int seed = o.seed ?? Environment.TickCount & int.MaxValue;

        Cheats.invulnerable = o.invulnerable;
        GameStats.Reset();
        LaunchOptions.TryParseServer(o.server, out var mode, out var url);
        ScoreServerSettings.mode = mode;
        ScoreServerSettings.baseUrl = url;
        // Embedded mode: the front end starts the in-process score server (Novaspire.ScoreServer.ScoreServerHost)
        // when it first needs it and sets ScoreServerSettings.baseUrl; until then the address stays empty.

        var world = new World(new WorldOptions
        {
            seed = seed,
            preferences = prefs,
            platform = platform,
            screenWidth = o.width,
            screenHeight = o.height,
        });
        SceneCatalog.RegisterAll(world);
        var sw = Stopwatch.StartNew();
        world.scenes.LoadImmediately(scene);
        double ms = sw.Elapsed.TotalMilliseconds;
        Log.Info($"scene '{scene}' built in {ms:F1} ms (seed {seed})");
        return new GameSession(world, prefs, seed, ms);
    }

    public void Dispose()
    {
        world.Dispose();
        prefs.Dispose();
    }
}
