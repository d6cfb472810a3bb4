using Trivora.Desktop.Platform;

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
}
