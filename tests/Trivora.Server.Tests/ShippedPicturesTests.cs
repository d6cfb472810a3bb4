using SkiaSharp;
using Trivora.Server.Bank;

namespace Trivora.Server.Tests;

/// <summary>The shipped bank's pictures are drawn ahead and travel with the build: they must be the
/// ones the bank draws today, and a new database must take them rather than draw its own.</summary>
public sealed class ShippedPicturesTests
{
    private const string Redraw =
        "redraw them: dotnet run --project src/Trivora.Server -- draw-pictures --to src/Trivora.Server/Bank/" + ShippedBank.PictureFolderName;

    [Fact]
    public void The_shipped_pictures_are_the_ones_the_bank_draws_now()
    {
        var shipped = ShippedBank.Load();
        Assert.NotNull(shipped);
        string folder = Path.Combine(Path.GetTempPath(), "trivora-draw-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var output = new StringWriter();
            Assert.Equal(0, Program.DrawPictures(["--to", folder], output));
            var drawn = BankSource.ReadPictures(folder);
            Assert.Contains($"{drawn.Count} pictures drawn", output.ToString(), StringComparison.Ordinal);
            Assert.True(drawn.Keys.Order().SequenceEqual(shipped.SuppliedPictures.Keys.Order()),
                $"The shipped pictures are not the bank's ({shipped.SuppliedPictures.Count} shipped, {drawn.Count} drawn): {Redraw}");
            foreach (var (id, jpeg) in drawn)
            {
                // Pixels, not bytes: another version of the JPEG encoder may write the same picture differently.
                double difference = MeanDifference(jpeg, shipped.SuppliedPictures[id]);
                Assert.True(difference < 1.5, $"Picture {id} differs from what the bank draws (mean {difference:F1} of 255): {Redraw}");
            }
        }
        finally
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_shipped_bank_is_prepared_without_drawing()
    {
        var result = BankImporter.Prepare(ShippedBank.Load()!);
        Assert.Empty(result.Problems);
        Assert.Equal(0, result.DrawnPictures);
        Assert.True(result.SuppliedPictures > 0);
    }

    [Fact]
    public void Drawing_refuses_a_missing_bank_folder_and_a_missing_destination()
    {
        using var output = new StringWriter();
        Assert.Equal(2, Program.DrawPictures(["--to", Path.GetTempPath(), "--from", Path.Combine(Path.GetTempPath(), "no-such-bank-" + Guid.NewGuid().ToString("N"))], output));
        Assert.Throws<ArgumentException>(() => Program.DrawPictures([], output));
    }

    private static double MeanDifference(byte[] a, byte[] b)
    {
        using var first = SKBitmap.Decode(a);
        using var second = SKBitmap.Decode(b);
        Assert.Equal((first.Width, first.Height), (second.Width, second.Height));
        var x = first.GetPixelSpan();
        var y = second.GetPixelSpan();
        long sum = 0;
        for (int i = 0; i < x.Length; i++)
            sum += Math.Abs(x[i] - y[i]);
        return (double)sum / x.Length;
    }
}
