/*
 * Drives the frontend screens through a harness that fakes the pointer and the keys, then checks
 * which scene is showing, what was stored in the preferences and which addresses were opened. Each
 * test builds its own harness, loads a scene and runs at least one frame before it gives input.
 * Tables cover the plain routes by tap and by Esc. The later tests cover gestures: a press counts
 * for a button only if it began there, and a long hold acts once on a link. Settings such as the
 * store host belong to the current world, so they are set after the harness exists.
 */
using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Frontend;

namespace Novaspire.Game.Tests.Frontend;

/// <summary>Where presses, button taps and Esc lead from each screen (no score server).</summary>
[Collection(FrontendCollection.Name)]
public sealed class NavigationTests
{
    /// <summary>
    /// Stores a call sign and marks it as entered, so that screens meant for a known player behave
    /// as they do after registration. The null address leaves the game without a score server.
    /// </summary>
    private static FrontendHarness Registered()
    {
        var h = new FrontendHarness(null);
        h.w.prefs.SetString(PrefKeys.callsign, "Ace");
        h.w.prefs.SetInt(PrefKeys.callsignEntered, 1);
        return h;
    }

    /// <summary>
    /// Rows whose last scene equals the first one pin that the tap leads nowhere. The same button
    /// can differ by screen: EasyButton on Start goes on to the briefing, while on CallSignOk it
    /// stays, because the consent buttons are the way out there.
    /// </summary>
    public static TheoryData<string, string?, string> Taps => new()
    {
        // scene, object tapped (null: a press on an empty spot), scene after
        { SceneNames.Start, null, SceneNames.Briefing },
        { SceneNames.Start, "EasyButton", SceneNames.Briefing },
        { SceneNames.Briefing, null, SceneNames.Game },
        { SceneNames.End, null, SceneNames.Credits },
        { SceneNames.Credits, null, SceneNames.Start },
        { SceneNames.CallSignExists, null, SceneNames.CallSignInsert1 },
        { SceneNames.CallSignOk, "ConsentYesButton", SceneNames.Briefing },
        { SceneNames.CallSignOk, "ConsentNoButton", SceneNames.Briefing },
        { SceneNames.CallSignOk, "EasyButton", SceneNames.CallSignOk },
        { SceneNames.CallSignOk, null, SceneNames.CallSignOk },
        { SceneNames.UpdateScore, "SkipButton", SceneNames.Start },
        { SceneNames.UpdateScore, null, SceneNames.UpdateScore },
        { SceneNames.CallSignInsert, "ContinueButton", SceneNames.Start },
        { SceneNames.CallSignInsert, null, SceneNames.CallSignInsert },
        { SceneNames.tests, "BackButton", SceneNames.CallSignInsert },
        { SceneNames.Game, "PauseButton", SceneNames.Start },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void Tap_leads_to(string from, string? button, string to)
    {
        using var h = Registered();
        // A player sent back to the entry screen is not registered (a registered one would skip it).
        if (from == SceneNames.CallSignExists) h.w.prefs.SetInt(PrefKeys.callsignEntered, 0);
        h.Load(from);
        h.Frame();
        if (button == null) h.PressAnywhere();
        else h.TapObject(button);
        // The tap helpers run the frames they need, so the new scene can be read straight away.
        Assert.Equal(to, h.scene);
    }

    /// <summary>
    /// A null target stands for quitting. Game appears as its own target because Esc must not leave
    /// a run.
    /// </summary>
    public static TheoryData<string, string?> EscapeCases => new()
    {
        // scene, scene after Esc (null: the application quits)
        { SceneNames.CallSignInsert1, null },
        { SceneNames.Start, null },
        { SceneNames.Briefing, SceneNames.Start },
        { SceneNames.CallSignOk, SceneNames.Start },
        { SceneNames.CallSignExists, SceneNames.CallSignInsert1 },
        { SceneNames.UpdateScore, SceneNames.Start },
        { SceneNames.Credits, SceneNames.Start },
        // In the game Esc pauses: the run stays.
        { SceneNames.Game, SceneNames.Game },
    };

    [Theory]
    [MemberData(nameof(EscapeCases))]
    public void Escape_goes_back_or_quits(string from, string? to)
    {
        // No call sign is stored here, since a registered player would skip CallSignInsert1 and
        // its row would start from the wrong scene.
        using var h = new FrontendHarness(null);
        h.Load(from);
        h.Frame();
        h.Key(Key.Escape);
        if (to == null)
        {
            // Quitting is only recorded as a request, so the test can go on to check that the
            // scene did not change as well.
            Assert.True(h.w.app.quitRequested);
            Assert.Equal(from, h.scene);
        }
        else
        {
            Assert.False(h.w.app.quitRequested);
            Assert.Equal(to, h.scene);
        }
    }

    [Fact]
    public void Consent_no_in_a_scene_with_gotoBriefing_still_stores_consented()
    {
        using var h = Registered();
        h.Load(SceneNames.CallSignOk);
        h.Frame();
        // The key is absent before the tap, so the 1 read at the end must come from the No button.
        // The default of 0 makes a missing key fail the check.
        Assert.False(h.w.prefs.HasKey(PrefKeys.consented));
        h.TapObject("ConsentNoButton");
        Assert.Equal(SceneNames.Briefing, h.scene);
        Assert.Equal(1, h.w.prefs.GetInt(PrefKeys.consented, 0));
    }

    /// <summary>
    /// The default of 0 matches neither level, so a button that stores nothing fails both rows.
    /// </summary>
    [Theory]
    [InlineData("EasyButton", 1)]
    [InlineData("NormalButton", 2)]
    public void Difficulty_buttons_store_their_level(string button, int level)
    {
        using var h = Registered();
        h.Load(SceneNames.CallSignOk);
        h.Frame();
        h.TapObject(button);
        Assert.Equal(level, h.w.prefs.GetInt(PrefKeys.difficulty, 0));
    }

    [Fact]
    public void Start_menu_writes_difficulty_2_and_a_level_tap_on_it_wins()
    {
        using var h = Registered();
        // Starts from 1 so that the 2 read after loading shows that the scene itself wrote it. The
        // tap comes later and puts 1 back, which proves that the menu does not overwrite the
        // player's choice.
        h.w.prefs.SetInt(PrefKeys.difficulty, 1);
        h.Load(SceneNames.Start);
        h.Frame();
        Assert.Equal(2, h.w.prefs.GetInt(PrefKeys.difficulty, 0));
        h.TapObject("EasyButton");
        Assert.Equal(1, h.w.prefs.GetInt(PrefKeys.difficulty, 0));
        Assert.Equal(SceneNames.Briefing, h.scene);
    }

    [Fact]
    public void Loading_banner_covers_the_screen_only_when_leaving_the_briefing()
    {
        using var h = Registered();
        h.Load(SceneNames.Start);
        h.Frame();
        // The pointer and the button are set by hand, one frame at a time, because the banner has
        // to be looked for in the very frame of the press. A whole tap would run past it.
        h.input.pointer = FrontendHarness.EmptySpot;
        h.input.held = true;
        h.Frame();
        Assert.DoesNotContain(h.w.gui.commands, c => c.text == "LOADING...");
        h.input.held = false;
        h.Frame();
        Assert.Equal(SceneNames.Briefing, h.scene);

        // This press is not let go: one frame both draws the banner and brings in the game scene,
        // so the command list still holds the banner when the scene is already Game.
        h.input.held = true;
        h.Frame();
        // Exactly one banner is expected; a second one drawn in the same frame would fail here.
        var banner = Assert.Single(h.w.gui.commands, c => c.text == "LOADING...");
        Assert.Equal(GuiCommandKind.Box, banner.kind);
        Assert.Equal(new Rect(0, 0, h.w.screen.width, h.w.screen.height), banner.rect);
        Assert.Equal(50, banner.fontSize);
        // The copy of the style is not the skin's own.
        Assert.NotEqual(50, h.w.gui.skin.box.fontSize);
        Assert.Equal(SceneNames.Game, h.scene);
    }

    [Fact]
    public void start_game_ignores_presses_in_Game()
    {
        using var h = Registered();
        h.Load(SceneNames.Game);
        // Puts the component into a scene where it has to stay quiet, to show that it looks at the
        // scene itself and does not rely on where it was placed.
        var go = new GameObject(h.w, "Leaver");
        go.AddComponent<start_game>();
        h.Frame();
        h.PressAnywhere();
        Assert.Equal(SceneNames.Game, h.scene);
        // The scene name alone would miss a load that was asked for but not yet carried out.
        Assert.False(h.w.scenes.loadPending);
    }

    /// <summary>
    /// The three ways a pointer can come to be down over a button. Only the first one starts on it.
    /// </summary>
    public enum Gesture { PressAndRelease, DragIn, HeldFromTheGame }

    [Theory]
    [InlineData(Gesture.PressAndRelease, SceneNames.Start)]
    [InlineData(Gesture.DragIn, SceneNames.UpdateScore)]
    [InlineData(Gesture.HeldFromTheGame, SceneNames.UpdateScore)]
    public void A_button_acts_only_on_a_press_that_began_on_it(Gesture gesture, string after)
    {
        using var h = Registered();
        if (gesture == Gesture.HeldFromTheGame)
        {
            // Flying with the button held when the game ends: the pointer is still down on the next screen.
            h.Load(SceneNames.Game);
            // Holds the pointer for three frames at a spot in the playfield and does not release
            // it before the scene changes.
            h.Hold(new Vector2(270, 300), 3);
            // The load is asked for directly, as the game would do it, and the two frames after it
            // let it take effect while the pointer stays down.
            h.w.scenes.LoadScene(SceneNames.UpdateScore);
            h.Frame(2);
        }
        else h.Load(SceneNames.UpdateScore);
        h.Frame();
        // The point is looked up after the last load, because the button belongs to the scene that
        // is showing now.
        var skip = h.ScreenPointOf("SkipButton");
        switch (gesture)
        {
            case Gesture.PressAndRelease:
                h.TapObject("SkipButton");
                break;
            case Gesture.DragIn:
                // The press begins on an empty spot, slides onto the button for five frames and
                // ends there. Both the hold and the release over the button must be ignored.
                h.Hold(FrontendHarness.EmptySpot, 2);
                h.Hold(skip, 5);
                h.Release();
                break;
            case Gesture.HeldFromTheGame:
                // The press began in the previous scene, so moving it onto the button must count
                // no more than a drag does.
                h.Hold(skip, 5);
                h.Release();
                break;
        }
        h.Frame();
        Assert.Equal(after, h.scene);
    }

    [Fact]
    public void A_press_that_leaves_a_button_stops_acting_and_one_dragged_back_does_not_start_again()
    {
        using var h = Registered();
        h.Load(SceneNames.Game);
        h.Frame(2);
        var gc = h.controller;
        var button = h.ScreenPointOf("ContinueButton");
        // The continue button fills life to 100, so 30 serves as a marker: whenever life is still
        // 30 after some frames, the button did not act in them.
        gc.life = 30;
        h.Hold(button, 1);
        Assert.Equal(100, gc.life);
        gc.life = 30;
        // Moves 200 pixels down without letting go. Life was set back to 30 just before, so a
        // button that kept acting after the pointer left would show 100.
        h.Hold(button + new Vector2(0, -200), 3);
        Assert.Equal(30, gc.life);
        h.Release();
        // Down elsewhere, then onto the button.
        h.Hold(new Vector2(270, 300), 2);
        // The release before this made it a new press, one that began in the playfield. Three
        // frames over the button must leave life alone.
        h.Hold(button, 3);
        Assert.Equal(30, gc.life);
    }

    [Fact]
    public void Store_page_opens_once_per_touch_on_the_full_game_button()
    {
        using var h = Registered();
        // Set after the harness is built, because the settings in force belong to the current
        // world.
        OnlineSettings.Current.storeHost = "https://store.example";
        h.Load(SceneNames.UpdateScore);
        h.Frame();
        // Twenty frames of one touch must open the page once, not twenty times. The second tap
        // after the release then brings the count to 2, which shows that the button is ready
        // again.
        h.Hold(h.ScreenPointOf("FullGameButton"), 20);
        Assert.Equal(1, h.w.app.openedUrlCount);
        h.Release();
        h.TapObject("FullGameButton");
        Assert.Equal(2, h.w.app.openedUrlCount);
        Assert.Equal("https://store.example/store/apps/details?id=com.Ambertrove.Novaspire", h.w.app.lastOpenedUrl);
        Assert.Equal(SceneNames.UpdateScore, h.scene);
    }

    /// <summary>
    /// The two flags are opposites in each row, so a tap that set off the neighbouring link as well
    /// would fail.
    /// </summary>
    public static TheoryData<string, bool, bool> StartLinkCases => new()
    {
        // button on "Start", whether a tap on it opens the store page, whether it quits
        { "FullGameButton", true, false },
        { "ExitButton", false, true },
    };

    [Theory]
    [MemberData(nameof(StartLinkCases))]
    public void Start_link_buttons_do_only_their_own_action(string button, bool opens, bool quits)
    {
        using var h = Registered();
        OnlineSettings.Current.storeHost = "https://store.example";
        h.Load(SceneNames.Start);
        h.Frame();
        // The point stays good for the second half, where the same scene is loaded again.
        var at = h.ScreenPointOf(button);
        // Down elsewhere and dragged onto the button: neither link acts (the press launches instead).
        h.Hold(new Vector2(270, 300), 1);
        h.Hold(at, 3);
        h.Release();
        // These zeros also matter further down: the counts after the real tap are totals, so they
        // hold only if the drag added nothing.
        Assert.Equal(0, h.w.app.openedUrlCount);
        Assert.False(h.w.app.quitRequested);
        Assert.Equal(SceneNames.Briefing, h.scene);

        h.Load(SceneNames.Start);
        h.Frame();
        h.TapObject(button);
        h.Frame(2);
        Assert.Equal(opens ? 1 : 0, h.w.app.openedUrlCount);
        Assert.Equal(quits, h.w.app.quitRequested);
        // A press on a link is not a press to launch.
        Assert.Equal(SceneNames.Start, h.scene);

        // The settings button in the same row is not covered by either link.
        var settings = h.controller.GetComponent<SettingsPanel>()!.OpenButtonRect;
        // The panel's rectangle counts Y from the top and the pointer from the bottom. With a
        // height of 960, a rectangle at y 900 and 40 high has its middle at 960 - 920 = 40.
        float y = h.w.screen.height - (settings.y + settings.height * 0.5f);
        // Taps two pixels inside the left and the right edge, where an overlapping link would be
        // hit first. The totals below must stay as they were.
        h.Tap(new Vector2(settings.x + 2, y));
        h.Tap(new Vector2(settings.x + settings.width - 2, y));
        Assert.Equal(opens ? 1 : 0, h.w.app.openedUrlCount);
        Assert.Equal(quits, h.w.app.quitRequested);
    }

    [Fact]
    public void Leaderboard_link_opens_the_score_page_of_the_server()
    {
        // The harness is given a server address because the score page is built from it. Nothing
        // has to answer there, since only the address handed to the platform is checked.
        using var h = new FrontendHarness("http://127.0.0.1:9");
        h.Load(SceneNames.UpdateScore);
        h.Frame();
        h.TapObject("LeaderboardButton");
        Assert.Equal("http://127.0.0.1:9/?page_id=147", h.w.app.lastOpenedUrl);
    }

    [Fact]
    public void Leaderboard_link_opens_once_per_touch_and_says_once_when_there_is_no_page()
    {
        using (var h = new FrontendHarness("http://127.0.0.1:9"))
        {
            h.Load(SceneNames.UpdateScore);
            h.Frame();
            h.Hold(h.ScreenPointOf("LeaderboardButton"), 20);
            Assert.Equal(1, h.w.app.openedUrlCount);
            h.Release();
            h.TapObject("LeaderboardButton");
            Assert.Equal(2, h.w.app.openedUrlCount);
        }
        // Without a server there is no score page, so the same long hold must open nothing and
        // leave one line in the log instead of one per frame.
        using (var off = Registered())
        {
            off.Load(SceneNames.UpdateScore);
            off.Frame();
            var lines = new List<string>();
            void Collect(LogLevel _, string line)
            {
                // Keeps only lines tagged with this component, so other logging does not upset the
                // count. The lock guards the list should a line come from another thread.
                if (line.Contains("[goto_scorePage ", StringComparison.Ordinal)) lock (lines) lines.Add(line);
            }
            Log.Line += Collect;
            // The log event is shared by the whole process, so the handler is taken off even when
            // the hold throws. Otherwise it would go on collecting during later tests.
            try { off.Hold(off.ScreenPointOf("LeaderboardButton"), 20); }
            finally { Log.Line -= Collect; }
            Assert.Equal(0, off.w.app.openedUrlCount);
            Assert.Single(lines);
        }
    }

    [Fact]
    public void quit_game_quits_on_the_end_of_a_touch_not_on_a_move()
    {
        using var h = Registered();
        h.Load(SceneNames.tests);
        // The component is added by hand to a scene picked for the test and gets a frame before
        // the touch begins.
        new GameObject(h.w, "Quit").AddComponent<quit_game>();
        h.Frame();
        h.Hold(new Vector2(300, 300), 2);
        // Moves the held pointer by a few pixels. This must neither quit nor spoil the quit that
        // follows on release.
        h.input.pointer = new Vector2(320, 310);
        h.Frame(2);
        Assert.False(h.w.app.quitRequested);
        h.Release();
        Assert.True(h.w.app.quitRequested);
    }

    [Fact]
    public void More_button_pages_between_the_two_sets_of_items()
    {
        using var h = Registered();
        h.Load(SceneNames.tests);
        h.Frame();
        var more = h.w.FindWithTag(Tags.GameController)!.GetComponent<MoreButtonScript>()!;
        // Position is the button's top left corner counted from the top of the screen, so Y is
        // turned round. The offsets of 50 and 12 reach into the button.
        var buttonCentre = new Vector2(more.Position.X + 50, h.w.screen.height - (more.Position.Y + 12));
        // Both objects are looked up before the first tap, so their state can be read through
        // these references whichever set is showing.
        var b1 = h.w.AllWithTag("Untagged").First(g => g.name == "B1");
        var b7 = h.w.AllWithTag("Untagged").First(g => g.name == "B7");
        Assert.Equal("More ->", more.MoreButton);
        h.Tap(buttonCentre);
        Assert.Equal("<- Back", more.MoreButton);
        Assert.False(b1.activeSelf);
        Assert.True(b7.activeSelf);
        h.Tap(buttonCentre);
        Assert.Equal("More ->", more.MoreButton);
        Assert.True(b1.activeSelf);
        Assert.False(b7.activeSelf);
    }
}
