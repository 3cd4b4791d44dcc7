namespace Novaspire.Game.Control;

public enum ScoreServerMode
{
    /// <summary>No score server: online screens leave their text as it is.</summary>
    Off,
    /// <summary>A server at <see cref="ScoreServerSettings.baseUrl"/>.</summary>
    Url,
    /// <summary>The game starts its own score server in process and sets <see cref="ScoreServerSettings.baseUrl"/>.</summary>
    Embedded,
}

/// <summary>Where the front end posts its forms; set by the program from its command line before the first scene.</summary>
public static class ScoreServerSettings
{
    public static ScoreServerMode mode = ScoreServerMode.Off;

    /// <summary>Base address without a trailing slash ("" while no server is known).</summary>
    public static string baseUrl = "";

    /// <summary>True when a server address is known.</summary>
    public static bool available => mode != ScoreServerMode.Off && baseUrl.Length > 0;
}
