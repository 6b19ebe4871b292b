/*
 * Writes two small text tables into a temporary Resources/Text folder and checks which code points
 * FontService collects from them, from its built-in ranges and from the extra string passed in.
 */
using Quillmark.Engine.Raylib;
using Xunit;

namespace Quillmark.Engine.Tests.Rendering;

public sealed class FontCodepointTests
{
    [Fact]
    public void The_font_loads_ascii_kana_and_every_character_of_the_text_tables_once()
    {
        var dir = Directory.CreateTempSubdirectory("qm-font").FullName;
        try
        {
            var text = Path.Combine(dir, "Resources", "Text");
            Directory.CreateDirectory(text);
            File.WriteAllText(Path.Combine(text, "TextKTW27_Japanese.txt"), "Title,王様を守れ\nRetry,もう一度\n");
            File.WriteAllText(Path.Combine(text, "TextKTW27_English.txt"), "Title,Defend the king\nEmoji,🙂\n");
            var cps = FontService.Codepoints(dir, "王");
            // 王 stands both in the Japanese table and in the extra string, so a missing duplicate
            // check would show here.
            Assert.Equal(cps.Distinct().Count(), cps.Length);
            Assert.Contains('A', cps);
            Assert.Contains('ア', cps);
            Assert.Contains('ぁ', cps);
            Assert.Contains('王', cps);
            Assert.Contains('守', cps);
            Assert.Contains('度', cps);
            // The emoji is two chars in UTF-16, so reading the text char by char would miss it.
            Assert.Contains(0x1F642, cps);
            Assert.DoesNotContain('\n', cps);
        }
        finally { Directory.Delete(dir, true); }
    }
}
