namespace Trivora.Platform;

/// <summary>The machine's local time: the only place the game reads the system clock.</summary>
public sealed class SystemClock : IClock
{
#pragma warning disable RS0030 // This is the one real clock; everything else asks it.
    public DateTime Now => DateTime.Now;
#pragma warning restore RS0030
}
