using Novaspire.Game.Control;
using Novaspire.Game.Frontend;

namespace Novaspire.Game.Scenes;

/// <summary>
/// The menu screens and the in-game HUD buttons. The camera looks straight down on the plane y = 0, so buttons are
/// flat boxes on that plane (x −9..9, z −12..20); texts are overlay elements placed in viewport units.
/// </summary>
public static class Menus
{
    /// <summary>Button size used by most screens, in world units (about 280 × 62 pixels at 540 × 960).</summary>
    public static readonly Vector2 WideButton = new(10f, 2.2f);
    public static readonly Vector2 HalfButton = new(7.4f, 2.2f);
    /// <summary>Narrow enough that two fit beside the settings button at the bottom of "Start".</summary>
    public static readonly Vector2 SideButton = new(5.2f, 1.8f);

    // ---- Screens ----

    /// <summary>"CallSignInsert1", the first screen: type a call sign, Enter (or a tap outside the field) confirms.</summary>
    public static void CallSignInsert1(World w)
    {
        var root = Backdrop(w, "NOVASPIRE");
        Label(root, "ENTER YOUR CALL SIGN", 0.30f, 32, MenuPalette.Text);
        var fieldObj = Build.Child(root, "CallSignField", Vector3.Zero);
        var field = fieldObj.AddComponent<InputField>();
        field.rect = new Rect(0.12f, 0.38f, 0.76f, 0.075f);
        field.fontSize = 38;
        field.characterLimit = 24;
        field.placeholder = "CALL SIGN";
        field.color = MenuPalette.Label;
        field.isFocused = true;
        Label(root, "TYPE IT, THEN PRESS ENTER", 0.50f, 22, MenuPalette.Hint);
        Button(w, "ConfirmButton", "Untagged", "CONFIRM", new Vector3(0, 0, -2.5f), WideButton);
        Label(root, "ESC  QUIT", 0.95f, 18, MenuPalette.Accent);
        var ctl = Controller(w);
        var entry = ctl.gameObject.AddComponent<InsertCallSign1>();
        entry.mainInputField = field;
    }

    /// <summary>"CallSignInsert", the first form: a tap on its button goes to "Start".</summary>
    public static void CallSignInsert(World w)
    {
        var root = Backdrop(w, "CALL SIGN");
        Label(root, "YOUR CALL SIGN IS STORED", 0.32f, 30, MenuPalette.Text);
        var b = Button(w, "ContinueButton", "Untagged", "CONTINUE", new Vector3(0, 0, 2f), WideButton);
        b.AddComponent<InsertCallSign>();
        Controller(w);
    }

    /// <summary>"Start": title, best score, pilot; registers the call sign once; a press goes to the briefing.</summary>
    public static void Start(World w)
    {
        var root = Backdrop(w, "NOVASPIRE", 0.13f, 76);
        Scenery.LivingScenery.Sun(w, new Vector3(-14f, -70f, -12f), 10f);
        Scenery.LivingScenery.ShowcaseShip(w, new Vector3(0f, -2f, -5.2f));
        Label(root, "PILOT  " + Shown(w.prefs.GetString(PrefKeys.callsign)), 0.24f, 28, MenuPalette.Text);
        Label(root, "BEST SCORE", 0.31f, 24, MenuPalette.Accent);
        Label(root, w.prefs.GetInt(PrefKeys.highscore, 0).ToString(System.Globalization.CultureInfo.InvariantCulture), 0.36f, 44, MenuPalette.Title);
        DifficultyRow(w, root, 0.46f);
        Pulse(root, "TAP TO LAUNCH", 0.70f, 36);
        // The store link and the way out flank the settings button in the bottom row; a press on either does only
        // its own action.
        Button(w, "FullGameButton", Tags.getFullGame, "FULL GAME", new Vector3(-6.3f, 0, -8.4f), SideButton, 22).AddComponent<goto_google_play>();
        Button(w, "ExitButton", Tags.exit_game, "EXIT", new Vector3(6.3f, 0, -8.4f), SideButton, 22);
        Label(root, "ESC  QUIT", 0.95f, 18, MenuPalette.Accent);
        var ctl = Controller(w).gameObject;
        ctl.AddComponent<start_game_normal>();
        ctl.AddComponent<exit_game>();
        ctl.AddComponent<set_level1>();
        ctl.AddComponent<set_level2>();
        ctl.AddComponent<SettingsPanel>().showOpenButton = true;
    }

