using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quillmark.Engine.Raylib;

/// <summary>
/// The bundled font, regular and bold, loaded with the code points the game's texts use: ASCII, the kana, and
/// every character of the text tables. The atlas is rasterised at a size that follows the window (and again when
/// the window grows or shrinks a lot), with mipmaps, so text is drawn near its own size and stays sharp.
/// (Distance-field atlases would scale better, but the rasteriser's distance fields lose the cubic curves of this
/// OpenType font.)
/// </summary>
public sealed unsafe class FontService : IDisposable
{
    /// <summary>Characters to load beside those of the text tables (scenes that show fixed texts add theirs).</summary>
    public static string ExtraText { get; set; } = "";
    public const string RegularFile = "Mplus1-Regular.otf", BoldFile = "Mplus1-Bold.otf";

    public Font Regular { get; private set; }
    public Font Bold { get; private set; }
    public bool IsBundled { get; private set; }
    public int CodepointCount { get; private set; }
    /// <summary>Code points that did not make it into an atlas (none when loading went well).</summary>
    public int FailedGlyphs { get; private set; }

    readonly Dictionary<int, int> m_regularIndex = new(), m_boldIndex = new();

    /// <summary>The content folder beside the executable.</summary>
    public static string ContentDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    public int PixelSize { get; private set; }
    /// <summary>Bumped on every reload; text layouts compare it.</summary>
    public int Generation { get; private set; }
    string m_dir = "";
    string m_extra = "";

    /// <summary>The atlas size for a window height: about the size of large labels on that window.</summary>
    public static int PixelSizeFor(int windowHeight) => Math.Clamp((int)MathF.Ceiling(96f * windowHeight / 1280f / 8f) * 8, 32, 128);

    public static FontService Load(string? contentDirectory = null, string extraText = "", int pixelSize = 0)
    {
        var service = new FontService { m_dir = contentDirectory ?? ContentDirectory, m_extra = extraText + ExtraText };
        service.LoadAt(pixelSize > 0 ? pixelSize : PixelSizeFor(Screen.height));
        return service;
    }

    /// <summary>Loads the atlases again at another size (the window changed a lot).</summary>
    public void Reload(int pixelSize)
    {
        if (pixelSize == PixelSize) return;
        Dispose();
        m_regularIndex.Clear();
        m_boldIndex.Clear();
        LoadAt(pixelSize);
    }

    void LoadAt(int pixelSize)
    {
        var service = this;
        var dir = m_dir;
        PixelSize = pixelSize;
        Generation++;
        var codepoints = Codepoints(dir, m_extra);
        service.CodepointCount = codepoints.Length;
        var regular = Path.Combine(dir, "fonts", RegularFile);
        var bold = Path.Combine(dir, "fonts", BoldFile);
        if (!File.Exists(regular))
        {
            Log.Error($"The bundled font is missing ({regular}); text falls back to raylib's own font, Latin only.");
            service.Regular = service.Bold = RL.GetFontDefault();
            return;
        }
        service.Regular = LoadAtlas(regular, codepoints, pixelSize, out int failedRegular);
        int failedBold = 0;
        service.Bold = File.Exists(bold) ? LoadAtlas(bold, codepoints, pixelSize, out failedBold) : service.Regular;
        service.FailedGlyphs = failedRegular + failedBold;
        service.IsBundled = true;
        if (service.FailedGlyphs > 0) Log.Error($"Failed to package character: {service.FailedGlyphs} glyphs of {codepoints.Length} code points did not fit the font atlas.");
    }

    /// <summary>ASCII, kana and CJK punctuation, full-width forms, and the characters of every text file, deduplicated.</summary>
    public static int[] Codepoints(string contentDirectory, string extraText = "")
    {
        var set = new SortedSet<int>();
        for (int c = 32; c < 127; c++) set.Add(c);
        for (int c = 0x3000; c <= 0x30FF; c++) set.Add(c);
        for (int c = 0xFF01; c <= 0xFF5E; c++) set.Add(c);
        foreach (int c in "・ー…×←→↑↓©®™°±") set.Add(c);
        void AddText(string text)
        {
            foreach (var rune in text.EnumerateRunes())
                if (rune.Value >= 32) set.Add(rune.Value);
        }
        var textDir = Path.Combine(contentDirectory, "Resources", "Text");
        if (Directory.Exists(textDir))
        {
            foreach (var file in Directory.EnumerateFiles(textDir))
            {
                // The text tables are .csv files; other notes are .txt.
                if (!file.EndsWith(".txt", StringComparison.OrdinalIgnoreCase) && !file.EndsWith(".csv", StringComparison.OrdinalIgnoreCase)) continue;
                try { AddText(File.ReadAllText(file, Encoding.UTF8)); }
                catch (IOException e) { Log.Error($"Text file not read for the font ({file}): {e.Message}"); }
            }
        }
        AddText(extraText);
        return set.ToArray();
    }

    static Font LoadAtlas(string path, int[] codepoints, int size, out int failed)
    {
        failed = 0;
        const int padding = 4;
        var bytes = File.ReadAllBytes(path);
        var font = new Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = padding };
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
        {
            font.Glyphs = RL.LoadFontData(data, bytes.Length, size, cps, codepoints.Length, FontType.Default);
        }
        Rectangle* recs = null;
        var atlas = RL.GenImageFontAtlas(font.Glyphs, &recs, codepoints.Length, size, padding, 1);
        font.Recs = recs;
        // The skyline packer leaves glyphs that did not fit far outside the atlas.
        for (int i = 0; i < codepoints.Length; i++)
        {
            var r = recs[i];
            if (r.X < 0 || r.Y < 0 || r.X + r.Width > atlas.Width || r.Y + r.Height > atlas.Height) failed++;
        }
        var texture = RL.LoadTextureFromImage(atlas);
        RL.UnloadImage(atlas);
        RL.GenTextureMipmaps(ref texture);
        RL.SetTextureFilter(texture, TextureFilter.Trilinear);
        font.Texture = texture;
        return font;
    }

    /// <summary>Glyph index of a code point (the '?' glyph when missing).</summary>
    public int GlyphIndex(bool bold, int codepoint)
    {
        var table = bold ? m_boldIndex : m_regularIndex;
        if (table.TryGetValue(codepoint, out int i)) return i;
        i = RL.GetGlyphIndex(bold ? Bold : Regular, codepoint);
        table[codepoint] = i;
        return i;
    }

    /// <summary>Horizontal advance of a glyph at the atlas size.</summary>
    public float Advance(bool bold, int codepoint)
    {
        var f = bold ? Bold : Regular;
        int i = GlyphIndex(bold, codepoint);
        int adv = f.Glyphs[i].AdvanceX;
        return adv != 0 ? adv : f.Recs[i].Width;
    }

    public bool HasGlyph(int codepoint)
    {
        var f = Regular;
        int i = GlyphIndex(false, codepoint);
        return f.Glyphs[i].Value == codepoint;
    }

    public void Dispose()
    {
        if (!IsBundled) return;
        RL.UnloadFont(Regular);
        if (Bold.Texture.Id != Regular.Texture.Id) RL.UnloadFont(Bold);
        IsBundled = false;
    }
}
