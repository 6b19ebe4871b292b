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
    /// <summary>Far above any shipped font or text table: a content file is read no further.</summary>
    const long MAX_FILE_BYTES = 256L * 1024 * 1024;

    public static int PixelSizeFor(int windowHeight) => Math.Clamp((int)MathF.Ceiling(96f * windowHeight / 1280f / 8f) * 8, 32, 128);

    public static FontService Load(string? contentDirectory = null, string extraText = "", int pixelSize = 0, Prepared? prepared = null)
    {
        var service = new FontService { m_dir = contentDirectory ?? ContentDirectory, m_extra = extraText + ExtraText };
        int size = pixelSize > 0 ? pixelSize : PixelSizeFor(Screen.height);
        var ready = prepared?.Take(service.m_dir, service.m_extra, size);
        if (ready != null) service.Upload(ready);
        else service.LoadAt(size);
        return service;
    }

    /// <summary>
    /// Starts rasterising the atlases on a worker, at the size a view of the height <paramref name="viewHeight"/>
    /// gives (asked on the worker) wants, before there is a GL context: the window opens meanwhile, and
    /// <see cref="Load"/> only uploads them.
    /// </summary>
    public static Prepared Prepare(Func<int> viewHeight, string? contentDirectory = null, string extraText = "")
    {
        string dir = contentDirectory ?? ContentDirectory, extra = extraText + ExtraText;
        return new Prepared(Task.Factory.StartNew(() => Rasterise(dir, extra, PixelSizeFor(viewHeight())),
            CancellationToken.None, TaskCreationOptions.LongRunning, System.Threading.Tasks.TaskScheduler.Default));
    }

    /// <summary>Atlases rasterised on a worker; taken once by a load of the same text and size, else freed.</summary>
    public sealed class Prepared : IDisposable
    {
        readonly Task<Rasterised?> m_work;
        bool m_taken;

        internal Prepared(Task<Rasterised?> work) => m_work = work;

        internal Rasterised? Take(string dir, string extra, int size)
        {
            if (m_taken) return null;
            var ready = Result();
            if (ready == null || ready.Dir != dir || ready.Extra != extra || ready.Size != size) return null;
            m_taken = true;
            return ready;
        }

        /// <summary>Frees what was not taken (the window opened at another size).</summary>
        public void Dispose()
        {
            if (m_taken) return;
            m_taken = true;
            Result()?.Free();
        }

        // A worker that failed leaves the load to the caller's thread, which meets the same fault in its place.
        Rasterised? Result()
        {
            try { return m_work.GetAwaiter().GetResult(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException) { return null; }
        }
    }

    /// <summary>One face's glyphs and atlas image in CPU memory: all but the texture.</summary>
    internal sealed class Face
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Raylib_cs.Image Atlas;
        public int Size, Count, Failed;

        public void Free()
        {
            if (Glyphs != null) RL.UnloadFontData(Glyphs, Count);
            if (Recs != null) RL.MemFree(Recs);
            if (Atlas.Data != null) RL.UnloadImage(Atlas);
            Glyphs = null;
            Recs = null;
            Atlas = default;
        }
    }

    internal sealed class Rasterised
    {
        public string Dir = "", Extra = "";
        public int Size, CodepointCount;
        public Face Regular = null!;
        public Face? Bold;

        public void Free()
        {
            Regular.Free();
            Bold?.Free();
        }
    }

    /// <summary>The CPU half of a load: null when the bundled font is missing.</summary>
    static Rasterised? Rasterise(string dir, string extra, int pixelSize)
    {
        var codepoints = Codepoints(dir, extra);
        var regular = Path.Combine(dir, "fonts", RegularFile);
        var bold = Path.Combine(dir, "fonts", BoldFile);
        if (!File.Exists(regular)) return null;
        return new Rasterised
        {
            Dir = dir,
            Extra = extra,
            Size = pixelSize,
            CodepointCount = codepoints.Length,
            Regular = RasteriseFace(regular, codepoints, pixelSize),
            Bold = File.Exists(bold) ? RasteriseFace(bold, codepoints, pixelSize) : null,
        };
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
        var ready = Rasterise(m_dir, m_extra, pixelSize);
        if (ready == null)
        {
            PixelSize = pixelSize;
            Generation++;
            CodepointCount = Codepoints(m_dir, m_extra).Length;
            Log.Error($"The bundled font is missing ({Path.Combine(m_dir, "fonts", RegularFile)}); text falls back to raylib's own font, Latin only.");
            Regular = Bold = RL.GetFontDefault();
            return;
        }
        Upload(ready);
    }

    void Upload(Rasterised ready)
    {
        PixelSize = ready.Size;
        Generation++;
        CodepointCount = ready.CodepointCount;
        Regular = UploadFace(ready.Regular);
        Bold = ready.Bold != null ? UploadFace(ready.Bold) : Regular;
        FailedGlyphs = ready.Regular.Failed + (ready.Bold?.Failed ?? 0);
        IsBundled = true;
        if (FailedGlyphs > 0) Log.Error($"Failed to package character: {FailedGlyphs} glyphs of {CodepointCount} code points did not fit the font atlas.");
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
                if (SafeFile.TryReadText(file, MAX_FILE_BYTES, out var error) is { } text) AddText(text);
                else Log.Error($"Text file not read for the font ({file}): {error}");
            }
        }
        AddText(extraText);
        return set.ToArray();
    }

    /// <summary>
    /// The bundled fonts' glyph advances, read on the CPU alone (no window, no GL): what the text layout needs to
    /// tell whether a label fits its box. Null when the font is missing.
    /// </summary>
    public static IGlyphMetrics? MeasureOnly(string? contentDirectory = null, string extraText = "", int pixelSize = 64)
    {
        var ready = Rasterise(contentDirectory ?? ContentDirectory, extraText, pixelSize);
        if (ready == null) return null;
        try
        {
            var codepoints = Codepoints(ready.Dir, extraText);
            return new CpuMetrics(Advances(ready.Regular, codepoints), Advances(ready.Bold ?? ready.Regular, codepoints), pixelSize);
        }
        finally { ready.Free(); }
    }

    static Dictionary<int, float> Advances(Face face, int[] codepoints)
    {
        var map = new Dictionary<int, float>();
        for (int i = 0; i < face.Count && i < codepoints.Length; i++)
            map[codepoints[i]] = face.Glyphs[i].AdvanceX != 0 ? face.Glyphs[i].AdvanceX : face.Recs[i].Width;
        return map;
    }

    sealed class CpuMetrics(Dictionary<int, float> regular, Dictionary<int, float> bold, int size) : IGlyphMetrics
    {
        // A glyph the atlas lacks is drawn as '?': measured as one.
        public float Advance(bool isBold, int codepoint)
        {
            var map = isBold ? bold : regular;
            return map.TryGetValue(codepoint, out float a) ? a : map.GetValueOrDefault('?');
        }

        public float BaseSize => size;
        public int Generation => 0;
    }

    static Face RasteriseFace(string path, int[] codepoints, int size)
    {
        const int padding = 4;
        var bytes = SafeFile.TryRead(path, MAX_FILE_BYTES, out var error) ?? throw new IOException($"{path}: {error}");
        var face = new Face { Size = size, Count = codepoints.Length };
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
        {
            face.Glyphs = RL.LoadFontData(data, bytes.Length, size, cps, codepoints.Length, FontType.Default);
        }
        Rectangle* recs = null;
        face.Atlas = RL.GenImageFontAtlas(face.Glyphs, &recs, codepoints.Length, size, padding, 1);
        face.Recs = recs;
        // The skyline packer leaves glyphs that did not fit far outside the atlas.
        for (int i = 0; i < codepoints.Length; i++)
        {
            var r = recs[i];
            if (r.X < 0 || r.Y < 0 || r.X + r.Width > face.Atlas.Width || r.Y + r.Height > face.Atlas.Height) face.Failed++;
        }
        if (NativeGl.CanSwizzle) ToCoverage(ref face.Atlas, CoveredHeight(face, padding));
        AddMipmaps(ref face.Atlas);
        // Each glyph's own bitmap is in the atlas now; text draws from the atlas alone.
        for (int i = 0; i < face.Count; i++)
        {
            if (face.Glyphs[i].Image.Data != null) RL.UnloadImage(face.Glyphs[i].Image);
            face.Glyphs[i].Image = default;
        }
        return face;
    }

    /// <summary>Rows down to the lowest glyph that fits: the packer's square leaves the bottom empty.</summary>
    static int CoveredHeight(Face face, int padding)
    {
        int bottom = 1;
        for (int i = 0; i < face.Count; i++)
        {
            var r = face.Recs[i];
            if (r.X < 0 || r.Y < 0 || r.X + r.Width > face.Atlas.Width || r.Y + r.Height > face.Atlas.Height) continue;
            bottom = Math.Max(bottom, (int)MathF.Ceiling(r.Y + r.Height) + padding);
        }
        return Math.Min(face.Atlas.Height, (bottom + 7) / 8 * 8);
    }

    /// <summary>
    /// The gray-and-alpha atlas (gray always white) becomes its alpha alone, cut to <paramref name="height"/> rows;
    /// the texture is read as white with that channel for alpha (<see cref="NativeGl.CoverageAsAlpha"/>).
    /// </summary>
    static void ToCoverage(ref Raylib_cs.Image image, int height)
    {
        if (image.Format != PixelFormat.UncompressedGrayAlpha || image.Mipmaps > 1 || image.Data == null) return;
        int pixels = image.Width * height;
        var data = (byte*)RL.MemAlloc((uint)pixels);
        if (data == null) return;
        var source = (byte*)image.Data;
        for (int i = 0; i < pixels; i++) data[i] = source[2 * i + 1];
        RL.MemFree(image.Data);
        image.Data = data;
        image.Height = height;
        image.Format = PixelFormat.UncompressedGrayscale;
    }

    /// <summary>A one-channel or gray-and-alpha atlas gets its full mipmap chain, made on the CPU (see <see cref="FillMipmaps"/>).</summary>
    static void AddMipmaps(ref Raylib_cs.Image image)
    {
        int bpp = image.Format switch { PixelFormat.UncompressedGrayAlpha => 2, PixelFormat.UncompressedGrayscale => 1, _ => 0 };
        if (bpp == 0 || image.Mipmaps > 1 || image.Data == null) return;
        long total = MipmapBytes(image.Width, image.Height, out int levels, bpp);
        var data = (byte*)RL.MemAlloc((uint)total);
        if (data == null) return;
        var chain = new Span<byte>(data, checked((int)total));
        new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * bpp).CopyTo(chain);
        FillMipmaps(chain, image.Width, image.Height, bpp);
        RL.MemFree(image.Data);
        image.Data = data;
        image.Mipmaps = levels;
    }

    /// <summary>Bytes of an image of <paramref name="bpp"/> bytes a pixel with every mipmap level down to one pixel, and the level count.</summary>
    internal static long MipmapBytes(int width, int height, out int levels, int bpp = 2)
    {
        long total = (long)width * height * bpp;
        levels = 1;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h * bpp;
        }
        return total;
    }

    /// <summary>
    /// Fills the levels after the first in raylib's order, each the 2×2 average of the one above (as GL's own
    /// mipmap generation does); an odd size repeats its last column or row.
    /// </summary>
    internal static void FillMipmaps(Span<byte> chain, int width, int height, int bpp = 2)
    {
        int src = 0, dst = width * height * bpp;
        for (int sw = width, sh = height; sw > 1 || sh > 1;)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int row0 = src + Math.Min(2 * y, sh - 1) * sw * bpp, row1 = src + Math.Min(2 * y + 1, sh - 1) * sw * bpp;
                int o = dst + y * dw * bpp;
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1) * bpp, x1 = Math.Min(2 * x + 1, sw - 1) * bpp;
                    for (int c = 0; c < bpp; c++)
                        chain[o + x * bpp + c] = (byte)((chain[row0 + x0 + c] + chain[row0 + x1 + c] + chain[row1 + x0 + c] + chain[row1 + x1 + c] + 2) >> 2);
                }
            }
            src = dst;
            dst += dw * dh * bpp;
            sw = dw;
            sh = dh;
        }
    }

    /// <summary>The GL half: the atlas becomes a mipmapped texture; the font takes over the glyphs.</summary>
    static Font UploadFace(Face face)
    {
        const int padding = 4;
        // Every mipmap level is uploaded as made on the CPU: a GPU mipmap pass would cost software GL a shader
        // build of ~0.1 s on its first use.
        var texture = RL.LoadTextureFromImage(face.Atlas);
        if (face.Atlas.Format == PixelFormat.UncompressedGrayscale) NativeGl.CoverageAsAlpha(texture.Id);
        RL.UnloadImage(face.Atlas);
        face.Atlas = default;
        RL.SetTextureFilter(texture, TextureFilter.Trilinear);
        var font = new Font { BaseSize = face.Size, GlyphCount = face.Count, GlyphPadding = padding, Glyphs = face.Glyphs, Recs = face.Recs, Texture = texture };
        face.Glyphs = null;
        face.Recs = null;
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

    public void Dispose()
    {
        if (!IsBundled) return;
        RL.UnloadFont(Regular);
        if (Bold.Texture.Id != Regular.Texture.Id) RL.UnloadFont(Bold);
        IsBundled = false;
    }
}
