/*
 * Runs the online screens against a real score server, which the fixture shares among the tests of
 * this class. A test posts to the server itself to prepare a call sign or to read back a result,
 * while the harness plays the game's side. Answers arrive after an unknown number of frames, so
 * the tests wait with RunUntil for a visible change. Since the server keeps what earlier tests
 * stored, names are made unique for each use. The last test walks the whole route from entering a
 * call sign to the public score page.
 */
using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Frontend;

namespace Novaspire.Game.Tests.Frontend;

/// <summary>Safe code, score submission and the whole flow against a real score server on loopback.</summary>
[Collection(FrontendCollection.Name)]
public sealed class OnlineFlowTests : IClassFixture<RealServerFixture>
{
    private readonly RealServerFixture _server;

    /// <summary>
    /// xUnit builds a new instance of the class for each test but hands in the same fixture, so
    /// what one test registers is still there for the next.
    /// </summary>
    public OnlineFlowTests(RealServerFixture server) => _server = server;

    /// <summary>
    /// Adds six hex digits of a fresh GUID, as in "Flow-3fa09c". A name used before would be
    /// answered with "Exists" instead of "Inserted".
    /// </summary>
    private static string Unique(string prefix) => prefix + "-" + Guid.NewGuid().ToString("N")[..6];

    [Fact]
    public async Task Briefing_shows_the_safe_code_and_the_log_never_holds_it()
    {
        string callsign = Unique("Code");
        Assert.Equal("Inserted", await _server.PostAsync(ScoreServerProtocol.InsertCallSignPath, ("pilotCallSignPost", callsign)));
        // Fetched straight from the server, so that the test knows which text to expect in the
        // field and to look for in the log.
        string code = await _server.PostAsync(ScoreServerProtocol.GetSafeCodePath, ("pilotCallSignPost", callsign));
        Assert.NotEmpty(code);

        var lines = new List<string>();
        void Capture(LogLevel _, string line) { lock (lines) lines.Add(line); }
        Log.Line += Capture;
        try
        {
            // The harness is disposed when the try block ends, before the handler is removed, so
            // lines written while it closes down are searched too.
            using var h = new FrontendHarness(_server.BaseUrl);
            h.w.prefs.SetString(PrefKeys.callsign, callsign);
            h.w.prefs.SetInt(PrefKeys.callsignEntered, 1);
            h.Load(SceneNames.Briefing);
            var field = h.w.FindByName("SafeCodeField")!.GetComponent<InputField>()!;
            Assert.True(h.RunUntil(() => field.text == code));
        }
        finally
        {
            Log.Line -= Capture;
        }
        lock (lines)
        {
            Assert.DoesNotContain(lines, l => l.Contains(code, StringComparison.Ordinal));
            // This line gives only the length of the code. Finding it also proves that the capture
            // was working, without which the check above would pass on an empty list.
            Assert.Contains(lines, l => l.Contains("safe code received (" + code.Length + " characters)", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Empty_safe_code_answer_leaves_the_field_as_it_was()
    {
        using var h = new FrontendHarness(_server.BaseUrl);
        // This name is never registered, so there is no code to show for it.
        h.w.prefs.SetString(PrefKeys.callsign, Unique("Nobody"));
        h.Load(SceneNames.Briefing);
        var field = h.w.FindByName("SafeCodeField")!.GetComponent<InputField>()!;
        // The text is compared with what the scene put there, not with a fixed string, so the
        // placeholder can change without breaking the test.
        string before = field.text;
        h.Settle();
        Assert.Equal(before, field.text);
        Assert.Equal(SceneNames.Briefing, h.scene);
    }

    [Fact]
    public async Task goto_briefing_appends_the_code_after_a_line_break_and_a_press_goes_to_Start()
    {
        string callsign = Unique("Brief");
        await _server.PostAsync(ScoreServerProtocol.InsertCallSignPath, ("pilotCallSignPost", callsign));
        string code = await _server.PostAsync(ScoreServerProtocol.GetSafeCodePath, ("pilotCallSignPost", callsign));
        using var h = new FrontendHarness(_server.BaseUrl);
        h.w.prefs.SetString(PrefKeys.callsign, callsign);
        h.Load(SceneNames.tests);
        // The component takes its address from the current world's settings when it is built, so
        // this world has to be the current one before the objects are made.
        h.w.MakeCurrent();
        var go = new GameObject(h.w, "SafeCodeScreen");
        var text = go.AddComponent<TextElement>();
        text.text = "SAFE CODE";
        var screen = go.AddComponent<goto_briefing>();
        // Assigned before any frame runs, so the component has its text element when the answer
        // comes in.
        screen.safeCode = text;
        Assert.True(h.RunUntil(() => text.text != "SAFE CODE"));
        Assert.Equal("SAFE CODE\n" + code, text.text);
        h.PressAnywhere();
        Assert.Equal(SceneNames.Start, h.scene);
    }

    [Fact]
    public async Task Score_submission_sends_the_stored_call_sign_and_the_best_score_then_goes_to_Start()
    {
        string callsign = Unique("Sub");
        await _server.PostAsync(ScoreServerProtocol.InsertCallSignPath, ("pilotCallSignPost", callsign));
        using var h = new FrontendHarness(_server.BaseUrl);
        h.w.prefs.SetString(PrefKeys.callsign, callsign);
        h.w.prefs.SetInt(PrefKeys.callsignEntered, 1);
        h.w.prefs.SetInt(PrefKeys.highscore, 4321);
        h.Load(SceneNames.UpdateScore);
        h.Frame();
        // The controller has picked up the stored call sign by now; it has to be there before the
        // submit button is tapped.
        Assert.Equal(callsign, h.controller.callsign);
        h.TapObject("SubmitButton");
        Assert.True(h.RunUntil(() => h.scene == SceneNames.Start));
        // Asks the server rather than the game, so the test proves that the score arrived under
        // this name and was stored.
        Assert.Equal("4321", await _server.PostAsync(ScoreServerProtocol.GetHighScorePath, ("pilotCallSignPost", callsign)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Score_submission_returns_to_Start_when_the_server_is_unreachable_or_off(bool unreachable)
    {
        // Two ways of having no answer: an address where the connection fails, and no server set
        // at all. Neither may leave the player stuck on the score screen.
        using var h = new FrontendHarness(unreachable ? CannedServer.UnreachableUrl() : null);
        h.w.prefs.SetString(PrefKeys.callsign, "Ace");
        h.Load(SceneNames.UpdateScore);
        h.Frame();
        h.TapObject("SubmitButton");
        Assert.True(h.RunUntil(() => h.scene == SceneNames.Start));
    }

    [Fact]
    public async Task Full_flow_from_call_sign_entry_to_the_leaderboard()
    {
        string callsign = Unique("Flow");
        using var h = new FrontendHarness(_server.BaseUrl);
        h.Load(SceneNames.CallSignInsert1);
        h.Frame();
        h.Type(callsign);
        h.Key(Key.Enter);
        Assert.Equal(SceneNames.Start, h.scene);

        // Start registers the call sign and the answer leads to the consent screen.
        Assert.True(h.RunUntil(() => h.scene == SceneNames.CallSignOk));
        Assert.Equal(1, h.w.prefs.GetInt(PrefKeys.callsignEntered, 0));
        Assert.Equal(callsign, h.w.prefs.GetString(PrefKeys.callsign));
        // The level comes first because it stays on this screen, while the consent button leaves
        // it.
        h.TapObject("EasyButton");
        h.TapObject("ConsentYesButton");
        Assert.Equal(SceneNames.Briefing, h.scene);
        Assert.Equal(1, h.w.prefs.GetInt(PrefKeys.difficulty, 0));

        string code = await _server.PostAsync(ScoreServerProtocol.GetSafeCodePath, ("pilotCallSignPost", callsign));
        var field = h.w.FindByName("SafeCodeField")!.GetComponent<InputField>()!;
        Assert.True(h.RunUntil(() => field.text == code));

        h.PressAnywhere();
        Assert.Equal(SceneNames.Game, h.scene);
        h.Frame(5);
        h.controller.AddScore(2468);
        h.controller.GameOver();
        // The end of a run takes a while before the score screen appears, so this wait is given 20
        // seconds.
        Assert.True(h.RunUntil(() => h.scene == SceneNames.UpdateScore, seconds: 20));
        Assert.Equal(1, h.w.scenes.activeSceneIndex);

        h.Frame();
        h.TapObject("SubmitButton");
        Assert.True(h.RunUntil(() => h.scene == SceneNames.Start));

        var page = await _server.client.GetStringAsync(_server.BaseUrl + "/?page_id=147");
        Assert.Contains(callsign, page);
        // The page may group the digits, as in 2,468 or 2.468, so separators are removed before
        // the search.
        Assert.Contains("2468", page.Replace(",", "").Replace(".", "").Replace(" ", ""));

        // A second start of the menu does not register again; a second registration of the name is taken.
        Assert.Equal("Exists", await _server.PostAsync(ScoreServerProtocol.InsertCallSignPath, ("pilotCallSignPost", callsign)));
    }
}
