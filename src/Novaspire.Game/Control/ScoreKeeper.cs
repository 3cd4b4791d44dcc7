namespace Novaspire.Game.Control;

/// <summary>
/// The running score of a run and its best-score rule. One per world (<see cref="Of"/>): the score outlives the
/// scene that earned it, so that the screens after "Game" show it; a controller created in "Game" starts it again.
/// </summary>
public sealed class ScoreKeeper
{
    public int score;
    /// <summary>The best score when the current run began (the game-over screen tells a new best by it).</summary>
    public int bestBeforeRun;

    public static ScoreKeeper Of(World world) => world.services.Get<ScoreKeeper>();

    /// <summary>The current world's keeper.</summary>
    public static ScoreKeeper Current => Of(World.Current);

    /// <summary>Adds <paramref name="points"/>; reaching or passing the controller's best score makes the score the
    /// new best, flags it and stores it.</summary>
    public void Add(GameController gc, int points)
    {
        score += points;
        if (score < gc.highscore) return;
        gc.highscore = score;
        gc.UpdateHighScore = 1;
        gc.gameObject.world.prefs.SetInt(PrefKeys.highscore, score);
    }
}
