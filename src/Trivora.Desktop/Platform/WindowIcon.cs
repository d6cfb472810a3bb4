using Raylib_cs;
using Trivora.Desktop.Art;
using Trivora.Platform;

namespace Trivora.Desktop.Platform;

/// <summary>The window's icon, painted by the game's own art like every other picture.</summary>
public static class WindowIcon
{
    public static unsafe void Apply(ILog log)
    {
        var bitmap = ArtPainter.Paint(ArtPainter.AppIcon);
        var rgba = bitmap.ToRgba8();
        // The system copies the pixels; they need to stay put only for the call.
        fixed (byte* data = rgba)
        {
            var image = new Raylib_cs.Image { Data = data, Width = bitmap.Width, Height = bitmap.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
        log.Write(LogLevel.Info, $"Window icon set ({bitmap.Width} × {bitmap.Height}).");
    }
}
