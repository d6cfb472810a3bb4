using System.Runtime.InteropServices;
using System.Text;
using Trivora.Desktop.Fonts;

namespace Trivora.Desktop.Tests;

public class FontResourceTests
{
    static byte[] Bundle(params (string path, byte[] data)[] files)
    {
        var index = new MemoryStream();
        var w = new BinaryWriter(index, Encoding.UTF8);
        w.Write(2);
        w.Write(files.Length);
        int offset = 0;
        foreach (var (path, data) in files)
        {
            w.Write(path);
            w.Write(offset);
            w.Write(data.Length);
            offset += data.Length;
        }
        w.Flush();
        var all = new MemoryStream();
        var o = new BinaryWriter(all);
        o.Write((int)index.Length);
        o.Write(index.ToArray());
        foreach (var (_, data) in files) o.Write(data);
        o.Flush();
        return all.ToArray();
    }

    [Fact]
    public void FilesAreFoundByPathWithOffsetsCountedAfterTheIndex()
    {
        var bundle = Bundle(("/Assets/A.ttf", [1, 2, 3]), ("/Assets/B.ttf", [9, 8]));
        Assert.Equal(new byte[] { 9, 8 }, FontResources.Extract(bundle, "/Assets/B.ttf"));
        Assert.Equal(new byte[] { 1, 2, 3 }, FontResources.Extract(bundle, "/Assets/A.ttf"));
        Assert.Null(FontResources.Extract(bundle, "/Assets/C.ttf"));
    }

    [Fact]
    public void ADamagedIndexIsRefusedNotReadPast()
    {
        var good = Bundle(("/Assets/A.ttf", [1, 2, 3]));
        var wrongVersion = (byte[])good.Clone();
        wrongVersion[4] = 3;
        Assert.Throws<InvalidDataException>(() => FontResources.ReadIndex(wrongVersion, out _));
        Assert.Throws<InvalidDataException>(() => FontResources.ReadIndex(good[..^1], out _)); // the file runs past the end
        Assert.Throws<InvalidDataException>(() => FontResources.ReadIndex(good[..10], out _));
        var hugeLength = (byte[])good.Clone();
        BitConverter.TryWriteBytes(hugeLength.AsSpan(0, 4), 1 << 30);
        Assert.Throws<InvalidDataException>(() => FontResources.ReadIndex(hugeLength, out _));
    }

    [Fact]
    public void ThePackagedFontCarriesRegularAndBoldWithTheWantedCharacters()
    {
        var bundle = FontResources.LoadPackagedBundle();
        // Its pages are handed back once it is read; read again, they come back from the file.
        Assert.Equal(bundle, FontResources.LoadPackagedBundle());
        foreach (var path in new[] { FontResources.RegularPath, FontResources.BoldPath })
        {
            var metrics = new FontMetrics(FontResources.Extract(bundle, path)!);
            var codes = FontCodePoints.For(metrics.HasGlyph);
            foreach (char c in "AZaz09éñŁœ“”‘’–—…•×→") Assert.Contains((int)c, codes);
            Assert.True(metrics.UnitsPerEm > 0 && metrics.Ascender > 0 && metrics.Descender < 0);
        }
    }

    [Fact]
    public void MeasuringFollowsTheFontSoWiderLettersMeasureWiderAndSizeScales()
    {
        var bundle = FontResources.LoadPackagedBundle();
        var m = new FontMeasurer(new FontMetrics(FontResources.Extract(bundle, FontResources.RegularPath)!),
            new FontMetrics(FontResources.Extract(bundle, FontResources.BoldPath)!));
        Assert.True(m.MeasureWidth("W", 40, false) > m.MeasureWidth("i", 40, false) * 2);
        Assert.Equal(m.MeasureWidth("Femur", 80, false), 2 * m.MeasureWidth("Femur", 40, false), 3);
        Assert.True(m.MeasureWidth("Femur", 40, true) > m.MeasureWidth("Femur", 40, false));
        Assert.Equal(m.MeasureWidth("ab", 40, false), m.MeasureWidth("a", 40, false) + m.MeasureWidth("b", 40, false), 3);
        // A character the font lacks measures as what the atlas draws for it, not as nothing.
        Assert.Equal(m.MeasureWidth("?", 40, false), m.MeasureWidth("\u4E00", 40, false), 3);
        Assert.True(m.Ascent(40) > 0 && m.Ascent(40) < m.LineHeight(40));
    }
}

public unsafe class GlyphPageMipLevelTests
{
    // The page, then every level after the one above in one buffer, each pixel the rounded mean of
    // the 2 x 2 it covers (an odd last row or column reused), down to 1 x 1 as the upload counts levels.
    [Theory]
    [InlineData(4, 2, 2, new byte[] { 0, 4, 8, 12, 16, 20, 24, 28, 0, 0, 0, 0, 0, 0, 0, 0 }, new byte[] { 2, 4, 10, 12, 6, 8 }, 3)]
    [InlineData(3, 1, 2, new byte[] { 0, 255, 100, 0, 200, 3 }, new byte[] { 50, 128 }, 2)]
    [InlineData(1, 1, 2, new byte[] { 7, 9 }, new byte[0], 1)]
    [InlineData(4, 2, 1, new byte[] { 0, 8, 16, 24, 0, 0, 0, 4 }, new byte[] { 2, 11, 7 }, 3)]
    [InlineData(3, 1, 1, new byte[] { 255, 0, 100 }, new byte[] { 128 }, 2)]
    public void EachLevelAveragesTheOneAbove(int width, int height, int channels, byte[] page, byte[] levelsBelow, int expectedLevels)
    {
        var buffer = (byte*)NativeMemory.Alloc((nuint)page.Length);
        page.CopyTo(new Span<byte>(buffer, page.Length));
        buffer = FontSet.WithMipLevels(buffer, width, height, channels, out int levels);
        try
        {
            Assert.Equal(expectedLevels, levels);
            Assert.Equal(page.Concat(levelsBelow).ToArray(), new Span<byte>(buffer, page.Length + levelsBelow.Length).ToArray());
        }
        finally
        {
            NativeMemory.Free(buffer);
        }
    }
}

public class GlyphImageTests
{
    [Fact]
    public async Task OnlyTheStyleDrawnIntoPicturesKeepsImagesOfItsGlyphs()
    {
        // Rasterising needs no window; only the upload does.
        using var set = await FontSet.BeginLoad(new Trivora.Platform.CapturingLog());
        var pictures = set.ForPictures;
        Assert.Equal(FontSet.LargePixels, pictures.BaseSize);
        Assert.True(HasImages(pictures));
        foreach (var (bold, pixels) in new[] { (false, 20f), (false, 120f), (true, 20f) })
            Assert.False(HasImages(set.For(bold, pixels)));
    }

    static unsafe bool HasImages(Raylib_cs.Font font)
    {
        for (int i = 0; i < font.GlyphCount; i++)
            if (font.Glyphs[i].Image.Data is not null) return true;
        return false;
    }
}
