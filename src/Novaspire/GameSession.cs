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
    private readonly PreferenceLock? _lock;
    public int seed { get; }
    /// <summary>Time taken to build the first scene.</summary>
    public double sceneLoadMs { get; }

    private GameSession(World world, Preferences prefs, PreferenceLock? preferenceLock, int seed, double sceneLoadMs)
    {
        this.world = world;
        this.prefs = prefs;
        _lock = preferenceLock;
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

    /// <summary>The preferences of a launch, and the lock that makes it the only copy saving them.</summary>
    /// <exception cref="LaunchRefusedException">The file is not usable, or another copy of the game holds it.</exception>
    public static (Preferences prefs, PreferenceLock? preferenceLock) OpenPreferences(LaunchOptions o, bool headless)
    {
        string? path = o.prefsPath ?? (headless ? null : Preferences.DefaultPath());
        if (path == null) return (Preferences.InMemory(), null);
        try
        {
            Preferences.CheckPath(path);
            if (o.noSave)
            {
                Log.Info($"preferences from '{path}', changes are not saved (--no-save)");
                return (Preferences.ReadOnlyAt(path), null);
            }
            var preferenceLock = PreferenceLock.TryAcquire(path, out bool heldElsewhere);
            if (heldElsewhere) throw new LaunchRefusedException(AlreadyRunningMessage(path));
            try
            {
                return (Preferences.AtFile(path), preferenceLock);
            }
            catch
            {
                preferenceLock?.Dispose();
                throw;
            }
        }
        catch (PreferencesPathException e)
        {
            throw new LaunchRefusedException("novaspire: " + e.Message);
        }
    }

    public static string AlreadyRunningMessage(string path)
        => $"novaspire: the game is already running on '{Path.GetFullPath(path)}' (another copy holds its lock); " +
           "close that copy, or start this one with --no-save to play without saving";

    /// <param name="headless">True for headless runs: without --prefs the preferences stay in memory,
    /// and nothing of the user's data is read or written (no settings file, no score database; no server unless
    /// --server names one). False for the window: the user's preferences and settings.</param>
    /// <param name="opened">Preferences already opened with <see cref="OpenPreferences"/> (the session owns them now).</param>
    /// <param name="beforeFirstScene">Runs on the new world before its first scene is built (a recorder starts there).</param>
    public static GameSession Start(LaunchOptions o, string scene, IPlatform? platform, bool headless,
        (Preferences prefs, PreferenceLock? preferenceLock)? opened = null, Action<World>? beforeFirstScene = null)
    {
        var (prefs, preferenceLock) = opened ?? OpenPreferences(o, headless);
        int seed = o.seed ?? Environment.TickCount & int.MaxValue;

        EmbeddedScoreServer.launcher ??= new EmbeddedServerLauncher();
        var world = new World(new WorldOptions
        {
            seed = seed,
            preferences = prefs,
            platform = platform,
            screenWidth = o.width,
            screenHeight = o.height,
        });
        // The launch's switches live in the world, where its components look for them.
        Cheats.Of(world).invulnerable = o.invulnerable;
        ConfigureOnline(world, o.server, privateData: headless);
        SceneCatalog.RegisterAll(world);
        beforeFirstScene?.Invoke(world);
        var sw = Stopwatch.StartNew();
        world.scenes.LoadImmediately(scene);
        double ms = sw.Elapsed.TotalMilliseconds;
        Log.Info($"scene '{scene}' built in {ms:F1} ms (seed {seed})");
        return new GameSession(world, prefs, preferenceLock, seed, ms);
    }

    /// <summary>
    /// The score server for this launch: the --server value over the user's settings file, kept where the front
    /// end reads it; an embedded server starts in the background; the front end reads its address once it is up.
    /// </summary>
    private static void ConfigureOnline(World world, string? serverFlag, bool privateData)
    {
        var online = OnlineSettings.Configure(serverFlag, privateData);
        var launch = ScoreServerSettings.Of(world);
        launch.mode = online.mode switch
        {
            OnlineMode.Url => ScoreServerMode.Url,
            OnlineMode.Embedded => ScoreServerMode.Embedded,
            _ => ScoreServerMode.Off,
        };
        launch.baseUrl = online.mode == OnlineMode.Url ? online.serverUrl : "";
        Log.Info(online.mode switch
        {
            OnlineMode.Url => $"score server: {Log.SafeUrl(online.serverUrl)}",
            OnlineMode.Embedded => "score server: embedded (starting in the background)",
            _ => "score server: off",
        });
    }

    public void Dispose()
    {
        world.Dispose();
        prefs.Dispose();
        _lock?.Dispose();
    }
}

/// <summary>The launch cannot go on; the message says why and what to do, and the program exits with 2.</summary>
internal sealed class LaunchRefusedException(string message) : Exception(message);
