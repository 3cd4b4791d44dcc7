using Novaspire.Game.Control;

namespace Novaspire.Game.Frontend;

/// <summary>
/// The desktop's Esc key: in "Game" the pause overlay takes it (without one, it does what a tap on the pause button
/// does); in the menus it goes back to
/// the previous screen of the flow, and on the first screens of the flow (call-sign entry, "Start") it quits.
/// </summary>
public class EscapeKey : Behaviour
{
    public override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        // An open settings screen takes Esc (it closes).
        if (SettingsOpen()) return;
        string scene = SceneLoader.activeSceneName;
        if (scene == SceneNames.Game)
        {
            // Where the pause overlay is, Esc pauses and resumes (it owns the key).
            if (GetComponent<PauseMenu>() != null) return;
            var pause = FindPause();
            if (pause != null) pause.Pause();
            else SceneLoader.LoadScene(SceneNames.Start);
            return;
        }
        var back = BackFrom(scene);
        if (back == null) Application.Quit();
        else SceneLoader.LoadScene(back);
    }

    private static bool SettingsOpen()
    {
        var ctl = GameObject.FindWithTag(Tags.GameController);
        var panel = ctl != null ? ctl.GetComponent<SettingsPanel>() : null;
        return panel != null && panel.open;
    }

    private pause_game? FindPause()
    {
        var p = GetComponent<pause_game>();
        if (p != null) return p;
        return GameObject.FindWithTag(Tags.GameController)?.GetComponent<pause_game>();
    }

    /// <summary>The screen Esc leads back to, or null where it quits.</summary>
    public static string? BackFrom(string scene) => scene switch
    {
        SceneNames.CallSignInsert1 => null,
        SceneNames.Start => null,
        // Going back to "Start" would register the same taken call sign again.
        SceneNames.CallSignExists => SceneNames.CallSignInsert1,
        _ => SceneNames.Start,
    };
}
