/*
 * Checks where UI rectangles end up and which widget a pointer reaches, on a headless 1920x1080
 * screen unless a test asks for another size. The layout tests compare computed rectangles in
 * reference units or in screen pixels. The hit tests build overlapping buttons whose listeners add
 * their object's name to one shared list, so the order of names shows which button took each
 * click. Each test owns a UiTestKit, and pointer input takes effect in the frame that the kit runs
 * for each call.
 */
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Ui;

namespace Skylark.Engine.Tests.Ui;

public class LayoutAndHitTests
{
    /// <summary>
    /// Width is the anchor span times the parent's width, plus the size. X is the anchor point at
    /// the pivot, plus the position, minus pivot times width; y works the same way, measured down
    /// from the top. In the last row the span is the full 1920, so width is 1920 - 60 = 1860 and x
    /// is 960 + 30 - 930 = 60. A negative size therefore insets a stretched rectangle.
    /// </summary>
    public static TheoryData<float[], float[]> Layouts => new()
    {
        // anchorMin xy, anchorMax xy, pivot xy, position xy, size xy  ->  x, y, w, h
        { new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 100, 50 }, new float[] { 910, 515, 100, 50 } },
        { new float[] { 0, 0, 0, 0, 0, 0, 10, 20, 100, 50 }, new float[] { 10, 20, 100, 50 } },
        { new float[] { 1, 1, 1, 1, 1, 1, -10, -20, 100, 50 }, new float[] { 1810, 1010, 100, 50 } },
        { new float[] { .5f, .5f, .5f, .5f, 0, 0, 0, 0, 100, 100 }, new float[] { 960, 540, 100, 100 } },
        { new float[] { 0, 0, 1, 1, .5f, .5f, 0, 0, -40, -40 }, new float[] { 20, 20, 1880, 1040 } },
        { new float[] { 0, 1, 1, 1, .5f, 1, 0, 0, 0, 100 }, new float[] { 0, 980, 1920, 100 } },
        { new float[] { 0, 0, 1, 0, .5f, 0, 30, 5, -60, 80 }, new float[] { 60, 5, 1860, 80 } },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void UiRect_LaysOutByAnchorsPivotAndSize(float[] v, float[] expected)
    {
        using var kit = new UiTestKit();
        var r = new SceneObject("W", kit.Canvas).AddComponent<UiRect>();
        r.AnchorMin = new Vector2(v[0], v[1]);
        r.AnchorMax = new Vector2(v[2], v[3]);
        r.Pivot = new Vector2(v[4], v[5]);
        r.Position = new Vector2(v[6], v[7]);
        r.Size = new Vector2(v[8], v[9]);
        Assert.Equal(new Rect(expected[0], expected[1], expected[2], expected[3]), r.GetRect());
    }

    [Fact]
    public void UiRect_NestsInItsParentAndStretches()
    {
        using var kit = new UiTestKit();
        var parent = UiTestKit.Box("P", kit.Canvas, 100, 100, 400, 200);
        // The parent's top right corner is at (500, 100). The corner box is held by its own top
        // right, so it starts at 500 - 50 = 450. The stretched one loses 10 on each side: 400 - 20
        // = 380 by 200 - 20 = 180.
        var corner = new SceneObject("C", parent).AddComponent<UiRect>().Place(UiRect.TopRight, Vector2.Zero, new Vector2(50, 50));
        var fill = new SceneObject("F", parent).AddComponent<UiRect>().Stretch(10);
        Assert.Equal(new Rect(450, 100, 50, 50), corner.GetRect());
        Assert.Equal(new Rect(110, 110, 380, 180), fill.GetRect());
    }

    /// <summary>
    /// Scale is window height / 1080 and reference width is window width / scale, so 1280x720 gives
    /// 1280 / (2/3) = 1920. A wider window of the same height gains reference width and keeps its
    /// scale.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f, 1920f)]
    [InlineData(1280, 720, 720f / 1080f, 1920f)]
    [InlineData(2560, 1080, 1f, 2560f)]
    [InlineData(3840, 2160, 2f, 1920f)]
    public void Canvas_ScalesToWindowHeight(int w, int h, float scale, float referenceWidth)
    {
        using var kit = new UiTestKit(w, h);
        var canvas = kit.Canvas.GetComponent<Canvas>()!;
        Assert.Equal(scale, canvas.Scale, 4);
        Assert.Equal(referenceWidth, canvas.ReferenceWidth, 2);
        // A widget anchored to the right edge stays on it; one in the middle stays centred.
        var right = new SceneObject("R", kit.Canvas).AddComponent<UiRect>().Place(UiRect.Right, Vector2.Zero, new Vector2(100, 100));
        var mid = new SceneObject("M", kit.Canvas).AddComponent<UiRect>().Place(UiRect.Middle, Vector2.Zero, new Vector2(100, 100));
        Assert.Equal(w, right.GetScreenRect().XMax, 2);
        Assert.Equal(w / 2f, mid.GetScreenRect().Centre.X, 2);
        Assert.Equal(h / 2f, mid.GetScreenRect().Centre.Y, 2);
        Assert.Equal(100 * scale, mid.GetScreenRect().Width, 3);
    }

    // A 300x300 viewport at the origin over 300x1000 of content.
    private static (ScrollView Scroll, SceneObject Content) AddScrollView(UiTestKit kit)
    {
        // The content is a child of the viewport and 700 units taller (1000 - 300). That 700 is
        // the full scroll travel, which a normalized position is a fraction of.
        var view = UiTestKit.Box("View", kit.Canvas, 0, 0, 300, 300);
        var scroll = view.AddComponent<ScrollView>();
        var content = UiTestKit.Box("Content", view, 0, 0, 300, 1000);
        scroll.Content = content.GetComponent<UiRect>();
        return (scroll, content);
    }

