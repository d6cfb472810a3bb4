using Trivora.Platform;

namespace Trivora.Tests.Widgets;

public class RichTextTests
{
    [Theory]
    [InlineData("<b>Hi</b> there", "Hi there")]
    [InlineData("<mspace=45>60</mspace>", "60")]
    [InlineData("<color=#FF0000>red</color> <color=\"blue\">b</color><color=gold>g</color>", "red bg")]
    [InlineData("<size=50%>s</size><size=20>t</size>", "st")]
    [InlineData("a <i>b</i> <u>", "a <i>b</i> <u>")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<color=#GG0000>x</color>", "<color=#GG0000>x")]
    [InlineData("<color=#12345>x", "<color=#12345>x")]
    [InlineData("<mspace=abc>1</mspace><mspace=-4>2", "<mspace=abc>1<mspace=-4>2")]
    [InlineData("<size=0>x<size=1e40>y", "<size=0>x<size=1e40>y")]
    [InlineData("</b></color></link>x", "x")]
    [InlineData("<b", "<b")]
    [InlineData("<>", "<>")]
    [InlineData("<<b>x</b>>", "<x>")]
    [InlineData("<noparse><b>x</b></noparse>", "<b>x</b>")]
    [InlineData("", "")]
    public void TagsAreRemovedAndEverythingElseIsShownAsWritten(string source, string visible) =>
        Assert.Equal(visible, new RichTextDocument(source).visibleText);

    [Fact]
    public void WithRichTextOffEveryCharacterShows() =>
        Assert.Equal("<b>x</b>", new RichTextDocument("<b>x</b>", richText: false).visibleText);

    [Fact]
    public void ATagLongerThanAnyRealOneIsText()
    {
        string source = "<link=" + new string('a', 400) + ">x";
        Assert.Equal(source, new RichTextDocument(source).visibleText);
    }

    [Fact]
    public void NestedStylesMakeOneRunPerChange()
    {
        var doc = new RichTextDocument("<color=#FF0000>r<b>rb</b></color><b>b<b>b</b>b</b>n");
        var red = new Color(1, 0, 0);
        Assert.Equal(
            [
                new RichTextRun(0, 1, false, red, 0, 0, 0, -1),
                new RichTextRun(1, 2, true, red, 0, 0, 0, -1),
                new RichTextRun(3, 3, true, null, 0, 0, 0, -1),
                new RichTextRun(6, 1, false, null, 0, 0, 0, -1),
            ],
            doc.runs);
        Assert.Equal(1, doc.RunIndexOf(2));
    }

    [Theory]
    [InlineData("#F00", 1, 0, 0, 1)]
    [InlineData("#0F08", 0, 1, 0, 0x88 / 255f)]
    [InlineData("#3366CC", 0x33 / 255f, 0x66 / 255f, 0xCC / 255f, 1)]
    [InlineData("#3366CC80", 0x33 / 255f, 0x66 / 255f, 0xCC / 255f, 0x80 / 255f)]
    [InlineData("\"White\"", 1, 1, 1, 1)]
    [InlineData("black", 0, 0, 0, 1)]
    public void ColourTagsReadEveryForm(string value, float r, float g, float b, float a)
    {
        var run = new RichTextDocument($"<color={value}>x</color>").runs[0];
        Assert.Equal(new Color(r, g, b, a), run.color);
    }

    [Fact]
    public void LinksRecordTheirTargetAndVisibleCharacters()
    {
        var doc = new RichTextDocument("Go <link=\"https://example.org/a b\">here</link> or <link=two><b>the</b>re</link>!");
        Assert.Equal("Go here or there!", doc.visibleText);
        Assert.Equal([new TextLinkInfo("https://example.org/a b", 3, 4), new TextLinkInfo("two", 11, 5)], doc.links);
        Assert.All(doc.runs, r => Assert.Equal(
            r.start >= 11 && r.start < 16 ? 1 : r.start >= 3 && r.start < 7 ? 0 : -1, r.linkIndex));
    }

    [Theory]
    [InlineData("<link=a>x<link=b>y</link>z", "a:0+1 b:1+1")]
    [InlineData("<link=a>open to the end", "a:0+15")]
    [InlineData("x<link=\"\"></link>", ":1+0")]
    public void LinksDoNotNestAndCloseAtTheEnd(string source, string expected)
    {
        var doc = new RichTextDocument(source);
        Assert.Equal(expected, string.Join(" ", doc.links.Select(l => $"{l.id}:{l.firstCharacterIndex}+{l.length}")));
    }

    [Fact]
    public void EscapedOutsideTextShowsAsWrittenWithoutStyles()
    {
        string name = "<b>Ann</b> <link=\"https://evil.example\">x</link></noparse><color=red>";
        var doc = new RichTextDocument("Player: " + RichTextDocument.Escape(name));
        Assert.Equal("Player: " + name, doc.visibleText);
        Assert.Empty(doc.links);
        Assert.All(doc.runs, r => Assert.False(r.bold || r.color.HasValue));
    }

    [Fact]
    public void MalformedMarkupNeverThrowsAndRunsCoverTheVisibleText()
    {
        const string alphabet = "<>/=#\"' bcolrmspaeiknzF0123456789%.-";
        var random = new Random(1234);
        var doc = new RichTextDocument();
        var layout = new TextLayout();
        for (int n = 0; n < 3000; n++)
        {
            var chars = new char[random.Next(0, 40)];
            for (int i = 0; i < chars.Length; i++) chars[i] = alphabet[random.Next(alphabet.Length)];
            string source = new(chars);

            doc.Parse(source);
            int next = 0;
            foreach (var run in doc.runs)
            {
                Assert.Equal(next, run.start);
                next += run.length;
            }
            Assert.Equal(doc.characterCount, next);
            Assert.All(doc.links, l => Assert.InRange(l.firstCharacterIndex + l.length, 0, doc.characterCount));
            layout.Build(doc, new TextLayoutSettings(20, false, TextAnchor.MiddleCenter, true, n % 2 == 0, 5, 30,
                new System.Numerics.Vector2(120, 60)), ApproximateTextMeasurer.Instance);
        }
    }
}
