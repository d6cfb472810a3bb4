using System.Runtime.InteropServices;
using Raylib_cs;
using Trivora.Desktop.Art;
using Trivora.Desktop.Platform;
using Trivora.Platform;

namespace Trivora.Desktop.Rendering;

/// <summary>
/// GPU textures of the named art and of decoded pictures. All named art shares one atlas texture
/// (so art and shapes draw without switching textures; rlgl's shapes texture is a white block in
/// it). The art is painted on worker threads once the window is open, straight into its cell's
/// pixels; each cell is copied into the atlas on the game thread at the start of the first frame
/// after it is painted (or at once, should it be drawn before), and the painted pixels are let go.
/// An unknown art name draws the neutral placeholder and is reported once.
/// </summary>
public sealed unsafe class Textures : IDisposable
{
    // 2^4: no piece takes colour from a neighbour when drawn down to a sixteenth of its stored size.
    public const int AtlasBorder = 16, AtlasAlign = 16, AtlasWidth = 2048;
    const string White = "\u0001white", PlaceholderName = "\u0001placeholder";

    readonly ILog m_log;
    readonly string[] m_names;
    readonly Dictionary<string, int> m_index = new(StringComparer.Ordinal);
    readonly AtlasSlot[] m_slots;
    // Every cell's pixels from painting until they are in the atlas, in one block outside the
    // managed heap, each cell on pages of its own: a cell's pages go back to the system as soon as
    // it is in the atlas, and the block is freed once every piece is. So the painted art and the
    // atlas it goes into are never both resident in full, and painting leaves no garbage.
    byte* m_cells;
    readonly nuint[] m_cellOffsets;
    // Paints a piece into its cell, once; null once the piece is in the atlas.
    readonly Lazy<bool>?[] m_painted;
    int m_nextToPaint = -1;
    int m_painters;
    int m_unplaced;
    bool m_makeMips;
    Texture2D m_atlas;
    // Picture textures by their pixels (or initials), with the frame each was last drawn in.
    readonly Dictionary<object, PictureTexture> m_pictures = new(ReferenceEqualityComparer.Instance);
    long m_frame;
    readonly HashSet<string> m_warned = new(StringComparer.Ordinal);

    public Textures(ILog log)
    {
        m_log = log;
        m_names = [White, PlaceholderName, .. ArtPainter.Names];
        var sizes = new (int, int)[m_names.Length];
        for (int i = 0; i < m_names.Length; i++)
        {
            m_index[m_names[i]] = i;
            sizes[i] = i == 0 ? (AtlasAlign, AtlasAlign) : ArtPainter.PixelSize(i == 1 ? "" : m_names[i]);
        }
        m_slots = AtlasPacker.Pack(sizes, AtlasWidth, AtlasBorder, AtlasAlign, out int height);
        AtlasHeight = height;
        m_cellOffsets = new nuint[m_names.Length];
        nuint page = (nuint)Environment.SystemPageSize, total = 0;
        for (int i = 0; i < m_names.Length; i++)
        {
            m_cellOffsets[i] = total;
            total += (CellBytes(i) + page - 1) / page * page;
        }
        // Pages are only made resident as painting writes them.
        m_cells = (byte*)NativeMemory.AlignedAlloc(total, page);
        m_painted = new Lazy<bool>?[m_names.Length];
        for (int i = 0; i < m_names.Length; i++)
        {
            int n = i;
            m_painted[i] = new Lazy<bool>(() => PaintCell(n), LazyThreadSafetyMode.ExecutionAndPublication);
        }
        m_unplaced = m_names.Length;
    }

    nuint CellBytes(int i) => (nuint)m_slots[i].CellWidth * (nuint)m_slots[i].CellHeight * 4;

    Span<byte> Cell(int i) => new(m_cells + m_cellOffsets[i], (int)CellBytes(i));

    public int AtlasHeight { get; }

