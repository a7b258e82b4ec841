/*
 * Checks the desktop host's drawing arithmetic with plain numbers, without opening a window:
 * fitting a ratio, cropping a partly filled picture, finding a point on a rectangle's edge and
 * turning about a pivot. It also checks the text and the window reset of the allocation counter.
 */
using System.Numerics;
using Skylark.Desktop;
using Skylark.Engine.Ui;

namespace Skylark.Game.Tests.Desktop;

public class CanvasGeometryTests
{
    /// <summary>
    /// In the first row, height 100 at ratio 1 allows a width of 100, and the spare 100 is split to
    /// give x = 50. A ratio of 0 leaves the rectangle as it is.
    /// </summary>
    [Theory]
    // rect x, y, w, h, width-to-height ratio -> expected x, y, w, h
    [InlineData(0, 0, 200, 100, 1f, 50, 0, 100, 100)]
    [InlineData(0, 0, 100, 200, 1f, 0, 50, 100, 100)]
    [InlineData(10, 10, 400, 100, 2f, 110, 10, 200, 100)]
    [InlineData(0, 0, 100, 100, 0f, 0, 0, 100, 100)]
    public void FitRatio_CentresTheLargestFit(float x, float y, float w, float h, float ratio, float ex, float ey, float ew, float eh) =>
        Assert.Equal(new Rect(ex, ey, ew, eh), GameHost.FitRatio(new Rect(x, y, w, h), ratio));

    /// <summary>
    /// Picture and rectangle lose the same share, so the image is cut and not squeezed. Keeping
    /// half from the right end moves dest x to 10 + 50 = 60 and src x to 2.
    /// </summary>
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

    /// <summary>
    /// The point lies where a ray from the centre meets the edge, not on an ellipse. At half a
    /// quarter, 45 degrees, the ray climbs 50 to the top edge and so moves 50 right, to x = 150.
    /// </summary>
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

    [Fact]
    public void TurnAbout_KeepsThePivotAndTurnsCounterClockwiseAsSeen()
    {
        // The pivot is a fraction of the rectangle: (0.5, 0.5) gives (100 + 100, 100 + 20) = (200,
        // 120).
        var r = new Rect(100, 100, 200, 40);
        var turn = GameHost.TurnAbout(r, new Vector2(0.5f, 0.5f), 90f);
        var pivot = new Vector2(200, 120);
        AssertNear(pivot, Vector2.Transform(pivot, turn));
        // The right end rises (screen y runs down).
        AssertNear(new Vector2(200, 20), Vector2.Transform(new Vector2(300, 120), turn));

        // Pivot in a corner: the rectangle swings about that corner instead.
        var corner = GameHost.TurnAbout(r, Vector2.Zero, 90f);
        AssertNear(new Vector2(100, 100), Vector2.Transform(new Vector2(100, 100), corner));
        AssertNear(new Vector2(100, 0), Vector2.Transform(new Vector2(200, 100), corner));
    }

    [Fact]
    public void TurnAbout_ChildTurnsAddUpWithTheParents()
    {
        var parent = GameHost.TurnAbout(new Rect(0, 0, 100, 100), new Vector2(0.5f, 0.5f), 90f);
        // System.Numerics applies the left matrix first, so the child turns about its own centre
        // and then with its parent. Its centre (90, 50) lies 40 right of the parent's and ends 40
        // above it.
        var child = GameHost.TurnAbout(new Rect(80, 40, 20, 20), new Vector2(0.5f, 0.5f), 90f) * parent;
        // The child's centre orbits the parent's, and the child has turned twice as far.
        AssertNear(new Vector2(50, 10), Vector2.Transform(new Vector2(90, 50), child));
        // Half a turn can come out of Atan2 as 180 or -180, hence the absolute value.
        Assert.Equal(180f, MathF.Abs(MathF.Atan2(child.M12, child.M11) * 180f / MathF.PI), 3);
    }

    [Fact]
    public void FrameAllocations_ReportsAveragesOncePerWindowAndStartsAfresh()
    {
        var stats = new FrameAllocations(intervalSeconds: 1f);
        Assert.Null(stats.Add(0.5f, 100, 10));
        // The second half second completes the window: (100 + 300) / 2 = 200 on average, 300 at
        // worst, and (10 + 30) / 2 = 20 for drawing.
        var line = stats.Add(0.5f, 300, 30);
        Assert.Equal("Allocated per frame over 2 frames: 200 B average (300 B worst), interface drawing 20 B.", line);
        Assert.Null(stats.Add(0.5f, 0, 0));
        // All zeros prove that the sums, the worst value and the frame count were cleared after
        // the first report.
        Assert.Equal("Allocated per frame over 2 frames: 0 B average (0 B worst), interface drawing 0 B.", stats.Add(0.5f, 0, 0));
    }

    /// <summary>
    /// Compares to three decimals, because sines and cosines leave small rounding errors.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }
}
