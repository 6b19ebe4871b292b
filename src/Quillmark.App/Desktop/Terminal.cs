using Quillmark.Engine;

namespace Quillmark.App;

/// <summary>
/// Every line the executable prints: one line whatever a file name, an option or a file's text held (an escape
/// sequence or a line feed in it is written as \uXXXX), as the log keeps its lines.
/// </summary>
internal static class Terminal
{
    public static void Line(TextWriter to, string text) => to.WriteLine(LogText.OneLine(text));

    public static void Error(string text) => Line(Console.Error, text);
}