    bool PaintCell(int i)
    {
        var slot = m_slots[i];
        if (i == 0)
        {
            Cell(i).Fill(255);
            return true;
        }
        using var bitmap = i == 1 ? ArtPainter.Placeholder() : ArtPainter.Paint(m_names[i]);
        // The straight bytes are only a step to the cell, taken from the system and given straight
        // back (a pooled array would stay resident for the session).
        int length = bitmap.Width * bitmap.Height * 4;
        byte* rgba = (byte*)NativeMemory.Alloc((nuint)length);
        try
        {
            bitmap.ToRgba8(new Span<byte>(rgba, length));
            AtlasPacker.ToCell(new ReadOnlySpan<byte>(rgba, length), slot, Cell(i));
            return true;
        }
        finally
        {
            NativeMemory.Free(rgba);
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
            // The placeholder too, so that every cell is painted and the block can go.
            for (int i = Interlocked.Increment(ref m_nextToPaint); i < m_names.Length; i = Interlocked.Increment(ref m_nextToPaint))
                if (Volatile.Read(ref m_painted[i]) is { } lazy) _ = lazy.Value;
        }
        finally
        {
            Interlocked.Decrement(ref m_painters);
        }
    }

    /// <summary>True once the painters are done (every piece painted or already in the atlas).</summary>
    public bool PaintingDone => Volatile.Read(ref m_painters) == 0;

    /// <summary>The atlas and where a named piece lies in it (the placeholder for an unknown name, warned once).</summary>
    public Texture2D Art(string name, out Rectangle source)
    {
        if (!m_index.TryGetValue(name, out int i))
        {
            if (m_warned.Add(name)) m_log.Write(LogLevel.Warning, $"No art named '{name}'; drawing a placeholder.");
            i = 1;
        }
        if (m_painted[i] is not null) Place(i);
        var s = m_slots[i];
        source = new Rectangle(s.X, s.Y, s.Width, s.Height);
        return m_atlas;
    }

    /// <summary>
    /// At the start of a frame: makes the atlas at the first one, lets go of pictures nothing drew
    /// lately, and copies every piece painted since the last frame into the atlas, freeing its
    /// pixels, so the painted cells never pile up beside the atlas they go into.
    /// </summary>
    public void BeginFrame()
    {
        EnsureAtlas();
        if (++m_frame % SweepEvery == 0) ReleaseUndrawnPictures();
        if (m_unplaced > 0)
            for (int i = 0; i < m_painted.Length; i++)
                if (m_painted[i] is { IsValueCreated: true }) Place(i);
    }

    /// <summary>
    /// After the frame is recorded and before its batches are drawn: once every piece is in the
    /// atlas, makes its mip levels, once, and draws it with them from then on. Until then the atlas
    /// is drawn without them: under a software renderer each build of the levels takes a tenth of a
    /// second or more, and the first frames (the splash) draw a handful of pieces near their size.
    /// </summary>
    public void Settle()
    {
        if (!m_makeMips || MipsAfter?.Invoke() == false) return;
        m_makeMips = false;
        Raylib.GenTextureMipmaps(ref m_atlas);
        Raylib.SetTextureFilter(m_atlas, TextureFilter.Trilinear);
    }

    /// <summary>
    /// Holds the mip levels back until it gives true (the start-up collection is done): while the
    /// levels are built the driver keeps the atlas twice, once without them and once with, and that
    /// moment should not come on top of start-up's garbage. Null builds them once every piece is in.
    /// </summary>
    public Func<bool>? MipsAfter { get; set; }

    void Place(int i)
    {
        EnsureAtlas();
        var lazy = m_painted[i];
        if (lazy is null) return;
        _ = lazy.Value;
        var s = m_slots[i];
        byte* cell = m_cells + m_cellOffsets[i];
        Raylib.UpdateTextureRec(m_atlas, new Rectangle(s.CellX, s.CellY, s.CellWidth, s.CellHeight), cell);
        Volatile.Write(ref m_painted[i], null);
        NativeHeap.Discard(cell, CellBytes(i));
        if (--m_unplaced > 0) return;
        // Every cell is in, so no painter will write to the block again.
        FreeCells();
        m_makeMips = true;
    }

    void FreeCells()
    {
        NativeMemory.AlignedFree(m_cells);
        m_cells = null;
    }

