namespace Trivora.Tests;

public class SmokeTests
{
    [Fact]
    public void SettingsDefaultToTheEmbeddedServer() =>
        Assert.Equal("embedded", new Trivora.Platform.GameSettings().ServerBaseUrl);
}
