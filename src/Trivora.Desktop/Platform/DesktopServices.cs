using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Trivora.Desktop.Rendering;
using Trivora.Platform;

namespace Trivora.Desktop.Platform;

/// <summary>The window system's clipboard (text only).</summary>
public sealed class RaylibClipboard : IClipboard
{
    public unsafe string? GetText()
    {
        sbyte* text = Raylib.GetClipboardText();
        return text is null ? null : new string(text);
    }

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}

/// <summary>
/// Opens links in the browser. Only absolute http and https links are opened, and the link goes
/// to the opener as one argument, never through a shell, so a link cannot run a command.
/// </summary>
public sealed class BrowserUrlOpener(ILog log) : IUrlOpener
{
    public static bool IsSafe(string url, out Uri? uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
        && !url.Any(char.IsControl);

    public bool Open(string url)
    {
        if (!IsSafe(url, out var uri))
        {
            log.Write(LogLevel.Warning, $"Not opening '{url}': only http and https links are opened.");
            return false;
        }
        try
        {
            var start = OperatingSystem.IsWindows() ? new ProcessStartInfo(uri!.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows()) start.ArgumentList.Add(uri!.AbsoluteUri);
            using var process = Process.Start(start);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Write(LogLevel.Warning, $"Could not open a browser for {uri!.AbsoluteUri}: {e.Message}");
            return false;
        }
    }
}

/// <summary>JPEG and PNG decoding on a worker thread into RGBA; the texture is made at first draw.</summary>
public sealed class RaylibPictures : IPictures
{
    public Task<Picture?> DecodeAsync(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Task.Run(() => Decode(data));
    }

    public Picture Create(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        return new Picture(width, height, DecodedPixels.Blank(width, height));
    }

    /// <summary>The file type by its first bytes, as the decoder names it; null when neither.</summary>
    public static string? Sniff(ReadOnlySpan<byte> data) =>
        data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF ? ".jpg"
        : data.Length >= 8 && data[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]) ? ".png"
        : null;

    // The image functions are CPU only, so they are safe away from the window's thread.
    static unsafe Picture? Decode(byte[] data)
    {
        if (!TryDecode(data, out int width, out int height, out byte* rgba)) return null;
        // The file's bytes stay with the pixels: they are a fraction of their size and make them
        // again should the texture be let go and the picture be drawn once more.
        return new Picture(width, height, new DecodedPixels(width, height, rgba, data));
    }

    /// <summary>
    /// The picture's straight RGBA rows in a block from <see cref="NativeMemory"/> that the caller
    /// frees; false when the bytes are not a picture this decoder reads.
    /// </summary>
    internal static unsafe bool TryDecode(byte[] data, out int width, out int height, out byte* rgba)
    {
        width = height = 0;
        rgba = null;
        var type = Sniff(data);
        if (type is null) return false;
        Raylib_cs.Image image;
        sbyte* ext = stackalloc sbyte[5];
        for (int i = 0; i < 4; i++) ext[i] = (sbyte)type[i];
        ext[4] = 0;
        fixed (byte* bytes = data) image = Raylib.LoadImageFromMemory(ext, bytes, data.Length);
        if (image.Data is null || image.Width <= 0 || image.Height <= 0) return false;
        try
        {
            // The window library's own conversion goes through four floats a pixel (10 MB for a
            // question's picture, on top of its bytes), so the usual layouts are widened here.
            if (Channels(image.Format) == 0) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            int channels = Channels(image.Format);
            if (channels == 0 || image.Data is null) return false;
            // Into a block of the game's own allocator: the window library's may be another.
            int pixels = image.Width * image.Height, bytes = checked(pixels * 4);
            rgba = (byte*)NativeMemory.Alloc((nuint)bytes);
            ToRgba(new ReadOnlySpan<byte>(image.Data, pixels * channels), channels, new Span<byte>(rgba, bytes));
            (width, height) = (image.Width, image.Height);
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Bytes a pixel of the 8-bit layouts <see cref="ToRgba"/> widens; 0 for any other.</summary>
    internal static int Channels(PixelFormat format) => format switch
    {
        PixelFormat.UncompressedGrayscale => 1,
        PixelFormat.UncompressedGrayAlpha => 2,
        PixelFormat.UncompressedR8G8B8 => 3,
        PixelFormat.UncompressedR8G8B8A8 => 4,
        _ => 0,
    };

    /// <summary>Widens 8-bit grey, grey and alpha, RGB or RGBA pixels to RGBA (opaque where there is no alpha).</summary>
    internal static void ToRgba(ReadOnlySpan<byte> source, int channels, Span<byte> rgba)
    {
        if (channels is < 1 or > 4 || source.Length % channels != 0 || rgba.Length != source.Length / channels * 4)
            throw new ArgumentException($"{source.Length} bytes of {channels} a pixel do not make {rgba.Length} RGBA bytes");
        if (channels == 4)
        {
            source.CopyTo(rgba);
            return;
        }
        for (int i = 0, o = 0; i < source.Length; i += channels, o += 4)
        {
            byte r = source[i], g = channels >= 3 ? source[i + 1] : r, b = channels >= 3 ? source[i + 2] : r;
            rgba[o] = r;
            rgba[o + 1] = g;
            rgba[o + 2] = b;
            rgba[o + 3] = channels == 2 ? source[i + 1] : (byte)255;
        }
    }
}

/// <summary>
/// Account sign-in when the settings name a provider but not enough of it (an issuer without its
/// client identifier): the silent sign-in finds no account and an interactive one says it is
/// unavailable, so screens take their failure paths until the settings are mended.
/// </summary>
public sealed class UnavailableAccounts : IAccountService
{
    public const string Unavailable = "Account sign-in is not set up on this computer.";

    public Task<SignInResult> SignInSilentlyAsync() => Task.FromResult(new SignInResult(null, Unavailable));
    public Task<SignInResult> SignInAsync() => Task.FromResult(new SignInResult(null, Unavailable));
    public void SignOut() { }
}
