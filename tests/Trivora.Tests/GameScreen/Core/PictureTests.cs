using System.Numerics;
using Trivora.Online;
using Trivora.Platform;

namespace Trivora.Tests.GameScreen.Core;

public class PictureTests
{
    static byte[] Png(int width, int height)
    {
        var b = new byte[24];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        return b;
    }

    [Theory]
    [InlineData(null)]
    [InlineData("HTTP/1.1 404 Not Found")]
    [InlineData("not a picture")]
    public void QuestionPictureArrivesWholeAtZoomOneOrLeavesTheImageAsItWas(string? failure)
    {
        using var game = CoreGame.Start("7,1,Which bone is shown:[],Femur,Tibia,,,1,1,1,\r\n");
        game.Host.Step();
        game.Host.Log.Clear();
        var pending = game.Host.Http.Hold(game.Host.Engine.Server.Requests.QuestionImage(7));
        // The request made at start has had its answer; this one waits for the held answer.
        game.Host.Call(() => game.C.RetrieveWebImage(7, game.C.m_imageQnImage!, game.C.m_imageQnImageScrollView!, false));
        var view = game.C.m_imageQnImageScrollView!.GetComponent<PinchZoomView>()!;
        view.ZoomAbout(view.transform.worldRect.center, 2.5f);
        var before = game.C.m_imageQnImage!.sprite;
        Assert.Equal(2.5f, view.zoom);

        if (failure is null) pending.CompleteBytes(Png(640, 480));
        else if (failure == "not a picture") pending.CompleteBytes([1, 2, 3]);
        else pending.Fail(failure);
        game.Host.Step(3);

        var image = game.C.m_imageQnImage!;
        if (failure is null)
        {
            var sprite = image.sprite!;
            Assert.Equal((new Rect(0f, 0f, 640f, 480f), Vector2.Zero), (sprite.rect, sprite.pivot));
            Assert.Equal(1f, view.zoom);
            Assert.Equal(Vector2.One, view.content!.localScale);
            Assert.False(game.Host.Log.Contains("Cannot download Image: "));
        }
        else
        {
            Assert.Same(before, image.sprite);
            Assert.Equal(2.5f, view.zoom);
            Assert.True(game.Host.Log.Contains("Cannot download Image: " + (failure == "not a picture" ? "the answer is not a picture" : failure)));
        }
    }

    [Fact]
    public void RevealEnablesThePictureOnlyOnceItIsIn()
    {
        using var game = CoreGame.Start(CoreGame.Rows(1, 2, 1));
        var image = game.C.m_caseImage!;
        image.enabled = false;
        game.Host.Http.When(game.Host.Engine.Server.Requests.QuestionImage(30), HttpAnswer.Error("HTTP/1.1 404 Not Found"));
        game.Host.Http.When(game.Host.Engine.Server.Requests.QuestionImage(31), HttpAnswer.Bytes(Png(10, 20)));
        var view = game.Host.Find("Canvas/MainCanvas/CaseCard/ImageView");

        game.Host.Call(() => game.C.RetrieveWebImage(30, image, view, true));
        game.Host.Step(3);
        Assert.False(image.enabled);
        game.Host.Call(() => game.C.RetrieveWebImage(31, image, view, true));
        game.Host.Step(3);
        Assert.True(image.enabled);
        Assert.Equal(new Rect(0f, 0f, 10f, 20f), image.sprite!.rect);
    }
}
