/*
 * Opens real windows and judges the drawing by reading pixels from saved screenshots. A typical
 * test registers a scene, opens a host, loads the scene, and lets a short script take the picture
 * and quit. Screen rectangles are read while the host is alive; the picture is loaded after the
 * host is disposed. Every test uses its own folder and deletes it at the end, and all are skipped
 * where no display is ready.
 */
using System.Numerics;
using Raylib_cs;
using Skylark.Desktop;
using Skylark.Engine.Core;
using Skylark.Engine.Rendering;
using Skylark.Engine.Scenario;
using Skylark.Engine.Ui;
using Image = Skylark.Engine.Ui.Image;

namespace Skylark.Game.Tests.Desktop;

/// <summary>Runs only where a window can open (a desktop session, or under Xvfb).</summary>
public sealed class NeedsDisplayFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip here makes the runner list the test as skipped with the display state as the
    /// reason, not as passed.
    /// </summary>
    public NeedsDisplayFactAttribute()
    {
        if (TestDisplay.State != DisplayState.Ready) Skip = $"No display to open a window on ({TestDisplay.State}).";
    }
}

/// <summary>The display, probed once for the whole run (the probe itself waits for a display slow to answer).</summary>
internal static class TestDisplay
{
    /// <summary>
    /// The probe runs on first use, and later reads get the same answer. The attributes of
    /// different tests therefore cannot disagree about the display.
    /// </summary>
    private static readonly Lazy<DisplayState> Probed = new(DisplayCheck.Probe);

    public static DisplayState State => Probed.Value;
}

public class WindowHostTests
{
    private static readonly Vector4 ButtonColour = Engine.Ui.Widget.Rgba(240, 120, 30);
    private static readonly Vector4 PanelColour = Engine.Ui.Widget.Rgba(20, 30, 60);
    /// <summary>
    /// The colour expected where the canvas draws nothing; it has to match the host's clear colour.
    /// </summary>
    private static readonly Vector4 Background = Engine.Ui.Widget.Rgba(118, 170, 222);
    private static readonly Vector4 RoundedColour = Engine.Ui.Widget.Rgba(200, 40, 160);
    private static readonly Vector4 TurnedColour = Engine.Ui.Widget.Rgba(40, 200, 200);
    private static readonly Vector4 RiderColour = Engine.Ui.Widget.Rgba(250, 220, 20);

    /// <summary>
    /// Draws through the immediate interface while the widgets are on screen, so both ways of
    /// drawing run in the same frame. Its text changes with the frame count.
    /// </summary>
    private sealed class FrameRateLabel : Behaviour
    {
        protected override void OnImmediateGui(ImmediateGui gui) =>
            gui.Label(20, gui.ScreenHeight - 40, 300, 30, "frame " + Clock.FrameCount, 20, Vector4.One, TextAnchor.MiddleLeft);
    }

    /// <summary>
    /// Creates a child with a rectangle set by anchor, position and size. The sizes are canvas
    /// units, so pixel checks ask GetScreenRect for the final place instead of reusing these
    /// numbers.
    /// </summary>
    private static SceneObject Place(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UiRect>().Place(anchor, position, size);
        return o;
    }

    /// <summary>
    /// Puts many kinds of widget on one canvas. The pixel checks sample a few of them by name; the
    /// rest still matter, because a drawing error they log fails the test. Renaming StartButton,
    /// Volume, Panel, Rounded, Turned or Rider breaks the lookups.
    /// </summary>
    private static void BuildScene(Runtime rt)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<FrameRateLabel>();

        var panel = Place("Panel", canvas, UiRect.TopLeft, new Vector2(40, 40), new Vector2(900, 1000));
        var panelImage = panel.AddComponent<Image>();
        panelImage.Color = PanelColour;
        panelImage.Roundness = 0.04f;
        panelImage.Outline = 4f;
        panelImage.OutlineColor = Vector4.One;

        var title = Place("Title", panel, UiRect.Top, new Vector2(0, 30), new Vector2(860, 90)).AddComponent<Label>();
        // The degree sign, the accents and the long dash need glyphs beyond plain ASCII.
        title.Text = "Skylark 12°C Café — déjà vu";
        title.FontSize = 60f;
        title.Shadow = true;

