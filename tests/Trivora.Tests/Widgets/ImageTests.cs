using System.Numerics;
using Trivora.Platform;

namespace Trivora.Tests.Widgets;

public class ImageTests
{
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.75f, 1f)]               // a clock with bonus seconds reads above 1
    [InlineData(float.NaN, 0f)]           // 0 / 0
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, 0f)]
    public void FillAmountStaysBetweenZeroAndOne(float set, float read) =>
        Assert.Equal(read, new Image { fillAmount = set }.fillAmount);

    [Theory]
    [InlineData(Origin360.Top, true, 0.25f, 270, 360)]
    [InlineData(Origin360.Top, false, 0.25f, 180, 270)]
    [InlineData(Origin360.Right, true, 1f, 0, 360)]
    [InlineData(Origin360.Bottom, true, 0f, 90, 90)]
    [InlineData(Origin360.Left, false, 0.5f, 0, 180)]
    public void RadialFillArcStartsAtItsOriginAndTurnsItsWay(Origin360 origin, bool clockwise, float amount, float start, float end) =>
        Assert.Equal((start, end), FillGeometry.RadialArc((int)origin, clockwise, amount));

    [Theory]
    [InlineData(FillMethod.Horizontal, (int)OriginHorizontal.Left, 10, 20, 25, 40)]
    [InlineData(FillMethod.Horizontal, (int)OriginHorizontal.Right, 85, 20, 25, 40)]
    [InlineData(FillMethod.Vertical, (int)OriginVertical.Bottom, 10, 50, 100, 10)]
    [InlineData(FillMethod.Vertical, (int)OriginVertical.Top, 10, 20, 100, 10)]
    public void LinearFillKeepsTheFilledShareFromItsOrigin(FillMethod method, int origin, float x, float y, float w, float h) =>
        Assert.Equal(new Rect(x, y, w, h), FillGeometry.LinearFill(new Rect(10, 20, 100, 40), method, origin, 0.25f));

    [Theory]
    [InlineData(200, 100, 0, 25, 100, 50)]   // wide picture in a square box: bands above and below
    [InlineData(50, 100, 25, 0, 50, 100)]    // tall picture: bands left and right
    public void PreserveAspectFitsTheSpriteShapeInTheBox(int pw, int ph, float x, float y, float w, float h)
    {
        var image = new Image { preserveAspect = true, sprite = Sprite.Create(new Picture(pw, ph), new Rect(0, 0, pw, ph), Vector2.Zero) };
        Assert.Equal(new Rect(x, y, w, h), image.GetDrawRect(new Rect(0, 0, 100, 100)));
        image.preserveAspect = false;
        Assert.Equal(new Rect(0, 0, 100, 100), image.GetDrawRect(new Rect(0, 0, 100, 100)));
    }

    [Fact]
    public void NamedSpritesAreOneInstancePerName()
    {
        Assert.Same(Sprite.Named("StarOn"), Sprite.Named("StarOn"));
        Assert.NotSame(Sprite.Named("StarOn"), Sprite.Named("StarOff"));
        var picture = new Picture(64, 32);
        Assert.NotSame(Sprite.Create(picture, new Rect(0, 0, 64, 32), Vector2.Zero), Sprite.Create(picture, new Rect(0, 0, 64, 32), Vector2.Zero));
    }

    [Theory]
    [InlineData(0, 0, 65, 32)]
    [InlineData(-1, 0, 10, 10)]
    [InlineData(0, 0, -5, 10)]
    public void APictureSpriteMustLieInsideItsPicture(float x, float y, float w, float h) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(new Picture(64, 32), new Rect(x, y, w, h), Vector2.Zero));
}
