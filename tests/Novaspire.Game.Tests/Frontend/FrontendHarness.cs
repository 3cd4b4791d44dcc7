using System.Numerics;
using Novaspire.Engine;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Novaspire.Game.Control;
using Novaspire.Game.Frontend;
using Novaspire.Game.Scenes;
using Novaspire.ScoreServer;

namespace Novaspire.Game.Tests.Frontend;

/// <summary>Front-end tests share the process's embedded score server, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FrontendCollection
{
    public const string Name = "Frontend";
}

/// <summary>Input played by a test: a pointer that is held or not, keys pressed and characters typed.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly PointerTouchTracker _tracker = new();
    private readonly List<Key> _keys = new();
    private readonly StringBuilder _typed = new();
    public Vector2 pointer;
    public bool held;
    /// <summary>The keyboard/gamepad fire button, held or not.</summary>
    public bool fire;

    public void PressKey(Key k) => _keys.Add(k);
    public void Type(string s) => _typed.Append(s);

    public void Poll(InputState input, ScreenState screen)
    {
        _tracker.Apply(input, pointer, held);
        input.ReportFire(fire, 0);
        foreach (var k in _keys) input.PressKey(k);
        _keys.Clear();
        foreach (var c in _typed.ToString()) input.TypeChar(c);
        _typed.Clear();
    }
}

/// <summary>A world with every scene registered, driven frame by frame with scripted input.</summary>
public sealed class FrontendHarness : IDisposable
{
    public readonly World w;
    public readonly ScriptedInput input = new();

    /// <param name="serverBaseUrl">the score server's base address, or null for no server</param>
    public FrontendHarness(string? serverBaseUrl, Preferences? prefs = null)
    {
        w = new World(new WorldOptions { seed = 1, preferences = prefs ?? Preferences.InMemory() });
        OnlineSettings.Current = serverBaseUrl == null
            ? new OnlineSettings { mode = OnlineMode.Off }
            : new OnlineSettings { mode = OnlineMode.Url, serverUrl = serverBaseUrl };
        w.inputSource = input;
        SceneCatalog.RegisterAll(w);
    }

    public string scene => w.scenes.activeSceneName;

    public void Load(string name)
    {
        w.MakeCurrent();
        w.scenes.LoadImmediately(name);
    }

    public void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++) w.Frame(1f / 60f);
    }

    /// <summary>Runs frames (with short real sleeps, for web requests) until the condition holds; bounded.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 8, int maxFrames = 100_000)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        for (int i = 0; i < maxFrames && DateTime.UtcNow < until; i++)
        {
            if (condition()) return true;
            Frame();
            if ((i & 3) == 3) Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>Runs frames until no web request is in flight and the answers were handed over.</summary>
    public void Settle(double seconds = 8)
    {
        RunUntil(() => w.http.inFlightCount == 0, seconds);
        Frame(3);
    }

    public Vector2 ScreenPointOf(GameObject go)
    {
        // Async tests may continue on another thread: the static facades need this world there.
        w.MakeCurrent();
        var p = Camera.main!.WorldToScreenPoint(go.transform.position);
        return new Vector2(p.X, p.Y);
    }

    public Vector2 ScreenPointOf(string objectName)
        => ScreenPointOf(w.FindByName(objectName) ?? throw new InvalidOperationException($"no object '{objectName}' in '{scene}'"));

    /// <summary>Presses for one frame and releases in the next.</summary>
    public void Tap(Vector2 screenPoint)
    {
        input.pointer = screenPoint;
        input.held = true;
        Frame();
        input.held = false;
        Frame();
    }

    public void TapObject(string name) => Tap(ScreenPointOf(name));

    /// <summary>A spot at the bottom-left corner where no button lies.</summary>
    public static readonly Vector2 EmptySpot = new(12, 12);

    public void PressAnywhere() => Tap(EmptySpot);

    public void Hold(Vector2 screenPoint, int frames)
    {
        input.pointer = screenPoint;
        input.held = true;
        Frame(frames);
    }

    public void Release()
    {
        input.held = false;
        Frame();
    }

    public void Key(Key k)
    {
        input.PressKey(k);
        Frame();
    }

    public void Type(string s)
    {
        input.Type(s);
        Frame();
    }

    public GameController controller => Current().FindWithTag(Tags.GameController)!.GetComponent<GameController>()!;

    private World Current()
    {
        w.MakeCurrent();
        return w;
    }

    public void Dispose()
    {
        w.http.WaitAll(TimeSpan.FromSeconds(5));
        w.Dispose();
    }
}

/// <summary>A real score server on a free loopback port with its own database, for a whole test class.</summary>
public sealed class RealServerFixture : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "novaspire-frontend-" + Guid.NewGuid().ToString("N"));
    public ScoreServerHost server = null!;
    public string BaseUrl => server.BaseUrl;
    public readonly HttpClient client = new() { Timeout = TimeSpan.FromSeconds(10) };

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        server = await ScoreServerHost.StartAsync(new ScoreServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DatabasePath = Path.Combine(_dir, "scores.db"),
            RegistrationLimit = 0,
            SubmissionLimit = 0,
            LogRequests = false,
        });
    }

    public async Task<string> PostAsync(string path, params (string, string)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
        using var resp = await client.PostAsync(BaseUrl + path, content);
        return await resp.Content.ReadAsStringAsync();
    }

    public async Task DisposeAsync()
    {
        client.Dispose();
        await server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A tiny loopback HTTP server that gives every request the same canned status and body.</summary>
public sealed class CannedServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Task _loop;
    public readonly string BaseUrl;
    public volatile int status = 200;
    public volatile string body = "";
    public readonly ConcurrentQueue<(string path, string form)> requests = new();

    public CannedServer()
    {
        int port = FreePort();
        BaseUrl = $"http://127.0.0.1:{port}";
        _listener.Prefixes.Add(BaseUrl + "/");
        _listener.Start();
        _loop = Task.Run(Serve);
    }

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>An address where nothing listens.</summary>
    public static string UnreachableUrl() => $"http://127.0.0.1:{FreePort()}";

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            using (var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8))
                requests.Enqueue((ctx.Request.Url!.AbsolutePath, await reader.ReadToEndAsync()));
            var bytes = Encoding.UTF8.GetBytes(body);
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            ctx.Response.ContentLength64 = bytes.Length;
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        try { _loop.Wait(2000); } catch (AggregateException) { }
    }
}

/// <summary>Starts the score server in the test's process, as the program's launcher does.</summary>
public sealed class InProcessServerLauncher : IScoreServerLauncher
{
    public int starts;

    public async Task<IRunningScoreServer> StartAsync(string databaseFile)
    {
        Interlocked.Increment(ref starts);
        var host = await ScoreServerHost.StartAsync(new ScoreServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DatabasePath = databaseFile,
            LogRequests = false,
        });
        return new Running(host);
    }

    private sealed class Running(ScoreServerHost host) : IRunningScoreServer
    {
        public string BaseUrl => host.BaseUrl;
        public ValueTask DisposeAsync() => host.DisposeAsync();
    }
}
