using System.Globalization;
using System.Text;

namespace Novaspire.ScoreServer;

/// <summary>Checks and normalises the two values the game sends.</summary>
public static class PilotInput
{
    /// <summary>Longest call sign, in Unicode code points after trimming.</summary>
    public const int MaxCallSignLength = 24;

    /// <summary>Highest score that is stored; larger values are rejected as bogus.</summary>
    public const long MaxScore = 2_000_000_000;

    /// <summary>
    /// Trims <paramref name="raw"/> and accepts it when it is 1 to <see cref="MaxCallSignLength"/>
    /// code points of printable text (letters, marks, digits, punctuation, symbols and inner spaces).
    /// </summary>
    public static bool TryNormalizeCallSign(string? raw, out string callSign)
    {
        callSign = string.Empty;
        if (raw is null)
        {
            return false;
        }
        var trimmed = raw.Trim();
        if (trimmed.Length == 0 || trimmed.Length > MaxCallSignLength * 2)
        {
            return false;
        }
        var count = 0;
        foreach (var rune in trimmed.EnumerateRunes())
        {
            // An unpaired surrogate enumerates as U+FFFD; refuse it rather than store a substitute.
            if (rune == Rune.ReplacementChar || !IsPrintable(rune))
            {
                return false;
            }
            count++;
        }
        if (count > MaxCallSignLength)
        {
            return false;
        }
        callSign = trimmed;
        return true;
    }

    /// <summary>
    /// Accepts plain decimal digits (no sign, separators, spaces or exponent) whose value is
    /// 0 to <see cref="MaxScore"/>.
    /// </summary>
    public static bool TryParseScore(string? raw, out int score)
    {
        score = 0;
        if (string.IsNullOrEmpty(raw) || raw.Length > 12)
        {
            return false;
        }
        if (!long.TryParse(raw, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value > MaxScore)
        {
            return false;
        }
        score = (int)value;
        return true;
    }

    private static bool IsPrintable(Rune rune)
    {
        switch (Rune.GetUnicodeCategory(rune))
        {
            case UnicodeCategory.Control:
            case UnicodeCategory.Format:
            case UnicodeCategory.Surrogate:
            case UnicodeCategory.PrivateUse:
            case UnicodeCategory.OtherNotAssigned:
            case UnicodeCategory.LineSeparator:
            case UnicodeCategory.ParagraphSeparator:
                return false;
            case UnicodeCategory.SpaceSeparator:
                // Only the ordinary space inside a call sign; exotic spaces make look-alikes.
                return rune.Value == ' ';
            default:
                return true;
        }
    }
}
