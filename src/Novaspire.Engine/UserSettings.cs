using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Novaspire.Engine;

/// <summary>
/// The player's sound and screen settings: music and effects volumes, mute, full screen and the frame-rate
/// display. They live in <c>settings.json</c> beside the online settings (the file's other keys are kept when they
/// are saved). A bad value in the file is reported and its default used.
/// </summary>
public sealed class UserSettings
{
    public const float DefaultMusicVolume = 0.6f, DefaultEffectsVolume = 0.8f;

    public float musicVolume = DefaultMusicVolume;
    public float effectsVolume = DefaultEffectsVolume;
    public bool muted;
    public bool fullScreen;
    public bool showFps;

    /// <summary>Grows at every change, so the host sees when to apply them.</summary>
    public int version { get; private set; }

    /// <summary>The file they are saved to; null: not saved (headless runs, tests).</summary>
    public string? path { get; private set; }

    public UserSettings() { }

    private UserSettings(string? path) => this.path = path;

    /// <summary>Marks a change made by the player and saves it.</summary>
    public void Changed()
    {
        musicVolume = Math.Clamp(musicVolume, 0f, 1f);
        effectsVolume = Math.Clamp(effectsVolume, 0f, 1f);
        version++;
        Save();
    }

    /// <summary>What the music plays at: its volume, or nothing while muted.</summary>
    public float musicGain => muted ? 0f : musicVolume;
    public float effectsGain => muted ? 0f : effectsVolume;

    /// <summary>Reads the settings from the file (missing: defaults, quietly); each bad value gives one warning.</summary>
    public static UserSettings Load(string path)
    {
        var s = new UserSettings(path);
        if (!File.Exists(path)) return s;
        JsonObject? root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(path), documentOptions: Lenient) as JsonObject;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"settings '{path}' could not be read ({e.Message}); sound and screen use their defaults");
            return s;
        }
        if (root == null)
        {
            Log.Warning($"settings '{path}': the top level is not an object; sound and screen use their defaults");
            return s;
        }
        s.musicVolume = Volume(root, "musicVolume", DefaultMusicVolume, path);
        s.effectsVolume = Volume(root, "effectsVolume", DefaultEffectsVolume, path);
        s.muted = Flag(root, "mute", false, path);
        s.fullScreen = Flag(root, "fullScreen", false, path);
        s.showFps = Flag(root, "showFps", false, path);
        return s;
    }

    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static float Volume(JsonObject root, string key, float fallback, string path)
    {
        if (!root.TryGetPropertyValue(key, out var node) || node == null) return fallback;
        if (node.GetValueKind() == JsonValueKind.Number && node.AsValue().TryGetValue(out double v) && v >= 0 && v <= 1) return (float)v;
        Log.Warning($"settings '{path}': \"{key}\" must be a number from 0 to 1, not {node.ToJsonString()}; using {fallback.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }

    private static bool Flag(JsonObject root, string key, bool fallback, string path)
    {
        if (!root.TryGetPropertyValue(key, out var node) || node == null) return fallback;
        var kind = node.GetValueKind();
        if (kind == JsonValueKind.True) return true;
        if (kind == JsonValueKind.False) return false;
        Log.Warning($"settings '{path}': \"{key}\" must be true or false, not {node.ToJsonString()}; using {(fallback ? "true" : "false")}");
        return fallback;
    }

    /// <summary>
    /// Writes the settings into the file, keeping its other keys; a file that cannot be read as a JSON object is
    /// left as it is (it may hold the player's online settings) and the failure logged.
    /// </summary>
    public bool Save()
    {
        if (path == null) return false;
        try
        {
            JsonObject root = new();
            if (File.Exists(path))
            {
                var existing = JsonNode.Parse(File.ReadAllText(path), documentOptions: Lenient);
                if (existing is not JsonObject o)
                {
                    Log.Warning($"settings '{path}' is not a JSON object; the sound and screen settings are not saved");
                    return false;
                }
                root = o;
            }
            root["musicVolume"] = Math.Round(musicVolume, 2);
            root["effectsVolume"] = Math.Round(effectsVolume, 2);
            root["mute"] = muted;
            root["fullScreen"] = fullScreen;
            root["showFps"] = showFps;
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"settings '{path}' could not be saved: {e.Message}");
            return false;
        }
    }
}
