using System.Numerics;
using Trivora.Platform;

namespace Trivora.Tests.EngineTests;

public class LookupTests
{
    // Canvas/Menu/Play, Canvas/Hidden/Play (inactive), Popup/Play.
    static HeadlessHost Scene()
    {
        var host = new HeadlessHost();
        var canvas = Build.Canvas();
        new GameObject("Play", new GameObject("Menu", canvas));
        var hidden = new GameObject("Hidden", canvas);
        new GameObject("Play", hidden);
        hidden.SetActive(false);
        new GameObject("Play", new GameObject("Popup"));
        return host;
    }

    [Theory]
    [InlineData("Play", "Canvas/Menu/Play")]
    [InlineData("Menu/Play", "Canvas/Menu/Play")]
    [InlineData("/Popup/Play", "Popup/Play")]
    [InlineData("/Menu/Play", null)]
    [InlineData("Hidden/Play", null)]
    [InlineData("Canvas/Menu/Play/", null)]
    public void GameObjectFindLooksAtActiveObjectsByNameOrPath(string query, string? found)
    {
        using var host = Scene();
        Assert.Equal(found, GameObject.Find(query)?.path);
    }

    [Fact]
    public void ComponentLookupsHonourActivityUnlessAskedAndSkipWhatIsBeingDestroyed()
    {
        using var host = Scene();
        var hidden = host.Find("Canvas/Hidden/Play").AddComponent<Probe>();
        var canvas = host.Find("Canvas");
        Assert.Null(Objects.FindObjectOfType<Probe>());
        Assert.Same(hidden, Objects.FindObjectOfType<Probe>(includeInactive: true));
        Assert.Null(canvas.GetComponentInChildren<Probe>());
        Assert.Same(hidden, canvas.GetComponentInChildren<Probe>(includeInactive: true));

        var shown = host.Find("Popup/Play").AddComponent<Probe>();
        var all = new List<Probe>();
        Objects.FindObjectsOfType(all, includeInactive: true);
        Assert.Equal([hidden, shown], all);
        Assert.Same(shown, Objects.FindObjectOfType<Probe>());
        Objects.Destroy(shown);
        Assert.Null(Objects.FindObjectOfType<Probe>());
        Assert.Same(hidden, host.Find("Canvas/Hidden").transform.Find("Play")!.GetComponent<Probe>());
    }

    [Fact]
    public void MovingAnObjectToTheLastSiblingPutsItOnTopForThePointer()
    {
        using var host = new HeadlessHost();
        var canvas = Build.Canvas();
        var card = Build.Box<Clickable>("Card", canvas, 0, 0, 300, 300);
        var cover = Build.Box<Clickable>("Cover", canvas, 0, 0, 300, 300);
        Assert.Equal("Cover", host.Engine.Raycast(new Vector2(10, 10))?.name);

        card.gameObject.SetAsLastSibling();
        Assert.Equal(["Cover", "Card"], canvas.children.Select(c => c.name));
        Assert.True(host.Click("Canvas/Card"));
        cover.gameObject.SetSiblingIndex(5);
        Assert.False(host.Click("Canvas/Card"));
        Assert.Equal((1, 1), (card.clicks, cover.clicks));
    }
}