    /// <summary>"CallSignOk": the call sign is registered; the consent question and the difficulty, then the briefing.</summary>
    public static void CallSignOk(World w)
    {
        var root = Backdrop(w, "CALL SIGN OK", 0.11f, 60);
        Label(root, Shown(w.prefs.GetString(PrefKeys.callsign)), 0.19f, 40, MenuPalette.Green);
        Label(root, "YOUR CALL SIGN AND BEST SCORE\nGO ON THE PUBLIC LEADERBOARD\nWHEN YOU SUBMIT THEM.", 0.29f, 24, MenuPalette.Text);
        DifficultyRow(w, root, 0.42f);
        Label(root, "SHARE YOUR SCORES?", 0.60f, 28, MenuPalette.Text);
        Button(w, "ConsentYesButton", Tags.ConsentYes, "AGREE", new Vector3(-4.2f, 0, -4.5f), HalfButton);
        Button(w, "ConsentNoButton", Tags.ConsentNo, "NOT NOW", new Vector3(4.2f, 0, -4.5f), HalfButton);
        var ctl = Controller(w).gameObject;
        ctl.AddComponent<consentYes>();
        ctl.AddComponent<consentNo>();
        ctl.AddComponent<gotoBriefing>();
        ctl.AddComponent<set_level1>();
        ctl.AddComponent<set_level2>();
    }

    /// <summary>"CallSignExists": the call sign is taken; a press goes back to the entry screen.</summary>
    public static void CallSignExists(World w)
    {
        var root = Backdrop(w, "CALL SIGN TAKEN", 0.14f, 56);
        Label(root, Shown(w.prefs.GetString(PrefKeys.callsign)), 0.26f, 36, MenuPalette.Accent);
        Label(root, "ANOTHER PILOT FLIES\nUNDER THIS NAME.", 0.35f, 26, MenuPalette.Text);
        // A press anywhere leads back to the entry: the button says what that press does, and only it says so.
        Button(w, "ChooseButton", "Untagged", "CHOOSE ANOTHER", new Vector3(0, 0, 1f), WideButton, 26);
        Controller(w).gameObject.AddComponent<goto_callsign>();
    }

    /// <summary>"Briefing": the mission, the pilot's safe code, and a press launches the game under the loading banner.</summary>
    public static void Briefing(World w)
    {
        var root = Backdrop(w, "MISSION BRIEFING", 0.10f, 54);
        Label(root,
            "HOSTILE DRONES HAVE SEIZED\nTHE ORBITAL CORRIDOR.\n\nFLY THROUGH, TAKE DOWN\nTHE THREE GUARDIANS AND\nREACH THE CORE.\n\nHOLD TO FIRE.\nLET GO TO SLOW TIME.",
            0.34f, 26, MenuPalette.Text);
        var codeLabel = Label(root, "YOUR SAFE CODE", 0.58f, 24, MenuPalette.Accent);
        Label(root, "THE SCORE SERVER KEEPS THIS CODE\nFOR YOUR CALL SIGN", 0.705f, 18, MenuPalette.Text);
        var fieldObj = Build.Child(root, "SafeCodeField", Vector3.Zero);
        var field = fieldObj.AddComponent<InputField>();
        field.rect = new Rect(0.22f, 0.61f, 0.56f, 0.065f);
        field.fontSize = 34;
        field.interactable = false;
        field.text = "- - - -";
        field.color = MenuPalette.Green;
        Pulse(root, "TAP TO LAUNCH", 0.78f, 36);
        Label(root, "ESC  BACK", 0.95f, 18, MenuPalette.Accent);
        var ctl = Controller(w).gameObject;
        ctl.AddComponent<start_game>();
        var code = ctl.AddComponent<goto_briefing1>();
        code.safeCode = codeLabel;
        code.safeCodeField = field;
    }

