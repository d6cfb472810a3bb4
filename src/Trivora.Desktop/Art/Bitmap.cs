using System.Numerics;
using System.Runtime.InteropServices;

namespace Trivora.Desktop.Art;

/// <summary>A colour with straight alpha, components 0 to 1, for painting art.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static Rgba Hex(uint rgb, float a = 1f) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);
    public static Rgba Of(Trivora.Platform.Color c) => new(c.r, c.g, c.b, c.a);
    public Rgba WithA(float a) => this with { A = a };
    public static Rgba Lerp(Rgba x, Rgba y, float t) =>
        new(x.R + (y.R - x.R) * t, x.G + (y.G - x.G) * t, x.B + (y.B - x.B) * t, x.A + (y.A - x.A) * t);
    public Rgba Scale(float k) => new(Math.Clamp(R * k, 0, 1), Math.Clamp(G * k, 0, 1), Math.Clamp(B * k, 0, 1), A);

    public static Rgba Hsv(float h, float s, float v)
    {
        h = ((h % 1f) + 1f) % 1f * 6f;
        int i = (int)h;
        float f = h - i, p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch { 0 => new(v, t, p), 1 => new(q, v, p), 2 => new(p, v, t), 3 => new(p, q, v), 4 => new(t, p, v), _ => new(v, p, q) };
    }
}

/// <summary>
/// An RGBA picture painted in code: shapes are signed distance functions (negative inside), filled
/// with a soft edge one pixel wide so every edge is anti-aliased. Painted colour is kept
/// premultiplied and turned into straight 8-bit RGBA at the end.
/// </summary>
public sealed unsafe class Bitmap : IDisposable
{
    public delegate float Shape(Vector2 p);
    public delegate Rgba Paint(Vector2 p);

    // Outside the managed heap: the art is painted piece after piece on a few threads at start-up,
    // and each piece's colour (megabytes for a backdrop) goes back to the system when Dispose frees
    // it. Pooled or collected arrays stayed resident through start-up's busiest moment.
    float* m_px;

    /// <param name="width">Width in drawing units.</param>
    /// <param name="height">Height in drawing units.</param>
    /// <param name="unitsPerPixel">Drawing units per stored pixel: art is drawn in its design units and stored smaller where that is enough.</param>
    public Bitmap(int width, int height, float unitsPerPixel = 1f)
    {
        UnitsPerPixel = unitsPerPixel;
        Width = PixelsFor(width, unitsPerPixel);
        Height = PixelsFor(height, unitsPerPixel);
        UnitWidth = width;
        UnitHeight = height;
        // Zeroed by the system as it is first touched: only what is painted becomes resident.
        m_px = (float*)NativeMemory.AllocZeroed((nuint)Width * (nuint)Height * 4, sizeof(float));
    }

    ~Bitmap() => Free();

    public float UnitsPerPixel { get; }

    /// <summary>Stored pixels along a side of <paramref name="units"/> drawing units.</summary>
    public static int PixelsFor(int units, float unitsPerPixel) => Math.Max(1, (int)MathF.Round(units / unitsPerPixel));
    /// <summary>Size in drawing units (what shapes are given in).</summary>
    public int UnitWidth { get; }
    public int UnitHeight { get; }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Fills a shape. <paramref name="soft"/> widens the edge (blur, glow), in pixels.</summary>
    public void Fill(Shape shape, Paint paint, float soft = 1f, float opacity = 1f, Vector4? bounds = null)
    {
        ObjectDisposedException.ThrowIf(m_px == null, this);
        if (m_straight) throw new InvalidOperationException("The picture is finished: it was turned into bytes.");
        var b = (bounds ?? new Vector4(0, 0, UnitWidth, UnitHeight)) / UnitsPerPixel;
        int x0 = Math.Max(0, (int)b.X), y0 = Math.Max(0, (int)b.Y);
        int x1 = Math.Min(Width, (int)MathF.Ceiling(b.Z)), y1 = Math.Min(Height, (int)MathF.Ceiling(b.W));
        soft = MathF.Max(soft / UnitsPerPixel, 0.001f);
        // Tiles whose centre lies further from the shape than the tile reaches are skipped: the
        // shapes are distance bounds, so nothing inside such a tile is covered.
        const int T = 16;
        float reach = T * 0.7072f + soft / 2f + 1f;
        for (int ty = y0; ty < y1; ty += T)
        {
            for (int tx = x0; tx < x1; tx += T)
            {
                if (shape(new Vector2(tx + T / 2f, ty + T / 2f) * UnitsPerPixel) / UnitsPerPixel > reach) continue;
                int ey = Math.Min(y1, ty + T), ex = Math.Min(x1, tx + T);
                for (int y = ty; y < ey; y++)
                    for (int x = tx; x < ex; x++)
                        Blend(x, y, shape, paint, soft, opacity);
            }
        }
    }

