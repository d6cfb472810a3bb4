using Trivora.Platform;

namespace Trivora.Tests.EngineTests;

public class LifecycleTests
{
    [Fact]
    public void CallbacksFollowTheLifecycleOfOneComponent()
    {
        using var host = new HeadlessHost();
        var journal = Journal.Of(host.Engine);
        var go = new GameObject("A");
        go.AddComponent<Probe>();
        Assert.Equal(["A.Awake", "A.OnEnable"], journal.Take());

        host.Step();
        Assert.Equal(["A.Start", "A.Update", "A.LateUpdate"], journal.Take());
        host.Step();
        Assert.Equal(["A.Update", "A.LateUpdate"], journal.Take());

        go.SetActive(false);
        host.Step();
        Assert.Equal(["A.OnDisable"], journal.Take());

        // Shown again: enabled again, but Awake and Start never run twice.
        go.SetActive(true);
        host.Step();
        Assert.Equal(["A.OnEnable", "A.Update", "A.LateUpdate"], journal.Take());

        Objects.Destroy(go);
        Assert.False(go.destroyed);
        host.Step();
        Assert.Equal(["A.Update", "A.LateUpdate", "A.OnDisable", "A.OnDestroy"], journal.Take());
        Assert.True(go.destroyed);
        Assert.DoesNotContain(go, host.Engine.Roots);
        host.Step();
        Assert.Empty(journal.Take());
    }

    [Fact]
    public void ActivatingAParentWakesTheTreeParentsFirstAndDestroyGoesChildrenFirst()
    {
        using var host = new HeadlessHost();
        var journal = Journal.Of(host.Engine);
        var parent = new GameObject("P");
        parent.SetActive(false);
        var child = new GameObject("C", parent);
        child.AddComponent<Probe>();
        parent.AddComponent<Probe>();
        Assert.Empty(journal.Take());

        parent.SetActive(true);
        Assert.Equal(["P.Awake", "P.OnEnable", "C.Awake", "C.OnEnable"], journal.Take());

        // Start follows the order they were enabled in; Update follows creation order (the child's first).
        host.Step();
        Assert.Equal(["P.Start", "C.Start", "C.Update", "P.Update", "C.LateUpdate", "P.LateUpdate"], journal.Take());

        Objects.Destroy(parent);
        host.Step();
        Assert.Equal(["C.Update", "P.Update", "C.LateUpdate", "P.LateUpdate", "C.OnDisable", "C.OnDestroy", "P.OnDisable", "P.OnDestroy"], journal.Take());
        Assert.True(child.destroyed);
    }

    [Fact]
    public void ADisabledComponentWakesButStartsOnlyOnceEnabled()
    {
        using var host = new HeadlessHost();
        var journal = Journal.Of(host.Engine);
        var go = new GameObject("A");
        go.SetActive(false);
        var probe = go.AddComponent<Probe>();
        probe.enabled = false;
        go.SetActive(true);
        host.Step(2);
        Assert.Equal(["A.Awake"], journal.Take());

        probe.enabled = true;
        Assert.Equal(["A.OnEnable"], journal.Take());
        host.Step();
        Assert.Equal(["A.Start", "A.Update", "A.LateUpdate"], journal.Take());

        probe.enabled = false;
        host.Step();
        Assert.Equal(["A.OnDisable"], journal.Take());
    }

    [Fact]
    public void AComponentAddedDuringUpdateStartsInTheNextFrame()
    {
        using var host = new HeadlessHost();
        var journal = Journal.Of(host.Engine);
        var a = new GameObject("A").AddComponent<Probe>();
        host.Step();
        journal.Take();
        a.onUpdate = p =>
        {
            p.onUpdate = null;
            new GameObject("B").AddComponent<Probe>();
        };

        host.Step();
        Assert.Equal(["A.Update", "B.Awake", "B.OnEnable", "A.LateUpdate"], journal.Take());
        host.Step();
        Assert.Equal(["B.Start", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"], journal.Take());
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    public void AFaultInOneCallbackIsLoggedAndTheFrameGoesOn(string callback)
    {
        using var host = new HeadlessHost();
        var journal = Journal.Of(host.Engine);
        journal.faults.Add("A." + callback);
        new GameObject("A").AddComponent<Probe>();
        new GameObject("B").AddComponent<Probe>();
        host.Step();
        host.Step();

        // Both components, the faulty one included, keep getting every later callback.
        var seen = journal.Take();
        foreach (var entry in new[] { "A.Update", "A.LateUpdate", "B.Update", "B.LateUpdate" })
            Assert.Equal(2, seen.Count(e => e == entry));
        var error = Assert.Single(host.Log.Lines(LogLevel.Error).Distinct());
        Assert.Contains("System.InvalidOperationException", error);
        Assert.Contains($"{callback} broke on purpose", error);
        Assert.Contains($"Probe.{callback}", error);
    }

    [Fact]
    public void QuitTellsEveryLiveBehaviourThenDestroysEverything()
    {
        var host = new HeadlessHost();
        var journal = Journal.Of(host.Engine);
        var a = new GameObject("A");
        a.AddComponent<Probe>();
        var hidden = new GameObject("H");
        hidden.SetActive(false);
        hidden.AddComponent<Probe>();
        host.Step();
        journal.Take();

        host.Dispose();
        Assert.Equal(["A.OnApplicationQuit", "A.OnDisable", "A.OnDestroy"], journal.Take());
        Assert.True(a.destroyed && hidden.destroyed);
        Assert.True(host.Engine.HasQuit);

        host.Engine.Frame(0.1f);
        Assert.Empty(journal.Take());
    }

    [Fact]
    public void QuitAskedDuringAFrameWaitsForTheFrameToEnd()
    {
        using var host = new HeadlessHost();
        var journal = Journal.Of(host.Engine);
        var a = new GameObject("A").AddComponent<Probe>();
        new GameObject("B").AddComponent<Probe>();
        host.Step();
        journal.Take();
        a.onUpdate = p => p.engine.Quit();

        host.Step();
        Assert.Equal(["A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate",
            "A.OnApplicationQuit", "B.OnApplicationQuit", "A.OnDisable", "A.OnDestroy", "B.OnDisable", "B.OnDestroy"], journal.Take());
    }

    [Fact]
    public void FocusChangesReachLiveBehavioursOnceEachAndInAFrameWaitForItsEnd()
    {
        using var host = new HeadlessHost();
        var journal = Journal.Of(host.Engine);
        var a = new GameObject("A").AddComponent<Probe>();
        var hidden = new GameObject("H");
        hidden.SetActive(false);
        hidden.AddComponent<Probe>();
        new GameObject("D").AddComponent<Probe>().enabled = false;
        host.Step();
        journal.Take();
        Assert.True(host.Engine.HasFocus);

        // Between frames at once, and only on a change.
        host.Engine.SetFocus(true);
        Assert.Empty(journal.Take());
        host.Engine.SetFocus(false);
        host.Engine.SetFocus(false);
        Assert.Equal(["A.Unfocused"], journal.Take());
        Assert.False(host.Engine.HasFocus);

        // Inside a frame, after the frame's own work; a loss and a return within it cancel out.
        a.onUpdate = p => p.engine.SetFocus(true);
        host.Step();
        Assert.Equal(["A.Update", "A.LateUpdate", "A.Focused"], journal.Take());
        a.onUpdate = p =>
        {
            p.engine.SetFocus(false);
            p.engine.SetFocus(true);
        };
        host.Step();
        Assert.Equal(["A.Update", "A.LateUpdate"], journal.Take());
        Assert.True(host.Engine.HasFocus);
    }
}
