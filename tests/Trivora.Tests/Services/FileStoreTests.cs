using System.Reflection;
using Trivora.Platform;

namespace Trivora.Tests.Services;

public sealed class FileStoreTests : IDisposable
{
    private readonly TempFolder m_dir = new();

    public void Dispose() => m_dir.Dispose();

    [Theory]
    [InlineData("../x")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../x")]
    [InlineData("a/..")]
    [InlineData("C:\\x")]
    [InlineData("C:x")]
    [InlineData("..\\x")]
    [InlineData("\\\\server\\share\\x")]
    [InlineData(".")]
    [InlineData("")]
    public void PathsThatLeaveTheFolderAreRefused(string path)
    {
        var store = new DiskFileStore(m_dir.Path);
        Assert.Throws<ArgumentException>(() => store.WriteAllText(path, "x"));
        Assert.Throws<ArgumentException>(() => store.ReadAllText(path));
        Assert.Throws<ArgumentException>(() => store.Exists(path));
        Assert.Throws<ArgumentException>(() => store.Delete(path));
        Assert.Empty(m_dir.Files());
    }

    [Fact]
    public void TextRoundTripsAtomicallyInSubfolders()
    {
        var store = new DiskFileStore(m_dir.Path);
        Assert.False(store.Exists("sync/main.csv"));

        store.WriteAllText("sync/main.csv", "old");
        store.WriteAllText("sync/main.csv", "ID,Question\n1,¿Qué? “quotes” — dash\n");

        Assert.True(store.Exists("sync/main.csv"));
        Assert.Equal("ID,Question\n1,¿Qué? “quotes” — dash\n", store.ReadAllText("sync/main.csv"));
        Assert.Equal(["sync/main.csv"], m_dir.Files());
        // No byte-order mark written: other readers of the file get the plain text.
        Assert.Equal((byte)'I', File.ReadAllBytes(m_dir["sync/main.csv"])[0]);

        store.Delete("sync/main.csv");
        store.Delete("sync/main.csv");
        Assert.False(store.Exists("sync/main.csv"));
    }

    [Fact]
    public void AByteOrderMarkIsNotPartOfTheText()
    {
        File.WriteAllBytes(m_dir["bom.csv"], [0xEF, 0xBB, 0xBF, (byte)'I', (byte)'D']);
        Assert.Equal("ID", new DiskFileStore(m_dir.Path).ReadAllText("bom.csv"));
    }

    [Fact]
    public void AssetsAreReadByPathWithoutTheByteOrderMark()
    {
        var assembly = new ResourceAssembly(new() { ["Data/topics"] = [0xEF, 0xBB, 0xBF, .. "ID,Name\n1,Ciencias"u8] });
        var assets = new EmbeddedAssets(assembly);

        Assert.Equal("ID,Name\n1,Ciencias", assets.ReadText("Data/topics"));
        Assert.Equal("ID,Name\n1,Ciencias", assets.ReadText("Data/topics"));
        Assert.Equal(1, assembly.Opened);
        Assert.Null(assets.ReadText("Data/Topics"));
        Assert.Null(assets.ReadText("topics"));
        Assert.Null(new EmbeddedAssets().ReadText("Data/nothing-here"));
    }

    /// <summary>An assembly whose manifest resources are given bytes.</summary>
    private sealed class ResourceAssembly(Dictionary<string, byte[]> resources) : Assembly
    {
        public int Opened { get; private set; }

        public override Stream? GetManifestResourceStream(string name)
        {
            if (!resources.TryGetValue(name, out byte[]? bytes))
                return null;
            Opened++;
            return new MemoryStream(bytes, writable: false);
        }
    }
}
