namespace Trivora.Platform;

/// <summary>What the machine's own settings say about how the player likes the screen to behave.</summary>
public interface IDisplayPreferences
{
    /// <summary>
    /// The system's reduced-motion setting: true or false where the platform has one and it could
    /// be read, null where it has none.
    /// </summary>
    bool? ReducedMotion { get; }
}

/// <summary>A platform whose settings say nothing (and a player's explicit choice always wins anyway).</summary>
public sealed class NoDisplayPreferences : IDisplayPreferences
{
    public static readonly NoDisplayPreferences Instance = new();

    public bool? ReducedMotion => null;
}
