using System.Numerics;
using Trivora.Platform;

namespace Trivora.Tests.Widgets;

public class TweenTests
{
    public static TheoryData<Ease> Eases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(Eases))]
    public void EveryEaseStartsAtZeroAndEndsExactlyAtOne(Ease ease)
    {
        Assert.Equal((0f, 1f), (Easing.Evaluate(ease, 0f), Easing.Evaluate(ease, 1f)));
        Assert.Equal((0f, 1f), (Easing.Evaluate(ease, -3f), Easing.Evaluate(ease, 7f)));
        Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.QuadOut, 0.5f, 0.75f)]
    [InlineData(Ease.CubicOut, 0.5f, 0.875f)]
    [InlineData(Ease.SineInOut, 0.25f, 0.1464466f)]
    [InlineData(Ease.BackOut, 0.7f, 1.0802f)]   // overshoots before settling
    [InlineData(Ease.ElasticOut, 0.1f, 1.25f)]
    public void EasesHaveTheirShape(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 0.001f);

    [Fact]
    public void ATrackWaitsForItsDelayAndHoldsItsEndValue()
    {
        var track = new TweenTrack(TweenProperty.AnchoredPosition, Vector2.Zero, new Vector2(10, 0)) { delay = 0.5f, duration = 1f };
        Assert.Equal([0f, 0f, 5f, 10f, 10f], new[] { 0f, 0.5f, 1f, 1.5f, 3f }.Select(t => track.Sample(t, 2f).X));
    }

    [Fact]
    public void ATriggerPlaysItsClipFromTheFirstFrameToTheLast()
    {
        var panel = WidgetKit.On<Animator>("BonusPanel");
        var image = panel.gameObject.AddComponent<Image>();
        panel.transform.anchoredPosition = new Vector2(100, 200);
        int completed = 0;
        var intro = Tween.SlideInFromTop(0.5f, 1000)
            .Add(new TweenTrack(TweenProperty.Alpha, Vector2.Zero, Vector2.One))
            .Add(new TweenTrack(TweenProperty.LocalScale, new Vector2(0.5f), Vector2.One, Ease.BackOut));
        intro.onComplete = () => completed++;
        panel.AddClip("intro", intro);

        panel.SetTrigger("intro");
        Assert.Equal((new Vector2(100, -800), 0f, new Vector2(0.5f)), (panel.transform.anchoredPosition, image.color.a, panel.transform.localScale));
        Assert.Equal(("intro", true), (panel.currentClip, panel.isPlaying));

        panel.Update(0.25f);
        Assert.InRange(panel.transform.anchoredPosition.Y, -800, 200);
        panel.Update(0.3f);
        Assert.Equal((new Vector2(100, 200), 1f, Vector2.One), (panel.transform.anchoredPosition, image.color.a, panel.transform.localScale));
        Assert.Equal((null, false, 1), (panel.currentClip, panel.isPlaying, completed));

        // Played again, a relative slide starts from the same resting place.
        panel.SetTrigger("intro");
        Assert.Equal(new Vector2(100, -800), panel.transform.anchoredPosition);
    }

    [Fact]
    public void AnInterruptedClipDoesNotComplete()
    {
        var panel = WidgetKit.On<Animator>();
        int outroDone = 0;
        var outro = Tween.PopOut(1f);
        outro.onComplete = () => outroDone++;
        panel.AddClip("outro", outro);
        panel.AddClip("intro", Tween.PopIn(0.2f));

        panel.SetTrigger("outro");
        panel.Update(0.5f);
        panel.SetTrigger("intro");
        panel.Update(5f);

        Assert.Equal((0, Vector2.One), (outroDone, panel.transform.localScale));
    }

    [Fact]
    public void AnUnknownTriggerOnlyWarns()
    {
        using var host = new HeadlessHost();
        var panel = WidgetKit.On<Animator>("ProfilePanel");
        panel.AddClip("ProfileIn", Tween.PopIn(0.3f));
        panel.SetTrigger("ProfileOut");
        Assert.False(panel.isPlaying);
        Assert.True(host.Log.Contains("ProfileOut", LogLevel.Warning));
    }

    [Fact]
    public void AClipThatDeactivatesAtItsEndHidesItsObjectThroughTheFrameLoop()
    {
        using var host = new HeadlessHost();
        var timeAdd = WidgetKit.On<Animator>("TimeAdd");
        var label = timeAdd.gameObject.AddComponent<Text>();
        label.text = "+15";
        var clip = Tween.FadeOut(0.5f);
        clip.onComplete = () => label.text = "";
        timeAdd.AddClip("show", clip);
        host.Step();

        timeAdd.SetTrigger("show");
        host.Step(20, 0.02f);
        Assert.True(timeAdd.gameObject.activeSelf);
        host.Step(20, 0.02f);
        Assert.Equal((false, "", 0f), (timeAdd.gameObject.activeSelf, label.text, label.color.a));

        // Shown again, its fade starts from the resting alpha, not from the faded one.
        timeAdd.gameObject.SetActive(true);
        timeAdd.SetTrigger("show");
        Assert.Equal(1f, label.color.a);
    }

    [Fact]
    public void ACopiedAnimatorMovesItsOwnObjects()
    {
        using var host = new HeadlessHost();
        var panel = WidgetKit.On<Animator>("Panel");
        var title = new GameObject("Title", panel.gameObject);
        panel.AddClip("intro", new TweenClip(1f).Add(new TweenTrack(TweenProperty.LocalScale, Vector2.Zero, Vector2.One) { path = "Title" }));
        panel.SetTrigger("intro");

        var copy = Objects.Instantiate(panel);
        copy.Update(0.5f);

        Assert.Equal((Vector2.Zero, new Vector2(0.5f)), (title.transform.localScale, copy.transform.GetChild(0).localScale));
    }
}
