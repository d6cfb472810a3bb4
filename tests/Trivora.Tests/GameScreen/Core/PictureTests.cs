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
    public void APictureShowsOnlyOnTheQuestionThatAskedForIt()
    {
        var rows = "";
        var held = new Dictionary<int, HttpPending>();
        for (var id = 7; id <= 9; id++) rows += $"{id},1,Which bone is number {id}:[],Femur,Tibia,,,1,1,1,\r\n";
        using var game = CoreGame.Start(rows, server: http =>
        {
            for (var id = 7; id <= 9; id++)
            {
                var file = "images/" + id + ".jpg";
                held[id] = http.Hold(u => u.EndsWith(file, StringComparison.Ordinal));
            }
        });
        var image = game.C.m_imageQnImage!;
        int Shown() => int.Parse(game.C.m_imageQnText1!.text["Which bone is number ".Length..]);

        // The first question's picture comes in while it is on show.
        var first = Shown();
        held[first].CompleteBytes(Png(100, 100));
        game.Host.Step(3);
        Assert.Equal(100f, image.sprite!.rect.width);

        // The next question shows no picture of the last one while its own is on its way, and
        // that download is still out when a third question comes.
        game.Answer(1);
        var second = Shown();
        Assert.NotEqual(first, second);
        Assert.Null(image.sprite);
        game.Answer(1);
        var third = Shown();
        held[third].CompleteBytes(Png(300, 300));
        game.Host.Step(3);
        Assert.Equal(300f, image.sprite!.rect.width);

        // The late picture of the second question never lands on the third.
        held[second].CompleteBytes(Png(200, 200));
        game.Host.Step(3);
        Assert.Equal(300f, image.sprite!.rect.width);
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
