using System.Globalization;

namespace TarnLib;

/// <summary>
/// Number parsing that never throws: bad text gives the caller's default. The invariant form first (what the
/// store writes), then the current culture's (what older saves hold).
/// </summary>
public static class Utils
{
    public static int ParseInt(string? word, int defaultValue)
    {
        if (string.IsNullOrEmpty(word)) return defaultValue;
        return int.TryParse(word, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)
            || int.TryParse(word, NumberStyles.Integer, CultureInfo.CurrentCulture, out v) ? v : defaultValue;
    }

    public static float ParseFloat(string? word, float defaultValue)
    {
        if (string.IsNullOrEmpty(word)) return defaultValue;
        // No group separators in the invariant try: "1,5" from a comma culture must not read as 15.
        return float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out float v)
            || float.TryParse(word, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out v) ? v : defaultValue;
    }
}
