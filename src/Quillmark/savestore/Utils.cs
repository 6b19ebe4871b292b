using System.Globalization;

namespace TarnLib;

/// <summary>
/// Number parsing that never throws: bad text gives the caller's default. The invariant form first (what the
/// store writes), then the forms older saves hold, written in the player's culture: a decimal comma, and the
/// typographic minus some cultures write (U+2212). The game runs without culture data, so these are read by hand.
/// </summary>
public static class Utils
{
    public static int ParseInt(string? word, int defaultValue)
    {
        if (string.IsNullOrEmpty(word)) return defaultValue;
        return int.TryParse(word, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)
            || int.TryParse(Older(word), NumberStyles.Integer, CultureInfo.InvariantCulture, out v) ? v : defaultValue;
    }

    public static float ParseFloat(string? word, float defaultValue)
    {
        if (string.IsNullOrEmpty(word)) return defaultValue;
        // No group separators: "1,5" from a comma culture must not read as 15.
        return float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out float v)
            || float.TryParse(Older(word), NumberStyles.Float, CultureInfo.InvariantCulture, out v) ? v : defaultValue;
    }

    static string Older(string word) => word.Replace('\u2212', '-').Replace(',', '.');
}
