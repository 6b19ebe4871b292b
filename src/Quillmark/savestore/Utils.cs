using System.Globalization;

namespace TarnLib;

/// <summary>Number parsing that never throws: bad text gives the caller's default.</summary>
public static class Utils
{
    public static int ParseInt(string? word, int defaultValue)
    {
        if (string.IsNullOrEmpty(word)) return defaultValue;
        return int.TryParse(word, NumberStyles.Integer, CultureInfo.CurrentCulture, out int v) ? v : defaultValue;
    }

    public static float ParseFloat(string? word, float defaultValue)
    {
        if (string.IsNullOrEmpty(word)) return defaultValue;
        return float.TryParse(word, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out float v) ? v : defaultValue;
    }
}
