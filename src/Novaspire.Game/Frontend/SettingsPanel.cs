using System.Globalization;

namespace Novaspire.Game.Frontend;

/// <summary>
/// The settings screen, drawn over the scene: music and effects volumes (in steps of a tenth), mute, full screen
/// and the frame-rate display, saved at every change. On "Start" a small button opens it (and the press that does
/// is not the press that starts the game); in "Game" the pause overlay opens it. M mutes and unmutes anywhere it is.
/// </summary>
public class SettingsPanel : Behaviour
{
    public const string Title = "SETTINGS";
    public const string OpenLabel = "SETTINGS";
    public const string BackLabel = "BACK";
    public const float VolumeStep = 0.1f;

    /// <summary>Whether this scene shows its own button to open the panel (the pause overlay opens it in "Game").</summary>
    public bool showOpenButton;

    public bool open { get; private set; }

    // Texts built when a value changes, not every frame.
    private string _music = "", _effects = "", _mute = "", _full = "", _fps = "";
    private int _shownVersion = -1;

    public void Open() => open = true;
    public void Close() => open = false;

    /// <summary>Where the open button lies (GUI pixels).</summary>
    public Rect OpenButtonRect => new(Screen.width * 0.34f, Screen.height * 0.84f, Screen.width * 0.32f, Screen.height * 0.045f);

    /// <summary>Whether a press at this screen point is the panel's (open, or on its open button), so the
    /// scene's own press-anywhere must leave it alone.</summary>
    public bool TakesPress(Vector2 screenPoint)
    {
        if (open) return true;
        if (!showOpenButton) return false;
        return OpenButtonRect.Contains(new Vector2(screenPoint.X, Screen.height - screenPoint.Y));
    }

    public override void Update()
    {
        if (Input.GetKeyDown(Key.M))
        {
            var s = gameObject.world.settings;
            s.muted = !s.muted;
            s.Changed();
        }
        if (open && Input.GetKeyDown(Key.Escape) && GetComponent<PauseMenu>() == null) Close();
    }

    public override void OnGUI()
    {
        if (!open)
        {
            if (showOpenButton && GUI.Button(OpenButtonRect, OpenLabel)) Open();
            return;
        }
        var s = gameObject.world.settings;
        if (_shownVersion != s.version || _music.Length == 0) Texts(s);
        float w = Screen.width, h = Screen.height;
        GUI.Box(new Rect(0, 0, w, h), "");
        var box = GUI.skin.box;
        int size = box.fontSize;
        box.fontSize = 44;
        GUI.Box(new Rect(w * 0.08f, h * 0.18f, w * 0.84f, h * 0.62f), Title);
        box.fontSize = size;

        float rowH = h * 0.06f, y = h * 0.28f, gap = h * 0.085f;
        float lx = w * 0.13f, bx = w * 0.56f, bw = w * 0.11f, vw = w * 0.28f;
        bool changed = false;
        // Volumes: label, [-], value, [+].
        if (VolumeRow(lx, y, bx, bw, rowH, "MUSIC", _music, ref s.musicVolume)) changed = true;
        y += gap;
        if (VolumeRow(lx, y, bx, bw, rowH, "EFFECTS", _effects, ref s.effectsVolume)) changed = true;
        y += gap;
        if (ToggleRow(lx, y, bx, vw, rowH, "MUTE (M)", _mute)) { s.muted = !s.muted; changed = true; }
        y += gap;
        if (ToggleRow(lx, y, bx, vw, rowH, "FULL SCREEN", _full)) { s.fullScreen = !s.fullScreen; changed = true; }
        y += gap;
        if (ToggleRow(lx, y, bx, vw, rowH, "SHOW FPS", _fps)) { s.showFps = !s.showFps; changed = true; }
        y += gap;
        if (GUI.Button(new Rect(w * 0.3f, y + h * 0.01f, w * 0.4f, rowH), BackLabel)) Close();
        if (changed) s.Changed();
    }

    private static bool VolumeRow(float lx, float y, float bx, float bw, float rowH, string label, string value, ref float volume)
    {
        GUI.Label(new Rect(lx, y + rowH * 0.2f, bx - lx, rowH), label);
        bool changed = false;
        if (GUI.Button(new Rect(bx - bw * 0.6f, y, bw, rowH), "-"))
        {
            volume = MathF.Round(Math.Max(0f, volume - VolumeStep) * 10f) / 10f;
            changed = true;
        }
        GUI.Label(new Rect(bx + bw * 0.6f, y + rowH * 0.2f, bw * 1.4f, rowH), value);
        if (GUI.Button(new Rect(bx + bw * 1.9f, y, bw, rowH), "+"))
        {
            volume = MathF.Round(Math.Min(1f, volume + VolumeStep) * 10f) / 10f;
            changed = true;
        }
        return changed;
    }

    private static bool ToggleRow(float lx, float y, float bx, float vw, float rowH, string label, string value)
    {
        GUI.Label(new Rect(lx, y + rowH * 0.2f, bx - lx, rowH), label);
        return GUI.Button(new Rect(bx + vw * 0.02f, y, vw, rowH), value);
    }

    private void Texts(Engine.UserSettings s)
    {
        _shownVersion = s.version;
        _music = Percent(s.musicVolume);
        _effects = Percent(s.effectsVolume);
        _mute = s.muted ? "ON" : "OFF";
        _full = s.fullScreen ? "ON" : "OFF";
        _fps = s.showFps ? "ON" : "OFF";
    }

    private static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
}
