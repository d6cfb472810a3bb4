using Raylib_cs;
using Trivora.Desktop.Audio;
using Trivora.Desktop.Fonts;
using Trivora.Desktop.Platform;
using Trivora.Desktop.Rendering;
using Trivora.Desktop.Tour;
using Trivora.Platform;

namespace Trivora.Desktop;

/// <summary>
/// The desktop game's composition: settings and services, the embedded server, the window, fonts
/// and art, the engine and its screens; then one of the runs (<see cref="FrameLoop"/> for play and
/// the tour, <see cref="MeasuredRun"/> for --measure) until it ends, and one orderly shutdown
/// (<see cref="ShutdownCoordinator"/>), whether the run ended, the window closed or a signal came.
/// </summary>
public sealed class DesktopApp
{
    public const int DefaultWidth = 540, DefaultHeight = 960;
    public const int MinWidth = DefaultWidth / 2, MinHeight = DefaultHeight / 2;

    /// <summary>The window's title, which says which version is playing.</summary>
    public static string WindowTitle => AppVersion.Line("Trivora");

    readonly LoadedSettings m_loaded;
    readonly DesktopOptions m_options;
    readonly Func<ILog, IEmbeddedServer>? m_serverFactory;

    /// <param name="serverFactory">Makes the embedded game server (with the app's log); null for a build without one.</param>
    public DesktopApp(LoadedSettings loaded, DesktopOptions options, Func<ILog, IEmbeddedServer>? serverFactory)
    {
        m_loaded = loaded;
        m_options = options;
        m_serverFactory = serverFactory;
    }

