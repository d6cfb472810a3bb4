using System.Numerics;

namespace Trivora.Platform;

/// <summary>
/// Single services to use instead of the headless host's fakes; anything left null is a fresh
/// fake. <see cref="Setup"/> runs once the engine exists (register the screens there).
/// </summary>
public sealed class HeadlessOptions
{
    public ILog? Log { get; init; }
    public IPreferences? Preferences { get; init; }
    public IFileStore? Files { get; init; }
    public IAssets? Assets { get; init; }
    public IHttp? Http { get; init; }
    public IPictures? Pictures { get; init; }
    public IAudio? Audio { get; init; }
    public IRandom? Random { get; init; }
    public IClock? Clock { get; init; }
    public IUrlOpener? Urls { get; init; }
    public IAccountService? Accounts { get; init; }
    public IAppleSignIn? Apple { get; init; }
    public GameSettings? Settings { get; init; }

    /// <summary>Seed of the scripted random numbers' fallback.</summary>
    public int RandomSeed { get; init; } = 12345;
    /// <summary>Echo the developer log to the console.</summary>
    public bool EchoLog { get; init; }
    /// <summary>Serve the tables shipped inside the game's assembly as assets.</summary>
    public bool EmbeddedAssets { get; init; } = true;
    public Action<Engine>? Setup { get; init; }
}

