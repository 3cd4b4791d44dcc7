/*
 * Covers the embedded mode, where the game launches its own score server, once with a launcher
 * that works and once with none. The launcher, the server state and the current settings are
 * static, so each test saves the launcher, stops the server and puts the launcher back in a
 * finally block. The first test goes through the real scenes, while the second calls the settings
 * directly and needs only a bare world.
 */
using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Frontend;

namespace Novaspire.Game.Tests.Frontend;

/// <summary>The score server the game starts in its own process.</summary>
[Collection(FrontendCollection.Name)]
public sealed class EmbeddedServerTests
{
    [Fact]
    public void Embedded_server_starts_on_a_free_loopback_port_and_serves_the_menus()
    {
        // A unique directory per run keeps the database apart from those of other runs and gives
        // cleanup a single thing to delete.
        string dir = Path.Combine(Path.GetTempPath(), "novaspire-embedded-" + Guid.NewGuid().ToString("N"));
        string db = Path.Combine(dir, "scores.db");
        using var h = new FrontendHarness(null);
        var before = EmbeddedScoreServer.launcher;
        var launcher = new InProcessServerLauncher();
        EmbeddedScoreServer.launcher = launcher;
        try
        {
            // Must follow the harness, whose constructor sets the current settings to Off when
            // given no address.
            OnlineSettings.Current = new OnlineSettings { mode = OnlineMode.Embedded, embeddedDatabasePath = db };
            h.w.prefs.SetString(PrefKeys.callsign, "Embedded One");
            // The entry screen starts the server; the start menu, built at once, waits for it before it posts.
            h.Load(SceneNames.CallSignInsert1);
            h.Load(SceneNames.Start);
            // Server start-up and registration both fall within this wait, hence a limit above the
            // default of 8 seconds.
            Assert.True(h.RunUntil(() => h.scene == SceneNames.CallSignOk, seconds: 20));
            Assert.Equal(1, h.w.prefs.GetInt(PrefKeys.callsignEntered, 0));

            Assert.Equal(EmbeddedServerState.Running, EmbeddedScoreServer.State);
            var uri = new Uri(EmbeddedScoreServer.BaseUrl);
            Assert.Equal("127.0.0.1", uri.Host);
            // The launcher asks for port 0, which lets the system pick one; the reported address
            // must carry the port really bound.
            Assert.NotEqual(0, uri.Port);
            Assert.True(File.Exists(db));
            Assert.Equal(EmbeddedScoreServer.BaseUrl + "/?page_id=147", OnlineSettings.Current.scorePageUrl);
            // Two scenes were loaded in embedded mode, yet they must share one server.
            Assert.Equal(1, launcher.starts);
        }
        finally
        {
            // Stopping comes before the delete, since a running server may still hold the database
            // file open.
            EmbeddedScoreServer.Stop(TimeSpan.FromSeconds(5));
            EmbeddedScoreServer.launcher = before;
            Assert.Equal("", EmbeddedScoreServer.BaseUrl);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Without_a_launcher_the_embedded_server_fails_and_online_features_stay_off()
    {
        using var w = new World(new WorldOptions { seed = 1 });
        var before = EmbeddedScoreServer.launcher;
        EmbeddedScoreServer.launcher = null;
        try
        {
            OnlineSettings.Current = new OnlineSettings { mode = OnlineMode.Embedded, embeddedDatabasePath = Path.Combine(Path.GetTempPath(), "unused.db") };
            // The start is requested here and its outcome is read through the wait, which returns
            // false once the state is Failed.
            OnlineSettings.Current.EnsureServer();
            Assert.False(EmbeddedScoreServer.WaitUntilReady(TimeSpan.FromSeconds(5)));
            Assert.Equal(EmbeddedServerState.Failed, EmbeddedScoreServer.State);
            // Both addresses stay empty after a failed start, so there is nothing to post to or
            // open.
            Assert.Equal("", OnlineSettings.Current.baseUrl);
            Assert.Equal("", OnlineSettings.Current.scorePageUrl);
        }
        finally
        {
            EmbeddedScoreServer.Stop(TimeSpan.FromSeconds(5));
            EmbeddedScoreServer.launcher = before;
        }
    }
}
