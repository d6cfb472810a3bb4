using Trivora.Platform;

namespace Trivora.Tests.EngineTests;

/// <summary>A row template's controller: references inside and outside its tree, containers, a listener.</summary>
sealed class RowHolder : Behaviour
{
    public GameObject? label;
    public RowHolder? self;
    public Clickable? button;
    public GameObject? outside;
    public List<GameObject> items = new();
    public int[] numbers = [1, 2];
    public Action? onPick;
    List<int> m_picked = new();
    public Dictionary<string, int> scores = new();
    public RowHolder? copiedFrom;
    public int awakeCount;

    public List<int> picked => m_picked;
    public void Pick() => m_picked.Add(1);
    public override void Awake() => awakeCount++;

    protected internal override void OnInstantiated(Component original)
    {
        copiedFrom = (RowHolder)original;
        scores = new Dictionary<string, int>(scores);
    }
}

public class InstantiateTests
{
    [Fact]
    public void ACopyIsDeepWithItsInnerReferencesPointingIntoTheCopy()
    {
        using var host = new HeadlessHost();
        var canvas = Build.Canvas();
        var list = new GameObject("List", canvas);
        var outside = new GameObject("Elsewhere", canvas);
        var template = new GameObject("Row", canvas);
        var label = new GameObject("Label", template);
        var button = Build.Box<Clickable>("Button", template, 0, 0, 10, 10);
        var holder = template.AddComponent<RowHolder>();
        holder.label = label;
        holder.self = holder;
        holder.button = button;
        holder.outside = outside;
        holder.items.AddRange([label, outside]);
        holder.onPick = holder.Pick;
        holder.scores["a"] = 1;
        template.tag = "Row";

        var copy = Objects.Instantiate(template, list);
        var c = copy.GetComponent<RowHolder>()!;

        Assert.Equal("Row(Clone)", copy.name);
        Assert.Equal("Row", copy.tag);
        Assert.Same(list, copy.parent);
        Assert.Equal(["Label", "Button"], copy.children.Select(x => x.name));
        Assert.Same(copy.children[0], c.label);
        Assert.Same(c, c.self);
        Assert.Same(copy.children[1].GetComponent<Clickable>(), c.button);
        Assert.Same(outside, c.outside);
        Assert.Equal([copy.children[0], outside], c.items);
        Assert.Same(holder, c.copiedFrom);
        Assert.Equal(holder.awakeCount + 1, c.awakeCount);

        // Containers are the copy's own.
        c.items.Clear();
        c.numbers[0] = 9;
        c.scores["a"] = 5;
        Assert.Equal(2, holder.items.Count);
        Assert.Equal(1, holder.numbers[0]);
        Assert.Equal(1, holder.scores["a"]);

        // A listener bound to the original calls the copy.
        c.onPick!();
        Assert.Single(c.picked);
        Assert.Empty(holder.picked);
    }

    [Fact]
    public void AnInactiveTemplateGivesAnInactiveCopyThatWakesWhenShown()
    {
        using var host = new HeadlessHost();
        var journal = Journal.Of(host.Engine);
        var template = new GameObject("Card");
        template.SetActive(false);
        template.AddComponent<Probe>();
        var copyProbe = Objects.Instantiate(template.GetComponent<Probe>()!);
        var copy = copyProbe.gameObject;

        Assert.NotSame(template, copy);
        Assert.False(copy.activeSelf);
        Assert.Empty(journal.Take());

        copy.SetActive(true);
        Assert.Equal(["Card(Clone).Awake", "Card(Clone).OnEnable"], journal.Take());
        host.Step();
        Assert.Equal(["Card(Clone).Start", "Card(Clone).Update", "Card(Clone).LateUpdate"], journal.Take());
        Assert.Equal(copy, host.Engine.Roots[^1]);
    }
}