    /// <summary>"UpdateScore", the screen after game over: submit the best score, open the leaderboard or the store.</summary>
    public static void UpdateScore(World w)
    {
        var root = Backdrop(w, "GAME OVER", 0.10f, 66);
        string callsign = w.prefs.GetString(PrefKeys.callsign);
        Label(root, "PILOT  " + Shown(callsign), 0.17f, 28, MenuPalette.Text);
        // This run's score beside the best; a run that beat the best before it is celebrated.
        var keeper = ScoreKeeper.Of(w);
        int run = keeper.score, best = w.prefs.GetInt(PrefKeys.highscore, 0);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Side(root, "THIS RUN", run.ToString(inv), 0.27f, MenuPalette.Green);
        Side(root, "BEST", best.ToString(inv), 0.73f, MenuPalette.Title);
        if (run > 0 && run > keeper.bestBeforeRun)
        {
            var pulse = root.AddComponent<PulseText>();
            pulse.text = Label(root, "NEW BEST!", 0.335f, 34, MenuPalette.Green);
            pulse.color = MenuPalette.Green;
        }
        var result = Label(root, "", 0.86f, 28, MenuPalette.Text);
        result.gameObject.name = "SubmitResult";
        var submit = Button(w, "SubmitButton", "Untagged", "SUBMIT SCORE", new Vector3(0, 0, 6.5f), WideButton);
        submit.AddComponent<InsertScore>().resultText = result;
        Button(w, "LeaderboardButton", Tags.Player, "LEADERBOARD", new Vector3(0, 0, 3.2f), WideButton);
        Button(w, "FullGameButton", Tags.getFullGame, "FULL GAME", new Vector3(0, 0, -0.1f), WideButton);
        Button(w, "SkipButton", Tags.exit_game, "BACK TO START", new Vector3(0, 0, -3.4f), WideButton);
        // The run that just ended can be watched again (when it was recorded: a window's run).
        if (Replays.ReplayShelf.Of(w).last != null)
            Button(w, "WatchReplayButton", "Untagged", "WATCH REPLAY", new Vector3(0, 0, -6.7f), WideButton).AddComponent<Replays.watch_replay>();
        Label(root, "ESC  BACK", 0.95f, 18, MenuPalette.Accent);
        // The submission sends the controller's call sign: fill it from the stored one so the score is the player's.
        var ctl = Controller(w, gc => gc.callsign = callsign).gameObject;
        ctl.AddComponent<goto_scorePage>();
        ctl.AddComponent<open_full_game>();
        ctl.AddComponent<LinkFallback>();
        ctl.AddComponent<goto_start>();
    }

    /// <summary>"End": the end screen; a press goes to the credits.</summary>
    public static void End(World w)
    {
        var root = Backdrop(w, "MISSION COMPLETE", 0.2f, 54);
        Label(root, "THE CORRIDOR IS CLEAR.", 0.34f, 30, MenuPalette.Text);
        Pulse(root, "TAP TO CONTINUE", 0.70f, 32);
        Controller(w).gameObject.AddComponent<start_game>();
    }

    /// <summary>"Credits": after the final boss; a press returns to "Start".</summary>
    public static void Credits(World w)
    {
        var root = Backdrop(w, "CREDITS", 0.1f, 64);
        var camera = w.FindWithTag(Tags.MainCamera);
        if (camera != null) Scenery.LivingScenery.CreditsMotion(w, camera);
        Label(root, "NOVASPIRE\n\nA GAME BY AMBERTROVE\n\nDESIGN, CODE, SHIPS,\nSOUND AND STARS\nMADE IN CODE\n\nTHANK YOU FOR FLYING", 0.42f, 28, MenuPalette.Text);
        Pulse(root, "TAP TO RETURN", 0.80f, 32);
        Controller(w).gameObject.AddComponent<start_game>();
    }

    /// <summary>"tests": a menu test page with two pages of items and a back button.</summary>
    public static void Tests(World w)
    {
        var root = Backdrop(w, "TEST PAGE", 0.1f, 54);
        var items = new GameObject[9];
        for (int i = 0; i < items.Length; i++)
        {
            int page = i < 6 ? i : i - 6;
            items[i] = Build.Child(root, "B" + (i + 1), Vector3.Zero);
            Build.Text(items[i], "ITEM " + (i + 1), new Vector2(0.5f, 0.22f + 0.07f * page), 28, MenuPalette.Text);
            if (i >= 6) items[i].SetActive(false);
        }
        Button(w, "BackButton", Tags.exit_game, "BACK", new Vector3(0, 0, -8f), WideButton);
        var ctl = Controller(w).gameObject;
        var more = ctl.AddComponent<MoreButtonScript>();
        more.Position = new Vector2(w.screen.width * 0.5f - 50, w.screen.height * 0.7f);
        more.B1 = items[0]; more.B2 = items[1]; more.B3 = items[2]; more.B4 = items[3]; more.B5 = items[4];
        more.B6 = items[5]; more.B7 = items[6]; more.B8 = items[7]; more.B9 = items[8];
        ctl.AddComponent<go_back>();
    }

