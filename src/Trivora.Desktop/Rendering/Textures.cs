using System.Collections.Concurrent;
using Raylib_cs;
using Trivora.Desktop.Art;
using Trivora.Platform;

namespace Trivora.Desktop.Rendering;

/// <summary>
/// GPU textures of the named art and of decoded pictures. The art is painted on worker threads as
/// soon as the app starts; each texture is made on the game thread the first time it is drawn.
/// An unknown art name draws the neutral placeholder and is reported once.
/// </summary>
public sealed class Textures : IDisposable
{
    readonly ILog m_log;
    // A piece's pixels from painting until its texture is made; then only the texture stays.
    readonly ConcurrentDictionary<string, Lazy<Bitmap>> m_painted = new(StringComparer.Ordinal);
    readonly List<string> m_order = new();
    int m_nextToPaint = -1;
    int m_painters;
    readonly Dictionary<string, Texture2D> m_art = new(StringComparer.Ordinal);
    readonly Dictionary<object, Texture2D> m_pictures = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<string> m_warned = new(StringComparer.Ordinal);
    Texture2D m_placeholder;

    public Textures(ILog log)
    {
        m_log = log;
        foreach (var name in ArtPainter.Names)
        {
            m_painted[name] = new Lazy<Bitmap>(() => ArtPainter.Paint(name), LazyThreadSafetyMode.ExecutionAndPublication);
            m_order.Add(name);
        }
    }

    /// <summary>
    /// Paints every piece on a few worker threads, backgrounds first; a piece drawn before its
    /// turn is painted at once by whoever needs it. Few workers keep the game's own frames smooth.
    /// </summary>
    public void PaintAllInBackground(int workers = 3)
    {
        for (int i = 0; i < workers; i++)
        {
            Interlocked.Increment(ref m_painters);
            var thread = new Thread(PaintLoop) { IsBackground = true, Name = "Art painter", Priority = ThreadPriority.BelowNormal };
            thread.Start();
        }
    }

    void PaintLoop()
    {
        try
        {
            for (int i = Interlocked.Increment(ref m_nextToPaint); i < m_order.Count; i = Interlocked.Increment(ref m_nextToPaint))
                if (m_painted.TryGetValue(m_order[i], out var lazy)) _ = lazy.Value;
        }
        finally
        {
            Interlocked.Decrement(ref m_painters);
        }
    }

    /// <summary>True once the painters are done (every piece painted or already a texture).</summary>
    public bool PaintingDone => Volatile.Read(ref m_painters) == 0;

    /// <summary>The texture of a named piece (the placeholder for an unknown name, warned once).</summary>
    public Texture2D Art(string name)
    {
        if (m_art.TryGetValue(name, out var t)) return t;
        if (m_painted.TryRemove(name, out var lazy))
        {
            var bitmap = lazy.Value;
            t = Upload(bitmap.ToRgba8(), bitmap.Width, bitmap.Height, mipmaps: true);
            m_art[name] = t;
            return t;
        }
        if (m_warned.Add(name)) m_log.Write(LogLevel.Warning, $"No art named '{name}'; drawing a placeholder.");
        if (m_placeholder.Id == 0)
        {
            var bitmap = ArtPainter.Placeholder();
            m_placeholder = Upload(bitmap.ToRgba8(), bitmap.Width, bitmap.Height, mipmaps: true);
        }
        return m_placeholder;
    }

    /// <summary>The texture of a decoded picture, made at its first draw; null while it has no pixels.</summary>
    public Texture2D? Picture(Picture picture)
    {
        if (picture.Native is not DecodedPixels pixels) return null;
        if (m_pictures.TryGetValue(pixels, out var t)) return t;
        t = Upload(pixels.Rgba, pixels.Width, pixels.Height, mipmaps: true);
        m_pictures[pixels] = t;
        return t;
    }

    public int PictureTextureCount => m_pictures.Count;

    static unsafe Texture2D Upload(byte[] rgba, int width, int height, bool mipmaps)
    {
        Texture2D texture;
        fixed (byte* data = rgba)
        {
            var image = new Raylib_cs.Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (mipmaps)
        {
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        }
        else
        {
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        }
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in m_art.Values) Raylib.UnloadTexture(t);
        foreach (var t in m_pictures.Values) Raylib.UnloadTexture(t);
        if (m_placeholder.Id != 0) Raylib.UnloadTexture(m_placeholder);
        m_art.Clear();
        m_pictures.Clear();
    }
}

/// <summary>A decoded picture's pixels, straight RGBA rows from the top; what <see cref="Trivora.Platform.Picture.Native"/> holds on the desktop.</summary>
public sealed class DecodedPixels(int width, int height, byte[] rgba)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Rgba { get; } = rgba;
}
