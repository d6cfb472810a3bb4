using System.Numerics;
using Trivora.Platform;

namespace Trivora.Tests.EngineTests;

sealed class ContactLog : Behaviour, ITrigger2DHandler
{
    public void OnTriggerEnter2D(TriggerArea2D other) => Journal.Of(engine).Add($"{name} enter {other.tag}:{other.name}");
    public void OnTriggerExit2D(TriggerArea2D other) => Journal.Of(engine).Add($"{name} exit {other.tag}:{other.name}");
}

public class TriggerTests
{
    // A tile (a plain area) and a slot (a trigger tagged "Slot"), apart at first.
    static (HeadlessHost host, GameObject tile, GameObject slot) Scene(bool slotIsTrigger = true)
    {
        var host = new HeadlessHost();
        var canvas = Build.Canvas();
        var tile = Build.Box("Tile", canvas, 0, 0, 100, 100);
        tile.AddComponent<TriggerArea2D>().isTrigger = false;
        tile.AddComponent<ContactLog>();
        var slot = Build.Box("Slot1", canvas, 500, 500, 150, 150);
        slot.tag = "Slot";
        slot.AddComponent<TriggerArea2D>().isTrigger = slotIsTrigger;
        slot.AddComponent<ContactLog>();
        return (host, tile, slot);
    }

    [Fact]
    public void OverlapStartAndEndAreReportedOnceToBothSides()
    {
        var (host, tile, _) = Scene();
        using var _host = host;
        var journal = Journal.Of(host.Engine);
        host.Step();
        Assert.Empty(journal.Take());

        tile.transform.anchoredPosition = new Vector2(520, 520);
        host.Step();
        Assert.Equal(["Tile enter Slot:Slot1", "Slot1 enter Untagged:Tile"], journal.Take());
        tile.transform.anchoredPosition = new Vector2(540, 540);
        host.Step(3);
        Assert.Empty(journal.Take());

        tile.transform.anchoredPosition = Vector2.Zero;
        host.Step();
        Assert.Equal(["Tile exit Slot:Slot1", "Slot1 exit Untagged:Tile"], journal.Take());
    }

    [Theory]
    [InlineData("area disabled", "Tile exit Slot:Slot1", "Slot1 exit Untagged:Tile")]
    [InlineData("tile hidden", "Slot1 exit Untagged:Tile")]
    [InlineData("tile destroyed", "Slot1 exit Untagged:Tile")]
    public void AContactEndsWhenAnAreaGoesAway(string how, params string[] expected)
    {
        var (host, tile, _) = Scene();
        using var _host = host;
        var journal = Journal.Of(host.Engine);
        tile.transform.anchoredPosition = new Vector2(520, 520);
        host.Step();
        journal.Take();

        switch (how)
        {
            case "area disabled": tile.GetComponent<TriggerArea2D>()!.enabled = false; break;
            case "tile hidden": tile.SetActive(false); break;
            case "tile destroyed": Objects.Destroy(tile); break;
        }
        host.Step(2);

        Assert.Equal(expected, journal.Take());
        Assert.Equal(0, host.Engine.ContactCount);
    }

    [Fact]
    public void TwoPlainAreasNeverMeet()
    {
        var (host, tile, _) = Scene(slotIsTrigger: false);
        using var _host = host;
        tile.transform.anchoredPosition = new Vector2(520, 520);
        host.Step(2);
        Assert.Empty(Journal.Of(host.Engine).Take());
    }
}
