using Raylib_cs;
using Trivora.Platform;

namespace Trivora.Desktop.Rendering;

public enum ScreenshotResult { Saved, Blank, Failed }

/// <summary>Pictures of the canvas (without the letterbox bars) as PNG files, taken after drawing and before the frame ends.</summary>
public static class Screenshots
{
    // Fewer distinct colours than this on a grid of samples: a flat (blank) picture.
    const int BlankColourLimit = 16;

    /// <summary>Saves the canvas as "SCREEN-FRAME.png" in the folder.</summary>
    public static void Save(string folder, string screen, int frame, Letterbox box, ILog log)
    {
        string safe = string.Concat(screen.Select(c => char.IsAsciiLetterOrDigit(c) ? c : '_'));
        Save(folder, $"{(safe.Length > 0 ? safe : "screen")}-{frame:D5}.png", box, log, checkBlank: false);
    }

    /// <summary>
    /// Saves the canvas as <paramref name="fileName"/> in the folder; with <paramref name="checkBlank"/>
    /// a picture of (nearly) one flat colour is logged as an error.
    /// </summary>
    public static ScreenshotResult Save(string folder, string fileName, Letterbox box, ILog log, bool checkBlank)
    {
        try
        {
            Directory.CreateDirectory(folder);
            string path = Path.Combine(Path.GetFullPath(folder), Path.GetFileName(fileName));
            var image = Raylib.LoadImageFromScreen();
            var crop = new Rectangle(MathF.Round(box.X), MathF.Round(box.Y), MathF.Round(box.Width), MathF.Round(box.Height));
            if (crop.Width >= 1 && crop.Height >= 1 && crop.Width <= image.Width && crop.Height <= image.Height) Raylib.ImageCrop(ref image, crop);
            int colours = checkBlank ? SampledColours(image) : int.MaxValue;
            bool saved = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (!saved)
            {
                log.Write(LogLevel.Error, "Screenshot could not be saved: " + path);
                return ScreenshotResult.Failed;
            }
            log.Write(LogLevel.Info, "Screenshot saved: " + path);
            if (colours < BlankColourLimit)
            {
                log.Write(LogLevel.Error, $"Screenshot is blank ({colours} colours): {path}");
                return ScreenshotResult.Blank;
            }
            return ScreenshotResult.Saved;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(LogLevel.Error, $"Screenshot folder '{folder}' cannot be written: {e.Message}");
            return ScreenshotResult.Failed;
        }
    }

    static int SampledColours(Raylib_cs.Image image)
    {
        var seen = new HashSet<uint>();
        for (int y = 0; y < image.Height; y += 8)
            for (int x = 0; x < image.Width; x += 8)
            {
                var c = Raylib.GetImageColor(image, x, y);
                seen.Add((uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A));
                if (seen.Count >= BlankColourLimit) return seen.Count;
            }
        return seen.Count;
    }
}
