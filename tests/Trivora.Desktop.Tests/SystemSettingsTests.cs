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
    public void Gnome_animations_off_is_reduced_motion_and_anything_else_says_nothing(string? answer, bool? reduced) =>
        Assert.Equal(reduced, SystemDisplayPreferences.FromGnomeAnimations(answer));

    [Theory]
    [InlineData("1\n", true)]
    [InlineData("0\n", false)]
    [InlineData("The domain/default pair of (com.apple.universalaccess, reduceMotion) does not exist", null)]
    [InlineData(null, null)]
    public void Mac_reduce_motion_reads_as_its_switch(string? answer, bool? reduced) =>
        Assert.Equal(reduced, SystemDisplayPreferences.FromMacDefaults(answer));
}
