using System.Text.Json;
using Novaspire.Game.Control;

namespace Novaspire.Game.Frontend;

/// <summary>Where the game finds its score server.</summary>
public enum OnlineMode
{
    /// <summary>No server: every request fails at once and gives an empty answer.</summary>
    Off,
    /// <summary>A server at <see cref="OnlineSettings.serverUrl"/>.</summary>
    Url,
    /// <summary>The game runs its own score server in process on a free loopback port.</summary>
    Embedded,
}

/// <summary>
/// The game's online settings: the score server's base address and the two web pages. They come from an
/// optional <c>settings.json</c> in the user's data directory and the program's <c>--server</c> flag
/// (<see cref="Configure"/>); components read <see cref="Current"/> when they are built.
/// </summary>
public sealed class OnlineSettings
{
    public const string FileName = "settings.json";
    public const string DefaultStoreHost = "https://play.google.com";
    public const string ApplicationId = "com.Ambertrove.Novaspire";
    public const string StorePagePath = "/store/apps/details";
    public const string StoreQueryKey = "id";
    /// <summary>Query of the score page on the score server.</summary>
    public const string ScorePageQuery = "/?page_id=147";

    /// <summary>
    /// The settings in force in the current world: set by <see cref="Configure"/> (or a test), else taken at first
    /// use from the world's <c>--server</c> choice (<see cref="ScoreServerSettings"/>) and the settings file.
    /// </summary>
    public static OnlineSettings Current
    {
        get
        {
            var w = World.Current;
            var slot = w.services.Get<InForce>();
            if (slot.settings == null || (!slot.chosen && slot.LaunchChanged(w))) slot.settings = FromLaunch();
            return slot.settings;
        }
        set
        {
            var slot = World.Current.services.Get<InForce>();
            slot.settings = value;
            slot.chosen = value != null;
        }
    }

    /// <summary>Forgets the current world's settings; the next read takes them from the launch again.</summary>
    public static void Reset()
    {
        var slot = World.Current.services.Get<InForce>();
        slot.settings = null;
        slot.chosen = false;
    }

    // A world's settings in force, and the launch choice they were taken from.
    private sealed class InForce
    {
        public OnlineSettings? settings;
        public bool chosen;
        public ScoreServerMode launchMode;
        public string launchUrl = "";

        // The launch's choice changed since (a test choosing again, or a host that sets it after a first read).
        public bool LaunchChanged(World w)
        {
            var launch = ScoreServerSettings.Of(w);
            return launch.mode != launchMode || (launchMode == ScoreServerMode.Url && launch.baseUrl != launchUrl);
        }
    }

    public OnlineMode mode = OnlineMode.Embedded;
    /// <summary>Base address (scheme, host, optional port and path prefix, no trailing slash) in <see cref="OnlineMode.Url"/>.</summary>
    public string serverUrl = "";
    /// <summary>Scheme and host of the app store.</summary>
    public string storeHost = DefaultStoreHost;
    /// <summary>Score page address; empty: the score server's leaderboard page.</summary>
    public string scorePageOverride = "";
    /// <summary>True for runs that must not touch the user's data: an embedded server keeps its database in a temporary folder.</summary>
    public bool privateData;
    /// <summary>Database of an embedded server; empty: <c>scores.db</c> in the user's data directory (or a temporary folder for private runs).</summary>
    public string embeddedDatabasePath = "";

    /// <summary>The score server's base address now, or empty while none is known (off, or an embedded server still starting).</summary>
    public string baseUrl => mode switch
    {
        OnlineMode.Url => serverUrl,
        OnlineMode.Embedded => EmbeddedBaseUrl(),
        _ => "",
    };

    private string EmbeddedBaseUrl()
    {
        // The first request for an address starts the server; until it runs there is none.
        if (EmbeddedScoreServer.State == EmbeddedServerState.NotStarted) EnsureServer();
        return EmbeddedScoreServer.BaseUrl;
    }

    /// <summary>True while an embedded server is on its way up; requests built now would have no address.</summary>
    public bool serverStarting => mode == OnlineMode.Embedded && EmbeddedScoreServer.State == EmbeddedServerState.Starting;

    /// <summary>The full address of an endpoint path, or empty text when no server is known (a post to it fails at once).</summary>
    public string EndpointUrl(string path)
    {
        var b = baseUrl;
        return b.Length == 0 ? "" : b + path;
    }

    /// <summary>The store's details page of the game.</summary>
    public string storePageUrl => storeHost.TrimEnd('/') + StorePagePath + "?" + StoreQueryKey + "=" + Uri.EscapeDataString(ApplicationId);

    /// <summary>The leaderboard page: the override, else the score server's page (empty while no server is known).</summary>
    public string scorePageUrl
    {
        get
        {
            if (scorePageOverride.Length > 0) return scorePageOverride;
            var b = baseUrl;
            return b.Length == 0 ? "" : b + ScorePageQuery;
        }
    }

    /// <summary>Starts the embedded server in the background if this mode needs one and it is not running yet.</summary>
    public void EnsureServer()
    {
        if (mode != OnlineMode.Embedded) return;
        EmbeddedScoreServer.EnsureStarted(EmbeddedDatabase());
    }

