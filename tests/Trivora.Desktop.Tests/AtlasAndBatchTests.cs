using Trivora.Desktop.Art;
using Trivora.Desktop.Rendering;

namespace Trivora.Desktop.Tests;

public class AtlasPackerTests
{
    static (int, int)[] GameArt() => [.. ArtPainter.Names.Select(ArtPainter.PixelSize), (16, 16), (1, 1), (2047 - 32, 3)];

    [Fact]
    public void EveryPiecePlacedAlignedInsideThePageWithoutOverlap()
    {
        const int width = 2048, border = 16, align = 16;
        var sizes = GameArt();
        var slots = AtlasPacker.Pack(sizes, width, border, align, out int height);

        Assert.Equal(sizes.Length, slots.Length);
        Assert.Equal(0, height % align);
        for (int i = 0; i < slots.Length; i++)
        {
            var s = slots[i];
            Assert.Equal((sizes[i].Item1, sizes[i].Item2), (s.Width, s.Height));
            // The cell starts and ends on the alignment, with at least the border all round the picture.
            Assert.Equal(0, s.CellX % align);
            Assert.Equal(0, s.CellY % align);
            Assert.Equal(0, s.CellWidth % align);
            Assert.Equal(0, s.CellHeight % align);
            Assert.Equal((s.CellX + border, s.CellY + border), (s.X, s.Y));
            Assert.True(s.X + s.Width + border <= s.CellX + s.CellWidth && s.Y + s.Height + border <= s.CellY + s.CellHeight, $"piece {i} lacks its border");
            Assert.True(s.CellX >= 0 && s.CellY >= 0 && s.CellX + s.CellWidth <= width && s.CellY + s.CellHeight <= height, $"piece {i} leaves the page");
            for (int j = 0; j < i; j++)
            {
                var t = slots[j];
                bool apart = s.CellX + s.CellWidth <= t.CellX || t.CellX + t.CellWidth <= s.CellX
                    || s.CellY + s.CellHeight <= t.CellY || t.CellY + t.CellHeight <= s.CellY;
                Assert.True(apart, $"cells {j} and {i} overlap");
            }
        }
    }

    [Theory]
    [InlineData(2033, 1, 16, 16)] // one pixel too wide once bordered
    [InlineData(0, 10, 0, 1)]
    [InlineData(10, -1, 0, 1)]
    public void APieceThatCannotBePlacedIsRefused(int w, int h, int border, int align) =>
        Assert.Throws<ArgumentException>(() => AtlasPacker.Pack([(w, h)], 2048, border, align, out _));

    [Fact]
    public void TheBorderRepeatsThePicturesEdgeSoNothingElseIsSampledAtAnyUsedLevel()
    {
        // A 3 x 2 picture whose every pixel differs.
        var rgba = new byte[3 * 2 * 4];
        for (int i = 0; i < 6; i++) rgba[i * 4] = (byte)(10 * (i + 1));
        var slot = AtlasPacker.Pack([(3, 2)], 64, 4, 8, out _)[0];
        var cell = AtlasPacker.ToCell(rgba, slot);

        Assert.Equal(slot.CellWidth * slot.CellHeight * 4, cell.Length);
        int Red(int cx, int cy) => cell[(cy * slot.CellWidth + cx) * 4];
        int left = slot.X - slot.CellX, top = slot.Y - slot.CellY;
        for (int cy = 0; cy < slot.CellHeight; cy++)
            for (int cx = 0; cx < slot.CellWidth; cx++)
            {
                int px = Math.Clamp(cx - left, 0, 2), py = Math.Clamp(cy - top, 0, 1);
                Assert.Equal(10 * (py * 3 + px + 1), Red(cx, cy));
            }
        Assert.Throws<ArgumentException>(() => AtlasPacker.ToCell(new byte[8], slot));
    }

