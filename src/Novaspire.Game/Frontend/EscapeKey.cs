using Novaspire.Game.Control;

namespace Novaspire.Game.Frontend;

/// <summary>
/// The desktop's Esc key: in "Game" it does what a tap on the pause button does; in the menus it goes back to
/// the previous screen of the flow, and on the first screens of the flow (call-sign entry, "Start") it quits.
/// </summary>
public class EscapeKey : Behaviour
{
    public override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        string scene = SceneLoader.activeSceneName;
        if (scene == SceneNames.Game)
        {
            var pause = FindPause();
            if (pause != null) pause.Pause();
            else SceneLoader.LoadScene(SceneNames.Start);
            return;
        }
        var back = BackFrom(scene);
        if (back == null) Application.Quit();
        else SceneLoader.LoadScene(back);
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
