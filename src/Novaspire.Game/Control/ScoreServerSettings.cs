namespace Novaspire.Game.Control;

public enum ScoreServerMode
{
    /// <summary>No score server: online screens leave their text as it is.</summary>
    Off,
    /// <summary>A server at <see cref="ScoreServerSettings.baseUrl"/>.</summary>
    Url,
    /// <summary>The game starts its own score server in process (its address: <see cref="Frontend.EmbeddedScoreServer.BaseUrl"/>).</summary>
    Embedded,
}

/// <summary>
/// The launch's <c>--server</c> choice, kept in the world's services (<see cref="Of"/>): the program sets it from
/// its command line before the first scene; a world nobody set it for has no server.
/// </summary>
public sealed class ScoreServerSettings
{
    public ScoreServerMode mode = ScoreServerMode.Off;

    /// <summary>Base address without a trailing slash, in <see cref="ScoreServerMode.Url"/> ("" otherwise).</summary>
    public string baseUrl = "";

    public static ScoreServerSettings Of(World world) => world.services.Get<ScoreServerSettings>();
}