    [Fact]
    public void ThePackedSizeIsWhatPaintingMakes()
    {
        foreach (var name in new[] { "BgMain", "StarOn", "ModeUp" })
        {
            var bmp = ArtPainter.Paint(name);
            Assert.Equal((bmp.Width, bmp.Height), ArtPainter.PixelSize(name));
        }
        var placeholder = ArtPainter.Placeholder();
        Assert.Equal((placeholder.Width, placeholder.Height), ArtPainter.PixelSize("NoSuchArt"));
    }
}

public class BatchPlannerTests
{
    const uint Shapes = 1, Font = 2, Bold = 3;

    static List<int> DrawOrder(BatchPlanner p)
    {
        var order = new List<int>();
        for (int b = 0; b < p.BatchCount; b++)
            for (int i = p.FirstOf(b); i >= 0; i = p.Next(i)) order.Add(i);
        return order;
    }

    [Fact]
    public void LabelsOnSeparateCardsShareOneBatchPerTexture()
    {
        var p = new BatchPlanner();
        p.Add(Shapes, 0, 0, 0, 1080, 1920); // the background
        for (int k = 0; k < 4; k++)
        {
            float y = 500 + k * 200;
            p.Add(Shapes, 0, 40, y, 1040, y + 150); // a card
            p.Add(Font, 0, 100, y + 40, 400, y + 100); // its label
            p.Add(Bold, 0, 60, y + 40, 90, y + 100); // its number
        }
        Assert.Equal(3, p.BatchCount);
        Assert.Equal([Shapes, Font, Bold], Enumerable.Range(0, 3).Select(p.TextureOf));
    }

    [Fact]
    public void WhatOverlapsKeepsItsPaintingOrder()
    {
        // Text, then a popup over it, then more text on the popup and elsewhere.
        var p = new BatchPlanner();
        int text = p.Add(Font, 0, 100, 100, 300, 140);
        int popup = p.Add(Shapes, 0, 0, 0, 1080, 1000);
        int onPopup = p.Add(Font, 0, 100, 200, 300, 240);
        int below = p.Add(Font, 0, 100, 1500, 300, 1540);
        var order = DrawOrder(p);

        Assert.True(order.IndexOf(text) < order.IndexOf(popup));
        Assert.True(order.IndexOf(popup) < order.IndexOf(onPopup));
        // Below the popup nothing is in the way: it joins the text on the popup, no new batch.
        Assert.Equal(order.IndexOf(onPopup) + 1, order.IndexOf(below));
        Assert.Equal(3, p.BatchCount);
    }

    [Theory]
    [InlineData(0, 1)]   // the same clip merges
    [InlineData(1, 2)]   // another clip is another batch
    public void AClipIsPartOfTheBatch(int secondClip, int batches)
    {
        var p = new BatchPlanner();
        p.Add(Font, 0, 0, 0, 10, 10);
        p.Add(Font, secondClip, 500, 500, 510, 510);
        Assert.Equal(batches, p.BatchCount);
    }

    [Fact]
    public void EveryPrimitiveIsDrawnExactlyOnceAndOverlapsStayInOrder()
    {
        // Random frames: any two primitives whose bounds meet must come out in the order given.
        var rng = new Random(17);
        var p = new BatchPlanner();
        for (int frame = 0; frame < 50; frame++)
        {
            p.Clear();
            var boxes = new List<(float x0, float y0, float x1, float y1)>();
            int n = rng.Next(1, 300);
            for (int i = 0; i < n; i++)
            {
                float x = rng.Next(0, 1000), y = rng.Next(0, 1800), w = rng.Next(1, 300), h = rng.Next(1, 200);
                boxes.Add((x, y, x + w, y + h));
                p.Add((uint)rng.Next(1, 5), rng.Next(0, 3), x, y, x + w, y + h);
            }
            var order = DrawOrder(p);
            Assert.Equal(Enumerable.Range(0, n), order.Order());
            var at = new int[n];
            for (int k = 0; k < n; k++) at[order[k]] = k;
            for (int i = 0; i < n; i++)
                for (int j = i + 1; j < n; j++)
                {
                    var (a, b) = (boxes[i], boxes[j]);
                    bool meet = a.x0 < b.x1 && b.x0 < a.x1 && a.y0 < b.y1 && b.y0 < a.y1;
                    if (meet) Assert.True(at[i] < at[j], $"frame {frame}: {j} was drawn before {i}, which it overlaps");
                }
        }
    }
}