    void Blend(int x, int y, Shape shape, Paint paint, float soft, float opacity)
    {
        var p = new Vector2(x + 0.5f, y + 0.5f) * UnitsPerPixel;
        float d = shape(p) / UnitsPerPixel;
        float cover = Math.Clamp(0.5f - d / soft, 0f, 1f);
        if (cover <= 0f) return;
        var c = paint(p);
        float a = c.A * cover * opacity;
        if (a <= 0f) return;
        int i = (y * Width + x) * 4;
        float keep = 1f - a;
        m_px[i] = c.R * a + m_px[i] * keep;
        m_px[i + 1] = c.G * a + m_px[i + 1] * keep;
        m_px[i + 2] = c.B * a + m_px[i + 2] * keep;
        m_px[i + 3] = a + m_px[i + 3] * keep;
    }

    public void Fill(Shape shape, Rgba colour, float soft = 1f, float opacity = 1f) => Fill(shape, _ => colour, soft, opacity);

    /// <summary>Paints every pixel (a background).</summary>
    public void Cover(Paint paint) => Fill(static _ => -1e6f, paint);

    /// <summary>Straight-alpha RGBA bytes; clear pixels take their neighbours' colour so filtering leaves no dark fringe.</summary>
    public byte[] ToRgba8()
    {
        var bytes = new byte[Width * Height * 4];
        ToRgba8(bytes);
        return bytes;
    }

    /// <summary>
    /// Writes the straight-alpha RGBA bytes into <paramref name="bytes"/> (<see cref="Width"/> ×
    /// <see cref="Height"/> × 4 of them). The colour is made straight in place, so the painting is
    /// finished: painting more afterwards throws, converting again gives the same bytes.
    /// </summary>
    public void ToRgba8(Span<byte> bytes)
    {
        int n = Width * Height;
        if (bytes.Length != n * 4) throw new ArgumentException($"{bytes.Length} bytes for a {Width} x {Height} picture", nameof(bytes));
        ObjectDisposedException.ThrowIf(m_px == null, this);
        if (!m_straight)
        {
            // In place, so painting a piece needs no second full-size copy of its colour.
            for (int i = 0; i < n; i++)
            {
                float a = m_px[i * 4 + 3];
                if (a > Clear)
                {
                    m_px[i * 4] /= a;
                    m_px[i * 4 + 1] /= a;
                    m_px[i * 4 + 2] /= a;
                }
                else
                {
                    m_px[i * 4] = m_px[i * 4 + 1] = m_px[i * 4 + 2] = 0f;
                }
            }
            Bleed();
            m_straight = true;
        }
        for (int i = 0; i < n * 4; i++) bytes[i] = ToByte(m_px[i]);
    }

    const float Clear = 0.0001f;
    const int BleedPasses = 4;
    bool m_straight;

    public float AlphaAt(int x, int y)
    {
        ObjectDisposedException.ThrowIf(m_px == null, this);
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(x < 0 || x >= Width ? nameof(x) : nameof(y));
        return m_px[(y * Width + x) * 4 + 3];
    }

