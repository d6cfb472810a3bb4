namespace Trivora.Desktop.Rendering;

/// <summary>Where one picture lies in an atlas: its cell (with the border) and the picture inside it.</summary>
public readonly record struct AtlasSlot(int CellX, int CellY, int CellWidth, int CellHeight, int X, int Y, int Width, int Height);

/// <summary>
/// Packs pictures into rows of one atlas page. Every cell starts on a multiple of the alignment and
/// is a whole number of alignment blocks, with the picture a border's width inside it; the border
/// repeats the picture's edge. With border and alignment both 2^n, every mip level up to n averages
/// only one picture's own pixels, and sampling half a texel past an edge at level n still lands in
/// its own border: no colour from a neighbour at any size down to 1/2^n of the stored one.
/// </summary>
public static class AtlasPacker
{
    public static AtlasSlot[] Pack(ReadOnlySpan<(int Width, int Height)> sizes, int pageWidth, int border, int align, out int pageHeight)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(align, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(border);
        var slots = new AtlasSlot[sizes.Length];
        var order = new int[sizes.Length];
        for (int i = 0; i < order.Length; i++)
        {
            var (w, h) = sizes[i];
            if (w < 1 || h < 1) throw new ArgumentException($"picture {i} is {w} x {h}", nameof(sizes));
            if (Cell(w, border, align) > pageWidth) throw new ArgumentException($"picture {i} ({w} px wide) does not fit a {pageWidth}-pixel page", nameof(sizes));
            order[i] = i;
        }
        // Tallest first: each row is as tall as its first cell, so rows waste little height.
        var heights = new int[sizes.Length];
        for (int i = 0; i < heights.Length; i++) heights[i] = -(Cell(sizes[i].Height, border, align) * 65536 + Cell(sizes[i].Width, border, align));
        Array.Sort(heights, order);

        int x = 0, y = 0, row = 0;
        foreach (int i in order)
        {
            var (w, h) = sizes[i];
            int cw = Cell(w, border, align), ch = Cell(h, border, align);
            if (x + cw > pageWidth)
            {
                y += row;
                x = 0;
                row = 0;
            }
            slots[i] = new AtlasSlot(x, y, cw, ch, x + border, y + border, w, h);
            x += cw;
            row = Math.Max(row, ch);
        }
        pageHeight = Math.Max(align, RoundUp(y + row, align));
        return slots;
    }

    static int Cell(int size, int border, int align) => RoundUp(size + 2 * border, align);

    static int RoundUp(int v, int align) => (v + align - 1) / align * align;

    /// <summary>The picture's pixels in its cell, the border repeating its edge (RGBA, rows from the top).</summary>
    public static byte[] ToCell(ReadOnlySpan<byte> rgba, in AtlasSlot slot)
    {
        var cell = new byte[slot.CellWidth * slot.CellHeight * 4];
        ToCell(rgba, slot, cell);
        return cell;
    }

    /// <summary>Writes the picture's cell into <paramref name="cell"/> (<see cref="AtlasSlot.CellWidth"/> × <see cref="AtlasSlot.CellHeight"/> × 4 bytes).</summary>
    public static void ToCell(ReadOnlySpan<byte> rgba, in AtlasSlot slot, Span<byte> cell)
    {
        if (rgba.Length != slot.Width * slot.Height * 4) throw new ArgumentException($"{rgba.Length} bytes for a {slot.Width} x {slot.Height} picture", nameof(rgba));
        if (cell.Length != slot.CellWidth * slot.CellHeight * 4) throw new ArgumentException($"{cell.Length} bytes for a {slot.CellWidth} x {slot.CellHeight} cell", nameof(cell));
        int left = slot.X - slot.CellX, top = slot.Y - slot.CellY;
        for (int cy = 0; cy < slot.CellHeight; cy++)
        {
            int sy = Math.Clamp(cy - top, 0, slot.Height - 1);
            var src = rgba.Slice(sy * slot.Width * 4, slot.Width * 4);
            var dst = cell.Slice(cy * slot.CellWidth * 4, slot.CellWidth * 4);
            src.CopyTo(dst.Slice(left * 4));
            for (int cx = 0; cx < left; cx++) src[..4].CopyTo(dst.Slice(cx * 4));
            for (int cx = left + slot.Width; cx < slot.CellWidth; cx++) src[^4..].CopyTo(dst.Slice(cx * 4));
        }
    }
}
