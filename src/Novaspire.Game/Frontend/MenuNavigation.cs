using Novaspire.Game.Control;

namespace Novaspire.Game.Frontend;

/// <summary>
/// What a screen that is left with a press shares: the controller, the one scene load it may request and the
/// "LOADING..." banner drawn over the whole screen while "Briefing" is being left.
/// </summary>
public abstract class SceneLeaver : Behaviour
{
    internal GameController? gameController;
    /// <summary>True until this component has requested its one scene load.</summary>
    internal bool SceneUpdateRequired;
    /// <summary>True from the tap that leaves the scene.</summary>
    internal bool loading;

    public const string LoadingText = "LOADING...";
    public const int LoadingFontSize = 50;

    protected void StartLeaver()
    {
        gameController = GameController.FindInScene();
        SceneUpdateRequired = true;
        loading = false;
    }

    public override void OnGUI()
    {
        if (!loading || SceneLoader.activeSceneName != SceneNames.Briefing) return;
        // A copy of the box style at size 50: set it for this one box and put the skin back.
        var box = GUI.skin.box;
        int size = box.fontSize;
        box.fontSize = LoadingFontSize;
        GUI.Box(new Rect(0, 0, Screen.width, Screen.height), LoadingText);
        box.fontSize = size;
    }

    /// <summary>The scene a press leads to from the current one, or null where a press does nothing.</summary>
    public static string? NextScene(string current) => current switch
    {
        SceneNames.Start => SceneNames.Briefing,
        SceneNames.Briefing => SceneNames.Game,
        SceneNames.End => SceneNames.Credits,
        SceneNames.Credits => SceneNames.Start,
        _ => null,
    };

    /// <summary>On a press: loading on, and the next scene of the flow loaded the first time.</summary>
    protected void AdvanceOnPress()
    {
        if (!TapTest.Pressed) return;
        // A press on the settings (its button, or anywhere while it is open) is not a press to move on.
        var settings = GetComponent<SettingsPanel>();
        if (settings != null && settings.TakesPress(Input.mousePosition)) return;
        // Nor is a press on a button that does its own thing (quit, the store page).
        if (TapTest.PressBeganOn(Tags.exit_game) || TapTest.PressBeganOn(Tags.getFullGame)) return;
        loading = true;
        var next = NextScene(SceneLoader.activeSceneName);
        if (next == null) return;
        if (SceneUpdateRequired)
        {
            SceneLoader.LoadScene(next);
            SceneUpdateRequired = false;
        }
    }
}

/// <summary>A press moves on to the next screen of the flow ("Start" → "Briefing" → "Game", "End" → "Credits" → "Start").</summary>
public class start_game : SceneLeaver
{
    public override void Start() => StartLeaver();
    public override void Update() => AdvanceOnPress();
}

/// <summary>Shared by the two consent buttons: both record that the consent screen was answered.</summary>
public abstract class ConsentButton : TapTarget
{
    internal GameObject? gameController;
    /// <summary>0 at start, 1 after the tap.</summary>
    public int consented;

    public override void Start()
    {
        gameController = GameObject.FindWithTag(Tags.GameController);
        consented = 0;
    }

    protected override void OnTapped()
    {
        consented = 1;
        PlayerPrefs.SetInt(PrefKeys.consented, 1);
        SceneLoader.LoadScene(SceneNames.Briefing);
    }
}

public class consentYes : ConsentButton
{
    protected override string targetTag => Tags.ConsentYes;
}

public class consentNo : ConsentButton
{
    protected override string targetTag => Tags.ConsentNo;
}

/// <summary>A tap on "ConsentNo" goes to the briefing without storing anything.</summary>
public class gotoBriefing : TapTarget
{
    protected override string targetTag => Tags.ConsentNo;
    protected override void OnTapped() => SceneLoader.LoadScene(SceneNames.Briefing);
}

/// <summary>Stores a difficulty on a tap; the scene stays.</summary>
public abstract class SetLevel : TapTarget
{
    protected abstract int level { get; }

    protected override void OnTapped()
    {
        PlayerPrefs.DeleteKey(PrefKeys.difficulty);
        PlayerPrefs.SetInt(PrefKeys.difficulty, level);
    }
}

public class set_level1 : SetLevel
{
    protected override string targetTag => Tags.level1;
    protected override int level => 1;
}

public class set_level2 : SetLevel
{
    protected override string targetTag => Tags.level2;
    protected override int level => 2;
}

public class exit_game : TapTarget
{
    protected override string targetTag => Tags.exit_game;
    protected override void OnTapped() => Application.Quit();
}

public class go_back : TapTarget
{
    protected override string targetTag => Tags.exit_game;
    protected override void OnTapped() => SceneLoader.LoadScene(SceneNames.CallSignInsert);
}

public class goto_start : TapTarget
{
    protected override string targetTag => Tags.exit_game;
    protected override void OnTapped() => SceneLoader.LoadScene(SceneNames.Start);
}

/// <summary>Quits when the first touch ends, wherever it is.</summary>
public class quit_game : Behaviour
{
    /// <summary>The last first touch read.</summary>
    internal Touch lastTouch;

    public override void Update()
    {
        if (Input.touchCount < 1) return;
        lastTouch = Input.GetTouch(0);
        if (lastTouch.phase == TouchPhase.Ended) Application.Quit();
    }
}

/// <summary>
/// Opens the store page on a press that began on this component's own object (its button): a press anywhere would
/// send a player who only meant to launch the game off to the browser.
/// </summary>
public class goto_google_play : Behaviour
{
    public override void Update()
    {
        if (TapTest.Pressed && World.Current.pressTarget == gameObject) Application.OpenURL(OnlineSettings.Current.storePageUrl);
    }
}

/// <summary>
/// Opens the store page from the "getFullGame" button once per touch: on the frame the touch begins, so a held
/// finger does not open a browser page on every frame.
/// </summary>
public class open_full_game : Behaviour
{
    public override void Update()
    {
        if (TapTest.BeganOn(Tags.getFullGame)) Application.OpenURL(OnlineSettings.Current.storePageUrl);
    }
}

/// <summary>
/// The score-page link (an object tagged "Player" on the score screen) opens the leaderboard page, once per touch
/// like the store-page button: a held finger would otherwise open a browser page on every frame.
/// </summary>
public class goto_scorePage : Behaviour
{
    public override void Update()
    {
        if (!TapTest.BeganOn(Tags.Player)) return;
        var url = OnlineSettings.Current.scorePageUrl;
        if (url.Length == 0)
        {
            Log.Info(this, "no score page while the score server is off");
            return;
        }
        Application.OpenURL(url);
    }
}

/// <summary>A GUI button that pages between two sets of menu items.</summary>
public class MoreButtonScript : Behaviour
{
    public const string MoreLabel = "More ->";
    public const string BackLabel = "<- Back";

    public string MoreButton;
    /// <summary>The button's top-left corner in GUI pixels.</summary>
    public Vector2 Position;
    public GameObject? B1, B2, B3, B4, B5, B6, B7, B8, B9;

    public MoreButtonScript() => MoreButton = MoreLabel;

    public override void OnGUI()
    {
        if (!GUI.Button(new Rect(Position.X, Position.Y, 100, 25), MoreButton)) return;
        bool toSecond = MoreButton == MoreLabel;
        MoreButton = toSecond ? BackLabel : MoreLabel;
        SetActive(!toSecond, B1, B2, B3, B4, B5, B6);
        SetActive(toSecond, B7, B8, B9);
    }

    private static void SetActive(bool active, params GameObject?[] items)
    {
        foreach (var go in items) go?.SetActive(active);
    }
}
