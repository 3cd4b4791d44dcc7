using Novaspire.Game.Frontend;

namespace Novaspire.Game.Control;

public partial class GameController
{
    /// <summary>The score submission endpoint; the controller keeps it but sends nothing itself (InsertScore does).</summary>
    internal string writeScoreURL = OnlineSettings.Current.EndpointUrl(ScoreServerProtocol.InsertHighScorePath);
}
