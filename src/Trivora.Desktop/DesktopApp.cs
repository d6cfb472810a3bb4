using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Trivora.Desktop.Art;
using Trivora.Desktop.Audio;
using Trivora.Desktop.Fonts;
using Trivora.Desktop.Platform;
using Trivora.Desktop.Rendering;
using Trivora.Desktop.Tour;
using Trivora.Platform;

namespace Trivora.Desktop;

/// <summary>
/// The desktop game: settings and services, the window, then the frame loop (input, the engine's
/// frame, audio, drawing) until the window closes, a signal asks the game to stop or the game
/// quits, and then one orderly shutdown (<see cref="ShutdownCoordinator"/>).
/// </summary>
public sealed class DesktopApp
{
    public const int DefaultWidth = 540, DefaultHeight = 960;
    public const float MaxFrameTime = 0.1f;

    readonly LoadedSettings m_loaded;
    readonly DesktopOptions m_options;

    public DesktopApp(LoadedSettings loaded, DesktopOptions options)
    {
        m_loaded = loaded;
        m_options = options;
    }

    public static int Main(string[] args)
    {
        var loaded = SettingsLoader.Load(args, Environment.GetEnvironmentVariable, SettingsLoader.DefaultSettingsPath);
        if (!DesktopOptions.TryParse(loaded.RemainingArgs, out var options, out var error))
        {
            Console.Error.WriteLine("trivora: " + error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        return new DesktopApp(loaded, options).Run();
    }

    public int Run()
    {
        var settings = m_loaded.Settings;
        string dataFolder = DataFolder.Resolve(settings, Environment.GetEnvironmentVariable);
        var clock = new SystemClock();
        using var developerLog = new DeveloperLog(dataFolder, clock);
        // Error lines are kept so that the tour can fail on them.
        var log = new ErrorWatch(developerLog);
        foreach (var problem in m_loaded.Problems) log.Write(LogLevel.Warning, "Setting refused: " + problem);
        // From here on a signal asks for the same way out as the window's close button.
        using var shutdown = new ShutdownCoordinator(log);
        shutdown.ListenForSignals();

        // The embedded server starts on a worker thread while the window, fonts and art come up.
        EmbeddedServerHook.Factory ??= () => new EmbeddedGameServer(log);
        var serverStart = Task.Run(() => StartServer(settings, dataFolder, log));

        // The art paints on worker threads while the window and fonts come up.
        var textures = new Textures(log);
        textures.PaintAllInBackground();

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | (Environment.GetEnvironmentVariable("TRIVORA_MSAA") == "0" ? 0 : ConfigFlags.Msaa4xHint);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, "Trivora");
        if (!Raylib.IsWindowReady())
        {
            log.Write(LogLevel.Error, "The window could not be opened.");
            return 1;
        }
        Raylib.SetWindowMinSize(DefaultWidth / 2, DefaultHeight / 2);
        // Escape pauses the game; closing is the window's close button.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(m_options.Measure || m_options.Tour ? 0 : 60);

        FontSet fonts;
        try
        {
            fonts = FontSet.Load(log);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or FileNotFoundException)
        {
            log.Write(LogLevel.Error, "The shipped font could not be read: " + e.Message);
            Raylib.CloseWindow();
            return 1;
        }
        textures.InitialsFont = fonts.For(bold: true, FontSet.LargePixels * 1.2f);

        using var audio = new RaylibAudio(log);
        using var http = new HttpService(settings);
        var preferences = new JsonFilePreferences(dataFolder, log);
        // Without Google client identifiers the desktop signs players in with a local account.
        IAccountService accounts = Trivora.Account.LocalAccountService.AppliesTo(settings)
            ? new Trivora.Account.LocalAccountService(preferences)
            : new UnavailableAccounts();
        var services = new PlatformServices
        {
            Log = log,
            Preferences = preferences,
            Files = new DiskFileStore(dataFolder),
            Assets = new EmbeddedAssets(),
            Http = http,
            Pictures = new RaylibPictures(),
            Audio = audio,
            Random = new SystemRandom(),
            Clock = clock,
            Urls = new BrowserUrlOpener(log),
            Accounts = accounts,
            Apple = new UnsupportedAppleSignIn(),
            Settings = settings,
        };

        var engine = new Engine(services) { Clipboard = new RaylibClipboard() };
        engine.MakeCurrent();
        // The embedded server comes up while the splash shows; the splash leads on to sign-in (the
        // first screen that talks to the server) only once it is up. A screen chosen with --screen
        // may need the server at once, so then it is awaited here.
        if (m_options.Screen is null && !m_options.Measure)
            Trivora.Shell.SplashGate.For(engine).Ready = () => serverStart.IsCompleted;
        else
            serverStart.GetAwaiter().GetResult();
        engine.TextMeasurer = fonts.Measurer;
        Screens.RegisterAll(engine);
        string first = m_options.Screen ?? Screens.First;
        if (!engine.HasScreen(first))
        {
            log.Write(LogLevel.Error, $"No screen named '{first}'. Screens: {string.Join(", ", engine.ScreenNames)}.");
            Shutdown(shutdown, engine, http, serverStart, preferences, fonts, textures, log);
            return 1;
        }
        engine.LoadScreen(first);

        var renderer = new Renderer(fonts, textures);
        int status = m_options.Measure ? Measure(engine, renderer, textures, audio, shutdown, log)
            : m_options.Tour ? TourLoop(engine, renderer, audio, shutdown, log)
            : Loop(engine, renderer, audio, shutdown, log);
        Shutdown(shutdown, engine, http, serverStart, preferences, fonts, textures, log);
        return status;
    }

    int Loop(Engine engine, Renderer renderer, RaylibAudio audio, ShutdownCoordinator shutdown, ILog log)
    {
        var input = new InputPump();
        int frame = 0;
        while (shutdown.KeepRunning(Raylib.WindowShouldClose()) && !engine.HasQuit)
        {
            var box = Step(engine, renderer, audio, input, out _);
            frame++;
            bool last = m_options.Frames > 0 && frame >= m_options.Frames;
            if (m_options.ScreenshotDir is { } dir && (Raylib.IsKeyPressed(KeyboardKey.F12) || last))
                SaveScreenshot(dir, engine.ActiveScreen, frame, box, log);
            Raylib.EndDrawing();
            if (frame == 1) log.Write(LogLevel.Info, $"First frame drawn {SinceProcessStart().TotalMilliseconds:F0} ms after start.");
            if (last) break;
        }
        return 0;
    }

    // The scripted visit: its own input and a fixed frame step, a picture wherever it asks.
    int TourLoop(Engine engine, Renderer renderer, RaylibAudio audio, ShutdownCoordinator shutdown, ErrorWatch log)
    {
        var tour = new Trivora.Desktop.Tour.Tour(engine);
        int blank = 0;
        while (shutdown.KeepRunning(Raylib.WindowShouldClose()) && !engine.HasQuit && tour.BeforeFrame())
        {
            var box = Step(engine, renderer, audio, null, tour.FrameTime, out _);
            if (tour.TakeScreenshotRequest() is { } name && m_options.ScreenshotDir is { } dir
                && SaveScreenshot(dir, name, box, log, checkBlank: true) == ScreenshotResult.Blank)
                blank++;
            Raylib.EndDrawing();
        }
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

    // One frame up to the end of drawing (the caller ends it, so a screenshot can read the picture first).
    static Letterbox Step(Engine engine, Renderer renderer, RaylibAudio audio, InputPump input, out long updateDrawTicks) =>
        Step(engine, renderer, audio, input, MathF.Min(Raylib.GetFrameTime(), MaxFrameTime), out updateDrawTicks);

    static Letterbox Step(Engine engine, Renderer renderer, RaylibAudio audio, InputPump? input, float dt, out long updateDrawTicks)
    {
        var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
        input?.Pump(engine.Input, box);
        long t0 = Stopwatch.GetTimestamp();
        engine.Frame(dt);
        audio.Update();
        Raylib.BeginDrawing();
        renderer.Draw(engine, box);
        Rlgl.DrawRenderBatchActive();
        updateDrawTicks = Stopwatch.GetTimestamp() - t0;
        return box;
    }

    int Measure(Engine engine, Renderer renderer, Textures textures, RaylibAudio audio, ShutdownCoordinator shutdown, ILog log)
    {
        int n = m_options.MeasureFrames, warmup = 120;
        var input = new InputPump();
        Step(engine, renderer, audio, input, out _);
        Raylib.EndDrawing();
        double firstFrameMs = SinceProcessStart().TotalMilliseconds;
        // Steady frames are what is measured: the art painters finish first.
        while (!textures.PaintingDone && shutdown.KeepRunning(Raylib.WindowShouldClose()))
        {
            Step(engine, renderer, audio, input, out _);
            Raylib.EndDrawing();
        }
        var game = new long[n];
        var gameWhole = new long[n];
        long allocated = 0;
        for (int i = 0; i < warmup + n && shutdown.KeepRunning(Raylib.WindowShouldClose()); i++)
        {
            long start = Stopwatch.GetTimestamp();
            if (i == warmup) allocated = GC.GetAllocatedBytesForCurrentThread();
            var box = Step(engine, renderer, audio, input, out long ticks);
            if (i == warmup - 1 && m_options.ScreenshotDir is { } dir) SaveScreenshot(dir, engine.ActiveScreen, i + 1, box, log);
            Raylib.EndDrawing();
            if (i >= warmup)
            {
                game[i - warmup] = ticks;
                gameWhole[i - warmup] = Stopwatch.GetTimestamp() - start;
            }
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        int gcs = GC.CollectionCount(0);

        // The same window, the same loop, drawing nothing: what the machine costs on its own.
        var empty = new long[n];
        var emptyWhole = new long[n];
        for (int i = 0; i < warmup + n && shutdown.KeepRunning(Raylib.WindowShouldClose()); i++)
        {
            long start = Stopwatch.GetTimestamp();
            Raylib.PollInputEvents();
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Renderer.BarColour);
            Rlgl.DrawRenderBatchActive();
            long ticks = Stopwatch.GetTimestamp() - t0;
            Raylib.EndDrawing();
            if (i >= warmup)
            {
                empty[i - warmup] = ticks;
                emptyWhole[i - warmup] = Stopwatch.GetTimestamp() - start;
            }
        }
        long peak = Process.GetCurrentProcess().PeakWorkingSet64;
        var report = string.Create(CultureInfo.InvariantCulture, $"""
            Measured on screen '{engine.ActiveScreen}', {n} frames after {warmup} warm-up frames, {Raylib.GetScreenWidth()} x {Raylib.GetScreenHeight()} window, {renderer.DrawnObjects} objects drawn per frame
              time to first frame:   {firstFrameMs:F0} ms from process start
              peak memory:           {peak / (1024.0 * 1024.0):F1} MB (peak working set)
              update + draw (CPU):   mean {Mean(game):F3} ms, p99 {P99(game):F3} ms
              empty loop (CPU):      mean {Mean(empty):F3} ms, p99 {P99(empty):F3} ms
              whole frame incl. swap: game mean {Mean(gameWhole):F3} ms, p99 {P99(gameWhole):F3} ms; empty mean {Mean(emptyWhole):F3} ms, p99 {P99(emptyWhole):F3} ms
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

    static TimeSpan SinceProcessStart()
    {
        using var p = Process.GetCurrentProcess();
        return DateTime.Now - p.StartTime;
    }

    public enum ScreenshotResult { Saved, Blank, Failed }

    /// <summary>Saves the canvas (without the bars) as a PNG; called after drawing, before the frame ends.</summary>
    public static void SaveScreenshot(string folder, string screen, int frame, Letterbox box, ILog log)
    {
        string safe = string.Concat(screen.Select(c => char.IsAsciiLetterOrDigit(c) ? c : '_'));
        SaveScreenshot(folder, $"{(safe.Length > 0 ? safe : "screen")}-{frame:D5}.png", box, log, checkBlank: false);
    }

    /// <summary>
    /// Saves the canvas as <paramref name="fileName"/> in the folder; with <paramref name="checkBlank"/>
    /// a picture of (nearly) one flat colour is logged as an error.
    /// </summary>
    public static ScreenshotResult SaveScreenshot(string folder, string fileName, Letterbox box, ILog log, bool checkBlank)
    {
        try
        {
            Directory.CreateDirectory(folder);
            string path = Path.Combine(Path.GetFullPath(folder), Path.GetFileName(fileName));
            var image = Raylib.LoadImageFromScreen();
            var crop = new Rectangle(MathF.Round(box.X), MathF.Round(box.Y), MathF.Round(box.Width), MathF.Round(box.Height));
            if (crop.Width >= 1 && crop.Height >= 1 && crop.Width <= image.Width && crop.Height <= image.Height) Raylib.ImageCrop(ref image, crop);
            int colours = checkBlank ? SampledColours(image) : int.MaxValue;
            bool saved = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (!saved)
            {
                log.Write(LogLevel.Error, "Screenshot could not be saved: " + path);
                return ScreenshotResult.Failed;
            }
            log.Write(LogLevel.Info, "Screenshot saved: " + path);
            if (colours < BlankColourLimit)
            {
                log.Write(LogLevel.Error, $"Screenshot is blank ({colours} colours): {path}");
                return ScreenshotResult.Blank;
            }
            return ScreenshotResult.Saved;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(LogLevel.Error, $"Screenshot folder '{folder}' cannot be written: {e.Message}");
            return ScreenshotResult.Failed;
        }
    }

    // Fewer distinct colours than this on a grid of samples: a flat (blank) picture.
    const int BlankColourLimit = 16;

    static int SampledColours(Raylib_cs.Image image)
    {
        var seen = new HashSet<uint>();
        for (int y = 0; y < image.Height; y += 8)
            for (int x = 0; x < image.Width; x += 8)
            {
                var c = Raylib.GetImageColor(image, x, y);
                seen.Add((uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A));
                if (seen.Count >= BlankColourLimit) return seen.Count;
            }
        return seen.Count;
    }

    static IEmbeddedServer? StartServer(GameSettings settings, string dataFolder, ILog log)
    {
        if (!string.Equals(settings.ServerBaseUrl, "embedded", StringComparison.OrdinalIgnoreCase)) return null;
        if (EmbeddedServerHook.Factory is not { } factory)
        {
            log.Write(LogLevel.Warning, "This build carries no embedded game server; online features need a server URL (--server-url).");
            return null;
        }
        var server = factory();
        try
        {
            settings.ServerBaseUrl = server.StartAsync(dataFolder).GetAwaiter().GetResult();
            if (string.IsNullOrEmpty(settings.ProbeUrl)) settings.ProbeUrl = server.ProbeUrl;
            log.Write(LogLevel.Info, "Embedded game server at " + settings.ServerBaseUrl);
            return server;
        }
        catch (Exception e)
        {
            log.Write(LogLevel.Error, "The embedded game server did not start: " + e.Message);
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            return null;
        }
    }

    static void Shutdown(ShutdownCoordinator shutdown, Engine engine, HttpService http, Task<IEmbeddedServer?> serverStart,
        JsonFilePreferences preferences, FontSet fonts, Textures textures, ILog log)
    {
        shutdown.Shutdown(engine, http.WhenIdle, graceful => StopServer(serverStart, graceful, log), preferences.Flush);
        textures.Dispose();
        fonts.Dispose();
        Raylib.CloseWindow();
    }

    static async Task StopServer(Task<IEmbeddedServer?> start, CancellationToken graceful, ILog log)
    {
        IEmbeddedServer? server;
        try
        {
            server = await start.WaitAsync(graceful);
        }
        catch (OperationCanceledException)
        {
            // Cut short, a first start seeds its database again on the next.
            log.Write(LogLevel.Warning, "The embedded game server was still starting; it ends with the game.");
            return;
        }
        if (server is null) return;
        await server.StopAsync(graceful);
        await server.DisposeAsync();
        log.Write(LogLevel.Info, "Embedded game server stopped.");
    }
}
