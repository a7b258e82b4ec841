using System.Numerics;
using Skylark.Desktop;
using Skylark.Engine.Ui;

namespace Skylark.Game.Tests.Desktop;

public class CanvasGeometryTests
{
    [Theory]
    // rect x, y, w, h, width-to-height ratio -> expected x, y, w, h
    [InlineData(0, 0, 200, 100, 1f, 50, 0, 100, 100)]
    [InlineData(0, 0, 100, 200, 1f, 0, 50, 100, 100)]
    [InlineData(10, 10, 400, 100, 2f, 110, 10, 200, 100)]
    [InlineData(0, 0, 100, 100, 0f, 0, 0, 100, 100)]
    public void FitRatio_CentresTheLargestFit(float x, float y, float w, float h, float ratio, float ex, float ey, float ew, float eh) =>
        Assert.Equal(new Rect(ex, ey, ew, eh), GameHost.FitRatio(new Rect(x, y, w, h), ratio));

    [Theory]
    // vertical, fromEnd -> expected dest and src
    [InlineData(false, false, 10, 20, 50, 40, 0, 0, 2, 4)]
    [InlineData(false, true, 60, 20, 50, 40, 2, 0, 2, 4)]
    [InlineData(true, false, 10, 20, 100, 10, 0, 0, 4, 1)]
    [InlineData(true, true, 10, 50, 100, 10, 0, 3, 4, 1)]
    public void Crop_CutsPictureAndRectangleAlike(bool vertical, bool fromEnd, float dx, float dy, float dw, float dh, float sx, float sy, float sw, float sh)
    {
        var dest = new Rect(10, 20, 100, 40);
        var src = new Rect(0, 0, 4, 4);
        var amount = vertical ? 0.25f : 0.5f;
        GameHost.Crop(ref dest, ref src, amount, vertical, fromEnd);
        Assert.Equal(new Rect(dx, dy, dw, dh), dest);
        Assert.Equal(new Rect(sx, sy, sw, sh), src);
    }

    [Theory]
    // angle in quarter turns -> point on the edge of a 200x100 rectangle centred at (100, 50)
    [InlineData(0f, 100, 0)]
    [InlineData(1f, 200, 50)]
    [InlineData(2f, 100, 100)]
    [InlineData(3f, 0, 50)]
    [InlineData(0.5f, 150, 0)]
    public void EdgePoint_SweepsClockwiseFromTwelve(float quarters, float ex, float ey)
    {
        var p = GameHost.EdgePoint(new Vector2(100, 50), 100, 50, quarters * MathF.PI / 2f);
        Assert.Equal(ex, p.X, 3);
        Assert.Equal(ey, p.Y, 3);
    }
}