public class DrawCounterTests
{
    [Theory]
    [InlineData(new uint[] { 1, 1, 1 }, new bool[] { false, false, false }, 0, 1)]
    [InlineData(new uint[] { 1, 2, 1, 2 }, new bool[] { false, false, false, false }, 3, 4)]
    // A flush before a primitive opens a new call on the same texture, and is no switch.
    [InlineData(new uint[] { 1, 1, 1 }, new bool[] { false, true, false }, 0, 2)]
    [InlineData(new uint[] { 1, 2, 2 }, new bool[] { false, true, true }, 1, 3)]
    public void SwitchesAndCallsFollowTexturesAndFlushes(uint[] textures, bool[] flushBefore, int switches, int calls)
    {
        var counter = new DrawCounter();
        for (int frame = 0; frame < 2; frame++)
        {
            counter.BeginFrame();
            for (int i = 0; i < textures.Length; i++)
            {
                if (flushBefore[i]) counter.Flush();
                counter.Use(textures[i]);
            }
            Assert.Equal((switches, calls), (counter.TextureSwitches, counter.DrawCalls));
        }
    }
}

public class ArcSegmentTests
{
    // The sagitta: how far the middle of a chord lies inside the circle it cuts.
    static double Stray(double pixels, double degrees, int segments) =>
        pixels * (1 - Math.Cos(degrees / segments * Math.PI / 180 / 2));

    [Theory]
    [InlineData(0.1f, 360f, 36, Renderer.ArcTolerance)]
    [InlineData(3f, 360f, 36, Renderer.ArcTolerance)]
    [InlineData(12f, 90f, 16, Renderer.ArcTolerance)]
    [InlineData(24f, 90f, 16, Renderer.ArcTolerance)]
    [InlineData(24f, 90f, 16, Renderer.FaintArcTolerance)]
    [InlineData(24f, 30f, 16, Renderer.ArcTolerance)]
    [InlineData(60f, 360f, 90, Renderer.ArcTolerance)]
    [InlineData(60f, 360f, 90, Renderer.FaintArcTolerance)]
    [InlineData(300f, 90f, 16, Renderer.ArcTolerance)]
    [InlineData(5000f, 360f, 36, Renderer.ArcTolerance)]
    public void AsFewSegmentsAsKeepTheCurveWithinTolerance(float pixels, float degrees, int most, float tolerance)
    {
        int n = Renderer.ArcSegmentsAt(pixels, degrees, most, tolerance);
        Assert.InRange(n, Renderer.FewestSegments, Math.Max(Renderer.FewestSegments, most));
        if (n < most) Assert.True(Stray(pixels, degrees, n) <= tolerance, $"{n} segments stray {Stray(pixels, degrees, n):F3} px");
        // Two fewer (the next even count) would stray too far, unless it is already the fewest rlgl takes.
        if (n > Renderer.FewestSegments && n < most) Assert.True(Stray(pixels, degrees, n - 2) > tolerance);
    }

    [Fact]
    public void AShapeOnAHalfSizeWindowNeedsFewerSegmentsThanTheCanvasCountGave()
    {
        // A card corner of 48 canvas units had 16 segments; on a half-size window 24 pixels need fewer.
        Assert.True(Renderer.ArcSegmentsAt(24f, 90f, 16) < 16);
        Assert.Equal(16, Renderer.ArcSegmentsAt(2000f, 90f, 16));
    }
}

