using System.Diagnostics;
using Raylib_cs;

namespace Trivora.Desktop.Tests;

/// <summary>The real app under a virtual screen: it starts, draws, saves a picture and exits cleanly.</summary>
public class SmokeTests
{
    [Fact]
    public async Task TheAppRunsFramesUnderAVirtualScreenAndSavesAPictureThatIsNotBlank()
    {
        if (!File.Exists("/usr/bin/xvfb-run")) return; // no virtual screen on this machine (.ci/run installs one)
        string temp = Path.Combine(Path.GetTempPath(), "trivora-smoke-" + Guid.NewGuid().ToString("N"));
        string shots = Path.Combine(temp, "shots");
        string app = Path.Combine(AppContext.BaseDirectory, "Trivora.Desktop.dll");
        var start = new ProcessStartInfo("/usr/bin/xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", app, "--frames", "90", "--screenshot-dir", shots, "--data-dir", Path.Combine(temp, "data") })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await process.WaitForExitAsync(limit.Token);
        string log = await stdout + await stderr;
        Assert.True(process.ExitCode == 0, log);
        Assert.DoesNotContain("[ERROR]", log);

        var png = Assert.Single(Directory.GetFiles(shots, "*.png"));
        try
        {
            var (width, height, colours) = Inspect(png);
            Assert.Equal((540, 960), (width, height));
            Assert.True(colours > 200, $"only {colours} colours: the picture is blank");
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    static unsafe (int width, int height, int colours) Inspect(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            var colours = Raylib.LoadImageColors(image);
            var distinct = new HashSet<int>();
            for (int i = 0; i < image.Width * image.Height; i += 97)
                distinct.Add(colours[i].R << 16 | colours[i].G << 8 | colours[i].B);
            Raylib.UnloadImageColors(colours);
            return (image.Width, image.Height, distinct.Count);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
