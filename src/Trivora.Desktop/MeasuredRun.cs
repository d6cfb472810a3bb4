using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Trivora.Bot;
using Trivora.Desktop.Platform;
using Trivora.Desktop.Rendering;
using Trivora.Platform;

namespace Trivora.Desktop;

/// <summary>
/// The measuring run (--measure): times steady frames of the first screen, or of a scene of the
/// game reached first (--scene), then the same window drawing nothing, and prints both with the
/// time to the first frame, peak memory and what the steady frames allocated.
/// </summary>
public static class MeasuredRun
{
    const int Warmup = 120;

    /// <summary>Measures <paramref name="frames"/> frames after the art is painted; the warm-up's last picture goes to <paramref name="screenshotDir"/>.</summary>
    public static int Run(FrameLoop loop, Textures textures, int frames, string? screenshotDir, ILog log, MeasureScene? scene = null)
    {
        int n = frames;
        var engine = loop.Engine;
        loop.Renderer.ProbeBatches();
        loop.Step(out _);
        Raylib.EndDrawing();
        double firstFrameMs = StartupMarks.SinceProcessStart().TotalMilliseconds;
        // Steady frames are what is measured: the art painters finish first.
        while (!textures.PaintingDone && loop.KeepRunning())
        {
            loop.Step(out _);
            Raylib.EndDrawing();
        }
        try
        {
            while (scene is not null && loop.KeepRunning() && scene.Advance())
            {
                loop.Step(out _);
                Raylib.EndDrawing();
            }
        }
        catch (InvalidOperationException e)
        {
            log.Write(LogLevel.Error, e.Message);
            return 1;
        }
        var game = new long[n];
        var gameWhole = new long[n];
        long allocated = 0;
        long switches = 0, calls = 0, rlglCalls = 0;
        for (int i = 0; i < Warmup + n && loop.KeepRunning(); i++)
        {
            long start = Stopwatch.GetTimestamp();
            scene?.Hold();
            if (i == Warmup) allocated = GC.GetAllocatedBytesForCurrentThread();
            var box = loop.Step(out long ticks);
            if (i == Warmup - 1 && screenshotDir is { } dir) Screenshots.Save(dir, scene?.Name ?? engine.ActiveScreen, i + 1, box, log);
            Raylib.EndDrawing();
            if (i >= Warmup)
            {
                game[i - Warmup] = ticks;
                gameWhole[i - Warmup] = Stopwatch.GetTimestamp() - start;
                switches += loop.Renderer.Counter.TextureSwitches;
                calls += loop.Renderer.Counter.DrawCalls;
                rlglCalls += loop.Renderer.Probe?.DrawCalls ?? 0;
            }
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        int gcs = GC.CollectionCount(0);

        // The same window, the same loop, drawing nothing: what the machine costs on its own.
        var empty = new long[n];
        var emptyWhole = new long[n];
        for (int i = 0; i < Warmup + n && loop.KeepRunning(); i++)
        {
            long start = Stopwatch.GetTimestamp();
            Raylib.PollInputEvents();
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Renderer.BarColour);
            Rlgl.DrawRenderBatchActive();
            long ticks = Stopwatch.GetTimestamp() - t0;
            Raylib.EndDrawing();
            if (i >= Warmup)
            {
                empty[i - Warmup] = ticks;
                emptyWhole[i - Warmup] = Stopwatch.GetTimestamp() - start;
            }
        }
        loop.Renderer.StopProbing();
        var report = string.Create(CultureInfo.InvariantCulture, $"""
            Measured on screen '{engine.ActiveScreen}'{(scene is null ? "" : $" (scene '{scene.Name}')")}, {n} frames after {Warmup} warm-up frames, {Raylib.GetScreenWidth()} x {Raylib.GetScreenHeight()} window, {loop.Renderer.DrawnObjects} objects drawn per frame
              time to first frame:   {firstFrameMs:F0} ms from process start
              memory:                {ProcessMemory.Describe()}
              update + draw (CPU):   mean {Mean(game):F3} ms, p99 {P99(game):F3} ms
              empty loop (CPU):      mean {Mean(empty):F3} ms, p99 {P99(empty):F3} ms
              whole frame incl. swap: game mean {Mean(gameWhole):F3} ms, p99 {P99(gameWhole):F3} ms; empty mean {Mean(emptyWhole):F3} ms, p99 {P99(emptyWhole):F3} ms
              texture switches:      {switches / (double)n:F1} per frame; draw calls {calls / (double)n:F1} per frame (rlgl's own count {rlglCalls / (double)n:F1})
              art and fonts (GPU):   art atlas {Textures.AtlasWidth} x {textures.AtlasHeight} {textures.ArtGpuBytes / 1048576.0:F1} MB (the pieces as textures of their own {textures.PiecesGpuBytes / 1048576.0:F1} MB); glyph atlases {loop.Renderer.Fonts.GpuBytes / 1048576.0:F1} MB
              managed allocation:    {allocated} bytes over {n} steady frames ({allocated / (double)n:F1} per frame); gen-0 collections in the run: {gcs}
            """);
        Console.WriteLine(report);
        log.Write(LogLevel.Info, report);
        return 0;
    }

    static double Mean(long[] ticks) => ticks.Average() * 1000.0 / Stopwatch.Frequency;

    static double P99(long[] ticks)
    {
        var sorted = (long[])ticks.Clone();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)] * 1000.0 / Stopwatch.Frequency;
    }
}
