namespace Trivora.Platform;

/// <summary>The device's local date and time. Game code never reads the system clock directly.</summary>
public interface IClock
{
    DateTime Now { get; }
}
