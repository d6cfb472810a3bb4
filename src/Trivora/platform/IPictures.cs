namespace Trivora.Platform;

/// <summary>A decoded picture: its size and the backend's own pixel handle (RGBA bytes, a texture...).</summary>
public sealed class Picture
{
    public Picture(int width, int height, object? native = null)
    {
        Width = width;
        Height = height;
        Native = native;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>Backend data; the headless backend keeps none.</summary>
    public object? Native { get; private set; }

    /// <summary>Takes over another picture's pixels, as loading a download into an existing texture does.</summary>
    public void LoadFrom(Picture other)
    {
        Width = other.Width;
        Height = other.Height;
        Native = other.Native;
    }
}

/// <summary>JPEG and PNG decoding, done off the game thread.</summary>
public interface IPictures
{
    /// <summary>Decodes the bytes, or returns null when they are not a picture this backend reads.</summary>
    Task<Picture?> DecodeAsync(byte[] data);
    /// <summary>A blank picture of the given size (the profile's 256 × 256 account picture).</summary>
    Picture Create(int width, int height);
}
