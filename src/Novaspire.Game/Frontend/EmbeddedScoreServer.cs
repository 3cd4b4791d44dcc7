
namespace Novaspire.Game.Frontend;

public enum EmbeddedServerState { NotStarted, Starting, Running, Failed, Stopped }

/// <summary>
/// The score server running inside the game's process on a free loopback port, so a new player has a working
/// leaderboard with no set-up. It starts in the background (a frame never waits for it) and stops when the
/// process exits. The server itself comes from the program's <see cref="launcher"/>; without one a start fails
/// and online features are off.
/// </summary>
public static class EmbeddedScoreServer
{
    private static readonly object Gate = new();
    private static IRunningScoreServer? _host;
    private static IScoreServerLauncher? _launcher;
    private static Task? _starting;
    private static volatile string _baseUrl = "";
    private static volatile EmbeddedServerState _state = EmbeddedServerState.NotStarted;
    private static bool _exitHooked;

    /// <summary>The running server's address ("http://127.0.0.1:PORT"), or empty text.</summary>
    public static string BaseUrl => _baseUrl;
    public static EmbeddedServerState State => _state;
    public static string databasePath { get; private set; } = "";

    /// <summary>What starts the server: set once by the program that links one in, before the first scene.</summary>
    public static IScoreServerLauncher? launcher
    {
        get { lock (Gate) return _launcher; }
        set { lock (Gate) _launcher = value; }
    }

    /// <summary>Starts the server unless it is running or starting; a failed start may be tried again.</summary>
    public static Task EnsureStarted(string databaseFile)
    {
        lock (Gate)
        {
            if (_state is EmbeddedServerState.Running or EmbeddedServerState.Starting && _starting != null) return _starting;
            _state = EmbeddedServerState.Starting;
            databasePath = databaseFile;
            if (!_exitHooked)
            {
                _exitHooked = true;
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop(TimeSpan.FromSeconds(2));
            }
            var l = _launcher;
            _starting = Task.Run(() => StartAsync(l, databaseFile));
            return _starting;
        }
    }

    private static async Task StartAsync(IScoreServerLauncher? l, string databaseFile)
    {
        try
        {
            if (l == null) throw new InvalidOperationException("this program has no score server built in");
            var host = await l.StartAsync(databaseFile).ConfigureAwait(false);
            lock (Gate)
            {
                _host = host;
                _baseUrl = host.BaseUrl;
                _state = EmbeddedServerState.Running;
            }
            Log.Info($"score server running at {host.BaseUrl}");
        }
        catch (Exception e)
        {
            lock (Gate) _state = EmbeddedServerState.Failed;
            Log.Warning($"the embedded score server could not start ({e.GetType().Name}: {e.Message}); online features are off");
        }
    }

    /// <summary>Waits (bounded) for a start in progress; true when the server runs.</summary>
    public static bool WaitUntilReady(TimeSpan timeout)
    {
        Task? t;
        lock (Gate) t = _starting;
        if (t != null) t.Wait(timeout);
        return _state == EmbeddedServerState.Running;
    }

    /// <summary>Stops the server and waits (bounded) for it to close its database.</summary>
    public static void Stop(TimeSpan timeout)
    {
        IRunningScoreServer? host;
        Task? starting;
        lock (Gate)
        {
            starting = _starting;
        }
        starting?.Wait(timeout);
        lock (Gate)
        {
            host = _host;
            _host = null;
            _starting = null;
            _baseUrl = "";
            if (_state != EmbeddedServerState.NotStarted) _state = EmbeddedServerState.Stopped;
        }
        if (host == null) return;
        try
        {
            host.DisposeAsync().AsTask().Wait(timeout);
        }
        catch (Exception e)
        {
            Log.Warning($"stopping the embedded score server: {e.Message}");
        }
    }
}
