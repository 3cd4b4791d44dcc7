using Microsoft.Extensions.Logging;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;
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
            // No line per request, but its warnings and errors (a failed write, an unhealthy database) go to the game's log.
            ConfigureLogging = logging =>
            {
                logging.SetMinimumLevel(LogLevel.Warning);
                logging.AddProvider(new GameLogProvider());
            },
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

    /// <summary>The server's log lines into the game's log, marked as the score server's.</summary>
    internal sealed class GameLogProvider : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Logger();

        public void Dispose()
        {
        }

        private sealed class Logger : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning && logLevel != LogLevel.None;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                if (!IsEnabled(logLevel)) return;
                string line = "score server: " + Engine.Log.Printable(formatter(state, exception), 500);
                if (logLevel >= LogLevel.Error) Engine.Log.Error(line);
                else Engine.Log.Warning(line);
            }
        }
    }
}
