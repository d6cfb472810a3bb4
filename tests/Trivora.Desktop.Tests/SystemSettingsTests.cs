using Trivora.Desktop.Platform;
using Trivora.Platform;
using Trivora.Shell;

namespace Trivora.Desktop.Tests;

public class SystemSettingsTests
{
    [Theory]
    [InlineData("false\n", true)]
    [InlineData("true\n", false)]
    [InlineData("No such schema \"org.gnome.desktop.interface\"", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void GnomeAnimationsOffIsReducedMotionAndAnythingElseSaysNothing(string? answer, bool? reduced) =>
        Assert.Equal(reduced, SystemDisplayPreferences.FromGnomeAnimations(answer));

    [Theory]
    [InlineData("1\n", true)]
    [InlineData("0\n", false)]
    [InlineData("The domain/default pair of (com.apple.universalaccess, reduceMotion) does not exist", null)]
    [InlineData(null, null)]
    public void MacReduceMotionReadsAsItsSwitch(string? answer, bool? reduced) =>
        Assert.Equal(reduced, SystemDisplayPreferences.FromMacDefaults(answer));

    // The first frame no longer waits for the system's answer: one that comes after the game is up
    // still takes effect, and a choice the player made in the settings still wins over it.
    [Theory]
    [InlineData(true, null, true)]
    [InlineData(false, null, false)]
    [InlineData(null, null, false)]
    [InlineData(true, 0, false)]
    [InlineData(false, 1, true)]
    public void ASystemAnswerThatComesLateIsStillApplied(bool? system, int? chosen, bool expected)
    {
        var answer = new TaskCompletionSource<bool?>();
        var display = SystemDisplayPreferences.From(answer.Task);
        var prefs = new MemoryPreferences();
        if (chosen is { } c) prefs.SetInt(PlayerSettings.ReducedMotionKey, c);
        using var host = new HeadlessHost(new HeadlessOptions { Display = display, Preferences = prefs });
        display.ApplyWhenAnswered(host.Engine);
        host.Step(3);

        answer.SetResult(system);
        host.Step(2);
        Assert.Equal(expected, host.Engine.ReducedMotion);
    }
}
