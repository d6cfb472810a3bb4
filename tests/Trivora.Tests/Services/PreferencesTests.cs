using Trivora.Platform;

namespace Trivora.Tests.Services;

public sealed class PreferencesTests : IDisposable
{
    private readonly TempFolder m_dir = new();
    private readonly ListLog m_log = new();

    public void Dispose() => m_dir.Dispose();

    private JsonFilePreferences Open() => new(m_dir.Path, m_log);

    [Fact]
    public void ValuesSurviveANewInstanceAndLeaveOnlyTheFile()
    {
        var first = Open();
        first.SetInt("SFX", 0);
        first.SetInt("BGM", -7);
        first.SetString("Email", "ana.lópez@norvane.edu \"quoted\"");
        first.SetString("LastUpdateTime", "");
        first.SetInt("Gone", 5);
        first.DeleteKey("Gone");

        var second = Open();
        Assert.Equal(0, second.GetInt("SFX", 1));
        Assert.Equal(-7, second.GetInt("BGM", 1));
        Assert.Equal("ana.lópez@norvane.edu \"quoted\"", second.GetString("Email"));
        Assert.True(second.HasKey("LastUpdateTime"));
        Assert.Equal("", second.GetString("LastUpdateTime", "x"));
        Assert.False(second.HasKey("Gone"));
        Assert.Equal(3, second.GetInt("Gone", 3));
        // Atomic replacement must not leave temporary files behind.
        Assert.Equal([JsonFilePreferences.FileName], m_dir.Files());
        Assert.Empty(m_log.Lines);
    }

    [Fact]
    public void AKeyHoldsOneKindOfValue()
    {
        var prefs = Open();
        prefs.SetString("K", "12");
        Assert.Equal(-1, prefs.GetInt("K", -1));
        prefs.SetInt("K", 12);
        Assert.Equal("dflt", prefs.GetString("K", "dflt"));
        Assert.Equal(12, Open().GetInt("K"));
    }

    [Theory]
    [InlineData("{ \"SFX\": 0, ")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"SFX\": true }")]
    [InlineData("{ \"SFX\": 1.5 }")]
    [InlineData("{ \"SFX\": 99999999999 }")]
    [InlineData("{ \"SFX\": { \"x\": 1 } }")]
    public void ADamagedFileIsSetAsideAndDefaultsUsed(string content)
    {
        File.WriteAllText(m_dir[JsonFilePreferences.FileName], content);
        File.WriteAllText(m_dir[JsonFilePreferences.FileName + ".damaged-1"], "older");

        var prefs = Open();

        Assert.Equal(1, prefs.GetInt("SFX", 1));
        Assert.False(prefs.HasKey("SFX"));
        Assert.Equal(content, File.ReadAllText(m_dir[JsonFilePreferences.FileName + ".damaged-2"]));
        Assert.Equal("older", File.ReadAllText(m_dir[JsonFilePreferences.FileName + ".damaged-1"]));
        var warning = Assert.Single(m_log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);

        // The fresh file starts over and is not mixed with the damaged one.
        prefs.SetInt("BGM", 0);
        Assert.Equal(0, Open().GetInt("BGM", 1));
    }

    [Fact]
    public void AFileFromAnotherWriterIsRead()
    {
        File.WriteAllText(m_dir[JsonFilePreferences.FileName], "\uFEFF{\"SFX\":0,\"Email\":\"a@b.c\"}");
        var prefs = Open();
        Assert.Equal(0, prefs.GetInt("SFX", 1));
        Assert.Equal("a@b.c", prefs.GetString("Email"));
        Assert.Empty(m_log.Lines);
    }

    [Fact]
    public void AFailedSaveKeepsTheValueAndIsLoggedNotThrown()
    {
        // A folder where the file should be: the rename over it cannot succeed.
        Directory.CreateDirectory(m_dir[JsonFilePreferences.FileName]);
        var prefs = Open();

        prefs.SetInt("SFX", 0);

        Assert.Equal(0, prefs.GetInt("SFX", 1));
        Assert.Equal(LogLevel.Error, Assert.Single(m_log.Lines).Level);
        Assert.Empty(m_dir.Files());
    }

    [Fact]
    public void FlushWritesWhatAFailedSaveLeftBehindAndNothingOtherwise()
    {
        Directory.CreateDirectory(m_dir[JsonFilePreferences.FileName]);
        var prefs = Open();
        prefs.SetInt("SFX", 0);
        prefs.SetString("Course", "Medicine");
        Directory.Delete(m_dir[JsonFilePreferences.FileName]);

        prefs.Flush();
        var reopened = Open();
        Assert.Equal((0, "Medicine"), (reopened.GetInt("SFX", 1), reopened.GetString("Course")));

        // Saved: a second flush leaves the file alone.
        File.WriteAllText(m_dir[JsonFilePreferences.FileName], "{\"SFX\": 1}");
        prefs.Flush();
        Assert.Equal(1, Open().GetInt("SFX", 0));
    }

    [Fact]
    public void ConcurrentWritersLoseNothing()
    {
        var prefs = Open();
        Parallel.For(0, 40, i => prefs.SetInt("k" + i, i));
        var reread = Open();
        for (int i = 0; i < 40; i++)
            Assert.Equal(i, reread.GetInt("k" + i, -1));
    }
}
