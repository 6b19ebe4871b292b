using System.Globalization;
using System.Text;

namespace Quillmark.Engine;

/// <summary>
/// Text from outside the game (a replay's button name, a save's marker, a file's member) on its way into a log
/// line or a report: quoted, control characters and quotes escaped, cut to a short length. A log line stays one
/// line and cannot be made to look like another.
/// </summary>
public static class LogText
{
    public const int MAX_CHARS = 80;

    /// <summary>The text in double quotes, at most <paramref name="max"/> characters of it, then "…".</summary>
    public static string Quote(string? text, int max = MAX_CHARS)
    {
        text ??= "";
        var sb = new StringBuilder(Math.Min(text.Length, max) + 8);
        sb.Append('"');
        int i = 0;
        for (; i < text.Length && i < max; i++)
        {
            char c = text[i];
            if (c is '"' or '\\') sb.Append('\\').Append(c);
            else if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) sb.Append(c).Append(text[++i]);
            else if (char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029')
                sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            else sb.Append(c);
        }
        sb.Append('"');
        if (i < text.Length) sb.Append('…');
        return sb.ToString();
    }

    /// <summary>
    /// A line for the terminal: every control character (an escape sequence, a carriage return, a line feed), a
    /// lone surrogate and the Unicode line separators written as \uXXXX, so that what a file or an option held
    /// can neither move the cursor nor start a line of its own.
    /// </summary>
    public static string OneLine(string? line)
    {
        line ??= "";
        StringBuilder? sb = null;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < line.Length && char.IsLowSurrogate(line[i + 1]);
            bool bad = !pair && (char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029');
            if (bad)
            {
                sb ??= new StringBuilder(line, 0, i, line.Length + 16);
                sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
                continue;
            }
            if (sb != null)
            {
                sb.Append(c);
                if (pair) sb.Append(line[i + 1]);
            }
            if (pair) i++;
        }
        return sb?.ToString() ?? line;
    }

    /// <summary>The line with every quoted part taken out: what the game itself wrote, not what it quoted.</summary>
    public static string WithoutQuoted(string line)
    {
        var sb = new StringBuilder(line.Length);
        bool inside = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (inside && c == '\\') { i++; continue; }
            if (c == '"') { inside = !inside; continue; }
            if (!inside) sb.Append(c);
        }
        return sb.ToString();
    }
}
