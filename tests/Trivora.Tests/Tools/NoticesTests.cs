using Trivora.Tools.Release;

namespace Trivora.Tests.Tools;

public sealed class NoticesTests : IDisposable
{
    readonly string m_dir = Directory.CreateTempSubdirectory("trivora-notices-").FullName;

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    string Package(string id, string version, string licence, params (string name, string text)[] files)
    {
        string folder = Path.Combine(m_dir, "packages", id.ToLowerInvariant(), version);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, id.ToLowerInvariant() + ".nuspec"),
            $"""<?xml version="1.0"?><package xmlns="http://schemas.microsoft.com/packaging/2013/05/nuspec.xsd"><metadata><id>{id}</id><version>{version}</version><license type="expression">{licence}</license><copyright>© {id} authors</copyright></metadata></package>""");
        foreach (var (name, text) in files) File.WriteAllText(Path.Combine(folder, name), text);
        return folder;
    }

    string Kept(params (string licence, string text)[] texts)
    {
        string folder = Path.Combine(m_dir, "kept");
        Directory.CreateDirectory(folder);
        foreach (var (licence, text) in texts) File.WriteAllText(Path.Combine(folder, licence + ".txt"), text);
        return folder;
    }

    [Fact]
    public void EveryShippedPackageIsListedWithItsLicenceTextAndCarriedNotices()
    {
        const string deps = """
            { "libraries": {
                "Trivora/1.0.0": { "type": "project" },
                "Raylib-cs/7.0.2": { "type": "package" },
                "runtimepack.Microsoft.NETCore.App.Runtime.linux-x64/10.0.12": { "type": "runtimepack" },
                "Duende.IdentityModel/8.1.0": { "type": "package" } } }
            """;
        var listed = Notices.PackagesIn(deps);
        Assert.Equal([("Raylib-cs", "7.0.2"), ("Microsoft.NETCore.App.Runtime.linux-x64", "10.0.12"), ("Duende.IdentityModel", "8.1.0")], listed);

        Package("Raylib-cs", "7.0.2", "Zlib");
        Package("Microsoft.NETCore.App.Runtime.linux-x64", "10.0.12", "MIT", ("THIRD-PARTY-NOTICES.TXT", "zlib inside the runtime"));
        Package("Duende.IdentityModel", "8.1.0", "Apache-2.0 OR MIT", ("LICENSE.txt", "APACHE TEXT"));
        var shipped = listed.Select(p => Notices.Describe(Path.Combine(m_dir, "packages"), p.Id, p.Version)).ToList();
        string text = Notices.Write("Trivora 1.0.0", shipped, Kept(("Zlib", "ZLIB TEXT"), ("MIT", "MIT TEXT"), ("Apache-2.0", "KEPT APACHE")), []);

        Assert.Contains("Raylib-cs 7.0.2\n  Licence: Zlib\n  Copyright: © Raylib-cs authors", text.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        foreach (var part in new[] { "ZLIB TEXT", "MIT TEXT", "KEPT APACHE", "zlib inside the runtime", "APACHE TEXT", "Duende.IdentityModel 8.1.0" })
            Assert.Contains(part, text, StringComparison.Ordinal);
    }

    [Fact]
    public void APackageWhoseLicenceHasNoTextStopsTheRelease()
    {
        Package("Odd", "1.0.0", "LicenseRef-Odd");
        Package("Fine", "2.0.0", "MIT");
        var shipped = new[] { Notices.Describe(Path.Combine(m_dir, "packages"), "Odd", "1.0.0"), Notices.Describe(Path.Combine(m_dir, "packages"), "Fine", "2.0.0") };
        var error = Assert.Throws<InvalidDataException>(() => Notices.Write("Trivora", shipped, Kept(("MIT", "MIT TEXT")), []));
        Assert.Contains("Odd 1.0.0", error.Message, StringComparison.Ordinal);
        Assert.Contains("LicenseRef-Odd", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("Fine", error.Message, StringComparison.Ordinal);
        // A package that is not in the packages folder at all is named too.
        Assert.Throws<FileNotFoundException>(() => Notices.Describe(Path.Combine(m_dir, "packages"), "Gone", "1.0.0"));
    }
}
