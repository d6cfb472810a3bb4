using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Trivora.Desktop.Platform;
using Trivora.Desktop.Rendering;
using Trivora.Platform;

namespace Trivora.Desktop.Tests;

public class LetterboxTests
{
    [Theory]
    // window w, h -> canvas origin x, y and scale
    [InlineData(540, 960, 0, 0, 0.5f)]
    [InlineData(1080, 1920, 0, 0, 1f)]
    [InlineData(1000, 960, 230, 0, 0.5f)] // wide: bars left and right
    [InlineData(540, 1200, 0, 120, 0.5f)] // tall: bars top and bottom
    public void FitsTheCanvasWholeAndCentresIt(float w, float h, float x, float y, float scale)
    {
        var box = Letterbox.Fit(w, h);
        Assert.Equal(x, box.X, 3);
        Assert.Equal(y, box.Y, 3);
        Assert.Equal(scale, box.Scale, 4);
        Assert.True(box.Width <= w + 0.01f && box.Height <= h + 0.01f);
    }

    [Fact]
    public void WindowAndCanvasPointsMapBothWaysThroughTheBars()
    {
        var box = Letterbox.Fit(1000, 960);
        Assert.Equal(new Vector2(540, 960), box.WindowToCanvas(new Vector2(500, 480)));
        Assert.True(box.WindowToCanvas(new Vector2(10, 480)).X < 0); // on the left bar: outside the canvas
        var p = new Vector2(123, 1456);
        var back = box.WindowToCanvas(box.CanvasToWindow(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
    }

    [Fact]
    public void AMinimisedWindowGivesNoScaleRatherThanInfinities()
    {
        var box = Letterbox.Fit(0, 0);
        Assert.Equal(0, box.Scale);
        Assert.Equal(Vector2.Zero, box.WindowToCanvas(new Vector2(5, 5)));
    }

    [Fact]
    public void ClipRectanglesAreCutToTheCanvasInWindowPixels()
    {
        var box = Letterbox.Fit(1000, 960);
        var r = box.ToWindowPixels(new Rect(-100, 100, 400, 200));
        Assert.Equal((230, 50, 150, 100), r);
    }
}

public class KeyMapTests
{
    [Theory]
    [InlineData(KeyboardKey.One, Key.Digit1)]
    [InlineData(KeyboardKey.Four, Key.Digit4)]
    [InlineData(KeyboardKey.Kp3, Key.Digit3)]
    [InlineData(KeyboardKey.Zero, Key.Digit0)]
    [InlineData(KeyboardKey.Nine, Key.Digit9)]
    [InlineData(KeyboardKey.Enter, Key.Enter)]
    [InlineData(KeyboardKey.KpEnter, Key.Enter)]
    [InlineData(KeyboardKey.Escape, Key.Escape)]
    [InlineData(KeyboardKey.Backspace, Key.Backspace)]
    [InlineData(KeyboardKey.F11, Key.F11)]
    [InlineData(KeyboardKey.V, Key.V)]
    [InlineData(KeyboardKey.RightControl, Key.Control)]
    [InlineData(KeyboardKey.LeftShift, Key.Shift)]
    [InlineData(KeyboardKey.Q, Key.None)]
    [InlineData(KeyboardKey.F12, Key.None)]
    public void WindowKeysMapToEngineKeys(KeyboardKey from, Key to) => Assert.Equal(to, KeyMap.ToKey(from));

    [Fact]
    public void EveryEngineKeyButNoneIsReachableFromTheKeyboard()
    {
        var reached = KeyMap.Polled.Select(KeyMap.ToKey).ToHashSet();
        var missing = Enum.GetValues<Key>().Where(k => k != Key.None && !reached.Contains(k)).ToList();
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData(0x41, "A")]
    [InlineData(0xE9, "é")]
    [InlineData(0x1F600, "\U0001F600")]
    [InlineData(0xD800, "")]
    [InlineData(0x110000, "")]
    public void TypedCodePointsBecomeUtf16(int cp, string expected)
    {
        Span<char> buffer = stackalloc char[2];
        int n = Utf16.Encode(cp, buffer);
        Assert.Equal(expected, buffer[..n].ToString());
    }
}

public class DesktopServiceTests
{
    [Theory]
    [InlineData("https://example.edu/help", true)]
    [InlineData("http://127.0.0.1:5000/x", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.edu/a'; rm -rf ~; '", true)] // one argument, never a shell: harmless
    [InlineData("https://example.edu/\nx", false)]
    [InlineData("not a url", false)]
    public void OnlyWebLinksAreOpened(string url, bool opened) => Assert.Equal(opened, BrowserUrlOpener.IsSafe(url, out _));

    [Fact]
    public void PicturesAreToldByTheirFirstBytes()
    {
        Assert.Equal(".jpg", RaylibPictures.Sniff([0xFF, 0xD8, 0xFF, 0xE0, 0, 0]));
        Assert.Equal(".png", RaylibPictures.Sniff([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0]));
        Assert.Null(RaylibPictures.Sniff("GIF89a"u8.ToArray()));
        Assert.Null(RaylibPictures.Sniff([]));
    }

    [Fact]
    public async Task BytesThatAreNoPictureDecodeToNullWithoutTouchingTheWindow()
    {
        Assert.Null(await new RaylibPictures().DecodeAsync("<html>"u8.ToArray()));
    }

    [Fact]
    public async Task ADecodedPictureLetsItsPixelsGoAndMakesThemAgainFromItsFile()
    {
        var png = GradientPng(24, 16);
        var picture = Assert.IsType<Picture>(await new RaylibPictures().DecodeAsync(png));
        var pixels = Assert.IsType<DecodedPixels>(picture.Native);
        Assert.Equal((24, 16), (pixels.Width, pixels.Height));
        var first = pixels.Rgba.ToArray();

        Assert.True(pixels.ReleasePixels());
        Assert.False(pixels.HoldsPixels);
        Assert.Equal(first, pixels.Rgba);
        Assert.True(pixels.HoldsPixels);

        // A blank picture has no file to come back from, so it keeps its pixels.
        var blank = Assert.IsType<DecodedPixels>(new RaylibPictures().Create(8, 8).Native);
        Assert.False(blank.ReleasePixels());
        Assert.True(blank.HoldsPixels);
    }

    [Theory]
    [InlineData(1, new byte[] { 7, 200 }, new byte[] { 7, 7, 7, 255, 200, 200, 200, 255 })]
    [InlineData(2, new byte[] { 7, 9, 200, 0 }, new byte[] { 7, 7, 7, 9, 200, 200, 200, 0 })]
    [InlineData(3, new byte[] { 1, 2, 3, 4, 5, 6 }, new byte[] { 1, 2, 3, 255, 4, 5, 6, 255 })]
    [InlineData(4, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    public void DecodedLayoutsAreWidenedToRgba(int channels, byte[] source, byte[] expected)
    {
        var rgba = new byte[expected.Length];
        RaylibPictures.ToRgba(source, channels, rgba);
        Assert.Equal(expected, rgba);
        Assert.Throws<ArgumentException>(() => RaylibPictures.ToRgba(source, channels, new byte[expected.Length + 4]));
    }

    [Fact]
    public unsafe void AJpegDecodesToTheSamePixelsAsTheWindowLibrarysOwnConversion()
    {
        // A question's picture as the server ships it: RGB, widened by the game rather than the library.
        var file = Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, "shipped-pictures"), "*.jpg").First();
        var data = File.ReadAllBytes(file);
        Assert.True(RaylibPictures.TryDecode(data, out int width, out int height, out byte* rgba));
        try
        {
            Raylib_cs.Image image;
            fixed (byte* bytes = data)
            fixed (byte* type = ".jpg\0"u8)
                image = Raylib.LoadImageFromMemory((sbyte*)type, bytes, data.Length);
            try
            {
                Assert.Equal(PixelFormat.UncompressedR8G8B8, image.Format);
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                Assert.Equal((image.Width, image.Height), (width, height));
                Assert.True(new ReadOnlySpan<byte>(image.Data, width * height * 4).SequenceEqual(new ReadOnlySpan<byte>(rgba, width * height * 4)));
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            NativeMemory.Free(rgba);
        }
    }

    static unsafe byte[] GradientPng(int width, int height)
    {
        var image = Raylib.GenImageGradientLinear(width, height, 45, Raylib_cs.Color.Red, Raylib_cs.Color.Blue);
        try
        {
            int size = 0;
            var type = ".png\0"u8;
            byte* data;
            fixed (byte* t = type) data = Raylib.ExportImageToMemory(image, (sbyte*)t, &size);
            try
            {
                return new ReadOnlySpan<byte>(data, size).ToArray();
            }
            finally
            {
                Raylib.MemFree(data);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Theory]
    [InlineData(new[] { "--frames", "120", "--screenshot-dir", "/tmp/s" }, 120, "/tmp/s", null, 0)]
    [InlineData(new[] { "--screen=MainGame", "--measure" }, 0, null, "MainGame", 600)]
    [InlineData(new[] { "--measure", "50" }, 0, null, null, 50)]
    [InlineData(new[] { "--measure", "300", "--scene", "golden-fever" }, 0, null, null, 300, "golden-fever")]
    public void OptionsAreRead(string[] args, int frames, string? dir, string? screen, int measure, string? scene = null)
    {
        Assert.True(DesktopOptions.TryParse(args, out var o, out var error), error);
        Assert.Equal(frames, o.Frames);
        Assert.Equal(dir, o.ScreenshotDir);
        Assert.Equal(screen, o.Screen);
        Assert.Equal(measure, o.MeasureFrames);
        Assert.Equal(scene, o.Scene);
        Assert.False(o.ShowVersion);
    }

    [Fact]
    public void VersionOptionAsksForTheVersionAndTheTitleShowsIt()
    {
        Assert.True(DesktopOptions.TryParse(["--version"], out var o, out _));
        Assert.True(o.ShowVersion);
        Assert.Equal("Trivora " + AppVersion.Text, DesktopApp.WindowTitle);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--screenshot-dir")]
    [InlineData("--fullscreen")]
    [InlineData("--measure", "--scene", "backstage")]
    [InlineData("--measure", "--scene")]
    [InlineData("--scene", "review")]
    [InlineData("--version=2")]
    public void BadOptionsAreRefusedWithAReason(params string[] args)
    {
        Assert.False(DesktopOptions.TryParse(args, out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
