using Trivora.Account;

namespace Trivora.Tests.Services;

public sealed class RefreshTokenStoreTests : IDisposable
{
    private static readonly SignInProvider s_uni = new("https://login.norvane.edu", "trivora", null, "openid");
    private readonly TempFolder m_dir = new();

    public void Dispose() => m_dir.Dispose();

    [Fact]
    public void TheTokenIsKeptForItsOwnProviderOnlyInAFileOnlyItsOwnerReads()
    {
        var store = new RefreshTokenStore(m_dir.Path);
        File.WriteAllText(store.FilePath, "old");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(store.FilePath, (UnixFileMode)0b110_100_100);

        store.Save(s_uni, "rt-1");

        Assert.Equal("rt-1", store.Load(s_uni));
        Assert.Null(store.Load(s_uni with { ClientId = "other-app" }));
        Assert.Null(store.Load(s_uni with { Issuer = "https://accounts.google.com" }));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.FilePath));
        Assert.Equal([RefreshTokenStore.FileName], Directory.GetFiles(m_dir.Path).Select(Path.GetFileName));

        store.Delete();
        Assert.Null(store.Load(s_uni));
        Assert.False(File.Exists(store.FilePath));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{\"issuer\":\"https://login.norvane.edu\",\"clientId\":\"trivora\"}")]
    [InlineData("[1,2]")]
    public void ADamagedFileIsNoSignIn(string content)
    {
        var store = new RefreshTokenStore(m_dir.Path);
        File.WriteAllText(store.FilePath, content);
        Assert.Null(store.Load(s_uni));
    }
}
