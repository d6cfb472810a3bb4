namespace Trivora.Platform;

/// <summary>Remembers the links the game asked to open, in order.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    readonly List<string> m_opened = new();

    public IReadOnlyList<string> Opened
    {
        get
        {
            lock (m_opened) return m_opened.ToArray();
        }
    }

    public bool Open(string url)
    {
        lock (m_opened) m_opened.Add(url);
        return true;
    }
}

/// <summary>A clock that shows whatever the test sets.</summary>
public sealed class FixedClock : IClock
{
    public FixedClock() : this(new DateTime(2026, 3, 2, 10, 0, 0, DateTimeKind.Local)) { }

    public FixedClock(DateTime now) => Now = now;

    public DateTime Now { get; set; }

    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>
/// The account service a test scripts: each sign-in takes the next queued result of its kind, or
/// the default result once the queue is empty (silent: no account remembered; interactive: the
/// player cancelled). Results arrive at once. Calls are counted.
/// </summary>
public sealed class FakeAccounts : IAccountService
{
    public const string NoAccountError = "No account is signed in on this device.";
    public const string CancelledError = "The sign-in was cancelled.";

    readonly Queue<SignInResult> m_silent = new();
    readonly Queue<SignInResult> m_interactive = new();

    public SignInResult DefaultSilent { get; set; } = new(null, NoAccountError);
    public SignInResult DefaultInteractive { get; set; } = new(null, CancelledError);

    public int SilentCalls { get; private set; }
    public int InteractiveCalls { get; private set; }
    public int SignOutCalls { get; private set; }

    public static SignInResult Account(string email, string displayName = "", string? pictureUrl = null) =>
        new(new AccountInfo(email, displayName, pictureUrl), null);

    public static SignInResult Failure(string error) => new(null, error);

    public FakeAccounts QueueSilent(params SignInResult[] results)
    {
        lock (m_silent)
            foreach (var r in results) m_silent.Enqueue(r);
        return this;
    }

    public FakeAccounts QueueInteractive(params SignInResult[] results)
    {
        lock (m_silent)
            foreach (var r in results) m_interactive.Enqueue(r);
        return this;
    }

    public Task<SignInResult> SignInSilentlyAsync()
    {
        lock (m_silent)
        {
            SilentCalls++;
            return Task.FromResult(m_silent.TryDequeue(out var r) ? r : DefaultSilent);
        }
    }

    public Task<SignInResult> SignInAsync()
    {
        lock (m_silent)
        {
            InteractiveCalls++;
            return Task.FromResult(m_interactive.TryDequeue(out var r) ? r : DefaultInteractive);
        }
    }

    public void SignOut()
    {
        lock (m_silent) SignOutCalls++;
    }
}

/// <summary>Sign in with Apple where the device has none (the desktop): not supported, and says so.</summary>
public sealed class UnsupportedAppleSignIn : IAppleSignIn
{
    public const string NotSupportedError = "Sign in with Apple is not supported on this device.";

    public bool IsSupported => false;

    public Task<AppleSignInResult> SignInAsync() => Task.FromResult(new AppleSignInResult(null, "", NotSupportedError));
}
