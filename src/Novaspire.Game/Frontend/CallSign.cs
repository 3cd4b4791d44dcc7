using System.Globalization;
using Novaspire.Game.Control;

namespace Novaspire.Game.Frontend;

/// <summary>Requests to the score server share this: wait (bounded) for an embedded server still starting,
/// then post the form and wait for the answer.</summary>
internal static class ScoreServerRequest
{
    /// <summary>Longest real time a request waits for an embedded server that is still starting.</summary>
    public static readonly TimeSpan ServerStartWait = TimeSpan.FromSeconds(5);

    /// <summary>The endpoint address, filled in now if the component was built before the server had one.</summary>
    public static string Resolve(string url, string path)
        => url.Length > 0 ? url : OnlineSettings.Current.EndpointUrl(path);

    public static IEnumerator<Wait> WaitForServer()
    {
        var settings = OnlineSettings.Current;
        if (!settings.serverStarting) yield break;
        long until = Environment.TickCount64 + (long)ServerStartWait.TotalMilliseconds;
        while (settings.serverStarting && Environment.TickCount64 < until) yield return Wait.Frame;
    }

    public static WWWForm CallSignForm(string callsign)
    {
        var form = new WWWForm();
        form.AddField(ScoreServerProtocol.CallSignField, callsign);
        return form;
    }

    public static void LogFailure(Component source, WebRequest req)
    {
        if (req.error == null) return;
        Log.Info(source, req.url.Length == 0 ? "score server: off" : "score server: no answer from " + Log.SafeUrl(req.url) + " (" + Log.Printable(req.error) + ")");
    }
}

/// <summary>The call-sign entry screen: skips itself for a registered player; confirming the field stores the call sign.</summary>
public class InsertCallSign1 : Behaviour
{
    public InputField? mainInputField;

    public override void Awake()
    {
        // A registered player never sees the entry screen.
        if (PlayerPrefs.GetInt(PrefKeys.callsignEntered, 0) == 1) SceneLoader.LoadScene(SceneNames.Start);
        OnlineSettings.Current.EnsureServer();
    }

    public override void Start()
    {
        if (mainInputField != null) mainInputField.onEndEdit += LockInput;
    }

    public override void OnDestroy()
    {
        if (mainInputField != null) mainInputField.onEndEdit -= LockInput;
    }

    /// <summary>The end-of-edit handler: stores the text (or "NullPointer" for an empty entry) and goes to "Start".</summary>
    public void LockInput(string text)
    {
        string callsign = string.IsNullOrEmpty(text) ? ObjectNames.NullPointer : text;
        PlayerPrefs.SetString(PrefKeys.callsign, callsign);
        Log.Info(this, "call sign: " + Log.Printable(callsign));
        SceneLoader.LoadScene(SceneNames.Start);
    }
}

/// <summary>The first form of the call-sign screen: a tap on its object goes to "Start".</summary>
public class InsertCallSign : Behaviour
{
    public override void OnTap() => SceneLoader.LoadScene(SceneNames.Start);
}

/// <summary>The start menu: registers the stored call sign once; a press moves on to the briefing.</summary>
public class start_game_normal : SceneLeaver
{
    internal string insertCallsignURL;

    public start_game_normal() => insertCallsignURL = OnlineSettings.Current.EndpointUrl(ScoreServerProtocol.InsertCallSignPath);

    public override void Start()
    {
        StartLeaver();
        PlayerPrefs.DeleteKey(PrefKeys.difficulty);
        PlayerPrefs.SetInt(PrefKeys.difficulty, 2);
        string callsign = PlayerPrefs.GetString(PrefKeys.callsign);
        if (PlayerPrefs.GetInt(PrefKeys.callsignEntered, 0) == 0) StartCoroutine(loginToDB(callsign));
    }

    public override void Update() => AdvanceOnPress();

    /// <summary>Registers the call sign and acts on the answer.</summary>
    public IEnumerator<Wait> loginToDB(string callsign)
    {
        var wait = ScoreServerRequest.WaitForServer();
        while (wait.MoveNext()) yield return wait.Current;
        insertCallsignURL = ScoreServerRequest.Resolve(insertCallsignURL, ScoreServerProtocol.InsertCallSignPath);
        var req = gameObject.world.http.PostForm(insertCallsignURL, ScoreServerRequest.CallSignForm(callsign));
        yield return Wait.For(req);
        string answer = req.text;
        Log.Info(this, "registration answer: " + Log.Printable(answer));
        ScoreServerRequest.LogFailure(this, req);
        switch (ScoreServerProtocol.Classify(answer))
        {
            case RegistrationOutcome.Inserted:
                PlayerPrefs.SetInt(PrefKeys.callsignEntered, 1);
                PlayerPrefs.SetString(PrefKeys.callsign, callsign);
                SceneLoader.LoadScene(SceneNames.CallSignOk);
                break;
            case RegistrationOutcome.Exists:
                SceneLoader.LoadScene(SceneNames.CallSignExists);
                break;
            case RegistrationOutcome.Assigned:
                PlayerPrefs.SetInt(PrefKeys.callsignEntered, 1);
                PlayerPrefs.SetString(PrefKeys.callsign, answer);
                SceneLoader.LoadScene(SceneNames.CallSignOk);
                break;
            default:
                // No answer: nothing changes; the next start of the menu tries again.
                break;
        }
    }
}

