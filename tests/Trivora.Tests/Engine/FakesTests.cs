using System.Text;
using Trivora.Platform;

namespace Trivora.Tests.EngineTests;

public class FakesTests
{
    [Fact]
    public async Task ScriptedHttpAnswersByRuleAndRecordsEveryRequest()
    {
        var http = new ScriptedHttp();
        http.When("https://s/a", "A");
        http.When(u => u.Contains("/b/"), HttpAnswer.Error("HTTP/1.1 500 Internal Server Error"));
        http.When("https://s/b/special", "special");
        http.When("https://s/seq", "one", "two");
        http.When(u => u.EndsWith(".jpg"), HttpAnswer.Bytes([1, 2, 3]));

        (string url, string? error, string text)[] table =
        [
            ("https://s/a", null, "A"),
            ("https://s/b/x", "HTTP/1.1 500 Internal Server Error", ""),
            ("https://s/b/special", null, "special"),
            ("https://s/seq", null, "one"),
            ("https://s/seq", null, "two"),
            ("https://s/seq", null, "two"),
            ("https://s/unknown", "HTTP/1.1 404 Not Found", ""),
        ];
        foreach (var (url, error, text) in table)
            Assert.Equal(new HttpTextResult(error, text), await http.GetTextAsync(url));

        Assert.Equal([1, 2, 3], (await http.GetBytesAsync("https://s/pic.jpg")).Bytes);
        Assert.Equal("A"u8.ToArray(), (await http.GetBytesAsync("https://s/a")).Bytes);
        Assert.Equal([.. table.Select(t => t.url), "https://s/pic.jpg", "https://s/a"], http.Requests);

        http.Default = "fallback";
        Assert.Equal("fallback", (await http.GetTextAsync("https://s/unknown")).Text);
    }

    [Fact]
    public async Task DeferredAndHeldAnswersArriveOnAWorkerThreadWhenReleased()
    {
        var http = new ScriptedHttp { DeferDelivery = true };
        http.When("https://s/now", "now");
        var held = http.Hold("https://s/later");
        using var cancel = new CancellationTokenSource();

        var now = http.GetTextAsync("https://s/now");
        var later = http.GetTextAsync("https://s/later");
        var cancelled = http.GetTextAsync("https://s/now", cancel.Token);
        var deliveredOn = 0;
        _ = now.ContinueWith(_ => deliveredOn = Environment.CurrentManagedThreadId, TaskContinuationOptions.ExecuteSynchronously);
        cancel.Cancel();
        Assert.False(now.IsCompleted || later.IsCompleted || cancelled.IsCompleted);

        http.Release();
        Assert.True(now.IsCompletedSuccessfully);
        Assert.True(cancelled.IsCanceled);
        Assert.NotEqual(Environment.CurrentManagedThreadId, deliveredOn);
        Assert.False(later.IsCompleted);
        Assert.Equal(1, held.Waiting);

        held.Fail("HTTP/1.1 503 Service Unavailable");
        Assert.False(later.IsCompleted);
        http.Release();
        Assert.True(later.IsCompletedSuccessfully);
        Assert.Equal("HTTP/1.1 503 Service Unavailable", (await later).Error);
    }

