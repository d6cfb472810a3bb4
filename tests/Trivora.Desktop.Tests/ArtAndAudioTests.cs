using System.Text.RegularExpressions;
using Trivora.Desktop.Art;
using Trivora.Desktop.Audio;

namespace Trivora.Desktop.Tests;

public class ArtTests
{
    static readonly string[] s_required =
    [
        "BgMain", "BgFever", "BgGolden", "BgOptions", "BgCombination", "BgSlots", "FgMain", "FgOptions", "FgCombination", "FgSlots",
        "StarOn", "StarOff", "ModeUp", "ModeDown", "LightRight", "LightWrong", "LightOff", "Tick", "Cross", "Ring", "Sparkle",
        "Confetti", "Trophy", "Crown", "Lock", "Pause", "Arrow", "ArrowLeft", "ArrowRight", "Close", "Clock", "AchievementLocked",
        Trivora.Shell.PauseMenuLayout.SoundOnSprite, Trivora.Shell.PauseMenuLayout.SoundOffSprite,
        Trivora.Shell.PauseMenuLayout.MusicOnSprite, Trivora.Shell.PauseMenuLayout.MusicOffSprite,
        .. Enumerable.Range(1, 13).Select(i => $"Achievement{i}"),
        .. Enumerable.Range(0, 7).Select(i => $"Trim{i}"),
        .. Enumerable.Range(0, 8).Select(i => $"Flair{i}"),
    ];

    [Fact]
    public void EveryArtNameTheGameUsesHasArt()
    {
        Assert.DoesNotContain(s_required, n => !ArtPainter.Has(n));
        // Names the game's own layouts ask for, wherever they are written.
        var root = FindRepoRoot();
        var used = Directory.EnumerateFiles(Path.Combine(root, "src", "Trivora"), "*.cs", SearchOption.AllDirectories)
            .SelectMany(f => Regex.Matches(File.ReadAllText(f), "Sprite\\.Named\\(\"([A-Za-z0-9]+)\"\\)").Select(m => m.Groups[1].Value))
            .Distinct();
        Assert.DoesNotContain(used, n => !ArtPainter.Has(n));
    }

    static string FindRepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Trivora.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("Trivora.slnx not found above the test folder");
    }

    [Theory]
    [InlineData("StarOn")]
    [InlineData("LightRight")]
    [InlineData("Achievement7")]
    [InlineData("Trim3")]
    [InlineData("Flair5")]
    [InlineData("BgMain")]
    public void PaintedArtHasAShapeAndSoftEdges(string name)
    {
        var bmp = ArtPainter.Paint(name);
        int opaque = 0, partial = 0;
        for (int y = 0; y < bmp.Height; y++)
            for (int x = 0; x < bmp.Width; x++)
            {
                float a = bmp.AlphaAt(x, y);
                if (a > 0.98f) opaque++;
                else if (a > 0.02f) partial++;
            }
        Assert.True(opaque > bmp.Width * bmp.Height / 20, $"{name} is nearly empty");
        if (!name.StartsWith("Bg", StringComparison.Ordinal)) Assert.True(partial > 0, $"{name} has hard edges only");
    }

    [Fact]
    public void ClearPixelsKeepTheirNeighboursColourSoFilteringLeavesNoDarkFringe()
    {
        var rgba = ArtPainter.Paint("Tick").ToRgba8();
        int w = (int)Math.Sqrt(rgba.Length / 4);
        // A clear pixel beside the white tick must be white too, not black.
        int y = w / 2, x = Enumerable.Range(0, w - 1).First(i => rgba[(y * w + i) * 4 + 3] == 0 && rgba[(y * w + i + 1) * 4 + 3] > 0);
        Assert.True(rgba[(y * w + x) * 4] > 200 && rgba[(y * w + x) * 4 + 1] > 200);
    }

    [Fact]
    public void ColourBleedsFourPixelsDeepAndAFinishedPaintingConvertsAlike()
    {
        // Only the first pixel is painted; the colour spreads one ring a pass, four passes.
        var bmp = new Bitmap(7, 1);
        bmp.Fill(p => p.X - 1f, new Rgba(1f, 0f, 0f));
        var rgba = bmp.ToRgba8();
        var red = Enumerable.Range(0, 7).Select(x => rgba[x * 4]).ToArray();
        var alpha = Enumerable.Range(0, 7).Select(x => rgba[x * 4 + 3]).ToArray();
        Assert.Equal(new byte[] { 255, 255, 255, 255, 255, 0, 0 }, red);
        Assert.Equal(new byte[] { 255, 0, 0, 0, 0, 0, 0 }, alpha);

        // The conversion finishes the painting: converting again gives the same bytes, painting more is refused.
        var again = new byte[rgba.Length];
        bmp.ToRgba8(again);
        Assert.Equal(rgba, again);
        Assert.Throws<InvalidOperationException>(() => bmp.Fill(p => -1f, new Rgba(0f, 1f, 0f)));
        Assert.Throws<ArgumentException>(() => bmp.ToRgba8(new byte[rgba.Length - 4]));

        // Its colour goes back to the pool; a new bitmap from the pool starts clear.
        bmp.Dispose();
        Assert.Throws<ObjectDisposedException>(() => bmp.ToRgba8(again));
        using var next = new Bitmap(7, 1);
        Assert.Equal(new byte[28], next.ToRgba8());
    }

    [Fact]
    public void AnUnknownNamePaintsThePlaceholder()
    {
        Assert.False(ArtPainter.Has("NoSuchArt"));
        Assert.Equal(ArtPainter.Placeholder().ToRgba8(), ArtPainter.Paint("NoSuchArt").ToRgba8());
    }
}

