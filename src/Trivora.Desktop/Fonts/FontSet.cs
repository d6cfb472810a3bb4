using System.Runtime.InteropServices;
using Raylib_cs;
using Trivora.Platform;

namespace Trivora.Desktop.Fonts;

/// <summary>
/// The game's one font family as glyph atlases: regular and bold, each at a small and a large
/// pixel size, with mipmaps and trilinear filtering so scaled text stays crisp. Every load is
/// checked; a failed one is an error line and that style falls back to the built-in font.
/// </summary>
public sealed class FontSet : IDisposable
{
    public const int SmallPixels = 44;
    public const int LargePixels = 104;

    readonly Font[] m_fonts = new Font[4];
    readonly bool[] m_loaded = new bool[4];

    public FontMeasurer Measurer { get; }

    FontSet(FontMeasurer measurer) => Measurer = measurer;

    /// <summary>Reads the fonts from the font package and makes the atlases (needs the window).</summary>
    public static FontSet Load(ILog log)
    {
        byte[] bundle = FontResources.LoadPackagedBundle();
        byte[] regular = FontResources.Extract(bundle, FontResources.RegularPath) ?? throw new InvalidDataException($"{FontResources.RegularPath} is missing from the font package");
        byte[] bold = FontResources.Extract(bundle, FontResources.BoldPath) ?? throw new InvalidDataException($"{FontResources.BoldPath} is missing from the font package");
        var set = new FontSet(new FontMeasurer(new FontMetrics(regular), new FontMetrics(bold)));
        set.LoadAtlas(0, regular, set.Measurer.Regular, SmallPixels, "Inter Regular", log);
        set.LoadAtlas(1, regular, set.Measurer.Regular, LargePixels, "Inter Regular", log);
        set.LoadAtlas(2, bold, set.Measurer.Bold, SmallPixels, "Inter Bold", log);
        set.LoadAtlas(3, bold, set.Measurer.Bold, LargePixels, "Inter Bold", log);
        return set;
    }

    unsafe void LoadAtlas(int slot, byte[] ttf, FontMetrics metrics, int pixels, string what, ILog log)
    {
        int[] codePoints = FontCodePoints.For(metrics.HasGlyph);
        Font font;
        fixed (byte* data = ttf)
        fixed (int* cps = codePoints)
        {
            sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'t', (sbyte)'t', (sbyte)'f', 0 };
            font = Raylib.LoadFontFromMemory(type, data, ttf.Length, pixels, cps, codePoints.Length);
        }
        if (!Raylib.IsFontValid(font) || font.GlyphCount != codePoints.Length || font.Texture.Id == 0)
        {
            log.Write(LogLevel.Error, $"Font {what} at {pixels} px did not load ({font.GlyphCount} of {codePoints.Length} glyphs); using the built-in font.");
            m_fonts[slot] = Raylib.GetFontDefault();
            return;
        }
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        m_fonts[slot] = font;
        m_loaded[slot] = true;
    }

    /// <summary>The atlas for a style at a size on screen (pixels from ascender to descender).</summary>
    public Font For(bool bold, float screenPixels) => m_fonts[(bold ? 2 : 0) + (screenPixels > SmallPixels * 1.15f ? 1 : 0)];

    /// <summary>Bytes the glyph atlases hold on the GPU (two bytes a pixel, with mip levels).</summary>
    public long GpuBytes
    {
        get
        {
            long sum = 0;
            for (int i = 0; i < m_fonts.Length; i++)
                if (m_loaded[i]) sum += (long)m_fonts[i].Texture.Width * m_fonts[i].Texture.Height * 2 * 4 / 3;
            return sum;
        }
    }

    /// <summary>Whether the atlas was the shipped font (false where it fell back).</summary>
    public bool IsShipped(bool bold, bool large) => m_loaded[(bold ? 2 : 0) + (large ? 1 : 0)];

    public void Dispose()
    {
        for (int i = 0; i < m_fonts.Length; i++)
        {
            if (m_loaded[i]) Raylib.UnloadFont(m_fonts[i]);
            m_loaded[i] = false;
        }
    }
}
