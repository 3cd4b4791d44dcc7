using Novaspire.Game.Control;
using Novaspire.Game.Player;

namespace Novaspire.Game.Frontend;

/// <summary>
/// The desktop's pause in "Game": Esc, P or the window losing the focus stop the game's clock (time scale 0, so
/// no physics step, no timer and no movement runs) and duck the music under an overlay with Resume, Settings and
/// Leave run. Resume (or Esc/P again) puts back the time scale that was in force; Leave run does what the HUD's
/// pause button does. While paused the HUD's own buttons and the rocket button do not take taps.
/// </summary>
public class PauseMenu : Behaviour
{
    public const string Title = "PAUSED";
    public const string ResumeLabel = "RESUME";
    public const string SettingsLabel = "SETTINGS";
    public const string LeaveLabel = "LEAVE RUN";
    /// <summary>The music's share of its volume while paused.</summary>
    public const float MusicDuck = 0.3f;

    public bool paused { get; private set; }
    /// <summary>The time scale in force when the game was paused.</summary>
    public float resumeScale { get; private set; } = 1f;

    private bool _wasFocused = true;
    private AudioSource? _music;
    private float _musicVolume;
    private SettingsPanel? _settings;

    public override void Start()
    {
        _music = GameController.FindInScene()?.GetComponent<AudioSource>();
        _settings = GetComponent<SettingsPanel>();
        _wasFocused = Screen.focused;
    }

    public override void Update()
    {
        bool focused = Screen.focused;
        bool lostFocus = _wasFocused && !focused;
        _wasFocused = focused;
        bool key = Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.P);
        if (!paused)
        {
            if (key || lostFocus) Pause();
        }
        else if (key)
        {
            // Esc first closes the settings opened from the overlay.
            if (_settings != null && _settings.open) _settings.Close();
            else Resume();
        }
    }

    public void Pause()
    {
        if (paused) return;
        paused = true;
        resumeScale = Time.timeScale;
        Time.timeScale = 0f;
        if (_music != null)
        {
            _musicVolume = _music.volume;
            _music.volume = _musicVolume * MusicDuck;
        }
        SetHudTaps(false);
    }

    public void Resume()
    {
        if (!paused) return;
        paused = false;
        Time.timeScale = resumeScale;
        if (_music != null) _music.volume = _musicVolume;
        SetHudTaps(true);
        if (_settings != null && _settings.open) _settings.Close();
    }

    /// <summary>Leaves the run for "Start", as the HUD's pause button does.</summary>
    public void Leave()
    {
        Resume();
        var leave = GetComponent<pause_game>();
        if (leave != null) leave.Pause();
        else SceneLoader.LoadScene(SceneNames.Start);
    }

    private void SetHudTaps(bool on)
    {
        SetEnabled(GetComponent<pause_game>(), on);
        SetEnabled(GetComponent<restart>(), on);
        SetEnabled(GetComponent<resume>(), on);
        var rocket = GameObject.FindWithTag(Tags.rocket_trigger);
        var button = rocket != null ? rocket.GetComponent<shoot_rocket>() : null;
        SetEnabled(button, on);
    }

    private static void SetEnabled(Behaviour? b, bool on)
    {
        if (b != null) b.enabled = on;
    }

    public override void OnGUI()
    {
        if (!paused || (_settings != null && _settings.open)) return;
        float w = Screen.width, h = Screen.height;
        GUI.Box(new Rect(0, 0, w, h), "");
        var box = GUI.skin.box;
        int size = box.fontSize;
        box.fontSize = 56;
        GUI.Box(new Rect(w * 0.15f, h * 0.26f, w * 0.7f, h * 0.46f), Title);
        box.fontSize = size;
        float bw = w * 0.5f, bh = h * 0.065f, x = (w - bw) * 0.5f;
        if (GUI.Button(new Rect(x, h * 0.37f, bw, bh), ResumeLabel)) Resume();
        else if (_settings != null && GUI.Button(new Rect(x, h * 0.47f, bw, bh), SettingsLabel)) _settings.Open();
        else if (GUI.Button(new Rect(x, h * 0.57f, bw, bh), LeaveLabel)) Leave();
    }
}
