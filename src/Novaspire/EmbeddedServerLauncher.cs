using Novaspire.Game.Frontend;
using Novaspire.ScoreServer;

namespace Novaspire;

/// <summary>The score server linked into the program, started for the game on a free loopback port.</summary>
internal sealed class EmbeddedServerLauncher : IScoreServerLauncher
{
    public async Task<IRunningScoreServer> StartAsync(string databaseFile)
    {
        var host = await ScoreServerHost.StartAsync(new ScoreServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DatabasePath = databaseFile,
            LogRequests = false,
            // Inside the game, a submitted replay is played on one core, beside the game's own frames.
            ReplayVerifiers = 1,
        }).ConfigureAwait(false);
        return new Running(host);
    }

    private sealed class Running(ScoreServerHost host) : IRunningScoreServer
    {
        public string BaseUrl => host.BaseUrl;
        public ValueTask DisposeAsync() => host.DisposeAsync();
    }
}