    public static int Main(string[] args)
    {
        NativeHeap.LimitArenas();
        NativeHeap.ReturnLargeBlocks();
        var loaded = SettingsLoader.Load(args, Environment.GetEnvironmentVariable, SettingsLoader.DefaultSettingsPath);
        if (!DesktopOptions.TryParse(loaded.RemainingArgs, out var options, out var error))
        {
            Console.Error.WriteLine("trivora: " + error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.ShowVersion)
        {
            Console.WriteLine(AppVersion.Line("Trivora"));
            return 0;
        }
        return new DesktopApp(loaded, options, log => new EmbeddedGameServer(log)).Run();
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

        // The embedded server starts on a worker thread while the window, fonts and art come up;
        // once it is up, the worker sends it a first request through a client of the game's own kind
        // (made there too: making one costs the game thread a good part of a frame this early).
        var server = EmbeddedServerStart.Begin(settings, dataFolder, log, m_serverFactory is { } make ? () => make(log) : null,
            warmUp: static async url =>
            {
                using var client = new HttpService(TimeSpan.FromSeconds(10));
                await client.GetTextAsync(url).ConfigureAwait(false);
            });

        // So does the question of whether the system asks for reduced motion.
        var display = SystemDisplayPreferences.Begin(log);

        // The glyphs are rasterised on a worker thread while the window opens; the page is uploaded
        // once the window is there.
        var fontLoad = FontSet.BeginLoad(log);
        var icon = WindowIcon.PaintInBackground();

        // The sound clips are synthesised on another, and the art atlas is laid out on a third; the
        // art paints on worker threads once the window is open (below).
        var laidOut = Task.Run(() => new Textures(log));
        var sounds = RaylibAudio.RenderInBackground();

        // The window opens as the player left it: size, place and full screen come from the preferences.
        var preferences = new JsonFilePreferences(dataFolder, log);
        var window = WindowKeeper.Load(preferences, DefaultWidth, DefaultHeight, MinWidth, MinHeight);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | (Environment.GetEnvironmentVariable("TRIVORA_MSAA") == "0" ? 0 : ConfigFlags.Msaa4xHint);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(window.OpeningWidth, window.OpeningHeight, WindowTitle);
        if (!Raylib.IsWindowReady())
        {
            log.Write(LogLevel.Error, "The window could not be opened.");
            return 1;
        }
        // Painters running beside the window's opening slowed it by a tenth of a second or more
        // (the opening is the graphics driver's own work on this thread). The splash's backdrop is
        // the first piece they paint; a piece drawn before its turn is painted on the spot.
        var textures = laidOut.GetAwaiter().GetResult();
        textures.PaintAllInBackground();
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        window.Restore(MinWidth, MinHeight);
        WindowIcon.Apply(icon, log);
        // Escape pauses the game; closing is the window's close button.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(m_options.Measure || m_options.Tour ? 0 : FrameLoop.FocusedFps);

        FontSet fonts;
        try
        {
            fonts = FontSet.Upload(fontLoad);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or FileNotFoundException)
        {
            log.Write(LogLevel.Error, "The shipped font could not be read: " + e.Message);
            Raylib.CloseWindow();
            return 1;
        }
        textures.InitialsFont = fonts.ForPictures;

        using var audio = new RaylibAudio(log, sounds);
        using var http = new HttpService(settings);
        var urls = new BrowserUrlOpener(log);
        using var accounts = Accounts(settings, dataFolder, preferences, urls, log);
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
            Urls = urls,
            Accounts = accounts.Service,
            Apple = new UnsupportedAppleSignIn(),
            Settings = settings,
            Display = display,
        };

        var engine = new Engine(services) { Clipboard = new RaylibClipboard() };
        engine.MakeCurrent();
        display.ApplyWhenAnswered(engine);
        // The embedded server comes up while the splash shows; the splash leads on to sign-in (the
        // first screen that talks to the server) only once it is up, and the game's settings point
        // at it from then on. A screen chosen with --screen may need the server at once, so then it
        // is awaited here.
        if (m_options.Screen is null && !m_options.Measure)
            Trivora.Shell.SplashGate.For(engine).Ready = server.Ready;
        else
            server.WaitUntilReady();
        engine.TextMeasurer = fonts.Measurer;
        Screens.RegisterAll(engine);
        string first = m_options.Screen ?? Screens.First;
        if (!engine.HasScreen(first))
        {
            log.Write(LogLevel.Error, $"No screen named '{first}'. Screens: {string.Join(", ", engine.ScreenNames)}.");
            Shutdown(shutdown, engine, http, server, preferences, fonts, textures);
            return 1;
        }
        // A measured scene loads its own screens.
        var scene = m_options.Scene is { } name ? Trivora.Bot.MeasureScene.Begin(engine, name) : null;
        if (scene is null) engine.LoadScreen(first);

        var garbage = new GarbagePace(() => server.Settled && textures.PaintingDone, log);
        textures.MipsAfter = () => garbage.Collected;
        var loop = new FrameLoop(engine, new Renderer(fonts, textures), audio, shutdown, window) { GarbagePace = garbage };
        int status = m_options.Measure ? MeasuredRun.Run(loop, textures, m_options.MeasureFrames, m_options.ScreenshotDir, log, scene)
            : m_options.Tour ? loop.RunTour(new Trivora.Desktop.Tour.Tour(engine), m_options.ScreenshotDir, log)
            : loop.Run(m_options.Frames, m_options.ScreenshotDir, log, m_options.SkipSplash);
        log.Write(LogLevel.Info, $"Picture textures at the end of the run: {textures.PictureTextureCount}.");
        log.Write(LogLevel.Info, string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Young collections paced: {garbage.PacedCollections}, {garbage.PacedTime.TotalMilliseconds:F1} ms in all."));
        // Before the preferences are flushed on the way out.
        window.Save();
        Shutdown(shutdown, engine, http, server, preferences, fonts, textures);
        return status;
    }

    /// <summary>The account service a holder disposes of at the end of the run.</summary>
    sealed record AccountHolder(IAccountService Service) : IDisposable
    {
        public void Dispose() => (Service as IDisposable)?.Dispose();
    }

    // A provider named in the settings signs players in through the browser; without one the
    // desktop signs players in with local accounts (the offline game on the embedded server).
    static AccountHolder Accounts(GameSettings settings, string dataFolder, IPreferences preferences, IUrlOpener urls, ILog log)
    {
        var provider = Trivora.Account.SignInProvider.FromSettings(settings, out var problem);
        if (problem is not null) log.Write(LogLevel.Warning, "Sign-in settings: " + problem);
        if (provider is not null)
        {
            log.Write(LogLevel.Info, "Players sign in with " + provider.Issuer);
            return new AccountHolder(new Trivora.Account.OidcAccountService(provider, new Trivora.Account.RefreshTokenStore(dataFolder), urls, log, settings.RequestTimeout));
        }
        return new AccountHolder(Trivora.Account.LocalAccountService.AppliesTo(settings)
            ? new Trivora.Account.LocalAccountService(preferences)
            : new UnavailableAccounts());
    }

    static void Shutdown(ShutdownCoordinator shutdown, Engine engine, HttpService http, EmbeddedServerStart server,
        JsonFilePreferences preferences, FontSet fonts, Textures textures)
    {
        shutdown.Shutdown(engine, http.WhenIdle, server.StopAsync, preferences.Flush);
        textures.Dispose();
        fonts.Dispose();
        Raylib.CloseWindow();
    }
}
