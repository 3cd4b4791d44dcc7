/*
 * Checks how user settings pass between memory and a JSON file: a round trip, bad values, text
 * that does not parse, and settings with no file. The file tests write their own temporary file
 * and load it; those that alter a setting then call Changed and inspect the result. Loading
 * reports problems through the log instead of throwing, so the capture has to be in place before
 * Load.
 */
using System.Text.Json;

namespace Novaspire.Engine.Tests;

public class UserSettingsTests
{
    /// <summary>
    /// The GUID in the directory name keeps tests from sharing a file. Null content gives a path at
    /// which no file exists.
    /// </summary>
    private static string TempFile(string? content)
    {
        var dir = Path.Combine(Path.GetTempPath(), "novaspire-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "settings.json");
        if (content != null) File.WriteAllText(path, content);
        return path;
    }

    [Fact]
    public void Saved_settings_read_back_and_the_online_keys_stay()
    {
        var path = TempFile("""{"server": "off", "storeHost": "https://store.example"}""");
        var s = UserSettings.Load(path);
        s.musicVolume = 0.3f;
        s.effectsVolume = 1f;
        s.muted = true;
        s.fullScreen = true;
        s.showFps = true;
        s.Changed();
        var back = UserSettings.Load(path);
        Assert.Equal((0.3f, 1f, true, true, true), (back.musicVolume, back.effectsVolume, back.muted, back.fullScreen, back.showFps));
        // Parses the raw file because the two online keys were there beforehand: saving must carry
        // them over, not write the changed settings alone.
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        Assert.Equal("off", doc.RootElement.GetProperty("server").GetString());
        Assert.Equal("https://store.example", doc.RootElement.GetProperty("storeHost").GetString());
        // Muting brings the gain to 0 while musicVolume keeps its 0.3, so the chosen level is not
        // lost.
        Assert.Equal(0f, back.musicGain);
    }

    [Theory]
    [InlineData("""{"musicVolume": 1.5}""", "musicVolume")]
    [InlineData("""{"musicVolume": "loud"}""", "musicVolume")]
    [InlineData("""{"effectsVolume": -0.1}""", "effectsVolume")]
    [InlineData("""{"mute": "yes"}""", "mute")]
    [InlineData("""{"fullScreen": 1}""", "fullScreen")]
    [InlineData("""{"showFps": null, "musicVolume": 0.5, "mute": 0}""", "mute")]
    public void A_bad_value_is_reported_and_its_default_used(string json, string key)
    {
        var path = TempFile(json);
        using var log = new LogCapture();
        var s = UserSettings.Load(path);
        Assert.Contains(log.Lines, l => l.text.Contains('"' + key + '"', StringComparison.Ordinal) && l.text.Contains("must be", StringComparison.Ordinal));
        var d = new UserSettings();
        if (key == "musicVolume") Assert.Equal(d.musicVolume, s.musicVolume);
        if (key == "effectsVolume") Assert.Equal(d.effectsVolume, s.effectsVolume);
        // The key in the file is "mute" while the property is muted.
        if (key == "mute") Assert.False(s.muted);
        if (key == "fullScreen") Assert.False(s.fullScreen);
        // A good value beside a bad one is still taken.
        if (json.Contains("0.5", StringComparison.Ordinal)) Assert.Equal(0.5f, s.musicVolume);
    }

    [Fact]
    public void A_file_that_is_not_json_gives_defaults_and_is_not_overwritten()
    {
        var path = TempFile("{ this is not json");
        using var log = new LogCapture();
        var s = UserSettings.Load(path);
        Assert.Equal(UserSettings.DefaultMusicVolume, s.musicVolume);
        s.muted = true;
        s.Changed();
        // The text must survive Changed even though muted was altered, or a mistyped file would
        // lose its contents.
        Assert.Equal("{ this is not json", File.ReadAllText(path));
        Assert.NotEmpty(log.Lines);
    }

    [Fact]
    public void Settings_without_a_file_are_kept_in_memory_only()
    {
        var s = new UserSettings { musicVolume = 2f };
        s.Changed();
        // A value set in code is limited to the range, 2 becoming 1, whereas a loaded 1.5 is
        // rejected for the default.
        Assert.Equal(1f, s.musicVolume);
        Assert.False(s.Save());
    }
}