public class NativeHeapTests
{
    // The painted art's block hands a cell's pages back while its neighbours are still being
    // painted: only whole pages inside the range may go, never a byte of the cells around it.
    [Theory]
    [InlineData(0, 300)]
    [InlineData(1, 250)]
    [InlineData(150, 90)]
    [InlineData(420, 1000)]
    public unsafe void DiscardLetsGoOnlyWholePagesInsideTheRange(int startHundredths, int lengthHundredths)
    {
        int page = Environment.SystemPageSize;
        nuint size = (nuint)(page * 16);
        byte* block = (byte*)System.Runtime.InteropServices.NativeMemory.AlignedAlloc(size, (nuint)page);
        try
        {
            var all = new Span<byte>(block, (int)size);
            all.Fill(7);
            // Start and length in hundredths of a page, so that some ranges start and end mid-page.
            int start = startHundredths * page / 100, length = lengthHundredths * page / 100;
            Trivora.Desktop.Platform.NativeHeap.Discard(block + start, (nuint)length);
            int firstWhole = (start + page - 1) / page * page, endWhole = (start + length) / page * page;
            for (int i = 0; i < all.Length; i++)
            {
                bool mayGo = OperatingSystem.IsLinux() && i >= firstWhole && i < endWhole;
                if (!mayGo) Assert.Equal(7, all[i]);
                else Assert.Equal(0, all[i]);
            }
        }
        finally
        {
            System.Runtime.InteropServices.NativeMemory.AlignedFree(block);
        }
    }
}

public class PictureScaleTests
{
    [Theory]
    // A question's picture in its card at the usual window, springing in, and in the zoom view.
    [InlineData(0.47f, 1024, 640, 1)]
    [InlineData(0.5f, 1024, 640, 1)]
    [InlineData(0.57f, 1024, 640, 1)]
    [InlineData(0.58f, 1024, 640, 0)]
    [InlineData(2f, 1024, 640, 0)]
    // Once at most, and never below 32 pixels a side.
    [InlineData(0.01f, 4096, 4096, PictureScale.MaxHalvings)]
    [InlineData(0.01f, 100, 400, 1)]
    [InlineData(0.1f, 40, 40, 0)]
    public void HalvesOnlyWhileTheTextureStaysAsFineAsItIsDrawn(float drawnScale, int width, int height, int halvings) =>
        Assert.Equal(halvings, PictureScale.Halvings(drawnScale, width, height));

    [Fact]
    public void ReduceAveragesEachSquareAndLeavesOutAnUnfilledEdge()
    {
        // 5 × 3: halved once it is 2 × 1, from the top-left 4 × 2; the fifth column and third row are left out.
        var rgba = new byte[5 * 3 * 4];
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 5; x++)
            {
                int o = (y * 5 + x) * 4;
                rgba[o] = (byte)(10 * x + 100 * y);
                rgba[o + 1] = 200;
                rgba[o + 2] = (byte)(x == 4 || y == 2 ? 255 : 0);
                rgba[o + 3] = (byte)(x % 2 == 0 ? 255 : 0);
            }
        Assert.Equal((2, 1), PictureScale.Reduced(5, 3, 1));
        var reduced = new byte[2 * 1 * 4];
        PictureScale.Reduce(rgba, 5, 3, 1, reduced);
        // Red: (0 + 10 + 100 + 110) / 4 and (20 + 30 + 120 + 130) / 4; alpha half covered, rounded.
        Assert.Equal(new byte[] { 55, 200, 0, 128, 75, 200, 0, 128 }, reduced);

        // Twice: one pixel from the top-left 4 × 4 of an 8 × 4 grey ramp.
        var ramp = new byte[8 * 4 * 4];
        for (int i = 0; i < 8 * 4; i++) ramp.AsSpan(i * 4, 4).Fill((byte)(i % 8 * 16));
        var twice = new byte[2 * 1 * 4];
        PictureScale.Reduce(ramp, 8, 4, 2, twice);
        Assert.Equal(new byte[] { 24, 24, 24, 24, 88, 88, 88, 88 }, twice);

        Assert.Throws<ArgumentException>(() => PictureScale.Reduce(rgba, 5, 3, 1, new byte[4]));
    }
}
