/*
 * Tests how the online mode and the addresses are worked out from a settings file, the server flag
 * and the launch settings of a world. Each test gets its own folder and its own world, both
 * removed in Dispose. Settings are either loaded directly from a file or read through
 * OnlineSettings.Current, which follows the world that is current at that moment. The last test
 * checks that components copy their endpoint addresses while they are being built, so the settings
 * must be in place before that.
 */
using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Frontend;

namespace Novaspire.Game.Tests.Frontend;

/// <summary>The online settings: the settings file, the --server flag and the endpoint addresses.</summary>
[Collection(FrontendCollection.Name)]
public sealed class OnlineSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the GUID gives each one a folder that no other
    /// test writes to.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "novaspire-settings-" + Guid.NewGuid().ToString("N"));
    // The settings in force are the current world's.
    private readonly World _w = new(new WorldOptions { seed = 1 });

    public OnlineSettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _w.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Writes the one settings file of this test and returns its path. A second call replaces the
    /// contents, so earlier settings have to be loaded by then. The method hides the class of the
    /// same name, hence the full name in its body.
    /// </summary>
    private string File(string json)
    {
        var p = Path.Combine(_dir, "settings.json");
        System.IO.File.WriteAllText(p, json);
        return p;
    }

    /// <summary>
    /// The rows show the order of precedence: an accepted flag beats the file, and with neither the
    /// mode is Embedded. A value with another scheme or a broken file is passed over, not raised as
    /// an error. A slash at the end of the address is cut off.
    /// </summary>
    public static TheoryData<string?, string?, OnlineMode, string> Cases => new()
    {
        // file contents (null: no file), --server flag, expected mode, expected base address
        { null, null, OnlineMode.Embedded, "" },
        { "{\"server\":\"off\"}", null, OnlineMode.Off, "" },
        { "{\"server\":\"https://scores.example/game/\"}", null, OnlineMode.Url, "https://scores.example/game" },
        { "{\"server\":\"https://scores.example\"}", "off", OnlineMode.Off, "" },
        { "{\"server\":\"off\"}", "http://127.0.0.1:5080", OnlineMode.Url, "http://127.0.0.1:5080" },
        { "{\"server\":\"ftp://nope\"}", null, OnlineMode.Embedded, "" },
        { "not json", null, OnlineMode.Embedded, "" },
        { null, "gopher://x", OnlineMode.Embedded, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void File_and_flag_decide_the_server(string? json, string? flag, OnlineMode mode, string baseUrl)
    {
        string path = json == null ? Path.Combine(_dir, "missing.json") : File(json);
        var s = OnlineSettings.Load(path);
        if (flag != null) s.TrySetServer(flag);
        Assert.Equal(mode, s.mode);
        // The base address is compared only in Url mode; the empty strings in the other rows are
        // just fillers.
        if (mode == OnlineMode.Url) Assert.Equal(baseUrl, s.baseUrl);
        if (mode == OnlineMode.Off) Assert.Equal("", s.EndpointUrl(ScoreServerProtocol.InsertCallSignPath));
    }

    [Fact]
    public void Pages_come_from_the_settings()
    {
        // Only the scheme and host of storeHost are used: "/ignored/path" is dropped and the fixed
        // store path takes its place.
        var s = OnlineSettings.Load(File("{\"server\":\"http://10.0.0.1:8080\",\"storeHost\":\"https://apps.example/ignored/path\"}"));
        Assert.Equal("https://apps.example/store/apps/details?id=com.Ambertrove.Novaspire", s.storePageUrl);
        Assert.Equal("http://10.0.0.1:8080/?page_id=147", s.scorePageUrl);
        Assert.Equal("http://10.0.0.1:8080/novaspire/getSafeCode.php", s.EndpointUrl(ScoreServerProtocol.GetSafeCodePath));

        // With the server off, an explicit scorePage still supplies the leaderboard address, and
        // the store page falls back to its default host.
        var o = OnlineSettings.Load(File("{\"server\":\"off\",\"scorePage\":\"https://novaspire.example/?page_id=147\"}"));
        Assert.Equal("https://novaspire.example/?page_id=147", o.scorePageUrl);
        Assert.Equal("https://play.google.com/store/apps/details?id=com.Ambertrove.Novaspire", o.storePageUrl);
    }

    [Fact]
    public void Private_runs_get_no_server_unless_the_flag_asks()
    {
        // The file names a server, yet a private run ends up Off, so the address in the file is
        // not enough. In the second call the same address given as the flag is.
        var s = OnlineSettings.Configure(null, privateData: true, settingsPath: File("{\"server\":\"http://127.0.0.1:1\"}"));
        Assert.Equal(OnlineMode.Off, s.mode);
        // Configure also puts its result in force, so callers need not assign Current themselves.
        Assert.Same(s, OnlineSettings.Current);
        var u = OnlineSettings.Configure("http://127.0.0.1:1", privateData: true);
        Assert.Equal(OnlineMode.Url, u.mode);
    }

    [Theory]
    [InlineData(ScoreServerMode.Off, "", OnlineMode.Off, "")]
    [InlineData(ScoreServerMode.Url, "http://127.0.0.1:5080", OnlineMode.Url, "http://127.0.0.1:5080/novaspire/InsertCallSign.php")]
    public void Launch_settings_follow_the_command_line_and_change_with_it(ScoreServerMode flag, string url, OnlineMode mode, string endpoint)
    {
        // These launch settings belong to the given world. Changing them here is enough, because
        // Current is worked out from them when it is read.
        var launch = ScoreServerSettings.Of(_w);
        launch.mode = flag;
        launch.baseUrl = url;
        var s = OnlineSettings.Current;
        Assert.Equal(mode, s.mode);
        Assert.True(s.privateData);
        Assert.Equal(endpoint, s.EndpointUrl(ScoreServerProtocol.InsertCallSignPath));
        // While the launch settings stay the same, repeated reads return the same object, so
        // changes made to it are kept.
        Assert.Same(s, OnlineSettings.Current);

        // A later launch in the same process with another choice gets its own settings.
        launch.mode = ScoreServerMode.Url;
        launch.baseUrl = "http://127.0.0.1:6000";
        // The change of address was noticed on this read, without a call to Configure.
        Assert.Equal("http://127.0.0.1:6000", OnlineSettings.Current.baseUrl);

        // Another world in the same process has its own launch and settings.
        using var other = new World(new WorldOptions { seed = 2 });
        Assert.Equal(OnlineMode.Off, OnlineSettings.Current.mode);
        _w.MakeCurrent();
        Assert.Equal("http://127.0.0.1:6000", OnlineSettings.Current.baseUrl);
    }

    [Fact]
    public void Endpoint_fields_are_set_when_the_components_are_built()
    {
        // Has to come before the components are created. They are built with plain new and never
        // join a scene, so the addresses must be set during construction and not in a later start
        // step.
        OnlineSettings.Current = new OnlineSettings { mode = OnlineMode.Url, serverUrl = "http://127.0.0.1:7" };
        Assert.Equal("http://127.0.0.1:7/novaspire/InsertCallSign.php", new start_game_normal().insertCallsignURL);
        Assert.Equal("http://127.0.0.1:7/novaspire/getSafeCode.php", new goto_briefing().getSafeCodeUrl);
        Assert.Equal("http://127.0.0.1:7/novaspire/getSafeCode.php", new goto_briefing1().getSafeCodeUrl);
        Assert.Equal("http://127.0.0.1:7/novaspire/InsertHighScore.php", new InsertScore().loginURL);
        Assert.Equal("http://127.0.0.1:7/novaspire/InsertHighScore.php", new GameController().writeScoreURL);
    }
}