        var start = Place("StartButton", panel, UiRect.Top, new Vector2(0, 160), new Vector2(500, 120));
        start.AddComponent<Image>().Color = ButtonColour;
        start.GetComponent<Image>()!.Roundness = 0.25f;
        start.AddComponent<Button>();
        var startText = Place("Text", start, UiRect.Middle, Vector2.Zero, new Vector2(500, 120)).AddComponent<Label>();
        startText.Text = "START";
        startText.FontSize = 56f;
        startText.Bold = true;

        var volume = Place("Volume", panel, UiRect.Top, new Vector2(0, 330), new Vector2(700, 40)).AddComponent<Slider>();
        // The pixel check samples a quarter of the way along, so the value must stay well above
        // 0.25 for the fill to be found there.
        volume.Value = 0.6f;

        var music = Place("Music", panel, UiRect.TopLeft, new Vector2(100, 420), new Vector2(140, 70)).AddComponent<Toggle>();
        music.IsOn = true;
        Place("Sound", panel, UiRect.TopLeft, new Vector2(300, 420), new Vector2(70, 70)).AddComponent<Toggle>();

        var name = Place("Name", panel, UiRect.TopLeft, new Vector2(440, 420), new Vector2(420, 80)).AddComponent<TextInput>();
        name.Placeholder = "Your name";

        var wrapped = Place("Wrapped", panel, UiRect.TopLeft, new Vector2(40, 540), new Vector2(480, 260)).AddComponent<Label>();
        wrapped.Text = "A long line of text that has to wrap inside its box, measured with the real font.";
        wrapped.FontSize = 40f;
        wrapped.Alignment = TextAnchor.UpperLeft;

        var list = Place("List", panel, UiRect.TopLeft, new Vector2(560, 540), new Vector2(300, 260));
        list.AddComponent<Image>().Color = Engine.Ui.Widget.Rgba(255, 255, 255, 60);
        var scroll = list.AddComponent<ScrollView>();
        // The content is 600 high inside a list 260 high, so there is something to scroll and to
        // clip.
        var content = Place("Content", list, UiRect.TopLeft, Vector2.Zero, new Vector2(300, 600));
        content.GetComponent<UiRect>()!.Pivot = Vector2.Zero;
        scroll.Content = content.GetComponent<UiRect>();
        // Rows are 100 apart and 90 high, with a margin of 10. The sixth runs from 510 to 600,
        // exactly the end of the content.
        for (var i = 0; i < 6; i++)
        {
            var item = Place("Item" + i, content, UiRect.TopLeft, new Vector2(10, 10 + i * 100), new Vector2(280, 90));
            item.AddComponent<Image>().Color = Engine.Ui.Widget.Rgba(60, 160, 220);
            var text = Place("Text", item, UiRect.Middle, Vector2.Zero, new Vector2(280, 90)).AddComponent<Label>();
            text.Text = "Level 0" + (i + 1);
        }
        scroll.NormalizedPosition = 0.3f;

        var fuel = Place("Fuel", canvas, UiRect.TopRight, new Vector2(-60, 60), new Vector2(200, 200)).AddComponent<Image>();
        fuel.Fill = FillMethod.Radial;
        fuel.FillAmount = 0.7f;
        fuel.Color = Engine.Ui.Widget.Rgba(80, 200, 120);

        var bar = Place("Bar", canvas, UiRect.TopRight, new Vector2(-60, 300), new Vector2(400, 40)).AddComponent<Image>();
        bar.FillAmount = 0.4f;
        bar.Color = Engine.Ui.Widget.Rgba(230, 60, 60);