    private string EmbeddedDatabase()
    {
        if (embeddedDatabasePath.Length > 0) return embeddedDatabasePath;
        if (privateData) return Path.Combine(Path.GetTempPath(), "novaspire-private-" + Environment.ProcessId, "scores.db");
        return Path.Combine(Preferences.DataDirectory(), "scores.db");
    }

    /// <summary>Reads a <c>--server</c> value: "off", "embedded" or an absolute http(s) address.</summary>
    public bool TrySetServer(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        if (string.Equals(text, "off", StringComparison.OrdinalIgnoreCase)) { mode = OnlineMode.Off; serverUrl = ""; return true; }
        if (string.Equals(text, "embedded", StringComparison.OrdinalIgnoreCase)) { mode = OnlineMode.Embedded; serverUrl = ""; return true; }
        if (IsHttpUrl(text, out var uri))
        {
            mode = OnlineMode.Url;
            serverUrl = uri.AbsoluteUri.TrimEnd('/');
            return true;
        }
        return false;
    }

    private static bool IsHttpUrl(string text, out Uri uri)
        => Uri.TryCreate(text, UriKind.Absolute, out uri!) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// Settings from a JSON file: <c>{"server": "embedded" | "off" | URL, "storeHost": URL, "scorePage": URL}</c>,
    /// every key optional. A missing file gives the defaults; an unreadable one or a bad value gives the defaults
    /// for that part and one warning.
    /// </summary>
    public static OnlineSettings Load(string path)
    {
        var s = new OnlineSettings();
        if (!File.Exists(path)) return s;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            var root = doc.RootElement;
            if (root.TryGetProperty("server", out var server) && server.ValueKind == JsonValueKind.String && !s.TrySetServer(server.GetString()))
                Log.Warning($"settings '{path}': \"server\" must be \"embedded\", \"off\" or an http(s) address; using embedded");
            if (root.TryGetProperty("storeHost", out var store) && store.ValueKind == JsonValueKind.String)
            {
                if (IsHttpUrl(store.GetString()!, out var u)) s.storeHost = u.GetLeftPart(UriPartial.Authority);
                else Log.Warning($"settings '{path}': \"storeHost\" is not an http(s) address; using the default");
            }
            if (root.TryGetProperty("scorePage", out var page) && page.ValueKind == JsonValueKind.String)
            {
                if (IsHttpUrl(page.GetString()!, out var u)) s.scorePageOverride = u.AbsoluteUri;
                else Log.Warning($"settings '{path}': \"scorePage\" is not an http(s) address; using the score server's page");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"settings '{path}' could not be read ({e.Message}); using defaults");
            return new OnlineSettings();
        }
        return s;
    }

    /// <summary>
    /// The settings of this launch: the program's <c>--server</c> choice (<see cref="ScoreServerSettings"/>) over the
    /// user's settings file, whose "server" is used while the command line leaves the default (embedded). A run
    /// whose preferences are kept in memory (simulate, tests) is private: no settings file, and an embedded server
    /// keeps its database in a temporary folder.
    /// </summary>
    public static OnlineSettings FromLaunch()
    {
        var w = World.Current;
        var launch = ScoreServerSettings.Of(w);
        var slot = w.services.Get<InForce>();
        slot.launchMode = launch.mode;
        slot.launchUrl = launch.baseUrl;
        bool privateRun = w.prefs.path == null;
        var s = privateRun ? new OnlineSettings() : Load(Path.Combine(Preferences.DataDirectory(), FileName));
        s.privateData = privateRun;
        switch (launch.mode)
        {
            case ScoreServerMode.Off:
                s.mode = OnlineMode.Off;
                s.serverUrl = "";
                break;
            case ScoreServerMode.Url:
                if (!s.TrySetServer(launch.baseUrl)) s.mode = OnlineMode.Off;
                break;
            default:
                if (privateRun) s.mode = OnlineMode.Embedded;
                break;
        }
        return s;
    }

    /// <summary>
    /// An explicit hook for a host that knows whether <c>--server</c> was given, called once before the first scene: reads the user's settings file (not in private
    /// runs), lets a <c>--server</c> value override its server, makes the result <see cref="Current"/> and starts
    /// an embedded server in the background when one is wanted.
    /// </summary>
    /// <param name="serverFlag">the <c>--server</c> value, or null when none was given</param>
    /// <param name="privateData">true for runs that must not touch the user's data (simulate); without a flag they get no server</param>
    public static OnlineSettings Configure(string? serverFlag, bool privateData, string? settingsPath = null)
    {
        var s = privateData ? new OnlineSettings { mode = OnlineMode.Off } : Load(settingsPath ?? Path.Combine(Preferences.DataDirectory(), FileName));
        s.privateData = privateData;
        if (serverFlag != null && !s.TrySetServer(serverFlag))
            Log.Warning($"--server '{Log.SafeUrl(serverFlag)}' is not \"embedded\", \"off\" or an http(s) address; keeping {s.mode}");
        Current = s;
        s.EnsureServer();
        return s;
    }
}
