namespace Trivora.Desktop.Fonts;

/// <summary>The characters the game's texts use: the glyph atlases hold exactly these.</summary>
public static class FontCodePoints
{
    /// <summary>Wanted beyond the Latin blocks: typographic quotes and dashes, and a few symbols.</summary>
    static readonly int[] s_extras =
    [
        0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2026, 0x2022, 0x2032, 0x2033,
        0x20AC, 0x2122, 0x2190, 0x2192, 0x2191, 0x2193, 0x2713, 0x2717, 0x2605, 0x2606, 0x00D7,
    ];

    /// <summary>ASCII, Latin-1, Latin Extended-A and the extras, kept to those the font has.</summary>
    public static int[] For(Func<int, bool> fontHas)
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++) list.Add(c);
        foreach (int c in s_extras) if (!list.Contains(c)) list.Add(c);
        // The space must stay even if a font maps it oddly; everything else only if present.
        return list.Where(c => c == ' ' || fontHas(c)).ToArray();
    }
}
