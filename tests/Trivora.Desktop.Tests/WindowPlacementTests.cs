using System.Diagnostics;
using System.Text.Json;
using Trivora.Desktop.Platform;
using Trivora.Platform;

namespace Trivora.Desktop.Tests;

public class WindowPlacementTests
{
    static readonly MonitorArea[] s_one = [new(0, 0, 1920, 1080)];
    static readonly MonitorArea[] s_two = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];

    public static TheoryData<string, MonitorArea[], WindowPlacement, WindowPlacement> Placements => new()
    {
        { "kept as it was", s_one, new(600, 900, 100, 50, false), new(600, 900, 100, 50, false) },
        { "full screen kept", s_one, new(600, 900, 100, 50, true), new(600, 900, 100, 50, true) },
        { "larger than any monitor", s_one, new(3000, 3000, 0, 0, false), new(1920, 1080, 0, 0, false) },
        { "smaller than the least", s_one, new(100, 100, 10, 10, false), new(270, 480, 10, 10, false) },
        { "on the second monitor", s_two, new(600, 900, 2200, 40, false), new(600, 900, 2200, 40, false) },
        { "on a monitor unplugged since", s_one, new(600, 900, 2200, 40, false), new(600, 900, null, null, false) },
        { "title bar above the top", s_one, new(600, 900, 100, -40, false), new(600, 900, null, null, false) },
        { "hanging just off the left", s_one, new(600, 900, -560, 10, false), new(600, 900, null, null, false) },
        { "never placed", s_one, new(540, 960, null, null, false), new(540, 960, null, null, false) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void TheStoredWindowIsFittedToTheMonitorsThereAreNow(string why, MonitorArea[] monitors, WindowPlacement stored, WindowPlacement opened) =>
        Assert.True(opened == stored.FitTo(monitors, 270, 480), why);

    [Fact]
    public void APlacementStoredComesBackAndNothingStoredIsTheDefault()
    {
        var prefs = new MemoryPreferences();
        Assert.Equal(new WindowPlacement(540, 960, null, null, false), WindowPlacement.Load(prefs, 540, 960));

        new WindowPlacement(700, 1000, -20, 35, true).Save(prefs);
        Assert.Equal(new WindowPlacement(700, 1000, -20, 35, true), WindowPlacement.Load(prefs, 540, 960));
    }

    [Fact]
    public async Task TheAppStoresItsWindowAndOpensItAsItWasLeft()
    {
        if (!File.Exists("/usr/bin/xvfb-run")) return; // no virtual screen on this machine (.ci/run installs one)
        string temp = Path.Combine(Path.GetTempPath(), "trivora-window-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(temp, "data"), prefs = Path.Combine(data, "prefs.json");
        try
        {
            // A first start stores the window it opened.
            var log = await RunApp(data, Path.Combine(temp, "first"));
            Assert.Contains("Window icon set", log);
            var stored = Read(prefs);
            Assert.Equal((540, 960, 0), (stored["WindowWidth"], stored["WindowHeight"], stored["WindowFullScreen"]));
            Assert.True(stored.ContainsKey("WindowX") && stored.ContainsKey("WindowY"));

            // The player made it larger and moved it: the next start opens it so.
            stored["WindowWidth"] = 600;
            stored["WindowHeight"] = 1000;
            stored["WindowX"] = 40;
            stored["WindowY"] = 20;
            File.WriteAllText(prefs, JsonSerializer.Serialize(stored));
            await RunApp(data, Path.Combine(temp, "second"));
            // The picture is the letterboxed canvas: as tall as the 1000-pixel window.
            var image = Raylib_cs.Raylib.LoadImage(Assert.Single(Directory.GetFiles(Path.Combine(temp, "second"), "*.png")));
            Assert.Equal(1000, image.Height);
            Raylib_cs.Raylib.UnloadImage(image);
            // What the window was at the end is what it was given.
            stored = Read(prefs);
            Assert.Equal((600, 1000, 40, 20), (stored["WindowWidth"], stored["WindowHeight"], stored["WindowX"], stored["WindowY"]));
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    static Dictionary<string, int> Read(string prefs) =>
        JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(prefs))!
            .Where(p => p.Value.ValueKind == JsonValueKind.Number).ToDictionary(p => p.Key, p => p.Value.GetInt32());

    static async Task<string> RunApp(string data, string shots)
    {
        var start = new ProcessStartInfo("/usr/bin/xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", Path.Combine(AppContext.BaseDirectory, "Trivora.Desktop.dll"),
                     "--frames", "30", "--screenshot-dir", shots, "--data-dir", data })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = Task.WhenAll(process.StandardOutput.ReadToEndAsync(), process.StandardError.ReadToEndAsync());
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await process.WaitForExitAsync(limit.Token);
        var log = string.Concat(await output) + string.Concat(Directory.GetFiles(data, "*.log", SearchOption.AllDirectories).Select(File.ReadAllText));
        Assert.True(process.ExitCode == 0, log);
        return log;
    }
}
