using System.Numerics;
using Trivora.Platform;

namespace Trivora.Tests.Widgets;

public class TextLayoutTests
{
    static readonly WidgetKit.SquareMeasurer s_square = new();

    static TextLayout Lay(string source, float size, float width, float height, bool wrap = true,
        TextAnchor align = TextAnchor.UpperLeft, bool autoSize = false, float min = 0, float max = 0)
    {
        var layout = new TextLayout();
        layout.Build(new RichTextDocument(source),
            new TextLayoutSettings(size, false, align, wrap, autoSize, min, max, new Vector2(width, height)), s_square);
        return layout;
    }

    static string[] LineTexts(TextLayout layout)
    {
        var glyphs = layout.glyphs.ToArray();
        return layout.lines.ToArray()
            .Select(l => new string(glyphs.Skip(l.firstGlyph).Take(l.glyphCount).Select(g => g.character).ToArray()))
            .ToArray();
    }

    // Size 10 with the square measurer: ten units per character, so a width of 70 holds 7 characters.
    [Theory]
    [InlineData("one two three", 70, true, "one two|three")]
    [InlineData("one  two", 30, true, "one|two")]
    [InlineData("abcdefghij", 40, true, "abcd|efgh|ij")]
    [InlineData("a\n\nb", 70, true, "a||b")]
    [InlineData("a\r\nb\rc\r\n", 70, true, "a|b|c|")]
    [InlineData("ab cdefghijk", 50, true, "ab|cdefg|hijk")]
    [InlineData("one two three", 70, false, "one tw…")]
    [InlineData("<b>bold</b> and more", 90, true, "bold|and more")]   // plain "bold and" would fit in 80
    public void WrapsAtSpacesBreaksLongWordsAndCutsWideLines(string text, float width, bool wrap, string expected) =>
        Assert.Equal(expected.Split('|'), LineTexts(Lay(text, 10, width, 1000, wrap)));

    [Fact]
    public void LinesBelowTheBoxAreDroppedAndTheLastKeptOneEndsInAnEllipsis()
    {
        var layout = Lay("one two three four", 10, 70, 25);
        Assert.Equal(["one two", "three…"], LineTexts(layout));
        Assert.True(layout.truncated);
        Assert.Equal(-1, layout.glyphs[^1].characterIndex);
    }

    public static TheoryData<string, float, float, float, bool, bool> Boxes => new()
    {
        // text, size, width, height, word wrap, auto-size (10 to 40)
        { "The quick brown fox jumps over the lazy dog", 30, 200, 70, true, false },
        { "The quick brown fox jumps over the lazy dog", 30, 200, 70, false, false },
        { "Antidisestablishmentarianism", 30, 100, 100, true, false },
        { "Antidisestablishmentarianism is long", 40, 25, 100, true, false },
        { "Short", 40, 5, 5, true, false },
        { "<size=80>Big</size> small", 20, 300, 50, true, false },
        { "<mspace=45>120</mspace> seconds left on the clock", 30, 150, 60, true, true },
        { "Which of these elements has the highest melting point of all?", 30, 300, 90, true, true },
        { "line\nline\nline\nline\nline\nline", 30, 300, 50, true, true },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void NoGlyphIsEverOutsideItsBox(string text, float size, float width, float height, bool wrap, bool autoSize)
    {
        var layout = Lay(text, size, width, height, wrap, TextAnchor.MiddleCenter, autoSize, 10, 40);
        foreach (var line in layout.lines)
        {
            Assert.InRange(line.top, -0.01f, height);
            Assert.InRange(line.top + line.height, 0, height + 0.01f);
            foreach (var g in layout.glyphs.Slice(line.firstGlyph, line.glyphCount))
            {
                Assert.InRange(g.x, -0.01f, width);
                Assert.InRange(g.x + g.advance, 0, width + 0.01f);
            }
        }
    }

    [Theory]
    [InlineData("abcd efgh", 100, 50, 5, 40, 25)]     // two lines of four fit at 25; one line of nine only at 11
    [InlineData("abcd efgh", 1000, 1000, 5, 40, 40)]  // fits at the largest size
    [InlineData("abcd efgh", 100, 50, 30, 40, 30)]    // fits at no size: the smallest, cut
    [InlineData("x", 100, 7.5f, 1, 40, 7)]            // whole steps above the minimum
    [InlineData("", 100, 50, 5, 40, 40)]
    public void AutoSizePicksTheLargestSizeAtWhichTheWrappedTextFits(string text, float width, float height, float min, float max, float expected)
    {
        var layout = Lay(text, 99, width, height, autoSize: true, min: min, max: max);
        Assert.Equal(expected, layout.fontSize);
        var doc = new RichTextDocument(text);
        var settings = new TextLayoutSettings(99, false, TextAnchor.UpperLeft, true, true, min, max, new Vector2(width, height));
        bool fitsAtChosen = new TextLayout().Fits(doc, settings, s_square, expected);
        Assert.Equal(fitsAtChosen, !layout.truncated);
        if (fitsAtChosen && expected < max) Assert.False(new TextLayout().Fits(doc, settings, s_square, expected + 1));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 40, 45)]
    [InlineData(TextAnchor.LowerRight, 80, 90)]
    [InlineData(TextAnchor.UpperCenter, 40, 0)]
    public void AlignmentPlacesLinesInTheBox(TextAnchor align, float x, float top)
    {
        var line = Lay("ab", 10, 100, 100, align: align).lines[0];
        Assert.Equal((x, top, top + 8), (line.x, line.top, line.baseline));
    }

    [Fact]
    public void MonospaceGivesEveryCharacterTheSameAdvance()
    {
        var layout = Lay("<mspace=45>1:07</mspace>s", 10, 500, 100);
        Assert.Equal([45f, 45f, 45f, 45f, 10f], layout.glyphs.ToArray().Select(g => g.advance));
        Assert.Equal(190, layout.lines[0].width);
        Assert.Equal(2, layout.runs.Length);
    }

    [Fact]
    public void LinksAreFoundUnderTheirOwnCharactersOnly()
    {
        // "ab " then the link "cd" at x 30 to 50 on the first line, "ef" wraps to the second line.
        var layout = Lay("ab <link=x>cd</link> <link=y>ef</link>", 10, 60, 100);
        Assert.Equal(0, layout.FindLink(new Vector2(35, 5)));
        Assert.Equal(1, layout.FindLink(new Vector2(15, 15)));
        Assert.Equal(-1, layout.FindLink(new Vector2(15, 5)));
        Assert.Equal(-1, layout.FindLink(new Vector2(55, 5)));
        Assert.Equal(-1, layout.FindLink(new Vector2(35, 50)));
    }

    [Fact]
    public void CaretStandsBeforeItsCharacterOrAfterTheLast()
    {
        var layout = Lay("abc", 10, 100, 100);
        Assert.Equal(new Rect(10, 0, 0, 10), layout.GetCaretRect(1));
        Assert.Equal(new Rect(30, 0, 0, 10), layout.GetCaretRect(3));
        Assert.Equal(new Rect(50, 45, 0, 10), Lay("", 10, 100, 100, align: TextAnchor.MiddleCenter).GetCaretRect(0));
    }
}