    /// <summary>Frees the colour; the bitmap is unusable afterwards.</summary>
    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    void Free()
    {
        var px = m_px;
        m_px = null;
        if (px != null) NativeMemory.Free(px);
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    // Each clear pixel next to a coloured one takes their mean colour, four rings deep. A pixel's
    // ring is the pass it was coloured in (0: painted), so one array tells every pass which
    // neighbours already had colour before it.
    void Bleed()
    {
        int count = Width * Height;
        // Scratch of a megabyte or two for a backdrop: from the system and straight back.
        byte* ring = (byte*)NativeMemory.Alloc((nuint)count);
        try
        {
            MarkRings(ring, count);
        }
        finally
        {
            NativeMemory.Free(ring);
        }
    }

    void MarkRings(byte* ring, int count)
    {
        for (int i = 0; i < count; i++) ring[i] = m_px[i * 4 + 3] > Clear ? (byte)0 : byte.MaxValue;
        for (int pass = 0; pass < BleedPasses; pass++)
        {
            for (int y = 0; y < Height; y++)
            {
                for (int x = 0; x < Width; x++)
                {
                    int i = y * Width + x;
                    if (ring[i] <= pass) continue;
                    float r = 0, g = 0, bl = 0;
                    int n = 0;
                    for (int k = 0; k < 4; k++)
                    {
                        int nx = x + (k == 0 ? -1 : k == 1 ? 1 : 0), ny = y + (k == 2 ? -1 : k == 3 ? 1 : 0);
                        if (nx < 0 || ny < 0 || nx >= Width || ny >= Height) continue;
                        int j = ny * Width + nx;
                        if (ring[j] > pass) continue;
                        r += m_px[j * 4]; g += m_px[j * 4 + 1]; bl += m_px[j * 4 + 2];
                        n++;
                    }
                    if (n == 0) continue;
                    m_px[i * 4] = r / n; m_px[i * 4 + 1] = g / n; m_px[i * 4 + 2] = bl / n;
                    ring[i] = (byte)(pass + 1);
                }
            }
        }
    }
}

/// <summary>Signed distance functions of the shapes the art is made of (negative inside, in pixels).</summary>
public static class Sdf
{
    public static Bitmap.Shape Circle(Vector2 c, float r) => p => Vector2.Distance(p, c) - r;

    public static Bitmap.Shape Ring(Vector2 c, float r, float thickness) => p => MathF.Abs(Vector2.Distance(p, c) - r) - thickness / 2f;

    public static Bitmap.Shape Box(Vector2 centre, Vector2 half, float radius) => p =>
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    };

    public static Bitmap.Shape Capsule(Vector2 a, Vector2 b, float width) => p =>
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - width / 2f;
    };

    /// <summary>A polyline of round-capped strokes (ticks, chevrons).</summary>
    public static Bitmap.Shape Stroke(float width, params Vector2[] points) => p =>
    {
        float d = float.MaxValue;
        for (int i = 0; i + 1 < points.Length; i++) d = MathF.Min(d, Capsule(points[i], points[i + 1], width)(p));
        return d;
    };

    /// <summary>A closed polygon, grown by <paramref name="round"/> for rounded corners.</summary>
    public static Bitmap.Shape Polygon(Vector2[] v, float round = 0f) => p =>
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d) - round;
    };

    /// <summary>The points of a star with <paramref name="points"/> tips, the first pointing up.</summary>
    public static Vector2[] StarPoints(Vector2 c, float outer, float inner, int points = 5, float turn = 0f)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = -MathF.PI / 2f + turn + i * MathF.PI / points;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return v;
    }

    public static Bitmap.Shape Union(params Bitmap.Shape[] shapes) => p =>
    {
        float d = float.MaxValue;
        foreach (var s in shapes) d = MathF.Min(d, s(p));
        return d;
    };

    public static Bitmap.Shape Subtract(Bitmap.Shape a, Bitmap.Shape b) => p => MathF.Max(a(p), -b(p));

    public static Bitmap.Shape Intersect(Bitmap.Shape a, Bitmap.Shape b) => p => MathF.Max(a(p), b(p));

    public static Bitmap.Paint Vertical(Rgba top, Rgba bottom, float y0, float y1) => p => Rgba.Lerp(top, bottom, Math.Clamp((p.Y - y0) / (y1 - y0), 0f, 1f));
}