    [Fact]
    public void ScriptedRandomGivesItsQueueThenItsSeededFallback()
    {
        var random = new ScriptedRandom(seed: 7).QueueValues(0f, 1f).QueueRanges(4, 99);
        var reference = new SeededRandom(7);

        Assert.Equal(0f, random.Value());
        Assert.Equal(1f, random.Value());
        Assert.Equal(5, random.Range(5, 5));
        Assert.Equal(4, random.Range(0, 10));
        Assert.Equal(99, random.Range(0, 10));
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(reference.Value(), random.Value());
            Assert.Equal(reference.Range(0, 100), random.Range(0, 100));
        }
    }

    sealed class EdgeRandom(bool top) : Random
    {
        public override int Next(int minValue, int maxValue) => top ? maxValue - 1 : minValue;
    }

    [Theory]
    [InlineData(false, 0f, 3)]
    [InlineData(true, 1f, 5)]
    public void SeededRandomReachesBothEndsOfItsRanges(bool top, float value, int range)
    {
        var random = new SeededRandom(new EdgeRandom(top));
        Assert.Equal(value, random.Value());
        Assert.Equal(range, random.Range(3, 6));
        Assert.Equal(3, random.Range(3, 3));
    }

    static byte[] Png(int w, int h) =>
    [
        0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R',
        (byte)(w >> 24), (byte)(w >> 16), (byte)(w >> 8), (byte)w, (byte)(h >> 24), (byte)(h >> 16), (byte)(h >> 8), (byte)h, 8, 6, 0, 0, 0,
    ];

    static byte[] Jpeg(byte frameMarker, int w, int h, bool scanFirst = false)
    {
        var bytes = new List<byte> { 0xFF, 0xD8 };
        bytes.AddRange([0xFF, 0xE0, 0, 16, .. "JFIF\0"u8, 1, 1, 0, 0, 1, 0, 1, 0, 0]);
        bytes.AddRange([0xFF, 0xC4, 0, 5, 0, 1, 2]);
        if (scanFirst) bytes.AddRange([0xFF, 0xDA, 0, 2]);
        bytes.AddRange([0xFF, frameMarker, 0, 17, 8, (byte)(h >> 8), (byte)h, (byte)(w >> 8), (byte)w, 3, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1]);
        bytes.AddRange([0xFF, 0xD9]);
        return [.. bytes];
    }

    public static TheoryData<string, byte[], int, int> Pictures => new()
    {
        { "png", Png(640, 480), 640, 480 },
        { "baseline jpeg", Jpeg(0xC0, 1024, 768), 1024, 768 },
        { "progressive jpeg", Jpeg(0xC2, 300, 2000), 300, 2000 },
        { "jpeg whose scan comes before any frame", Jpeg(0xC0, 10, 10, scanFirst: true), 0, 0 },
        { "cut png", Png(640, 480)[..20], 0, 0 },
        { "png of no size", Png(0, 480), 0, 0 },
        { "text", Encoding.UTF8.GetBytes("<html>not a picture</html>"), 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public async Task FakePicturesReadOnlyTheSizeFromTheHeader(string what, byte[] data, int width, int height)
    {
        var picture = await new FakePictures().DecodeAsync(data);
        Assert.True((width, height) == (picture?.Width ?? 0, picture?.Height ?? 0), what);
    }

    [Theory]
    [InlineData("../outside.csv")]
    [InlineData("data/../../outside.csv")]
    [InlineData("/etc/passwd")]
    [InlineData("C:\\Windows\\win.ini")]
    [InlineData("")]
    [InlineData("./")]
    public void TheMemoryFileStoreRefusesPathsOutsideItsFolder(string path)
    {
        var files = new MemoryFileStore();
        Assert.Throws<ArgumentException>(() => files.WriteAllText(path, "x"));
        Assert.Empty(files.Files);
    }

    [Fact]
    public void TheMemoryFileStoreNormalisesSeparatorsAndReplacesWholeFiles()
    {
        var files = new MemoryFileStore();
        files.WriteAllText("banks\\main.csv", "old");
        files.WriteAllText("./banks/main.csv", "new");
        Assert.True(files.Exists("banks/main.csv"));
        Assert.Equal("new", files.ReadAllText("banks/main.csv"));
        Assert.Equal(["banks/main.csv"], files.Files.Keys);
        files.Delete("banks/main.csv");
        Assert.Throws<FileNotFoundException>(() => files.ReadAllText("banks/main.csv"));
    }

    [Fact]
    public void AssetsComeFromTheDictionaryThenTheEmbeddedTablesWithoutAByteOrderMark()
    {
        var assets = new MemoryAssets(fallBackToEmbedded: true);
        assets.Texts["Data/topics"] = "ID,Name";
        Assert.Equal("ID,Name", assets.ReadText("Data/topics"));
        Assert.Null(assets.ReadText("Data/no-such-table"));
        Assert.Null(new MemoryAssets().ReadText("Data/main"));

        using var stream = new MemoryStream([0xEF, 0xBB, 0xBF, .. "É,b"u8]);
        Assert.Equal("É,b", MemoryAssets.ReadUtf8(stream));
    }

    [Fact]
    public void SilentAudioRemembersMixerValuesAndEveryPlay()
    {
        var audio = new SilentAudio();
        var mixer = audio.LoadMixer("AudioMixer")!;
        Assert.True(mixer.SetFloat("sfxVolume", -80f));
        Assert.False(mixer.SetFloat("masterVolume", -80f));
        Assert.True(mixer.GetFloat("sfxVolume", out var sfx) && sfx == -80f);
        Assert.True(mixer.GetFloat("bgmVolume", out var bgm) && bgm == 0f);
        Assert.Same(mixer, audio.LoadMixer("AudioMixer"));

        var effects = audio.CreateVoice(AudioGroup.Effects);
        var music = audio.CreateVoice(AudioGroup.Music);
        effects.PlayOneShot(audio.LoadClip("SlotDrop")!, 0.5f);
        music.Clip = audio.LoadClip("Theme");
        music.Play();
        Assert.True(music.IsPlaying);
        music.Stop();

        Assert.Same(audio.LoadClip("Theme"), music.Clip);
        Assert.Equal(["SlotDrop", "Theme"], audio.PlayedClips);
        Assert.Equal(new PlayedSound(AudioGroup.Effects, "SlotDrop", true, 0.5f), audio.Played[0]);
        Assert.False(music.IsPlaying);
    }
}