    void EnsureAtlas()
    {
        if (m_atlas.Id != 0) return;
        // Storage only: every cell is written before it is drawn, so no blank page is built first.
        uint id = Rlgl.LoadTexture(null, AtlasWidth, AtlasHeight, PixelFormat.UncompressedR8G8B8A8, 1);
        m_atlas = new Texture2D { Id = id, Width = AtlasWidth, Height = AtlasHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // No mip levels until every piece is in (Settle).
        Raylib.SetTextureFilter(m_atlas, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(m_atlas, TextureWrap.Clamp);
        Place(0);
        // Shapes sample the middle of the white block, far from its edges at every level used.
        var w = m_slots[0];
        Raylib.SetShapesTexture(m_atlas, new Rectangle(w.X + w.Width / 2f - 1, w.Y + w.Height / 2f - 1, 2, 2));
    }

    /// <summary>The atlas texture (0 until the first piece is drawn).</summary>
    public uint AtlasId => m_atlas.Id;

    /// <summary>What the pieces alone would take as textures of their own, with mip levels.</summary>
    public long PiecesGpuBytes
    {
        get
        {
            long sum = 0;
            for (int i = 1; i < m_slots.Length; i++) sum += (long)m_slots[i].Width * m_slots[i].Height * 4 * 4 / 3;
            return sum;
        }
    }

    /// <summary>Bytes the art holds on the GPU: the atlas with its mip levels.</summary>
    public long ArtGpuBytes => m_atlas.Id == 0 ? 0 : (long)AtlasWidth * AtlasHeight * 4 * 4 / 3;

    /// <summary>
    /// A picture texture not drawn for this many frames is let go (a picture is a few megabytes of
    /// texture, and each question brings a new one); drawn again, it is made again. Two seconds at
    /// the game's pace: long enough that a picture hidden for a moment keeps its texture.
    /// </summary>
    public const int PictureKeepFrames = 120;
    const int SweepEvery = 30;

    sealed class PictureTexture(Texture2D texture, int halvings, long frame)
    {
        public readonly Texture2D Texture = texture;
        // How many times the picture was halved to make it (PictureScale).
        public readonly int Halvings = halvings;
        public long LastDrawn = frame;
    }

    void ReleaseUndrawnPictures()
    {
        // Removing while enumerating a dictionary is allowed and allocates nothing.
        foreach (var (key, entry) in m_pictures)
        {
            if (m_frame - entry.LastDrawn <= PictureKeepFrames) continue;
            Raylib.UnloadTexture(entry.Texture);
            m_pictures.Remove(key);
        }
    }

    /// <summary>
    /// The texture of a decoded picture, made at its first draw and kept no finer than it is drawn
    /// (<paramref name="drawnScale"/>: window pixels per picture pixel; see <see cref="PictureScale"/>);
    /// drawn larger later, as the zoom view does, it is made again finer. Null while it has no pixels.
    /// The texture may be smaller than the picture: its sources are in the texture's own pixels.
    /// </summary>
    public Texture2D? Picture(Picture picture, float drawnScale = 1f)
    {
        if (picture.Native is Trivora.Account.InitialsArt initials) return Initials(initials);
        if (picture.Native is not DecodedPixels pixels) return null;
        int halvings = PictureScale.Halvings(drawnScale, pixels.Width, pixels.Height);
        if (m_pictures.TryGetValue(pixels, out var entry))
        {
            entry.LastDrawn = m_frame;
            if (entry.Halvings <= halvings) return entry.Texture;
            Raylib.UnloadTexture(entry.Texture);
        }
        var t = UploadPicture(pixels, halvings);
        // The texture holds the pixels now; our copy is only kept where nothing could remake it,
        // and goes before the levels are made: making them, the driver holds the picture twice a moment.
        pixels.ReleasePixels();
        Raylib.GenTextureMipmaps(ref t);
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        m_pictures[pixels] = new PictureTexture(t, halvings, m_frame);
        return t;
    }

    static Texture2D UploadPicture(DecodedPixels pixels, int halvings)
    {
        if (halvings == 0) return Upload(pixels.Rgba, pixels.Width, pixels.Height);
        var (w, h) = PictureScale.Reduced(pixels.Width, pixels.Height, halvings);
        int length = w * h * 4;
        byte* reduced = (byte*)NativeMemory.Alloc((nuint)length);
        try
        {
            PictureScale.Reduce(pixels.Rgba, pixels.Width, pixels.Height, halvings, new Span<byte>(reduced, length));
            return Upload(new ReadOnlySpan<byte>(reduced, length), w, h);
        }
        finally
        {
            NativeMemory.Free(reduced);
        }
    }

    public int PictureTextureCount => m_pictures.Count;

    /// <summary>The font the account pictures drawn from initials use; set once the fonts are loaded.</summary>
    public Font? InitialsFont { get; set; }

    // A local account's picture: its initials on a disc of its colour, painted once.
    Texture2D? Initials(Trivora.Account.InitialsArt art)
    {
        if (m_pictures.TryGetValue(art, out var entry))
        {
            entry.LastDrawn = m_frame;
            return entry.Texture;
        }
        const int size = 256;
        var image = Raylib.GenImageColor(size, size, new Raylib_cs.Color(0, 0, 0, 0));
        var bg = art.Background;
        Raylib.ImageDrawCircle(ref image, size / 2, size / 2, size / 2 - 2,
            new Raylib_cs.Color((byte)(bg.r * 255), (byte)(bg.g * 255), (byte)(bg.b * 255), (byte)255));
        if (InitialsFont is { } font)
        {
            const float fontSize = 112f;
            var extent = Raylib.MeasureTextEx(font, art.Initials, fontSize, 0f);
            var text = System.Text.Encoding.UTF8.GetBytes(art.Initials + "\0");
            fixed (byte* chars = text)
            {
                Raylib.ImageDrawTextEx(&image, font, (sbyte*)chars,
                    new System.Numerics.Vector2((size - extent.X) / 2f, (size - extent.Y) / 2f), fontSize, 0f, Raylib_cs.Color.White);
            }
        }
        var t = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        m_pictures[art] = new PictureTexture(t, 0, m_frame);
        return t;
    }

    static Texture2D Upload(ReadOnlySpan<byte> rgba, int width, int height)
    {
        Texture2D texture;
        fixed (byte* data = rgba)
        {
            var image = new Raylib_cs.Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    public void Dispose()
    {
        if (m_atlas.Id != 0)
        {
            Raylib.SetShapesTexture(default, default);
            Raylib.UnloadTexture(m_atlas);
            m_atlas = default;
        }
        foreach (var entry in m_pictures.Values) Raylib.UnloadTexture(entry.Texture);
        m_pictures.Clear();
        // While a painter may still be writing, the block stays: the process is on its way out.
        if (m_cells is not null && PaintingDone) FreeCells();
    }
}

/// <summary>
/// A decoded picture's pixels, straight RGBA rows from the top; what <see cref="Trivora.Platform.Picture.Native"/>
/// holds on the desktop. A picture decoded from a file keeps the file's bytes, so its pixels can be
/// let go once they are in a texture and made again if they are ever needed. The pixels lie outside
/// the managed heap: a question's picture is a few megabytes, and as an array each one let go stayed
/// resident until the next full collection.
/// </summary>
public sealed unsafe class DecodedPixels
{
    readonly byte[]? m_source;
    byte* m_rgba;

    /// <summary>Takes <paramref name="rgba"/> (width × height × 4 bytes from <see cref="NativeMemory"/>) as its own.</summary>
    internal DecodedPixels(int width, int height, byte* rgba, byte[]? source = null)
    {
        Width = width;
        Height = height;
        m_rgba = rgba;
        m_source = source;
    }

    /// <summary>A blank (clear) picture, with no file to make it again.</summary>
    public static DecodedPixels Blank(int width, int height) =>
        new(width, height, (byte*)NativeMemory.AllocZeroed(Math.Max(1, (nuint)width * (nuint)height * 4)));

    ~DecodedPixels() => Free();

    public int Width { get; }
    public int Height { get; }

    int Length => Width * Height * 4;

    /// <summary>The pixels, decoded again from the file's bytes when they were let go; valid until <see cref="ReleasePixels"/>.</summary>
    public ReadOnlySpan<byte> Rgba
    {
        get
        {
            if (m_rgba is null) m_rgba = Redecode();
            return new ReadOnlySpan<byte>(m_rgba, Length);
        }
    }

    /// <summary>True while the pixels themselves are held (not only the file's bytes).</summary>
    public bool HoldsPixels => m_rgba is not null;

    /// <summary>Lets the pixels go when the file's bytes can make them again; false (and kept) otherwise.</summary>
    public bool ReleasePixels()
    {
        if (m_source is null) return false;
        Free();
        return true;
    }

    void Free()
    {
        var rgba = m_rgba;
        m_rgba = null;
        if (rgba is not null) NativeMemory.Free(rgba);
    }

    byte* Redecode()
    {
        // The bytes decoded once already, so they do again; the size check guards a changed decoder.
        if (!Trivora.Desktop.Platform.RaylibPictures.TryDecode(m_source!, out int w, out int h, out byte* pixels) || w != Width || h != Height)
        {
            if (pixels is not null) NativeMemory.Free(pixels);
            throw new InvalidOperationException($"A {Width} x {Height} picture no longer decodes to its size.");
        }
        return pixels;
    }
}
