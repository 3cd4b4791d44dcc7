namespace Novaspire.Game.Frontend;

/// <summary>
/// Starts a score server inside the game's process. The game knows only this; the program that links a server in
/// supplies one (<see cref="EmbeddedScoreServer.launcher"/>), so the game builds and runs without the server's code.
/// </summary>
public interface IScoreServerLauncher
{
    /// <summary>Starts a server on a free loopback port that keeps its scores in <paramref name="databaseFile"/>.</summary>
    Task<IRunningScoreServer> StartAsync(string databaseFile);
}

/// <summary>A started score server; disposing it stops it and closes its database.</summary>
public interface IRunningScoreServer : IAsyncDisposable
{
    /// <summary>Its address, "http://127.0.0.1:PORT".</summary>
    string BaseUrl { get; }
}