    /// <summary>
    /// The HUD buttons of "Game": pause (back to "Start"), continue (full health) and resume (no effect); Esc, P and
    /// a lost focus pause under the pause overlay; the slow-motion sign. They float above the play field (y = 6) so that nothing flying on the plane ever touches them.
    /// </summary>
    public static GameObject AddGameHud(World w)
    {
        var size = new Vector2(2.2f, 1.5f);
        Button(w, "PauseButton", Tags.pause_game, "II", new Vector3(6.5f, 6f, 17.2f), size, 26);
        Button(w, "ResumeButton", Tags.ResumeButton, ">", new Vector3(3.9f, 6f, 17.2f), size, 26);
        Button(w, "ContinueButton", Tags.RestartButton, "+", new Vector3(-6.5f, 6f, 17.2f), size, 30);
        TopPlate(w);
        // The HUD's pieces draw over everything that flies (a higher draw order is drawn on top).
        var renderers = new List<MeshRenderer>();
        foreach (var name in HudButtonNames)
        {
            renderers.Clear();
            w.FindByName(name)!.GetComponentsInChildren(renderers, includeInactive: true);
            foreach (var r in renderers) r.drawOrder = HudDrawOrder + 1;
        }
        var hud = new GameObject(w, "HudButtons");
        hud.AddComponent<pause_game>();
        hud.AddComponent<restart>();
        hud.AddComponent<resume>();
        hud.AddComponent<EscapeKey>();
        hud.AddComponent<SettingsPanel>();
        hud.AddComponent<PauseMenu>();
        hud.AddComponent<SlowMotionSign>();
        return hud;
    }

    /// <summary>Above everything that flies (power-ups draw at 50 to 60, the ship at 100).</summary>
    public const int HudDrawOrder = 110;
    private static readonly string[] HudButtonNames = ["PauseButton", "ResumeButton", "ContinueButton"];

    /// <summary>A dark plate with a thin bright edge behind the top row (score and buttons), drawn over play, so
    /// nothing that flies covers them.</summary>
    private static void TopPlate(World w)
    {
        var plate = new GameObject(w, "HudPlate");
        plate.transform.position = new Vector3(0, 5.5f, 17.7f);
        Build.Part(plate, "plate", MeshShape.Cube, Palette.HudPlate, Vector3.Zero, new Vector3(40f, 0.05f, 3.6f), glow: 0f, drawOrder: HudDrawOrder);
        Build.Part(plate, "edge", MeshShape.Cube, Palette.Hud with { a = 0.7f }, new Vector3(0, 0.05f, -1.8f), new Vector3(40f, 0.05f, 0.06f), glow: 0.6f, drawOrder: HudDrawOrder);
    }

    // ---- Building blocks ----

    /// <summary>Camera, star field and the title over it; returns the screen's root for its texts.</summary>
    public static GameObject Backdrop(World w, string title, float titleY = 0.13f, int titleSize = 72)
    {
        Scenery.SceneryDressing.Outline(Build.MainCamera(w));
        Scenery.SceneryDressing.MenuPlanet(w);
        var root = new GameObject(w, "Screen");
        var stars = new GameObject(w, "StarField").AddComponent<MenuStarField>();
        stars.Populate(new[] { 46, 26, 12 }, new[] { 0.07f, 0.12f, 0.2f });
        Label(root, title, titleY, titleSize, MenuPalette.Title);
        root.AddComponent<EscapeKey>();
        return root;
    }

