namespace Novaspire.Game.Frontend;

/// <summary>The score server's fixed paths, form field names and answer words.</summary>
public static class ScoreServerProtocol
{
    public const string InsertCallSignPath = "/novaspire/InsertCallSign.php";
    public const string GetSafeCodePath = "/novaspire/getSafeCode.php";
    public const string InsertHighScorePath = "/novaspire/InsertHighScore.php";
    public const string GetHighScorePath = "/novaspire/GetHighScore.php";

    public const string CallSignField = "pilotCallSignPost";
    public const string ScoreField = "ScorePost";
    /// <summary>Optional, after the score: the replay of the run that scored it (base64 of the replay file), which
    /// the server plays to mark the score verified.</summary>
    public const string ReplayField = "ReplayPost";

    public const string Inserted = "Inserted";
    public const string Exists = "Exists";

    /// <summary>What a registration answer means. Whole-body, case-sensitive comparison.</summary>
    public static RegistrationOutcome Classify(string answer)
    {
        if (string.Equals(answer, Inserted, StringComparison.Ordinal)) return RegistrationOutcome.Inserted;
        if (string.Equals(answer, Exists, StringComparison.Ordinal)) return RegistrationOutcome.Exists;
        return string.IsNullOrEmpty(answer) ? RegistrationOutcome.NoAnswer : RegistrationOutcome.Assigned;
    }
}

public enum RegistrationOutcome
{
    /// <summary>Empty answer (unreachable server, error status, over-long body): nothing changes.</summary>
    NoAnswer,
    /// <summary>"Inserted": the sent call sign is registered.</summary>
    Inserted,
    /// <summary>"Exists": the call sign is taken.</summary>
    Exists,
    /// <summary>Any other text: the server assigned this call sign.</summary>
    Assigned,
}
