using Novaspire.Game.Control;

namespace Novaspire;

/// <summary>What one launch of the program was asked to do (from the command line).</summary>
internal sealed class LaunchOptions
{
    /// <summary>Scene to open instead of the first one.</summary>
    public string? scene;
    /// <summary>Preference file; null: the user's file (window) or a private in-memory store (simulate).</summary>
    public string? prefsPath;
    /// <summary>Read the preferences, never write them (--no-save).</summary>
    public bool noSave;
    public int? seed;
    /// <summary>Size of the game's picture in pixels.</summary>
    public int width = 540, height = 960;
    public bool sizeGiven;
    public bool autopilot;
    public bool invulnerable;
    /// <summary>"off", "embedded" or a base URL; null when --server was not given (the user's settings decide).</summary>
    public string? server;
    public string? screenshot;
    public int frames = 60;
    /// <summary>Seconds of game time played undrawn before the window's first picture (--warp).</summary>
    public double warp;
    /// <summary>Measure the window's frame periods over <see cref="frames"/> frames, print them as JSON and exit.</summary>
    public bool fpsReport;
    /// <summary>simulate: save the run's replay to this file.</summary>
    public string? recordPath;
    /// <summary>simulate: print the callbacks that allocated in the measured frames to standard error.</summary>
    public bool traceAllocations;
    /// <summary>Play this replay (headless with simulate, in the window otherwise).</summary>
    public string? replayPath;

    /// <summary>Parses "WxH" (for example "540x960"); sizes from 16 to 8192 pixels.</summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        int x = text.IndexOfAny(['x', 'X', '×']);
        if (x <= 0 || x == text.Length - 1) return false;
        if (!int.TryParse(text.AsSpan(0, x), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out width)) return false;
        if (!int.TryParse(text.AsSpan(x + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out height)) return false;
        return width is >= 16 and <= 8192 && height is >= 16 and <= 8192;
    }

    /// <summary>Checks a --server value: "off", "embedded" or an absolute http(s) URL.</summary>
    public static bool TryParseServer(string text, out ScoreServerMode mode, out string baseUrl)
    {
        baseUrl = "";
        mode = ScoreServerMode.Off;
        if (string.Equals(text, "off", StringComparison.OrdinalIgnoreCase)) return true;
        if (string.Equals(text, "embedded", StringComparison.OrdinalIgnoreCase)) { mode = ScoreServerMode.Embedded; return true; }
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            mode = ScoreServerMode.Url;
            baseUrl = uri.AbsoluteUri.TrimEnd('/');
            return true;
        }
        return false;
    }
}