    /// <summary>A small caption over a large number, centred at <paramref name="x"/> across the screen.</summary>
    private static void Side(GameObject root, string caption, string value, float x, Color color)
    {
        Build.Text(Build.Child(root, "Text", Vector3.Zero), caption, new Vector2(x, 0.23f), 24, MenuPalette.Accent);
        Build.Text(Build.Child(root, "Text", Vector3.Zero), value, new Vector2(x, 0.275f), 44, color);
    }

    public static TextElement Label(GameObject root, string text, float y, int size, Color color)
        => Build.Text(Build.Child(root, "Text", Vector3.Zero), text, new Vector2(0.5f, y), size, color);

    private static PulseText Pulse(GameObject root, string text, float y, int size)
    {
        var t = Label(root, text, y, size, MenuPalette.Hint);
        var p = t.gameObject.AddComponent<PulseText>();
        p.text = t;
        return p;
    }

    private static void DifficultyRow(World w, GameObject root, float labelY)
    {
        // The row sits just under its label: viewport y 0.5 is z 4, and the picture is about 34 units tall.
        float z = 4f + (0.5f - labelY - 0.03f) * 34.2f - HalfButton.Y * 0.5f;
        Label(root, "DIFFICULTY", labelY, 24, MenuPalette.Accent);
        Button(w, "EasyButton", Tags.level1, "EASY", new Vector3(-4.2f, 0, z), HalfButton).AddComponent<ChosenLevel>().level = 1;
        Button(w, "NormalButton", Tags.level2, "NORMAL", new Vector3(4.2f, 0, z), HalfButton).AddComponent<ChosenLevel>().level = 2;
    }

    private static GameController Controller(World w, Action<GameController>? configure = null) => Build.Controller(w, configure);

    private static string Shown(string callsign) => callsign.Length == 0 ? "-" : callsign;

    private static readonly Material PlateMaterial = new("Standard", MenuPalette.Plate) { glow = 0.15f };
    private static readonly Material FrameMaterial = new("Standard", MenuPalette.Frame) { glow = 0.9f };

    /// <summary>
    /// A tap target: a box collider the tap ray hits (on the root, which carries the tag), a dark plate, a glowing
    /// frame of four bars and a label.
    /// </summary>
    public static GameObject Button(World w, string name, string tag, string label, Vector3 center, Vector2 size, int fontSize = 30)
    {
        var go = new GameObject(w, name) { tag = tag };
        go.transform.position = center;
        Build.Box(go, new Vector3(size.X, 0.6f, size.Y));
        var plate = Build.Child(go, "Plate", Vector3.Zero);
        plate.transform.localScale = new Vector3(size.X, 0.1f, size.Y);
        var plateRenderer = plate.AddComponent<MeshRenderer>();
        plateRenderer.shape = MeshShape.Cube;
        // The look recolours the plate and the frame through their own materials: made with the button, not at
        // its first showing.
        plateRenderer.material = new Material(PlateMaterial);
        const float bar = 0.13f;
        var frame = new MeshRenderer[4];
        frame[0] = FrameBar(go, new Vector3(0, 0.1f, size.Y * 0.5f), new Vector3(size.X + bar, 0.12f, bar));
        frame[1] = FrameBar(go, new Vector3(0, 0.1f, -size.Y * 0.5f), new Vector3(size.X + bar, 0.12f, bar));
        frame[2] = FrameBar(go, new Vector3(size.X * 0.5f, 0.1f, 0), new Vector3(bar, 0.12f, size.Y + bar));
        frame[3] = FrameBar(go, new Vector3(-size.X * 0.5f, 0.1f, 0), new Vector3(bar, 0.12f, size.Y + bar));
        var text = Build.Child(go, "Label", new Vector3(0, 0.3f, 0)).AddComponent<TextMesh>();
        text.text = label;
        text.fontSize = fontSize;
        text.color = MenuPalette.Label;
        var look = go.AddComponent<ButtonLook>();
        look.plate = plateRenderer;
        look.frame = frame;
        look.label = text;
        return go;
    }

    private static MeshRenderer FrameBar(GameObject button, Vector3 local, Vector3 scale)
    {
        var bar = Build.Child(button, "Frame", local);
        bar.transform.localScale = scale;
        var mr = bar.AddComponent<MeshRenderer>();
        mr.shape = MeshShape.Cube;
        mr.material = new Material(FrameMaterial);
        mr.drawOrder = 1;
        return mr;
    }
}