        // Smoothing is off so that the 8 by 8 squares keep hard edges when enlarged. The target is
        // 300 by 200, so the square picture also exercises PreserveAspect.
        var checker = new Picture(8, 8, "checker") { Smooth = false };
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++)
                checker.SetPixel(x, y, (x + y) % 2 == 0 ? new Color32(255, 255, 255) : new Color32(30, 30, 30));
        checker.Touch();
        var picture = Place("Picture", canvas, UiRect.TopRight, new Vector2(-60, 380), new Vector2(300, 200)).AddComponent<Image>();
        picture.Picture = checker;
        picture.PreserveAspect = true;

        // A picture in a rounded image: its corners must not show past the rounding.
        var solid = new Picture(4, 4, "solid");
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++)
                solid.SetPixel(x, y, new Color32(200, 40, 160));
        solid.Touch();
        var rounded = Place("Rounded", canvas, UiRect.TopLeft, new Vector2(1000, 100), new Vector2(300, 200)).AddComponent<Image>();
        rounded.Picture = solid;
        rounded.Roundness = 0.5f;

        // A bar turned a quarter turn about its centre, with a child near its right end that swings with it.
        var turned = new SceneObject("Turned", canvas);
        // The last argument sets the pivot to the middle, so the position names the bar's centre
        // and the turn below leaves that centre in place.
        turned.AddComponent<UiRect>().Place(UiRect.TopLeft, new Vector2(1150, 600), new Vector2(200, 40), UiRect.Middle);
        turned.AddComponent<Image>().Color = TurnedColour;
        turned.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        // Sits 80 units right of the bar's centre, inside its half length of 100. After the
        // quarter turn it should be 80 units above the centre.
        Place("Rider", turned, UiRect.Middle, new Vector2(80, 0), new Vector2(20, 20)).AddComponent<Image>().Color = RiderColour;

        var stick = Place("Stick", canvas, UiRect.BottomRight, new Vector2(-80, -80), new Vector2(300, 300)).AddComponent<Joystick>();
        stick.External = new Vector2(0.5f, 0.5f);

        var throttle = Place("Throttle", canvas, UiRect.BottomRight, new Vector2(-450, -80), new Vector2(60, 300)).AddComponent<Slider>();
        throttle.Direction = SliderDirection.BottomToTop;
        throttle.Value = 0.3f;
    }

    /// <summary>
    /// Cuts the coordinates down to whole pixels, and moves the colour into a type whose channels
    /// the checks can compare. The point must lie inside the image.
    /// </summary>
    private static System.Drawing.Color PixelAt(Raylib_cs.Image image, Vector2 p)
    {
        var c = Raylib.GetImageColor(image, (int)p.X, (int)p.Y);
        return System.Drawing.Color.FromArgb(c.A, c.R, c.G, c.B);
    }

    /// <summary>
    /// Allows a difference of 8 per channel for blending and rounding: an expected 240 accepts 232
    /// to 248. Alpha is not compared.
    /// </summary>
    private static void AssertColour(Vector4 expected, System.Drawing.Color actual, string what)
    {
        var e = GameHost.ToColor(expected);
        var close = Math.Abs(e.R - actual.R) <= 8 && Math.Abs(e.G - actual.G) <= 8 && Math.Abs(e.B - actual.B) <= 8;
        Assert.True(close, $"{what}: expected about ({e.R},{e.G},{e.B}), found ({actual.R},{actual.G},{actual.B}).");
    }

    [NeedsDisplayFact]
    public void Window_AFontFileThatIsNotAFont_IsAnErrorLineAndTheSystemFontDrawsTheText()
    {
        var folder = Path.Combine(Path.GetTempPath(), "skylark-font-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var garbage = Path.Combine(folder, "broken.ttf");
        // 400 repeats of 11 characters give 4400 bytes, so the file is neither empty nor tiny; its
        // content is what must be refused.
        File.WriteAllBytes(garbage, System.Text.Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("not a font ", 400))));
        try
        {
            var device = new WindowDevice(folder, 640, 360);
            using var rt = new Runtime(new RuntimeOptions { Device = device });
            using (var host = new GameHost(rt, device, new HostOptions { FontPath = garbage }))
            {
                host.Open();
                // Checked while the host is open, since the fallback measurer is back once the
                // host is disposed. A different measurer here means a real font was loaded after
                // the broken one.
                Assert.IsNotType<FallbackTextMeasurer>(UiSystem.Of(rt).Measurer);
            }
            // Single demands exactly one error line, so a failure reported twice also fails the
            // test.
            var error = Assert.Single(rt.Log.Entries, e => e.Level == LogLevel.Error);
            Assert.Contains(garbage, error.Text, StringComparison.Ordinal);
            // The log may not claim the broken file as the font in use, yet it must name some font
            // that is.
            Assert.DoesNotContain(rt.Log.Entries, e => e.Text == "Text font: " + garbage);
            Assert.Contains(rt.Log.Entries, e => e.Text.StartsWith("Text font: ", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static readonly Vector4 CoverColour = Engine.Ui.Widget.Rgba(10, 10, 10);

    /// <summary>A focused button across the middle of the screen, and a canvas in front covering the left half.</summary>
    private static void BuildCoveredFocus(Runtime rt)
    {
        var back = new SceneObject("Back");
        back.AddComponent<Canvas>();
        // The focus scope holds both the button and the check box, so Tab can move from one to the
        // other.
        var panel = Place("Panel", back, UiRect.TopLeft, Vector2.Zero, new Vector2(1920, 1080));
        panel.AddComponent<FocusScope>();
        // Spans 660 to 1260 across, while the cover ends at 960. The left edge is hidden and the
        // right edge is in view, which the two pixel checks rely on.
        var button = Place("Wide", panel, UiRect.TopLeft, new Vector2(660, 440), new Vector2(600, 200));
        button.AddComponent<Image>().Color = ButtonColour;
        button.AddComponent<Button>();
        // Starts at 1500, well clear of the cover, so its ring can be seen from every side.
        Place("Box", panel, UiRect.TopLeft, new Vector2(1500, 440), new Vector2(120, 120)).AddComponent<Toggle>();

        var front = new SceneObject("Front");
        // The higher sort order puts this canvas in front of the other one.
        front.AddComponent<Canvas>().SortOrder = 10;
        Place("Cover", front, UiRect.TopLeft, Vector2.Zero, new Vector2(960, 1080)).AddComponent<Image>().Color = CoverColour;
    }

    [NeedsDisplayFact]
    public void Window_TheFocusRing_IsCoveredByACanvasInFront_AndFollowsACheckBoxsCorners()
    {
        var folder = Path.Combine(Path.GetTempPath(), "skylark-ring-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(folder, "ring.png");
        var boxShot = Path.Combine(folder, "box.png");
        var device = new WindowDevice(folder, 1280, 720);
        using var rt = new Runtime(new RuntimeOptions { Device = device });
        rt.Scenes.Register(0, "ring", BuildCoveredFocus);
        // Declared out here because the pixels are read after the host and its window are gone.
        Rect button, box;
        try
        {
            using (var host = new GameHost(rt, device, new HostOptions()))
            {
                host.Open();
                rt.Scenes.LoadNow(0);
                // The first picture is taken before Tab is pressed, with the focus on the wide
                // button. The second comes after it, with the focus on the check box.
                var script = $"0.2 screenshot {shot}\n0.3 key Tab 0.1\n0.6 screenshot {boxShot}\n0.6 quit\n";
                host.Run(new ScenarioRunner(rt, ScenarioScript.Parse(script, "ring.txt"), host), seconds: 10f);
                // Confirms that Tab moved the focus; without this, a missing ring in the second
                // picture would be blamed on the drawing.
                Assert.Equal("Box", UiSystem.Of(rt).FocusedWidget?.Owner.Name);
                button = rt.Find("Wide")!.GetComponent<UiRect>()!.GetScreenRect();
                box = rt.Find("Box")!.GetComponent<UiRect>()!.GetScreenRect();
            }
            var image = Raylib.LoadImage(shot);
            try
            {
                // The ring's bright band lies a few pixels outside the button's edge: found on the
                // right, and nothing but the cover on the left.
                var y = button.Centre.Y;
                // Walks 1 to 24 pixels out from the right edge at mid height. One nearly white
                // pixel is enough, so the test does not fix the ring's exact distance or width.
                var ringRight = Enumerable.Range(1, 24).Select(d => PixelAt(image, new Vector2(button.XMax + d, y)))
                    .Any(c => c.R > 240 && c.G > 240 && c.B > 240);
                Assert.True(ringRight, "no focus ring beside the uncovered edge of the button");
                // The same 24 pixels on the other side must each show the cover, because a ring
                // drawn over the front canvas would appear in just one part of them.
                for (var d = 1; d <= 24; d++)
                    AssertColour(CoverColour, PixelAt(image, new Vector2(button.X - d, y)), $"{d} px left of the covered edge");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
            // A check box's ring keeps to its nearly square corners: it passes outside the corner,
            // where a round ring would leave the background.
            var boxImage = Raylib.LoadImage(boxShot);
            try
            {
                // Steps diagonally from the lower right corner. A step of 0.7 on both axes is
                // about one pixel along the diagonal, so d from 2 to 17 covers roughly 1.4 to 12
                // pixels on each axis.
                var corner = Enumerable.Range(2, 16).Select(d => PixelAt(boxImage, new Vector2(box.XMax + d * 0.7f, box.YMax + d * 0.7f)))
                    .Any(c => c.R > 240 && c.G > 240 && c.B > 240);
                Assert.True(corner, "the check box's focus ring does not follow its corner");
            }
            finally
            {
                Raylib.UnloadImage(boxImage);
            }
        }
        finally
        {
            // The test does not create the folder itself, so it may be missing if the run failed
            // early. Deleting it unchecked would throw and hide the first failure.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    // A 16:9 backdrop on a 4:3 screen keeps its proportions: its sides are cut off, not squeezed
    // in (a stretched sky turns its sun into an egg). Its edge columns are marked to show which.
    [NeedsDisplayFact]
    public void Window_ACoverImage_KeepsItsProportionsOnAnotherShape()
    {
        var folder = Path.Combine(Path.GetTempPath(), "skylark-cover-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(folder, "cover.png");
        var device = new WindowDevice(folder, 960, 720);
        using var rt = new Runtime(new RuntimeOptions { Device = device });
        rt.Scenes.Register(0, "cover", _ =>
        {
            // At 960 by 720 a covering picture is scaled to 80 pixels a cell, or 1280 wide, and
            // loses 160 pixels on each side. That is two columns, so the marked one is gone.
            // Squeezed in, each column would be 60 pixels wide and the marked one would show at
            // the edge.
            var sky = new Picture(16, 9, "marked sky") { Smooth = false };
            for (var y = 0; y < 9; y++)
                for (var x = 0; x < 16; x++)
                    sky.SetPixel(x, y, x is 0 or 15 ? new Color32(40, 200, 60) : new Color32(90, 90, 90));
            sky.Touch();
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var image = new SceneObject("Backdrop", canvas).AddComponent(new Image { Picture = sky, Cover = true });
            image.Rect.Stretch();
        });
        try
        {
            // The size is given to both the device and the host, and they must agree for the 4:3
            // shape.
            using (var host = new GameHost(rt, device, new HostOptions { Width = 960, Height = 720 }))
            {
                host.Open();
                rt.Scenes.LoadNow(0);
                host.Run(new ScenarioRunner(rt, ScenarioScript.Parse($"0.1 screenshot {shot}\n0.1 quit\n", "cover.txt"), host), seconds: 10f);
            }
            var image = Raylib.LoadImage(shot);
            try
            {
                var grey = Engine.Ui.Widget.Rgba(90, 90, 90);
                // Three pixels in from the edge: grey means the marked column is off screen, green
                // means the picture was stretched.
                AssertColour(grey, PixelAt(image, new Vector2(3, 360)), "the left edge (the marked column is cut off)");
                AssertColour(grey, PixelAt(image, new Vector2(956, 360)), "the right edge");
                AssertColour(grey, PixelAt(image, new Vector2(480, 360)), "the middle");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [NeedsDisplayFact]
    public void Window_DrawsTheCanvasAndSavesAScreenshot()
    {
        // A folder of its own: runs side by side must not read each other's screenshot.
        var folder = Directory.CreateTempSubdirectory("skylark-window-test-").FullName;
        try
        {
            DrawsTheCanvasAndSavesAScreenshot(folder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Runs the widget scene to a screenshot, then checks the log and the pixels. The caller owns
    /// the folder and deletes it, even when an assertion here throws.
    /// </summary>
    private static void DrawsTheCanvasAndSavesAScreenshot(string folder)
    {
        var shot = Path.Combine(folder, "canvas.png");

        var device = new WindowDevice(folder, 1280, 720);
        using var rt = new Runtime(new RuntimeOptions { Device = device });
        rt.Scenes.Register(0, "widgets", BuildScene);
        Rect button, volume, panelRect, roundedRect, turnedRect, riderRect;
        using (var host = new GameHost(rt, device, new HostOptions()))
        {
            host.Open();
            Assert.IsNotType<FallbackTextMeasurer>(UiSystem.Of(rt).Measurer);
            rt.Scenes.LoadNow(0);
            var script = ScenarioScript.Parse($"0.3 screenshot {shot}\n0.3 quit\n", "shot.txt");
            // The script ends the run by quitting; the ten seconds are a limit in case it does
            // not, and the next assertion tells the two apart.
            host.Run(new ScenarioRunner(rt, script, host), seconds: 10f);
            Assert.True(rt.QuitRequested);

            // A machine without a sound device is accepted, provided the log says so, and the line
            // below allows that message at most once.
            Assert.True(host.HasSound || rt.Log.Contains("No sound device: the game runs silent."));
            Assert.True(rt.Log.Entries.Count(e => e.Text.StartsWith("No sound device", StringComparison.Ordinal)) <= 1);
            button = rt.Find("StartButton")!.GetComponent<UiRect>()!.GetScreenRect();
            volume = rt.Find("Volume")!.GetComponent<UiRect>()!.GetScreenRect();
            panelRect = rt.Find("Panel")!.GetComponent<UiRect>()!.GetScreenRect();
            roundedRect = rt.Find("Rounded")!.GetComponent<UiRect>()!.GetScreenRect();
            turnedRect = rt.Find("Turned")!.GetComponent<UiRect>()!.GetScreenRect();
            riderRect = rt.Find("Rider")!.GetComponent<UiRect>()!.GetScreenRect();
        }

        // Disposing the host must hand text measuring back to the fallback, since the fonts
        // belonged to the window.
        Assert.IsType<FallbackTextMeasurer>(UiSystem.Of(rt).Measurer);
        Assert.Contains("Screenshot saved: " + shot, rt.Log.Entries.Select(e => e.Text));
        Assert.Equal(0, rt.Log.Count(LogLevel.Error));

        var image = Raylib.LoadImage(shot);
        try
        {
            // The picture must match the window pixel for pixel, because the rectangles below are
            // used as image coordinates without scaling.
            Assert.Equal(1280, image.Width);
            Assert.Equal(720, image.Height);
            // Samples 8% in from the left, at mid height: past the edge, and short of the START
            // text in the middle.
            AssertColour(ButtonColour, PixelAt(image, new Vector2(button.X + button.Width * 0.08f, button.Centre.Y)), "button");
            // A quarter of the way along lies inside the filled 60%. The expected colour is a new
            // slider's default, as the scene sets none.
            AssertColour(new Slider().FillColor, PixelAt(image, new Vector2(volume.X + volume.Width * 0.25f, volume.Centre.Y)), "slider fill");
            // Thirty pixels in from the lower left corner clears the outline and the rounding, and
            // no child widget lies there.
            AssertColour(PanelColour, PixelAt(image, new Vector2(panelRect.X + 30, panelRect.YMax - 30)), "panel");
            // Nothing is drawn at the top centre: the clear colour shows.
            AssertColour(Background, PixelAt(image, new Vector2(1000, 10)), "background");

            AssertColour(RoundedColour, PixelAt(image, roundedRect.Centre), "rounded picture");
            // Two pixels inside the corner of the rectangle is still outside the rounded shape. A
            // picture drawn without the rounding would show its own colour here.
            AssertColour(Background, PixelAt(image, new Vector2(roundedRect.X + 2, roundedRect.Y + 2)), "rounded picture's corner");
            AssertColour(Background, PixelAt(image, new Vector2(roundedRect.XMax - 2, roundedRect.YMax - 2)), "rounded picture's far corner");

            // Laid out flat the bar spans left to right; turned it stands upright, the rider on top.
            var c = turnedRect.Centre;
            // The rectangle is the one before the turn, so this point lies within the flat bar.
            // Background here proves that the bar has left it.
            AssertColour(Background, PixelAt(image, new Vector2(turnedRect.X + 6, c.Y)), "beside the turned bar");
            // The upright bar reaches half its length below the centre, so 0.4 is inside it. Lying
            // flat it would reach just 0.1, as it is 200 by 40.
            AssertColour(TurnedColour, PixelAt(image, new Vector2(c.X, c.Y + turnedRect.Width * 0.4f)), "turned bar");
            // The rectangle gives the rider's place before the turn, so the test turns the offset
            // itself. With y growing downward, an offset of (80, 0) becomes (0, -80), straight
            // above the centre.
            var reach = riderRect.Centre - c;
            AssertColour(RiderColour, PixelAt(image, c + new Vector2(reach.Y, -reach.X)), "rider swung with the bar");
            // Fails if the rider was drawn unturned, or drawn in both places.
            AssertColour(Background, PixelAt(image, riderRect.Centre), "where the rider was before the turn");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
