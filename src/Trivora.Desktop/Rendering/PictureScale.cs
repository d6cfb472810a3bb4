namespace Trivora.Desktop.Rendering;

/// <summary>
/// How finely a picture's texture is kept. A question's picture is about 1024 × 640 and the game
/// draws it at half that or less at the window's usual size, where trilinear sampling never reads
/// the full-size level. So a picture drawn at half its size or less is kept at half its size (a
/// quarter of the memory): the levels sampling reads are the same, and the one it would skip is
/// not made. Once only, and with a little room above half: a card that springs in overshoots its
/// size for a moment, and each time a picture is drawn finer than it is kept it is made again.
/// </summary>
public static class PictureScale
{
    /// <summary>At most half the picture's size in each direction.</summary>
    public const int MaxHalvings = 1;
    // Kept halved up to this much more than half its size (a spring's overshoot), a little soft there.
    const float Room = 1.15f;
    // No texture smaller than this in either direction, however small the picture is drawn.
    const int MinSide = 32;

    /// <summary>
    /// How many times the picture can be halved while it stays about as fine as it is drawn:
    /// <paramref name="drawnScale"/> is window pixels per picture pixel.
    /// </summary>
    public static int Halvings(float drawnScale, int width, int height)
    {
        int k = 0;
        while (k < MaxHalvings && drawnScale * (2 << k) <= Room && (width >> (k + 1)) >= MinSide && (height >> (k + 1)) >= MinSide) k++;
        return k;
    }

    /// <summary>The size of a picture halved <paramref name="halvings"/> times.</summary>
    public static (int Width, int Height) Reduced(int width, int height, int halvings) =>
        (Math.Max(1, width >> halvings), Math.Max(1, height >> halvings));

    /// <summary>
    /// Averages each square of 2^<paramref name="halvings"/> pixels of straight RGBA rows into one,
    /// as mip levels are made, into <paramref name="reduced"/> (<see cref="Reduced"/>'s size × 4
    /// bytes). A last row or column that does not fill a square is left out.
    /// </summary>
    public static void Reduce(ReadOnlySpan<byte> rgba, int width, int height, int halvings, Span<byte> reduced)
    {
        var (w, h) = Reduced(width, height, halvings);
        if (rgba.Length != width * height * 4 || reduced.Length != w * h * 4 || halvings < 0)
            throw new ArgumentException($"{rgba.Length} bytes of a {width} x {height} picture do not halve {halvings} times into {reduced.Length}");
        int side = 1 << halvings;
        // A picture smaller than one square (only when halved past its size) keeps its corner pixel.
        int rows = Math.Min(side, height), columns = Math.Min(side, width), taken = rows * columns, half = taken / 2;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (int dy = 0; dy < rows; dy++)
                {
                    int row = ((y * side + dy) * width + x * side) * 4;
                    for (int dx = 0; dx < columns * 4; dx += 4)
                    {
                        r += rgba[row + dx];
                        g += rgba[row + dx + 1];
                        b += rgba[row + dx + 2];
                        a += rgba[row + dx + 3];
                    }
                }
                int o = (y * w + x) * 4;
                reduced[o] = (byte)((r + half) / taken);
                reduced[o + 1] = (byte)((g + half) / taken);
                reduced[o + 2] = (byte)((b + half) / taken);
                reduced[o + 3] = (byte)((a + half) / taken);
            }
        }
    }
}
