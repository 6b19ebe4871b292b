/*
 * Checks the README against the program and against the plain-text README made from it. Root finds
 * the repository by walking up from the test's own directory, and Readme reads the file there. One
 * test compares the fenced block under the command-line heading with CommandLine.Usage line by
 * line; another checks the name that the help text shows. The last runs the release script and
 * looks in its output for the texts that PlayerTexts takes from the marked parts, both sides
 * passed through Words so that line wrapping does not count.
 */
using Quillmark.App;
using Xunit;

namespace Quillmark.Tests;

/// <summary>The README says what the program does: its option list is the program's own usage text.</summary>
public class ReadmeTests
{
    /// <summary>
    /// Both files must lie in the same directory, so a README.md further down the tree does not end
    /// the walk.
    /// </summary>
    static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "README.md")) && File.Exists(Path.Combine(dir.FullName, "Quillmark.slnx"))) return dir.FullName;
        }
        throw new Xunit.Sdk.XunitException("README.md not found above the test's directory");
    }

    static string Readme() => File.ReadAllText(Path.Combine(Root(), "README.md"));

    /// <summary>
    /// Line endings and trailing blanks are levelled here, so a checkout with CRLF compares equal
    /// to the usage text.
    /// </summary>
    static List<string> Lines(string text) => text.Replace("\r\n", "\n").Split('\n').Select(l => l.TrimEnd()).ToList();

    [Fact]
    public void The_readme_lists_exactly_the_options_of_the_usage_text_under_the_same_headings()
    {
        var readme = Readme();
        int at = readme.IndexOf("## Command line", StringComparison.Ordinal);
        Assert.True(at >= 0, "the README has no command-line section");
        int open = readme.IndexOf("```", at, StringComparison.Ordinal);
        // The search starts past the three backticks of the opening fence, or it would find that
        // fence again.
        int close = readme.IndexOf("```", open + 3, StringComparison.Ordinal);
        var block = Lines(readme[(open + 3)..close]);
        var usage = Lines(CommandLine.Usage.TrimEnd());
        Assert.True(usage.Count(l => l.StartsWith("  --", StringComparison.Ordinal)) > 10, "the usage text lists no options");
        int first = block.IndexOf(usage[0]);
        // Index 0 is whatever follows the opening backticks on their own line, so the usage can
        // start at 1 at the earliest.
        Assert.True(first > 0, $"the README's block has no '{usage[0]}' line");
        // The closing fence stands on its own line, so the block's last element is the empty text
        // before it, and the extra 1 drops it. With the block "", "A", "B", "" and first at 1,
        // Take gets 4 - 1 - 1 = 2 lines: A and B.
        Assert.Equal(usage, block.Skip(first).Take(block.Count - first - 1).ToList());
    }

    [Theory]
    [InlineData("/opt/quillmark-0.1/quillmark", "quillmark")]
    [InlineData(@"C:\Games\Quillmark\Quillmark.exe", "Quillmark.exe")]
    [InlineData("/usr/share/dotnet/dotnet", "dotnet Quillmark.App.dll")]
    [InlineData(null, "quillmark")]
    public void Help_names_the_program_as_it_was_started(string? processPath, string shown)
    {
        // Off Windows a backslash is an ordinary character in a file name, so the Windows case
        // gets forward slashes there to still have directories to strip.
        if (processPath != null && processPath.Contains('\\') && !OperatingSystem.IsWindows()) processPath = processPath.Replace('\\', '/');
        Assert.Equal(shown, CommandLine.ExecutableName(processPath));
        var help = CommandLine.HelpText(shown);
        Assert.StartsWith($"Usage: {shown} [options]", help);
        // The players' options, then the testing ones under their own heading.
        Assert.True(help.IndexOf("--windowed", StringComparison.Ordinal) < help.IndexOf("For testing and tools:", StringComparison.Ordinal));
        Assert.True(help.IndexOf("For testing and tools:", StringComparison.Ordinal) < help.IndexOf("--headless", StringComparison.Ordinal));
    }

    static string Words(string s) => string.Join(' ', s.Split((char[])[' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries));

    /// <summary>What each block of README.md's players' parts says, as the players' README must say it.</summary>
    static IEnumerable<string> PlayerTexts(string readme)
    {
        // Singleline lets the dot cross line breaks, and the lazy group stops at the nearest
        // closing marker, so two parts are not joined with the text between them.
        var parts = System.Text.RegularExpressions.Regex.Matches(readme, @"<!-- README.txt for players[^>]*-->(.*?)<!-- README.txt: to here -->", System.Text.RegularExpressions.RegexOptions.Singleline);
        Assert.True(parts.Count >= 2, "README.md marks no parts for the players' README");
        foreach (System.Text.RegularExpressions.Match part in parts)
        {
            foreach (var block in part.Groups[1].Value.Replace("\r\n", "\n").Split("\n\n", StringSplitOptions.RemoveEmptyEntries))
            {
                // A link keeps its label and loses its address: "[rules](x.md)" becomes "rules".
                var text = System.Text.RegularExpressions.Regex.Replace(block.Replace("`", "").Replace("**", ""), @"\[([^\]]*)\]\([^)]*\)", "$1").Trim();
                if (text.Length == 0) continue;
                // A heading is expected in capitals without its marks: "## Some Title" becomes
                // "SOME TITLE".
                if (text.StartsWith("## ", StringComparison.Ordinal)) { yield return text[3..].ToUpperInvariant(); continue; }
                if (!text.StartsWith('|')) { yield return Words(text); continue; }
                // A table: its rows after the head, the cells in order.
                foreach (var row in text.Split('\n').Skip(2))
                    yield return Words(string.Join(' ', row.Split('|', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)));
            }
        }
    }

    [LinuxFact("the release, and its players' README, is built on Linux")]
    public async Task The_players_readme_says_what_the_readme_says_in_plain_text()
    {
        var root = Root();
        var psi = new System.Diagnostics.ProcessStartInfo("sh", $"\"{Path.Combine(root, "release", "players-readme.sh")}\" 9.9") { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Errors are read alongside the output: a script that filled the error pipe while only the
        // output was being read would block, and so would this test.
        var errors = p.StandardError.ReadToEndAsync();
        string txt = p.StandardOutput.ReadToEnd();
        // WaitForExit comes first because ExitCode throws while the process still runs.
        Assert.True(p.WaitForExit(30_000) && p.ExitCode == 0, await errors);
        Assert.StartsWith("QUILLMARK 9.9\n=============\n", txt);
        foreach (var bit in new[] { "@", "`", "| ", "](", "<p>", "<!--", "**" }) Assert.DoesNotContain(bit, txt);
        Assert.All(txt.Split('\n'), line => Assert.True(line.Length <= 106, "too long for a text editor: " + line));
        string said = Words(txt);
        foreach (var text in PlayerTexts(Readme())) Assert.Contains(text, said);
        // The rules are in README.md alone: the template carries none of them.
        Assert.DoesNotContain("continue", File.ReadAllText(Path.Combine(root, "release", "README.txt")), StringComparison.OrdinalIgnoreCase);
    }
}
