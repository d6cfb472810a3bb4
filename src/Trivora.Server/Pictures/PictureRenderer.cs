using SkiaSharp;
using static Trivora.Server.Pictures.Drawing;

namespace Trivora.Server.Pictures;

/// <summary>Draws a question picture: a rounded card on the game's indigo-to-violet backdrop with a
/// caption and one figure, encoded as JPEG. Each kind of figure draws itself (see Kinds/).</summary>
public static class PictureRenderer
{
    public const int Width = 1024;
    public const int Height = 640;

    public static byte[] Render(FigureDescription figure)
    {
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        DrawBackdrop(canvas);
        var card = new SKRect(40, 36, Width - 40, Height - 36);
        DrawCard(canvas, card);
        var area = new SKRect(card.Left + 36, card.Top + 28, card.Right - 36, card.Bottom - 28);
        if (figure.Title.Length > 0 && figure.Kind != "card")
        {
            using var font = Font(InterFont.Bold, 34);
            DrawTextFitted(canvas, figure.Title, new SKRect(area.Left, area.Top, area.Right, area.Top + 44), font, Ink, SKTextAlign.Center);
            area.Top += 64;
        }
        (FigureKinds.Find(figure.Kind) ?? FigureKinds.Card).Draw(canvas, area, figure);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, 90);
        return data.ToArray();
    }

    private static void DrawBackdrop(SKCanvas canvas)
    {
        using var paint = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(Width, Height), [Indigo, Violet], SKShaderTileMode.Clamp),
        };
        canvas.DrawRect(0, 0, Width, Height, paint);
        using var glow = new SKPaint
        {
            Shader = SKShader.CreateRadialGradient(new SKPoint(Width * 0.85f, Height * 0.1f), Width * 0.5f,
                [Gold.WithAlpha(70), Gold.WithAlpha(0)], SKShaderTileMode.Clamp),
        };
        canvas.DrawRect(0, 0, Width, Height, glow);
    }

    private static void DrawCard(SKCanvas canvas, SKRect card)
    {
        using var shadow = new SKPaint { Color = new SKColor(0, 0, 0, 90), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 14) };
        canvas.DrawRoundRect(new SKRect(card.Left, card.Top + 10, card.Right, card.Bottom + 10), 28, 28, shadow);
        using var paper = Fill(Paper);
        canvas.DrawRoundRect(card, 28, 28, paper);
        using var rim = Stroke(Gold, 4);
        canvas.DrawRoundRect(card, 28, 28, rim);
    }
}
