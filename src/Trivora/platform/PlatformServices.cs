namespace Trivora.Platform;

/// <summary>
/// Everything the game needs from the machine it runs on. The desktop app fills it with real
/// services; the headless host fills it with fakes. One engine owns one set.
/// </summary>
public sealed class PlatformServices
{
    /// <summary>
    /// The developer log. Whatever log is given is wrapped in <see cref="AddressMaskingLog"/>, so
    /// every line the game writes has its e-mail addresses masked before it reaches the sink.
    /// </summary>
    public required ILog Log { get; init => field = value is null ? null! : AddressMaskingLog.Over(value); }
    public required IPreferences Preferences { get; init; }
    public required IFileStore Files { get; init; }
    public required IAssets Assets { get; init; }
    public required IHttp Http { get; init; }
    public required IPictures Pictures { get; init; }
    public required IAudio Audio { get; init; }
    public required IRandom Random { get; init; }
    public required IClock Clock { get; init; }
    public required IUrlOpener Urls { get; init; }
    public required IAccountService Accounts { get; init; }
    public required IAppleSignIn Apple { get; init; }
    public required GameSettings Settings { get; init; }
}
