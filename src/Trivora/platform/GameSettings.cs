namespace Trivora.Platform;

/// <summary>The game's settings: where the server is, the accounts, the organisation and the data folder.</summary>
public sealed class GameSettings
{
    /// <summary>Absolute URL ending in "/trivora/app/", or "embedded" for the in-process server.</summary>
    public string ServerBaseUrl { get; set; } = "embedded";
    /// <summary>Address fetched to tell whether the device is online.</summary>
    public string ProbeUrl { get; set; } = "";
    public string GoogleWebClientId { get; set; } = "";
    public string GoogleIosClientId { get; set; } = "";
    /// <summary>The university's e-mail domain: its members register with a course.</summary>
    public string OrganisationDomain { get; set; } = "norvane.edu";
    /// <summary>Overrides the persistent data folder when not empty.</summary>
    public string DataDir { get; set; } = "";
    /// <summary>A request gives up after this long.</summary>
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(30);
}
