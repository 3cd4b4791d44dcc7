namespace Novaspire.Engine;

/// <summary>What the host program provides to the engine (window, browser).</summary>
public interface IPlatform
{
    /// <summary>Opens an address (already checked to be http or https) in the system browser.</summary>
    void OpenUrl(Uri url);
    /// <summary>The game asked for another resolution.</summary>
    void SetResolution(int width, int height, bool fullScreen);
}

/// <summary>The size of the game's picture in pixels (the window may show it scaled and letterboxed).</summary>
public sealed class ScreenState
{
    public int width = 540;
    public int height = 960;
    public bool fullScreen;
    /// <summary>Whether the window has the keyboard focus (always true headless).</summary>
    public bool focused = true;
}

/// <summary>Application services: quit, open a URL, set the resolution, clear the download cache.</summary>
public sealed class AppServices
{
    private readonly World _world;
    private readonly IPlatform? _platform;
    public bool quitRequested { get; private set; }
    public int openedUrlCount { get; private set; }
    public string? lastOpenedUrl { get; private set; }

    internal AppServices(World world, IPlatform? platform)
    {
        _world = world;
        _platform = platform;
    }

    public void Quit() => quitRequested = true;

    /// <summary>Opens http and https addresses in the system browser; anything else is refused and logged.</summary>
    public bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"refused to open '{url}': only http and https addresses are opened");
            return false;
        }
        openedUrlCount++;
        lastOpenedUrl = uri.AbsoluteUri;
        ClearUnopenedUrl();
        if (_platform == null) Log.Info($"would open {uri.AbsoluteUri} (no browser in this run)");
        else _platform.OpenUrl(uri);
        return true;
    }

    private string? _unopened;

    /// <summary>The last address the platform could not open in a browser (for the player to copy), or null.</summary>
    public string? unopenedUrl => Volatile.Read(ref _unopened);

    /// <summary>Told by the platform, from any thread, when the browser could not be opened for an address.</summary>
    public void ReportUrlNotOpened(Uri url) => Volatile.Write(ref _unopened, url.AbsoluteUri);

    public void ClearUnopenedUrl() => Volatile.Write(ref _unopened, null);

    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0) return;
        _world.screen.width = width;
        _world.screen.height = height;
        _world.screen.fullScreen = fullScreen;
        _platform?.SetResolution(width, height, fullScreen);
    }

    /// <summary>The engine keeps no download cache (every answer is read fresh), so there is nothing to clear;
    /// counted so that callers can be checked.</summary>
    public void ClearDownloadCache() => clearCacheCount++;

    public int clearCacheCount { get; private set; }
}

/// <summary>Application services of the current world, in the engine's customary static form.</summary>
public static class Application
{
    public static void Quit() => World.Current.app.Quit();
    public static void OpenURL(string url) => World.Current.app.OpenURL(url);
    public static bool ClearDownloadCache() { World.Current.app.ClearDownloadCache(); return true; }
}

public static class Screen
{
    public static int width => World.Current.screen.width;
    public static int height => World.Current.screen.height;
    public static bool fullScreen => World.Current.screen.fullScreen;
    public static bool focused => World.Current.screen.focused;
    public static void SetResolution(int width, int height, bool fullScreen) => World.Current.app.SetResolution(width, height, fullScreen);
}