public class SynthTests
{
    public static TheoryData<string> Effects => new(Synth.EffectNames);

    [Theory]
    [MemberData(nameof(Effects))]
    public void EffectsAreShortUnclippedAndStartAndEndInSilence(string name)
    {
        var s = Synth.Effect(name);
        float seconds = s.Length / (float)Synth.SampleRate;
        Assert.InRange(seconds, 0.04f, 1.6f);
        Assert.InRange(s.Max(MathF.Abs), 0.5f, Synth.Peak + 1e-4f);
        Assert.True(MathF.Abs(s[0]) < 0.05f && MathF.Abs(s[^1]) < 0.02f, "the envelope clicks");
    }

    [Fact]
    public void EverySoundTheGamePlaysIsDistinct()
    {
        var lengths = Synth.EffectNames.Select(n => Synth.Effect(n)).ToList();
        for (int i = 0; i < lengths.Count; i++)
            for (int j = i + 1; j < lengths.Count; j++)
                Assert.False(lengths[i].Length == lengths[j].Length && lengths[i].SequenceEqual(lengths[j]), $"{Synth.EffectNames[i]} = {Synth.EffectNames[j]}");
        Assert.Throws<ArgumentException>(() => Synth.EffectNotes("correct"));
    }

    [Theory]
    [InlineData("MusicSignIn")]
    [InlineData("MusicTopics")]
    [InlineData("MusicGame")]
    public void MusicLoopsJoinThemselvesWithoutAJump(string name)
    {
        var s = Synth.Music(name);
        Assert.InRange(s.Length / (float)Synth.SampleRate, 4f, 16f);
        Assert.True(s.Max(MathF.Abs) <= Synth.Peak + 1e-4f);
        float largestStep = 0;
        for (int i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
        // Crossing from the last sample back to the first is no bigger a step than the music takes anyway.
        Assert.True(MathF.Abs(s[0] - s[^1]) <= largestStep);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    [InlineData(12f, 1f)]
    public void DecibelsBecomeGains(float db, float gain) => Assert.Equal(gain, Synth.DecibelsToGain(db), 3);

    [Fact]
    public void TheWavFileHasAHeaderTheStreamReads()
    {
        var wav = Synth.ToWav([0f, 0.5f, -0.5f]);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(44 + 6, wav.Length);
        Assert.Equal(Synth.SampleRate, BitConverter.ToInt32(wav, 24));
        Assert.InRange(BitConverter.ToInt16(wav, 46), (short)16383, (short)16384);
    }
}
