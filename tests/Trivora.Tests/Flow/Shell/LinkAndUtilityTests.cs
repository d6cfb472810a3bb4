using System.Numerics;
using Trivora.Platform;
using Trivora.Shell;

namespace Trivora.Tests.Flow.Shell;

public class LinkAndUtilityTests
{
    // Link 0 spans two colour runs; link 1 follows after plain text.
    const string Rich = "Go <link=\"https://a.example/\"><color=#FF0000>re</color><color=#00FF00>d</color></link> or <link=\"https://b.example/\">blue</link> now";
    static readonly Color s_hover = new(60f / 255f, 120f / 255f, 1f);

    static (HeadlessHost host, Text text, TextHyperlinks links) LinkScreen(bool recolour)
    {
        Text text = null!;
        TextHyperlinks links = null!;
        var host = ShellScreens.Host(("S", e =>
        {
            text = Ui.Label(new GameObject("Canvas"), "Body", new Rect(100, 100, 800, 200), Rich, 40f, Color.white, TextAnchor.UpperLeft);
            text.raycastTarget = true;
            links = text.gameObject.AddComponent<TextHyperlinks>();
            links.doesColorChangeOnHover = recolour;
        }
        ));
        host.Show("S");
        return (host, text, links);
    }

    static Color[] Colours(Text text) => Enumerable.Range(0, text.characterCount).Select(text.GetCharacterColor).ToArray();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HoveringRecoloursOneLinkAtATimeAndRestoresEachCharacter(bool recolour)
    {
        var (host, text, links) = LinkScreen(recolour);
        using var _ = host;
        var original = Colours(text);
        var red = text.linkInfo[0];
        var blue = text.linkInfo[1];

        host.PointerMove(ShellScreens.PointOver(text, red.firstCharacterIndex + 1));
        Assert.Equal(0, links.pCurrentLink);
        Assert.True(links.isLinkHighlighted);
        var expected = (Color[])original.Clone();
        if (recolour) Array.Fill(expected, s_hover, red.firstCharacterIndex, red.length);
        Assert.Equal(expected, Colours(text));

        // Straight onto the other link: the first is restored in the same frame.
        host.PointerMove(ShellScreens.PointOver(text, blue.firstCharacterIndex + 1));
        Assert.Equal(1, links.pCurrentLink);
        expected = (Color[])original.Clone();
        if (recolour) Array.Fill(expected, s_hover, blue.firstCharacterIndex, blue.length);
        Assert.Equal(expected, Colours(text));

        host.PointerMove(new Vector2(5, 5));
        Assert.False(links.isLinkHighlighted);
        Assert.Equal(original, Colours(text));
        Assert.Empty(links.pOriginalVertexColors);
    }

    [Fact]
    public void ClicksOpenOnlyTheLinkUnderThePointer()
    {
        var (host, text, _) = LinkScreen(true);
        using var _h = host;
        Assert.True(host.ClickAt(ShellScreens.PointOver(text, 0)));
        Assert.True(host.ClickAt(ShellScreens.PointOver(text, text.linkInfo[1].firstCharacterIndex)));
        Assert.Equal(["https://b.example/"], host.Urls.Opened);
    }

    [Theory]
    // parent shown, object shown, presses, object shown after
    [InlineData(true, true, 1, false)]
    [InlineData(true, false, 1, true)]
    [InlineData(true, true, 2, true)]
    [InlineData(false, false, 1, true)]
    [InlineData(false, true, 3, true)]
    public void ToggleFlipsWhatIsSeenCountingTheParents(bool parentShown, bool shown, int presses, bool after)
    {
        GameObject target = null!;
        using var host = ShellScreens.Host(("S", e =>
        {
            var canvas = new GameObject("Canvas");
            var parent = new GameObject("Parent", canvas);
            target = new GameObject("Target", parent);
            target.SetActive(shown);
            parent.SetActive(parentShown);
            var button = Ui.Button(canvas, "Toggle", new Rect(0, 0, 300, 100), "t", Theme.Gold, Theme.Ink);
            button.gameObject.AddComponent<ToggleOnClick>().toggleObject = [target];
        }
        ));
        host.Show("S");
        for (var i = 0; i < presses; i++) Assert.True(host.Click("Canvas/Toggle"));
        Assert.Equal(after, target.activeSelf);
    }

    [Fact]
    public void SmallComponentsHideClearKeepAliveAndChangeScreens()
    {
        Text label = null!;
        using var host = ShellScreens.Host(
            ("A", e =>
            {
                var canvas = new GameObject("Canvas");
                new GameObject("Hidden", canvas).AddComponent<DisableOnStart>();
                label = Ui.Label(canvas, "Banner", new Rect(0, 300, 300, 100), "+15", 40f, Color.white);
                label.gameObject.AddComponent<SelfDisable>().textComp = label;
                var go = Ui.Button(canvas, "Go", new Rect(0, 0, 300, 100), "go", Theme.Gold, Theme.Ink);
                var change = go.gameObject.AddComponent<ChangeSceneOnClick>();
                change.button = go;
                change.sceneName = "B";
                new GameObject("Kept").AddComponent<DontDestroy>();
                canvas.AddComponent<TestScript>();
            }
        ),
            ("B", e => new GameObject("Canvas")));
        host.Show("A");
        Assert.False(host.Find("Canvas/Hidden").activeSelf);
        Assert.Equal(["Showing splash screen", "Finished showing splash screen"], host.Log.Lines(LogLevel.Info).Where(l => l.Contains("splash")));

        label.GetComponent<SelfDisable>()!.DisableSelf();
        Assert.Equal((false, ""), (label.gameObject.activeSelf, label.text));

        Assert.True(host.Click("Canvas/Go"));
        Assert.Equal("B", host.Engine.ActiveScreen);
        Assert.NotNull(host.TryFind("Kept"));
        Assert.Null(host.TryFind("Canvas/Go"));
    }
}
