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

    /// <summary>The score server's own limit of a call sign, in characters (Unicode code points).</summary>
    public const int MaxCallSignLength = 24;

    /// <summary>What a registration answer means. Whole-body, case-sensitive comparison. Text that cannot be a
    /// call sign (longer than the server accepts, or holding control characters such as a line break) is no
    /// answer: it would be stored and drawn as the player's name.</summary>
    public static RegistrationOutcome Classify(string answer)
    {
        if (string.Equals(answer, Inserted, StringComparison.Ordinal)) return RegistrationOutcome.Inserted;
        if (string.Equals(answer, Exists, StringComparison.Ordinal)) return RegistrationOutcome.Exists;
        return IsCallSign(answer) ? RegistrationOutcome.Assigned : RegistrationOutcome.NoAnswer;
    }

    private static bool IsCallSign(string answer)
    {
        if (string.IsNullOrEmpty(answer) || answer.Length > MaxCallSignLength * 2) return false;
        int count = 0;
        foreach (var rune in answer.EnumerateRunes())
        {
            if (System.Text.Rune.IsControl(rune) || rune == System.Text.Rune.ReplacementChar) return false;
            count++;
        }
        return count <= MaxCallSignLength;
    }
}

public enum RegistrationOutcome
{
    /// <summary>Empty answer (unreachable server, error status, over-long body), or text that cannot be a call
    /// sign: nothing changes.</summary>
    NoAnswer,
    /// <summary>"Inserted": the sent call sign is registered.</summary>
    Inserted,
    /// <summary>"Exists": the call sign is taken.</summary>
    Exists,
    /// <summary>Any other text: the server assigned this call sign.</summary>
    Assigned,
}
