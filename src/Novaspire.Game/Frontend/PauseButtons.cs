using Novaspire.Game.Control;

namespace Novaspire.Game.Frontend;

/// <summary>The in-game pause button: leaves the game for the start menu (there is no paused state).</summary>
public class pause_game : TapTarget
{
    /// <summary>The player ship, found by its tag at start.</summary>
    public GameObject? main_player;

    protected override string targetTag => Tags.pause_game;

    public override void Start() => main_player = GameObject.FindWithTag(Tags.Player);

    protected override void OnTapped() => Pause();

    /// <summary>What a tap on the button does; also Esc on the desktop.</summary>
    public void Pause()
    {
        if (main_player != null) Destroy(main_player);
        SceneLoader.LoadScene(SceneNames.Start);
    }
}

/// <summary>The continue button: a continue request refills the player instead of ending the game.</summary>
public class restart : TapTarget
{
    private GameController? gameController;

    protected override string targetTag => Tags.RestartButton;

    public override void Start() => gameController = GameController.FindInScene();

    protected override void OnTapped()
    {
        if (gameController == null) return;
        gameController.continueGame = 1;
        gameController.GameOver();
    }
}

/// <summary>The resume button: it is tested like the others and has no effect.</summary>
public class resume : TapTarget
{
    private GameController? gameController;

    protected override string targetTag => Tags.ResumeButton;

    public override void Start() => gameController = GameController.FindInScene();

    protected override void OnTapped() { }
}
