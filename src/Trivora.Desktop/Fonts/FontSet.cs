using System.Runtime.InteropServices;
using Raylib_cs;
using Trivora.Desktop.Rendering;
using Trivora.Platform;

namespace Trivora.Desktop.Fonts;

/// <summary>
/// The game's one font family as glyph atlases: regular and bold, each at a small and a large
/// pixel size, with mipmaps and trilinear filtering so scaled text stays crisp. All four sizes'
/// glyphs are packed tightly into one texture, so text of any style draws in one batch and the
/// atlas holds little empty space. Every load is checked; a failed one is an error line and that
/// style falls back to the built-in font.
/// </summary>
public sealed unsafe class FontSet : IDisposable
{
    public const int SmallPixels = 44;
    public const int LargePixels = 104;
    // Clear pixels round each glyph, on a grid of the same step: text drawn down to a quarter of
    // its atlas size takes nothing from the neighbouring glyphs.
    const int Padding = 4, PageWidth = 2048;

    readonly Font[] m_fonts = new Font[4];
    readonly bool[] m_loaded = new bool[4];
    Texture2D m_page;
    // The packed page (coverage, or grey and alpha) with its mip levels, made off the main thread and freed once uploaded.
    byte* m_pixels;
    int m_pageHeight, m_mipLevels, m_channels = 2;

    public FontMeasurer Measurer { get; }

    FontSet(FontMeasurer measurer) => Measurer = measurer;

