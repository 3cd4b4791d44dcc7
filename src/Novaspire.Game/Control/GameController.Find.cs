namespace Novaspire.Game.Control;

public partial class GameController
{
    /// <summary>The scene's controller, found by its tag; null when the scene has none (menus without one, tests).</summary>
    public static GameController? FindInScene() => GameObject.FindWithTag(Tags.GameController)?.GetComponent<GameController>();
}
