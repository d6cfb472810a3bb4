using System.Diagnostics;
using Raylib_cs;
using Trivora.Desktop.Audio;
using Trivora.Desktop.Platform;
using Trivora.Desktop.Rendering;
using Trivora.Desktop.Tour;
using Trivora.Platform;

namespace Trivora.Desktop;

/// <summary>
/// The desktop's frames: the letterbox of the window's size, F11 and the window's placement, this
/// frame's input, the engine's frame, audio, then drawing. <see cref="Run"/> plays until the window
/// closes, a signal asks the game to stop (<see cref="ShutdownCoordinator"/>) or the game quits, and
/// tells the engine whether the window is looked at, slowing down while it is not (<see cref="FocusPace"/>);
/// <see cref="RunTour"/> lets the tour supply the input and the frame step instead of the window.
/// </summary>
public sealed class FrameLoop(Engine engine, Renderer renderer, RaylibAudio audio, ShutdownCoordinator shutdown, WindowKeeper? window = null)
{
    /// <summary>A frame never advances the game by more than this, however long the window stalled.</summary>
    public const float MaxFrameTime = 0.1f;

    readonly InputPump m_input = new();

    /// <summary>Runs the managed collector at the game's pace (start-up's garbage, then young garbage); null leaves it to the collector.</summary>
    public GarbagePace? GarbagePace { get; init; }

    public Engine Engine => engine;
    public Renderer Renderer => renderer;

    /// <summary>Before each frame: false once the window is closing, a stop was asked for, or the game quit.</summary>
    public bool KeepRunning() => shutdown.KeepRunning(Raylib.WindowShouldClose()) && !engine.HasQuit;

    /// <summary>
    /// One frame on the window's input and its own frame time, up to the end of drawing; the caller
    /// ends the frame (<c>Raylib.EndDrawing</c>), so a screenshot can read the picture first.
    /// </summary>
    public Letterbox Step(out long updateDrawTicks) => Step(windowInput: true, MathF.Min(Raylib.GetFrameTime(), MaxFrameTime), out updateDrawTicks);

    /// <summary>One frame of <paramref name="dt"/> seconds; without <paramref name="windowInput"/> the input is someone else's (the tour's).</summary>
    public Letterbox Step(bool windowInput, float dt, out long updateDrawTicks)
    {
        var box = Update(windowInput, dt, out long t0);
        Draw(box);
        updateDrawTicks = Stopwatch.GetTimestamp() - t0;
        return box;
    }

    // The frame up to drawing: the window's own keys, input, the engine's frame and audio.
    Letterbox Update(bool windowInput, float dt, out long engineStart)
    {
        var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (window is not null) window.Frame();
        else if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
        if (windowInput) m_input.Pump(engine.Input, box);
        GarbagePace?.BeforeFrame();
        engineStart = Stopwatch.GetTimestamp();
        engine.Frame(dt);
        audio.Update();
        return box;
    }