    /// <summary>
    /// Reads the fonts from the font package and rasterises their glyphs into the page on a worker
    /// thread, so that it runs while the window opens; <see cref="Upload"/> finishes on the main thread.
    /// </summary>
    public static Task<FontSet> BeginLoad(ILog log) =>
        Task.Factory.StartNew(() => Rasterise(log), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>Waits for <see cref="BeginLoad"/> and makes the atlas (needs the window); the load's own error is thrown as it came.</summary>
    public static FontSet Upload(Task<FontSet> loading)
    {
        var set = loading.GetAwaiter().GetResult();
        set.MakeTexture();
        return set;
    }

    // Everything but the texture: only the window library's CPU-side font and image functions,
    // which touch no graphics state and so may run on any thread.
    static FontSet Rasterise(ILog log)
    {
        byte[] bundle = FontResources.LoadPackagedBundle();
        byte[] regular = FontResources.Extract(bundle, FontResources.RegularPath) ?? throw new InvalidDataException($"{FontResources.RegularPath} is missing from the font package");
        byte[] bold = FontResources.Extract(bundle, FontResources.BoldPath) ?? throw new InvalidDataException($"{FontResources.BoldPath} is missing from the font package");
        var set = new FontSet(new FontMeasurer(new FontMetrics(regular), new FontMetrics(bold)));
        var glyphs = new GlyphInfo*[4];
        var counts = new int[4];
        set.LoadGlyphs(0, regular, set.Measurer.Regular, SmallPixels, "Inter Regular", log, glyphs, counts);
        set.LoadGlyphs(1, regular, set.Measurer.Regular, LargePixels, "Inter Regular", log, glyphs, counts);
        set.LoadGlyphs(2, bold, set.Measurer.Bold, SmallPixels, "Inter Bold", log, glyphs, counts);
        set.LoadGlyphs(3, bold, set.Measurer.Bold, LargePixels, "Inter Bold", log, glyphs, counts);
        set.MakePage(glyphs, counts);
        return set;
    }

    void LoadGlyphs(int slot, byte[] ttf, FontMetrics metrics, int pixels, string what, ILog log, GlyphInfo*[] glyphs, int[] counts)
    {
        int[] codePoints = FontCodePoints.For(metrics.HasGlyph);
        GlyphInfo* loaded;
        fixed (byte* data = ttf)
        fixed (int* cps = codePoints)
            loaded = Raylib.LoadFontData(data, ttf.Length, pixels, cps, codePoints.Length, FontType.Default);
        bool ok = loaded is not null;
        for (int i = 0; ok && i < codePoints.Length; i++)
            ok = loaded[i].Image.Data is null || loaded[i].Image.Format == PixelFormat.UncompressedGrayscale;
        if (!ok)
        {
            log.Write(LogLevel.Error, $"Font {what} at {pixels} px did not load; using the built-in font.");
            if (loaded is not null) Raylib.UnloadFontData(loaded, codePoints.Length);
            return;
        }
        glyphs[slot] = loaded;
        counts[slot] = codePoints.Length;
        m_fonts[slot] = new Font { BaseSize = pixels, GlyphCount = codePoints.Length, GlyphPadding = Padding, Glyphs = loaded };
        m_loaded[slot] = true;
    }

    // Packs the loaded glyphs into one grey-and-alpha page and points each font's rectangles into it.
    void MakePage(GlyphInfo*[] glyphs, int[] counts)
    {
        int total = counts.Sum();
        if (total == 0) return;
        var sizes = new (int, int)[total];
        for (int slot = 0, k = 0; slot < 4; slot++)
            for (int i = 0; i < counts[slot]; i++, k++)
                sizes[k] = (Math.Max(1, glyphs[slot][i].Image.Width), Math.Max(1, glyphs[slot][i].Image.Height));
        var cells = AtlasPacker.Pack(sizes, PageWidth, Padding, Padding, out int height);

        nuint bytes = (nuint)PageWidth * (nuint)height * 2;
        byte* page = (byte*)NativeMemory.AllocZeroed(bytes);
        for (int slot = 0, k = 0; slot < 4; slot++)
        {
            if (counts[slot] == 0) continue;
            var recs = (Rectangle*)NativeMemory.Alloc((nuint)counts[slot], (nuint)sizeof(Rectangle));
            for (int i = 0; i < counts[slot]; i++, k++)
            {
                var image = glyphs[slot][i].Image;
                var cell = cells[k];
                recs[i] = new Rectangle(cell.X, cell.Y, image.Width, image.Height);
                if (image.Data is null) continue;
                // White everywhere, the glyph's coverage as alpha: what the built-in atlas holds too.
                var src = (byte*)image.Data;
                for (int y = 0; y < image.Height; y++)
                {
                    byte* row = page + ((nuint)(cell.Y + y) * PageWidth + (nuint)cell.X) * 2;
                    for (int x = 0; x < image.Width; x++)
                    {
                        row[x * 2] = 255;
                        row[x * 2 + 1] = src[y * image.Width + x];
                    }
                }
            }
            m_fonts[slot].Recs = recs;
        }
        var atlas = new Raylib_cs.Image { Data = page, Width = PageWidth, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        // Text drawn into pictures (the initials, see ForPictures) reads the glyphs' own images:
        // white with coverage as alpha, as in the atlas, not the grey coverage the loader made.
        // The other styles draw only from the page, so their images go (4 MB or so).
        for (int slot = 0; slot < 4; slot++)
            for (int i = 0; i < counts[slot]; i++)
            {
                var grey = glyphs[slot][i].Image;
                glyphs[slot][i].Image = slot == PictureSlot ? Raylib.ImageFromImage(atlas, m_fonts[slot].Recs[i]) : default;
                Raylib.UnloadImage(grey);
            }
        // The page is white everywhere, so on the GPU it needs only its coverage: one byte a pixel,
        // which the texture's swizzle reads as white with that alpha. Where the swizzle cannot be
        // set, the page goes up in grey and alpha as built.
        m_channels = CoverageSwizzle.Available ? 1 : 2;
        if (m_channels == 1)
        {
            nuint n = (nuint)PageWidth * (nuint)height;
            for (nuint i = 0; i < n; i++) page[i] = page[i * 2 + 1];
        }
        m_pixels = WithMipLevels(page, PageWidth, height, m_channels, out m_mipLevels);
        m_pageHeight = height;
    }

    // The page followed by each of its mip levels, every level the mean of 2 x 2 pixels of the one
    // above (the box filter the graphics driver would use), as the window library uploads them: made
    // here rather than by the driver, whose software renderer takes a long while over a page this size.
    internal static byte* WithMipLevels(byte* page, int width, int height, int channels, out int levels)
    {
        levels = 1;
        nuint px = (nuint)channels;
        nuint total = (nuint)width * (nuint)height * px;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (nuint)w * (nuint)h * px;
        }
        var all = (byte*)NativeMemory.Realloc(page, total);
        byte* above = all;
        for (int w = width, h = height, level = 1; level < levels; level++)
        {
            int lw = Math.Max(1, w / 2), lh = Math.Max(1, h / 2);
            byte* next = above + (nuint)w * (nuint)h * px;
            for (int y = 0; y < lh; y++)
            {
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (int x = 0; x < lw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    byte* a = above + ((nuint)y0 * (nuint)w + (nuint)x0) * px, b = above + ((nuint)y0 * (nuint)w + (nuint)x1) * px;
                    byte* c = above + ((nuint)y1 * (nuint)w + (nuint)x0) * px, d = above + ((nuint)y1 * (nuint)w + (nuint)x1) * px;
                    byte* o = next + ((nuint)y * (nuint)lw + (nuint)x) * px;
                    for (int k = 0; k < channels; k++) o[k] = (byte)((a[k] + b[k] + c[k] + d[k] + 2) >> 2);
                }
            }
            above = next;
            w = lw;
            h = lh;
        }
        return all;
    }

    // Uploads the page and frees its pixels; a style that did not load draws with the built-in font.
    void MakeTexture()
    {
        if (m_pixels is not null)
        {
            try
            {
                var format = m_channels == 1 ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedGrayAlpha;
                var atlas = new Raylib_cs.Image { Data = m_pixels, Width = PageWidth, Height = m_pageHeight, Mipmaps = m_mipLevels, Format = format };
                m_page = Raylib.LoadTextureFromImage(atlas);
                if (m_channels == 1) CoverageSwizzle.Apply(m_page.Id);
            }
            finally
            {
                NativeMemory.Free(m_pixels);
                m_pixels = null;
            }
            Raylib.SetTextureFilter(m_page, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(m_page, TextureWrap.Clamp);
        }
        for (int slot = 0; slot < 4; slot++)
            if (m_loaded[slot]) m_fonts[slot].Texture = m_page;
            else m_fonts[slot] = Raylib.GetFontDefault();
    }

    // Bold at the large size: the one style that also draws into pictures.
    const int PictureSlot = 3;

    /// <summary>The style text drawn into pictures uses (bold, large): the one whose glyphs keep images of their own.</summary>
    public Font ForPictures => m_fonts[PictureSlot];

    /// <summary>The atlas for a style at a size on screen (pixels from ascender to descender).</summary>
    public Font For(bool bold, float screenPixels) => m_fonts[(bold ? 2 : 0) + (screenPixels > SmallPixels * 1.15f ? 1 : 0)];

    /// <summary>Bytes the glyph atlas holds on the GPU (one or two bytes a pixel, with mip levels).</summary>
    public long GpuBytes => (long)m_page.Width * m_page.Height * m_channels * 4 / 3;

    /// <summary>Whether the atlas was the shipped font (false where it fell back).</summary>
    public bool IsShipped(bool bold, bool large) => m_loaded[(bold ? 2 : 0) + (large ? 1 : 0)];

    public void Dispose()
    {
        for (int i = 0; i < m_fonts.Length; i++)
        {
            if (m_loaded[i])
            {
                Raylib.UnloadFontData(m_fonts[i].Glyphs, m_fonts[i].GlyphCount);
                NativeMemory.Free(m_fonts[i].Recs);
            }
            m_loaded[i] = false;
        }
        if (m_page.Id != 0) Raylib.UnloadTexture(m_page);
        m_page = default;
        if (m_pixels is not null) NativeMemory.Free(m_pixels);
        m_pixels = null;
    }
}
