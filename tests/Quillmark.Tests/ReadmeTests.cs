/*
 * Compares the option list in the README's command-line section with the one in CommandLine.Usage,
 * line by line. Both texts go through OptionLines, so wording and indentation must match, while
 * line endings and trailing spaces may differ.
 */
using Quillmark.App;
using Xunit;

namespace Quillmark.Tests;

/// <summary>The README says what the program does: its option list is the program's own usage text.</summary>
public class ReadmeTests
{
    static string Readme()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "README.md");
            if (File.Exists(path) && File.Exists(Path.Combine(dir.FullName, "Quillmark.slnx"))) return File.ReadAllText(path);
        }
        throw new Xunit.Sdk.XunitException("README.md not found above the test's directory");
    }

    /// <summary>
    /// Starts at the first line beginning with "  --" and stops at the first one not indented by
    /// two spaces. Trimming comes before the stop test, so a line of spaces alone turns empty and
    /// ends the list.
    /// </summary>
    static IEnumerable<string> OptionLines(string text) =>
        text.Replace("\r\n", "\n").Split('\n').SkipWhile(l => !l.StartsWith("  --", StringComparison.Ordinal)).Select(l => l.TrimEnd())
            .TakeWhile(l => l.StartsWith("  ", StringComparison.Ordinal));

    [Fact]
    public void The_readme_lists_exactly_the_options_of_the_usage_text()
    {
        var readme = Readme();
        int at = readme.IndexOf("## Command line", StringComparison.Ordinal);
        Assert.True(at >= 0, "the README has no command-line section");
        int open = readme.IndexOf("```", at, StringComparison.Ordinal);
        // Searching from open + 3 keeps the opening fence from being found as its own end.
        int close = readme.IndexOf("```", open + 3, StringComparison.Ordinal);
        var block = readme[(open + 3)..close];
        var usage = OptionLines(CommandLine.Usage).ToList();
        Assert.True(usage.Count > 10, "the usage text lists no options");
        Assert.Equal(usage, OptionLines(block).ToList());
    }
}