    private static Button AddButton(SceneObject o, List<string> clicks)
    {
        var b = o.AddComponent<Button>();
        b.OnClick.Add(() => clicks.Add(o.Name));
        return b;
    }

    [Fact]
    public void HitTest_LaterSiblingAndChildrenAreOnTop_InactiveAndLabelsAreIgnored()
    {
        using var kit = new UiTestKit();
        var clicks = new List<string>();
        AddButton(UiTestKit.Box("A", kit.Canvas, 0, 0, 200, 200), clicks);
        var b = UiTestKit.Box("B", kit.Canvas, 100, 100, 200, 200);
        AddButton(b, clicks);
        // An image inside B passes its click up to B; a label over everything catches nothing.
        UiTestKit.Box("Icon", b, 0, 0, 50, 50).AddComponent<Image>();
        UiTestKit.Box("Caption", kit.Canvas, 0, 0, 400, 400).AddComponent<Label>();

        // (150, 150) lies in both A (0 to 200) and B (100 to 300), and B wins as the later
        // sibling. (110, 110) falls on the icon, which starts at (100, 100) on screen. Once B is
        // inactive, the first point reaches A.
        kit.Click(new Vector2(150, 150));
        kit.Click(new Vector2(110, 110));
        kit.Click(new Vector2(50, 50));
        b.SetActive(false);
        kit.Click(new Vector2(150, 150));
        Assert.Equal(new[] { "B", "B", "A", "A" }, clicks);
    }

    [Fact]
    public void HitTest_HigherSortOrderCanvasFirst_EvenWhenSetAfterCreation()
    {
        using var kit = new UiTestKit();
        var clicks = new List<string>();
        var front = kit.NewCanvas("Front");
        var back = kit.NewCanvas("Back");
        AddButton(UiTestKit.Box("FrontButton", front, 0, 0, 300, 300), clicks);
        AddButton(UiTestKit.Box("BackButton", back, 0, 0, 300, 300), clicks);
        // Front is created before Back, so its place on top has to come from this assignment and
        // not from being the newest canvas.
        front.GetComponent<Canvas>()!.SortOrder = 10;
        kit.Click(new Vector2(10, 10));
        front.SetActive(false);
        kit.Click(new Vector2(10, 10));
        Assert.Equal(new[] { "FrontButton", "BackButton" }, clicks);
        // The list runs from the lowest sort order to the highest, with the two canvases of order
        // 0 in creation order. An inactive canvas stays in it.
        Assert.Equal(new[] { "Canvas", "Back", "Front" }, UiSystem.Of(kit.Rt).Canvases.Select(c => c.Owner.Name));
    }

    [Fact]
    public void HitTest_ScrollViewClipsItsContent()
    {
        using var kit = new UiTestKit();
        var clicks = new List<string>();
        var (scroll, content) = AddScrollView(kit);
        AddButton(UiTestKit.Box("Top", content, 0, 0, 300, 100), clicks);
        AddButton(UiTestKit.Box("Low", content, 0, 500, 300, 100), clicks);
        // "Under" starts at 450, below the viewport's end at 300, so it cannot take the last click
        // at y 200.
        AddButton(UiTestKit.Box("Under", kit.Canvas, 0, 450, 300, 300), clicks);

        kit.Click(new Vector2(50, 50));
        kit.Click(new Vector2(50, 550)); // "Low" lies here but outside the viewport
        scroll.NormalizedPosition = 0.5f; // content moves up by 350: "Low" now at 150..250
        kit.Click(new Vector2(50, 200));
        Assert.Equal(new[] { "Top", "Under", "Low" }, clicks);
    }

    [Fact]
    public void ScrollView_DraggedFromAButtonScrolls_AndTheButtonDoesNotClick()
    {
        using var kit = new UiTestKit();
        var clicks = new List<string>();
        var (scroll, content) = AddScrollView(kit);
        var top = AddButton(UiTestKit.Box("Top", content, 0, 0, 300, 200), clicks);

        // A small wobble is still a click.
        kit.Press(new Vector2(100, 100));
        // Six units are too few to turn a press into a scroll; the 30 units of the next drag are
        // enough.
        kit.Drag(new Vector2(100, 106));
        kit.Release(new Vector2(100, 106));
        Assert.Equal(new[] { "Top" }, clicks);
        Assert.Equal(0f, scroll.NormalizedPosition);

        // A real drag scrolls the view with the pointer and clicks nothing.
        kit.Press(new Vector2(100, 150));
        kit.Drag(new Vector2(100, 120));
        // The button gives up its press as soon as the scroll takes over, before the pointer is
        // released.
        Assert.False(top.IsPressed);
        kit.Drag(new Vector2(100, 50));
        kit.Release(new Vector2(100, 50));
        Assert.Equal(new[] { "Top" }, clicks);
        // The whole 100 units since the press count, including the 30 that started the scroll.
        Assert.Equal(100f / 700f, scroll.NormalizedPosition, 3);

        // Outside a scroll view a drag off and back still clicks.
        var plain = AddButton(UiTestKit.Box("Plain", kit.Canvas, 500, 0, 200, 200), clicks);
        kit.Press(new Vector2(600, 100));
        // The pointer moves 60 units, twice what cancelled the press above. It is still within the
        // button's height of 0 to 200, and no scroll view is there to take over the drag.
        kit.Drag(new Vector2(600, 40));
        kit.Release(new Vector2(600, 100));
        Assert.Equal(new[] { "Top", "Plain" }, clicks);
        Assert.False(plain.IsPressed);
    }
}
