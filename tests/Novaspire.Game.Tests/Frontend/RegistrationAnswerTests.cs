/*
 * Runs the start menu against a local CannedServer, an unreachable address or no server, and
 * checks which scene follows and what is kept in the prefs. Each test stores a call sign first and
 * then loads Start, because loading that scene is what sends the registration while
 * callsignEntered is 0. The tests then run frames until the answer has been handled. The last test
 * checks the classifier on its own, without a world.
 */
using System.Numerics;
using Novaspire.Engine;
using System.Net;
using Novaspire.Game.Control;
using Novaspire.Game.Frontend;

namespace Novaspire.Game.Tests.Frontend;

/// <summary>What the start menu does with each kind of registration answer.</summary>
[Collection(FrontendCollection.Name)]
public sealed class RegistrationAnswerTests
{
    /// <summary>
    /// Only the exact words "Inserted" and "Exists" are commands; other usable text of up to 24
    /// characters becomes the new call sign. That is why "exists" in lower case is stored as a name
    /// and sets the flag to 1, while 25 characters leave "Ace" and the flag at 0. Surrounding
    /// spaces are kept: " Inserted" is a name too.
    /// </summary>
    public static TheoryData<int, string, string, int, string> Answers => new()
    {
        // status, body, expected scene, expected callsignEntered, expected stored callsign
        { 200, "Inserted", SceneNames.CallSignOk, 1, "Ace" },
        { 200, "Exists", SceneNames.CallSignExists, 0, "Ace" },
        { 200, "exists", SceneNames.CallSignOk, 1, "exists" },
        // Text that cannot be a call sign (a control character, or longer than the server's own limit) is no answer.
        { 200, "Exists\n", SceneNames.Start, 0, "Ace" },
        { 200, "Red\u001b[31m", SceneNames.Start, 0, "Ace" },
        { 200, new string('x', 25), SceneNames.Start, 0, "Ace" },
        { 200, new string('x', 64 * 1024), SceneNames.Start, 0, "Ace" },
        { 200, new string('x', 24), SceneNames.CallSignOk, 1, new string('x', 24) },
        { 200, "Ünlü Çağrı", SceneNames.CallSignOk, 1, "Ünlü Çağrı" },
        { 200, " Inserted", SceneNames.CallSignOk, 1, " Inserted" },
        { 200, "Maverick-2", SceneNames.CallSignOk, 1, "Maverick-2" },
        { 200, "", SceneNames.Start, 0, "Ace" },
        // An error page is not an answer: it must never become the player's call sign.
        { 500, "<html>Internal Server Error</html>", SceneNames.Start, 0, "Ace" },
        { 429, "Too many requests", SceneNames.Start, 0, "Ace" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Answer_decides_scene_and_stored_call_sign(int status, string body, string scene, int entered, string stored)
    {
        using var server = new CannedServer { status = status, body = body };
        using var h = new FrontendHarness(server.BaseUrl);
        h.w.prefs.SetString(PrefKeys.callsign, "Ace");
        h.Load(SceneNames.Start);

        // Both conditions are needed: before the request goes out nothing is in flight either, so
        // the count alone could end the wait too early. The three frames after it give the menu
        // time to act on the answer.
        Assert.True(h.RunUntil(() => !server.requests.IsEmpty && h.w.http.inFlightCount == 0));
        h.Frame(3);

        Assert.Equal(scene, h.scene);
        Assert.Equal(entered, h.w.prefs.GetInt(PrefKeys.callsignEntered, 0));
        Assert.Equal(stored, h.w.prefs.GetString(PrefKeys.callsign));
        Assert.True(server.requests.TryDequeue(out var req));
        Assert.Equal(ScoreServerProtocol.InsertCallSignPath, req.path);
        Assert.Equal("pilotCallSignPost=Ace", req.form);
    }

    [Fact]
    public void Unreachable_server_changes_nothing_and_the_next_start_tries_again()
    {
        using var h = new FrontendHarness(CannedServer.UnreachableUrl());
        h.w.prefs.SetString(PrefKeys.callsign, "Ace");
        h.Load(SceneNames.Start);
        h.Settle();
        Assert.Equal(SceneNames.Start, h.scene);
        Assert.Equal(0, h.w.prefs.GetInt(PrefKeys.callsignEntered, 0));
        Assert.Equal("Ace", h.w.prefs.GetString(PrefKeys.callsign));

        // The same harness and prefs go on with a working server. The settings must be replaced
        // before Start is loaded again, since that load makes the second attempt.
        using var server = new CannedServer { body = "Inserted" };
        OnlineSettings.Current = new OnlineSettings { mode = OnlineMode.Url, serverUrl = server.BaseUrl };
        h.Load(SceneNames.Start);
        Assert.True(h.RunUntil(() => h.scene == SceneNames.CallSignOk));
        Assert.Equal(1, h.w.prefs.GetInt(PrefKeys.callsignEntered, 0));
    }

    [Fact]
    public void Server_off_fails_at_once_and_leaves_the_menu_as_it_is()
    {
        using var h = new FrontendHarness(null);
        h.w.prefs.SetString(PrefKeys.callsign, "Ace");
        h.Load(SceneNames.Start);
        h.Frame(3);
        // With no server address nothing may be left waiting: after three frames the in-flight
        // count is already 0 and the flag is unset.
        Assert.Equal(0, h.w.http.inFlightCount);
        Assert.Equal(SceneNames.Start, h.scene);
        Assert.Equal(0, h.w.prefs.GetInt(PrefKeys.callsignEntered, 0));
    }

    [Fact]
    public void Registered_player_is_not_registered_again()
    {
        using var server = new CannedServer { body = "Inserted" };
        using var h = new FrontendHarness(server.BaseUrl);
        h.w.prefs.SetString(PrefKeys.callsign, "Ace");
        h.w.prefs.SetInt(PrefKeys.callsignEntered, 1);
        h.Load(SceneNames.Start);
        h.Frame(30);
        // A stray request would reach the server in real time, not in game time, so the test
        // sleeps briefly before it checks that the queue is empty.
        Thread.Sleep(50);
        h.Frame(3);
        Assert.True(server.requests.IsEmpty);
        Assert.Equal(SceneNames.Start, h.scene);
    }

    [Fact]
    public void A_tap_before_the_answer_leaves_for_the_briefing_and_the_answer_is_lost()
    {
        using var server = new CannedServer { body = "Inserted" };
        using var h = new FrontendHarness(server.BaseUrl);
        h.w.prefs.SetString(PrefKeys.callsign, "Ace");
        h.Load(SceneNames.Start);
        // The press comes in the first frame, before any answer can have been handed over.
        h.PressAnywhere();
        Assert.Equal(SceneNames.Briefing, h.scene);
        // Lets the outstanding request run out after the menu is gone. The checks below then show
        // that a late "Inserted" neither moves the player off the briefing nor sets the flag.
        h.Settle();
        Assert.Equal(SceneNames.Briefing, h.scene);
        Assert.Equal(0, h.w.prefs.GetInt(PrefKeys.callsignEntered, 0));
    }

    [Fact]
    public void Classify_compares_the_whole_body_exactly()
    {
        Assert.Equal(RegistrationOutcome.Inserted, ScoreServerProtocol.Classify("Inserted"));
        Assert.Equal(RegistrationOutcome.Exists, ScoreServerProtocol.Classify("Exists"));
        // Case matters: only "Exists" means a taken name, so "EXISTS" counts as a name given by
        // the server, while a trailing line break makes the body no answer at all.
        Assert.Equal(RegistrationOutcome.Assigned, ScoreServerProtocol.Classify("EXISTS"));
        Assert.Equal(RegistrationOutcome.NoAnswer, ScoreServerProtocol.Classify("Inserted\r\n"));
        Assert.Equal(RegistrationOutcome.NoAnswer, ScoreServerProtocol.Classify(""));
    }
}
