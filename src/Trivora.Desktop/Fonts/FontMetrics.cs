/*
 * Parses a font's bytes once, in the constructor, and answers every later measurement from memory.
 * The constructor finds the four tables, reads the scale and vertical metrics, then the advances,
 * then the character map, and last joins the two into a flat array for the Basic Multilingual
 * Plane. That order matters, because the array is built from both the glyph map and the advances.
 * Measuring a character is then an array read, or a dictionary lookup above that plane, divided by
 * the units per em.
 */
using System.Buffers.Binary;

namespace Trivora.Desktop.Fonts;

/// <summary>
/// The horizontal metrics of a TrueType font, read from its own tables (head, hhea, hmtx, cmap):
/// what text layout needs to measure exactly what the glyph atlas later draws. Sizes are em sizes.
/// </summary>
public sealed class FontMetrics
{
    readonly Dictionary<int, int> m_glyphOf = new();
    /// <summary>
    /// Indexed by glyph, not by character, and may be shorter than the glyph count; read it through
    /// AdvanceOfGlyph, which handles the glyphs past its end.
    /// </summary>
    readonly ushort[] m_advances;
    // Advances of the Basic Multilingual Plane in font units, -1 where the font has no glyph.
    readonly short[] m_bmpAdvance = new short[0x10000];

    public int UnitsPerEm { get; }
    public int Ascender { get; }
    /// <summary>
    /// Normally negative, as it lies below the baseline, so subtracting it adds to the height: 950
    /// and -250 at 1000 units per em give a cell of 1.2 ems.
    /// </summary>
    public int Descender { get; }
    public int LineGap { get; }

    public FontMetrics(byte[] ttf)
    {
        var data = ttf.AsSpan();
        int head = Table(data, "head"), hhea = Table(data, "hhea"), hmtx = Table(data, "hmtx"), cmap = Table(data, "cmap");
        UnitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(data[(head + 18)..]);
        Ascender = BinaryPrimitives.ReadInt16BigEndian(data[(hhea + 4)..]);
        Descender = BinaryPrimitives.ReadInt16BigEndian(data[(hhea + 6)..]);
        LineGap = BinaryPrimitives.ReadInt16BigEndian(data[(hhea + 8)..]);
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(data[(hhea + 34)..]);
        // Zero units per em would break every division below, and zero metrics would leave
        // AdvanceOfGlyph indexing at -1.
        if (UnitsPerEm <= 0 || metrics <= 0) throw new InvalidDataException("the font's head or hhea table is damaged");
        m_advances = new ushort[metrics];
        // Each record is four bytes, the advance and then a side bearing, which is skipped.
        for (int i = 0; i < metrics; i++) m_advances[i] = BinaryPrimitives.ReadUInt16BigEndian(data[(hmtx + 4 * i)..]);
        ReadCmap(data, cmap);
        Array.Fill(m_bmpAdvance, (short)-1);
        // Advances are unsigned 16-bit, so they are capped at 32767 to stay clear of the negative
        // "no glyph" mark.
        foreach (var (cp, glyph) in m_glyphOf)
            if (cp < 0x10000) m_bmpAdvance[cp] = (short)Math.Min(short.MaxValue, AdvanceOfGlyph(glyph));
    }

    /// <summary>From the top of the drawn cell (ascender) to the bottom (descender), in ems: the atlas's pixel size per em.</summary>
    public float CellHeightPerEm => (Ascender - Descender) / (float)UnitsPerEm;
    public float AscentPerEm => Ascender / (float)UnitsPerEm;
    public float LineHeightPerEm => (Ascender - Descender + LineGap) / (float)UnitsPerEm;

    public bool HasGlyph(int codePoint) => m_glyphOf.ContainsKey(codePoint);

    /// <summary>The advance of one character in ems; a character the font lacks measures as "?" (what the atlas draws).</summary>
    public float AdvancePerEm(int codePoint)
    {
        // The cast turns a negative code point into a huge number, so it misses the array instead
        // of indexing before its start.
        int units = (uint)codePoint < 0x10000 ? m_bmpAdvance[codePoint] : m_glyphOf.TryGetValue(codePoint, out var g) ? AdvanceOfGlyph(g) : -1;
        // Without a "?" either, the width is half an em.
        if (units < 0) units = m_bmpAdvance['?'] >= 0 ? m_bmpAdvance['?'] : UnitsPerEm / 2;
        return units / (float)UnitsPerEm;
    }

    /// <summary>
    /// Glyphs past the last record share its advance: with 3 records, glyph 7 reads index 2.
    /// </summary>
    int AdvanceOfGlyph(int glyph) => m_advances[Math.Min(glyph, m_advances.Length - 1)];

    static int Table(ReadOnlySpan<byte> data, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        for (int i = 0; i < count; i++)
        {
            var record = data.Slice(12 + 16 * i, 16);
            // The tag fills bytes 0 to 3 of the record and the table's offset from the start of
            // the file sits at byte 8.
            if (record[0] == tag[0] && record[1] == tag[1] && record[2] == tag[2] && record[3] == tag[3])
                return checked((int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]));
        }
        throw new InvalidDataException($"the font has no '{tag}' table");
    }

    void ReadCmap(ReadOnlySpan<byte> data, int cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(data[(cmap + 2)..]);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            var rec = data[(cmap + 4 + 8 * i)..];
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec), encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            int offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(data[offset..]);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode || format is not (4 or 12)) continue;
            // Format 12 beats 4 since it also reaches beyond 0xFFFF; between equal formats the
            // first one listed stays.
            if (format > bestFormat)
            {
                best = offset;
                bestFormat = format;
            }
        }
        if (best < 0) throw new InvalidDataException("the font has no Unicode character map");
        if (bestFormat == 12) ReadFormat12(data[best..]);
        else ReadFormat4(data[best..]);
    }

    void ReadFormat4(ReadOnlySpan<byte> t)
    {
        int segments = BinaryPrimitives.ReadUInt16BigEndian(t[6..]) / 2;
        // Four parallel arrays of 16-bit values, with two bytes of padding after the first: 2
        // segments give 14, 20, 24 and 28.
        int ends = 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
        for (int s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(t[(ends + 2 * s)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(t[(starts + 2 * s)..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(t[(deltas + 2 * s)..]);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(t[(ranges + 2 * s)..]);
            // 0xFFFF only marks the closing segment, so it is never mapped.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts from its own position in the array: entry 0 at 28
                    // with offset 4 puts the segment's second character at 34.
                    int at = ranges + 2 * s + rangeOffset + 2 * (c - start);
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(t[at..]);
                    // Zero means a missing glyph and must be tested before the delta is added, or
                    // it would turn into a real one.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) m_glyphOf[c] = glyph;
            }
        }
    }

    void ReadFormat12(ReadOnlySpan<byte> t)
    {
        int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(t[12..]);
        for (int g = 0; g < groups; g++)
        {
            var rec = t[(16 + 12 * g)..];
            int start = (int)BinaryPrimitives.ReadUInt32BigEndian(rec), end = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            int glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            // Glyphs run in step with the characters: a group from 0x1F600 at glyph 500 gives
            // 0x1F602 glyph 502. The cap is Unicode's last code point.
            for (int c = start; c <= end && c <= 0x10FFFF; c++) m_glyphOf[c] = glyph + (c - start);
        }
    }
}