    void Draw(Letterbox box)
    {
        Raylib.BeginDrawing();
        renderer.Draw(engine, box);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Plays until the window closes, a stop is asked for or the game quits, or for
    /// <paramref name="frames"/> frames when that is above 0. With a screenshot folder, F12 saves the
    /// picture there, and so does the last of a counted run.
    /// </summary>
    /// <param name="skipSplash">Leads on from the splash at once, as a tap on it does (the start-up measurement's player).</param>
    public int Run(int frames, string? screenshotDir, ILog log, bool skipSplash = false)
    {
        var marks = new StartupMarks(engine, log);
        int frame = 0;
        var pace = new FocusPace(log);
        long previous = Stopwatch.GetTimestamp();
        while (KeepRunning())
        {
            long start = Stopwatch.GetTimestamp();
            bool looking = Raylib.IsWindowFocused() && !Raylib.IsWindowHidden() && !Raylib.IsWindowMinimized();
            if (pace.Observe(looking, start)) Raylib.SetTargetFPS(looking ? FocusedFps : 0);
            engine.SetFocus(looking);
            // Timed here from one frame's start to the next, not by the window library, which
            // only times the frames that draw.
            float dt = (float)Stopwatch.GetElapsedTime(previous, start).TotalSeconds;
            previous = start;
            frame++;
            bool last = frames > 0 && frame >= frames;
            var box = Update(windowInput: true, MathF.Min(dt, MaxFrameTime), out _);
            bool shot = screenshotDir is not null && (Raylib.IsKeyPressed(KeyboardKey.F12) || last);
            int stamp = looking ? 0 : PictureStamp.Of(engine, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            bool draw = shot || pace.ShouldDraw(stamp, start);
            if (draw)
            {
                Draw(box);
                if (shot) Screenshots.Save(screenshotDir!, engine.ActiveScreen, frame, box, log);
                Raylib.EndDrawing();
                marks.AfterFrame();
            }
            else Raylib.PollInputEvents();
            pace.Frame(draw, stamp, start);
            if (skipSplash && frame == 1) engine.FindObjectOfType<Trivora.Shell.SplashContinue>()?.Continue();
            if (last) break;
            if (!looking) Rest(start);
        }
        if (frames > 0) log.Write(LogLevel.Info, "Memory at the end of the run: " + ProcessMemory.Describe());
        return 0;
    }

    /// <summary>The pace of play while the window has the focus (the window library waits for it).</summary>
    public const int FocusedFps = 60;

    // Waits out the rest of an unfocused frame in short sleeps, feeding the music between them: a
    // music stream holds well under one slow frame of sound, so it would run dry between frames.
    void Rest(long frameStart)
    {
        long due = frameStart + Stopwatch.Frequency / FocusPace.UnfocusedFps;
        for (long left; (left = due - Stopwatch.GetTimestamp()) > 0;)
        {
            audio.Update();
            Thread.Sleep(TimeSpan.FromTicks(Math.Min(FocusPace.AudioFeedInterval.Ticks, left * TimeSpan.TicksPerSecond / Stopwatch.Frequency)));
        }
    }

    /// <summary>
    /// The tour's visit: its own input and frame step, a picture wherever it asks. 1 when it got
    /// stuck, it was stopped first, a picture was blank or any error line was logged. The tour
    /// ignores the window's focus: under a virtual screen with no window manager the window may
    /// never have it, and the visit must neither pause nor slow down.
    /// </summary>
    public int RunTour(Tour.Tour tour, string? screenshotDir, ErrorWatch log)
    {
        var marks = new StartupMarks(engine, log);
        int blank = 0;
        while (KeepRunning() && tour.BeforeFrame())
        {
            var box = Step(windowInput: false, tour.FrameTime, out _);
            if (tour.TakeScreenshotRequest() is { } name && screenshotDir is { } dir
                && Screenshots.Save(dir, name, box, log, checkBlank: true) == ScreenshotResult.Blank)
                blank++;
            Raylib.EndDrawing();
            marks.AfterFrame();
        }
        // The figure the memory budget is held to: the peak over the whole visit, not the end's level.
        var memory = "Memory through the tour: " + ProcessMemory.Describe();
        Console.WriteLine(memory);
        log.Write(LogLevel.Info, memory);
        if (tour.Failure is { } failure) log.Write(LogLevel.Error, "Tour: " + failure);
        else if (!tour.Finished) log.Write(LogLevel.Error, $"Tour: stopped ({shutdown.Reason ?? "the game quit"}) at step '{tour.Step}'.");
        if (log.ErrorCount > 0)
        {
            Console.Error.WriteLine($"Tour failed: {log.ErrorCount} error line(s) in the log{(blank > 0 ? $", {blank} blank picture(s)" : "")}:");
            foreach (var line in log.Errors.Take(20)) Console.Error.WriteLine("  " + line);
            return 1;
        }
        Console.WriteLine("Tour finished with no error line.");
        return 0;
    }
}