/// <summary>Fetches the call sign's safe code. The code is a secret: the log records only that it arrived and its length.</summary>
public abstract class SafeCodeScreen : SceneLeaver
{
    internal string getSafeCodeUrl;

    protected SafeCodeScreen() => getSafeCodeUrl = OnlineSettings.Current.EndpointUrl(ScoreServerProtocol.GetSafeCodePath);

    public override void Start()
    {
        StartLeaver();
        StartCoroutine(loginToDB(PlayerPrefs.GetString(PrefKeys.callsign)));
    }

    public IEnumerator<Wait> loginToDB(string callsign)
    {
        var wait = ScoreServerRequest.WaitForServer();
        while (wait.MoveNext()) yield return wait.Current;
        getSafeCodeUrl = ScoreServerRequest.Resolve(getSafeCodeUrl, ScoreServerProtocol.GetSafeCodePath);
        var req = gameObject.world.http.PostForm(getSafeCodeUrl, ScoreServerRequest.CallSignForm(callsign));
        yield return Wait.For(req);
        string answer = req.text;
        ScoreServerRequest.LogFailure(this, req);
        if (answer.Length == 0)
        {
            Log.Info(this, "safe code: no answer");
            yield break;
        }
        Log.Info(this, "safe code received (" + answer.Length.ToString(CultureInfo.InvariantCulture) + " characters)");
        ShowCode(answer);
    }

    protected abstract void ShowCode(string code);
}

/// <summary>The safe-code screen: the code is appended to a text; a press goes to "Start".</summary>
public class goto_briefing : SafeCodeScreen
{
    public TextElement? safeCode;

    public override void Update()
    {
        if (!TapTest.Pressed) return;
        loading = true;
        SceneLoader.LoadScene(SceneNames.Start);
    }

    protected override void ShowCode(string code)
    {
        if (safeCode != null) safeCode.text = safeCode.text + "\n" + code;
    }
}

/// <summary>Shows the safe code in an input field; no tap handling, so its banner never shows.</summary>
public class goto_briefing1 : SafeCodeScreen
{
    public TextElement? safeCode;
    public InputField? safeCodeField;

    protected override void ShowCode(string code)
    {
        if (safeCodeField != null) safeCodeField.text = code;
    }
}

/// <summary>A press goes back to the call-sign entry (every press asks again until the scene changes).</summary>
public class goto_callsign : SceneLeaver
{
    public override void Start() => StartLeaver();

    public override void Update()
    {
        if (!TapTest.Pressed) return;
        loading = true;
        SceneLoader.LoadScene(SceneNames.CallSignInsert1);
    }
}

/// <summary>
/// The score submission: a tap on its object sends the best score with the controller's call sign, says on screen
/// whether the server took it, then goes to "Start".
/// </summary>
public class InsertScore : Behaviour
{
    public const string SentText = "Score sent";
    public const string FailedText = "Could not reach the server";
    /// <summary>Real seconds the answer stays on screen before "Start".</summary>
    public const float AnswerSeconds = 1.5f;

    private GameController? gameController;
    internal string loginURL;
    /// <summary>Where the answer is shown (scene value; may be missing).</summary>
    public TextElement? resultText;

    public InsertScore() => loginURL = OnlineSettings.Current.EndpointUrl(ScoreServerProtocol.InsertHighScorePath);

    public override void Start() => gameController = GameController.FindInScene();

    public override void OnTap()
    {
        if (gameController == null) return;
        StartCoroutine(loginToDB(gameController.callsign, gameController.highscore.ToString(CultureInfo.InvariantCulture)));
    }

    public IEnumerator<Wait> loginToDB(string callsign, string score)
    {
        var wait = ScoreServerRequest.WaitForServer();
        while (wait.MoveNext()) yield return wait.Current;
        loginURL = ScoreServerRequest.Resolve(loginURL, ScoreServerProtocol.InsertHighScorePath);
        var form = ScoreServerRequest.CallSignForm(callsign);
        form.AddField(ScoreServerProtocol.ScoreField, score);
        if (Replays.ReplayShelf.Of(gameObject.world).ReplayOfScore(callsign, score) is { } replay)
            form.AddField(ScoreServerProtocol.ReplayField, Convert.ToBase64String(replay));
        var req = gameObject.world.http.PostForm(loginURL, form);
        yield return Wait.For(req);
        Log.Info(this, "score answer: " + Log.Printable(req.text));
        ScoreServerRequest.LogFailure(this, req);
        if (resultText != null)
        {
            resultText.text = req.error == null ? SentText : FailedText;
            resultText.enabled = true;
            // Real time: the game's clock may still run slowed from the last lift of the finger.
            float until = Time.realtimeSinceStartup + AnswerSeconds;
            while (Time.realtimeSinceStartup < until) yield return Wait.Frame;
        }
        SceneLoader.LoadScene(SceneNames.Start);
    }
}