/// <summary>
/// Runs the game without a window: an engine on fake services, made current, stepped frame by
/// frame with a chosen dt. Pointer and keyboard go through the real input path: a click presses
/// the widget's centre in one frame and releases it in the next, so a disabled event system, a
/// popup on top or a button that is not interactable stops it as it would stop a player. Waits are
/// frame-capped, never wall-clock. Before each frame the scripted HTTP fake's decided answers are
/// delivered, so an answer to a request made in one frame is handled in the next. Dispose quits.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultDt = 1f / 60f;

    public HeadlessHost(HeadlessOptions? options = null) : this(BuildServices(options ?? new HeadlessOptions()), options?.Setup) { }

    public HeadlessHost(PlatformServices services, Action<Engine>? setup = null)
    {
        Services = services;
        Engine = new Engine(services);
        Engine.MakeCurrent();
        if (services.Http is ScriptedHttp http) http.DeferDelivery = true;
        setup?.Invoke(Engine);
    }

    public Engine Engine { get; }
    public PlatformServices Services { get; }

    /// <summary>The captured lines, as the game's log rule left them (addresses masked).</summary>
    public CapturingLog Log => Fake<CapturingLog>(Services.Log is AddressMaskingLog masking ? masking.Inner : Services.Log, "log");
    public ScriptedHttp Http => Fake<ScriptedHttp>(Services.Http, "HTTP client");
    public ScriptedRandom Random => Fake<ScriptedRandom>(Services.Random, "random numbers");
    public MemoryPreferences Prefs => Fake<MemoryPreferences>(Services.Preferences, "preferences");
    public MemoryFileStore Files => Fake<MemoryFileStore>(Services.Files, "file store");
    public MemoryAssets Assets => Fake<MemoryAssets>(Services.Assets, "assets");
    public SilentAudio Audio => Fake<SilentAudio>(Services.Audio, "audio");
    public FakePictures Pictures => Fake<FakePictures>(Services.Pictures, "pictures");
    public FixedClock Clock => Fake<FixedClock>(Services.Clock, "clock");
    public RecordingUrlOpener Urls => Fake<RecordingUrlOpener>(Services.Urls, "URL opener");
    public FakeAccounts Accounts => Fake<FakeAccounts>(Services.Accounts, "account service");

    public static PlatformServices BuildServices(HeadlessOptions o) => new()
    {
        Log = o.Log ?? new CapturingLog { Echo = o.EchoLog },
        Preferences = o.Preferences ?? new MemoryPreferences(),
        Files = o.Files ?? new MemoryFileStore(),
        Assets = o.Assets ?? new MemoryAssets(o.EmbeddedAssets),
        Http = o.Http ?? new ScriptedHttp(),
        Pictures = o.Pictures ?? new FakePictures(),
        Audio = o.Audio ?? new SilentAudio(),
        Random = o.Random ?? new ScriptedRandom(o.RandomSeed),
        Clock = o.Clock ?? new FixedClock(),
        Urls = o.Urls ?? new RecordingUrlOpener(),
        Accounts = o.Accounts ?? new FakeAccounts(),
        Apple = o.Apple ?? new UnsupportedAppleSignIn(),
        Settings = o.Settings ?? new GameSettings(),
    };

    // ---- frames ----

    public void Step(float dt = DefaultDt)
    {
        (Services.Http as ScriptedHttp)?.Release();
        Engine.Frame(dt);
    }

    public void Step(int frames, float dt = DefaultDt)
    {
        for (var i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Steps until the condition holds (checked before each frame and after the last); false if it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames, float dt = DefaultDt)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(dt);
        }
        return condition();
    }

    /// <summary>Loads the screen and steps the frame that applies it; its components' Start runs on the next step.</summary>
    public void LoadScreen(string name)
    {
        if (!Engine.HasScreen(name))
            throw new InvalidOperationException($"No screen '{name}' is registered. Registered: {string.Join(", ", Engine.ScreenNames)}.");
        Engine.LoadScreen(name);
        Step();
    }

    /// <summary>
    /// Runs test code as if a component of the loaded screen ran it: tasks it starts resume at
    /// frame boundaries and belong to the screen.
    /// </summary>
    public void Call(Action action)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Engine.ScreenContext);
        try
        {
            action();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    // ---- objects ----

    /// <summary>The object at the path from its root ("Canvas/AnswerPanel/1"), inactive ones included.</summary>
    public GameObject Find(string path) => Engine.FindByPath(path) ?? throw new KeyNotFoundException(DescribeMissing(path));

    /// <summary>The component of type T on the object at the path.</summary>
    public T Find<T>(string path) where T : class
    {
        var go = Find(path);
        return go.GetComponent<T>() ?? throw new KeyNotFoundException(
            $"'{path}' has no {typeof(T).Name}; it has: {string.Join(", ", go.components.Select(c => c.GetType().Name))}.");
    }

    public GameObject? TryFind(string path) => Engine.FindByPath(path);

    string DescribeMissing(string path)
    {
        var segments = path.Split('/');
        var roots = Engine.Roots.Where(r => !r.destroyed).ToList();
        var level = roots.Where(r => r.name == segments[0]).ToList();
        if (level.Count == 0)
            return $"No object at '{path}': no root is named '{segments[0]}'. {Near(segments[0], roots.Select(r => r.name))}";

        // Follow the path as far as it goes, through every root of that name.
        GameObject deepest = level[0];
        var depth = 0;
        foreach (var root in level)
        {
            var at = root;
            var i = 1;
            for (; i < segments.Length; i++)
            {
                var next = at.transform.Find(segments[i]);
                if (next is null) break;
                at = next.gameObject;
            }
            if (i > depth)
            {
                depth = i;
                deepest = at;
            }
        }
        var missing = segments[depth];
        var children = deepest.children.Where(c => !c.destroyed).Select(c => c.name);
        return $"No object at '{path}': '{deepest.path}' has no child '{missing}'. {Near(missing, children)}";
    }

    static string Near(string wanted, IEnumerable<string> names)
    {
        var all = names.Distinct().ToList();
        if (all.Count == 0) return "There is nothing there.";
        var near = all.Where(n => IsNear(wanted, n)).ToList();
        var listing = $"There are: {string.Join(", ", all.Select(n => $"'{n}'"))}.";
        return near.Count == 0 ? listing : $"Did you mean {string.Join(" or ", near.Select(n => $"'{n}'"))}? {listing}";
    }

    static bool IsNear(string a, string b) =>
        string.Equals(a, b, StringComparison.OrdinalIgnoreCase)
        || a.Contains(b, StringComparison.OrdinalIgnoreCase) || b.Contains(a, StringComparison.OrdinalIgnoreCase)
        || EditDistance(a.ToLowerInvariant(), b.ToLowerInvariant()) <= 2;

    static int EditDistance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++) row[j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            var diagonal = row[0];
            row[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }

    // ---- input ----

    /// <summary>
    /// Presses the centre of the object's rectangle in one frame and releases it in the next.
    /// True when the press reached the object (<see cref="Engine.Reaches"/>) and a click handler ran.
    /// </summary>
    public bool Click(string path) => Click(Find(path));

    /// <inheritdoc cref="Click(string)"/>
    public bool Click(GameObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        // Whatever covers the object takes the press instead, as it would take a player's.
        var reaches = Engine.Reaches(target);
        var before = Engine.ClickCount;
        ClickAt(target.transform.worldRect.center);
        return reaches && Engine.ClickCount > before;
    }

    /// <summary>Presses and releases at a canvas point (two frames); true when any click handler ran.</summary>
    public bool ClickAt(Vector2 point)
    {
        var before = Engine.ClickCount;
        PointerDown(point);
        PointerUp(point);
        return Engine.ClickCount > before;
    }

    /// <summary>The pointer goes down at the point; one frame.</summary>
    public void PointerDown(Vector2 point)
    {
        Engine.Input.PointerDown(point);
        Step();
    }

    /// <summary>The pointer moves to the point; one frame.</summary>
    public void PointerMove(Vector2 point)
    {
        Engine.Input.PointerMove(point);
        Step();
    }

    /// <summary>The pointer is released at the point; one frame.</summary>
    public void PointerUp(Vector2 point)
    {
        Engine.Input.PointerUp(point);
        Step();
    }

    /// <summary>Down at <paramref name="from"/>, <paramref name="steps"/> even moves to <paramref name="to"/>, up there: a frame each.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(steps);
        PointerDown(from);
        for (var i = 1; i <= steps; i++) PointerMove(Vector2.Lerp(from, to, i / (float)steps));
        PointerUp(to);
    }

    /// <summary>Types the text into the focused widget; one frame.</summary>
    public void Type(string text)
    {
        Engine.Input.TypeText(text);
        Step();
    }

    /// <summary>Presses and releases a key (with the shortcut modifier held when asked); one frame.</summary>
    public void Press(Key key, bool control = false)
    {
        if (control) Engine.Input.KeyDown(Key.Control);
        Engine.Input.KeyDown(key);
        Step();
        Engine.Input.KeyUp(key);
        if (control) Engine.Input.KeyUp(Key.Control);
    }

    static T Fake<T>(object service, string what) where T : class =>
        service as T ?? throw new InvalidOperationException($"The {what} of this host is a {service.GetType().Name}, not the {typeof(T).Name} fake.");

    public void Dispose()
    {
        Engine.Quit();
        Engine.ClearCurrent(Engine);
    }
}
