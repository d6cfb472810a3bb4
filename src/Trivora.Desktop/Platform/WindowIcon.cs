using Raylib_cs;
using Trivora.Desktop.Art;
using Trivora.Platform;

namespace Trivora.Desktop.Platform;

/// <summary>The window's icon, painted by the game's own art like every other picture.</summary>
public static class WindowIcon
{
    /// <summary>The icon's pixels, painted on a worker thread so that it runs while the window opens.</summary>
    public sealed record Pixels(int Width, int Height, byte[] Rgba);

    public static Task<Pixels> PaintInBackground() => Task.Factory.StartNew(() =>
    {
        var bitmap = ArtPainter.Paint(ArtPainter.AppIcon);
        return new Pixels(bitmap.Width, bitmap.Height, bitmap.ToRgba8());
    }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>Gives the open window the icon once it is painted (waiting for it if need be).</summary>
    public static unsafe void Apply(Task<Pixels> painting, ILog log)
    {
        var icon = painting.GetAwaiter().GetResult();
        // The system copies the pixels; they need to stay put only for the call.
        fixed (byte* data = icon.Rgba)
        {
            var image = new Raylib_cs.Image { Data = data, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
        log.Write(LogLevel.Info, $"Window icon set ({icon.Width} × {icon.Height}).");
    }
}
