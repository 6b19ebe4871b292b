using System.Text.Json;
using Quillmark.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Quillmark.Tests;

/// <summary>
/// The soldiers' time ring and the bomb's marker on every stage's ground: the bright part or its dark edge,
/// whichever stands out more, keeps a luminance contrast of 3:1 or more against every floor piece, the ring in
/// its running colour and in its last second's. The colour-safe palette changes the cast, not the ground or the ring.
/// </summary>
public class CueContrastTests(ITestOutputHelper output)
{
    static double Lin(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    static double Lum(Color c) => 0.2126 * Lin(c.r) + 0.7152 * Lin(c.g) + 0.0722 * Lin(c.b);
    static double Contrast(Color a, Color b)
    {
        double x = Lum(a), y = Lum(b);
        return (Math.Max(x, y) + 0.05) / (Math.Min(x, y) + 0.05);
    }
    static Color Over(Color fg, Color bg) => new(fg.r * fg.a + bg.r * (1 - fg.a), fg.g * fg.a + bg.g * (1 - fg.a), fg.b * fg.a + bg.b * (1 - fg.a), 1f);
    static Color Hex(string h) => new(Convert.ToInt32(h[1..3], 16) / 255f, Convert.ToInt32(h[3..5], 16) / 255f, Convert.ToInt32(h[5..7], 16) / 255f, 1f);

    /// <summary>Every stage's floor pieces a stroke can be drawn across: (stage index, colour as authored, colour).</summary>
    static IEnumerable<(int stage, string hex, Color ground)> Grounds()
    {
        for (int i = 0; i < CommonDefines.STAGE_COUNT; i++)
        {
            var path = Path.Combine(AppContext.BaseDirectory, "content", "Resources", "Stage", $"Stage_{i:000}.json");
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            foreach (var f in doc.RootElement.GetProperty("floor").EnumerateArray())
            {
                if (!f.TryGetProperty("color", out var c) || c.GetString() is not { Length: 7 } hex) continue;
                var size = f.GetProperty("size");
                if (size.GetProperty("X").GetDouble() < 2 && size.GetProperty("Z").GetDouble() < 2) continue;
                yield return (i, hex, Hex(hex));
            }
        }
    }

    /// <summary>
    /// The stroke's preview: the line being drawn (its bright core or its dark edge) keeps 3:1 on every ground;
    /// the panel beside the pointer is near opaque, so over any ground its words keep 4.5:1 and its pictures and
    /// ring 3:1, in the usual palette and the colour-safe one (which changes the price's colours). The
    /// big-zombie callout's words keep 4.5:1 on its plate.
    /// </summary>
    [Fact]
    public void The_stroke_preview_stands_out_on_every_stage_s_ground_in_both_palettes()
    {
        var worst = new List<string>();
        double leastLine = double.MaxValue, leastText = double.MaxValue, leastPicture = double.MaxValue;
        foreach (var (i, hex, ground) in Grounds())
        {
            double line = Math.Max(Contrast(DrawManager.LINE_COLOR, ground), Contrast(Over(DrawManager.LINE_EDGE_COLOR, ground), ground));
            leastLine = Math.Min(leastLine, line);
            if (line < 3.0) worst.Add($"stage {i + 1} ground {hex}: the stroke's line {line:F2}");
            var plate = Over(StrokePreview.PANEL_COLOR, ground);
            foreach (bool safe in new[] { false, true })
            {
                var (ok, shortOf) = safe ? (GameSettings.SAFE_OK, GameSettings.SAFE_SHORT) : (StrokePreview.PRICE_COLOR, StrokePreview.SHORT_PRICE_COLOR);
                foreach (var (what, colour) in new[] { ("name", Color.white), ("price", ok), ("short price", shortOf) })
                {
                    double c = Contrast(colour, plate);
                    leastText = Math.Min(leastText, c);
                    if (c < 4.5) worst.Add($"stage {i + 1} ground {hex}{(safe ? " colour-safe" : "")}: {what} {c:F2}");
                }
            }
            foreach (var row in GimmickTable.Gimmicks)
            {
                // The ring shows paler on its way round (three quarters), the picture in full.
                foreach (var (what, colour) in new[] { ("picture", row.tint), ("ring", row.tint.WithAlpha(0.75f)) })
                {
                    double c = Contrast(Over(colour, plate), plate);
                    leastPicture = Math.Min(leastPicture, c);
                    if (c < 3.0) worst.Add($"stage {i + 1} ground {hex}: {row.gimmick} {what} {c:F2}");
                }
            }
        }
        double callout = Contrast(BigZombieCallout.TEXT_COLOR, BigZombieCallout.PLATE);
        Assert.Equal(1f, BigZombieCallout.PLATE.a);
        output.WriteLine($"least contrast: the stroke's line {leastLine:F2}, the panel's words {leastText:F2}, its pictures and ring {leastPicture:F2}; the callout's words {callout:F2}");
        Assert.True(callout >= 4.5, $"the callout's words {callout:F2}");
        Assert.True(worst.Count == 0, string.Join("\n", worst));
    }

    [Fact]
    public void The_time_ring_stands_out_on_every_stage_s_ground()
    {
        var ring = new LifeRing();
        var worst = new List<string>();
        double least = double.MaxValue;
        for (int i = 0; i < CommonDefines.STAGE_COUNT; i++)
        {
            var path = Path.Combine(AppContext.BaseDirectory, "content", "Resources", "Stage", $"Stage_{i:000}.json");
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            foreach (var f in doc.RootElement.GetProperty("floor").EnumerateArray())
            {
                if (!f.TryGetProperty("color", out var c) || c.GetString() is not { Length: 7 } hex) continue;
                var size = f.GetProperty("size");
                // Stepping stones and flower beds a row is never drawn across.
                if (size.GetProperty("X").GetDouble() < 2 && size.GetProperty("Z").GetDouble() < 2) continue;
                var ground = Hex(hex);
                double edge = Contrast(Over(ring.m_edgeColor, ground), ground);
                // The bomb's marker at its pulse's peak: its light red rings or their dark rims.
                double marker = Math.Max(Contrast(CharacterTemplates.BombMarkerColor, ground), Contrast(Over(new Color(0.06f, 0.06f, 0.1f, 0.95f), ground), ground));
                least = Math.Min(least, marker);
                if (marker < 3.0) worst.Add($"stage {i + 1} ground {hex}: bomb marker {marker:F2}");
                foreach (var (name, colour) in new[] { ("ring", ring.m_color), ("last second", ring.m_lastColor) })
                {
                    double best = Math.Max(Contrast(Over(colour, ground), ground), edge);
                    least = Math.Min(least, best);
                    if (best < 3.0) worst.Add($"stage {i + 1} ground {hex}: {name} {best:F2}");
                }
            }
        }
        output.WriteLine($"least contrast of the ring's better part over every stage's ground: {least:F2}");
        Assert.True(worst.Count == 0, string.Join("\n", worst));
    }
}
