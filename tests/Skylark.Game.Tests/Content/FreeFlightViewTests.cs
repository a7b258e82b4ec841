using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Device;
using Skylark.Engine.Rendering;
using Skylark.Engine.Sdk.Ads;
using Skylark.Engine.Ui;
using Skylark.Game.Ads;
using Skylark.Game.Content.Aircraft;
using Skylark.Game.Flight;
using Skylark.Game.Gameplay;
using Skylark.Game.Tests.Flight;
using Xunit.Abstractions;

namespace Skylark.Game.Tests.Content;

/// <summary>What the player sees in free flight: the chase view of each aircraft and the HUD's layout.</summary>
[Collection(GameSingletons.Name)]
public class FreeFlightViewTests(ITestOutputHelper output)
{
    private static Runtime FreeFlight(int aircraft, int width = 1920, int height = 1080, bool ads = false)
    {
        FlightFixture.ResetSingletons();
        // The ad layer stores the consent answer: in a folder of this run's own, never the shared default one.
        var rt = new Runtime(new RuntimeOptions { Device = new HeadlessDevice(ads ? AdsDataFolder : null, width, height) });
        rt.Preferences.SetInt("modenum", 1);
        rt.Preferences.SetInt("AirPlane", aircraft);
        if (ads)
        {
            // As the boot scene leaves them: the network up, consent on record, no start-up ad.
            AdNetwork.Install(rt, AdNetworkSettings.Parse("consent=obtained,load-latency=0.1,init-latency=0.1,countdown=1") with { Viewer = AdViewerMode.CloseEarly });
            AdsSetup.CreateAds(rt, debugMode: false, (_, m) => m.CanShowAppOpenAtStartup = false);
            TestKit.RunSeconds(rt, 1f);
        }
        GameSetup.Register(rt);
        rt.Scenes.LoadNow(GameSetup.GameplayIndex);
        rt.Frame(1f / 60f);
        return rt;
    }

    private static readonly string AdsDataFolder = Directory.CreateTempSubdirectory("skylark-hud-tests-").FullName;

    private static void StartEngine(Runtime rt)
    {
        var gm = GameManager.instance!;
        gm.OnEngineStartPointerDown();
        Assert.True(TestKit.RunUntil(rt, 1f / 60f, 120, () => gm.engineStrted) > 0, "the engine did not start");
        gm.OnEngineStartPointerUp();
        rt.Frame(1f / 60f);
    }

    [Theory]
    [MemberData(nameof(AircraftFixture.EveryAircraft), MemberType = typeof(AircraftFixture))]
    public void ChaseView_ShowsTheAircraftSmallBelowTheHorizon(int index)
    {
        using var rt = FreeFlight(index);
        StartEngine(rt);
        JoystickManager.instance!.throttleSlider!.Value = 1f;
        TestKit.RunSeconds(rt, 4f);

        var plane = GameManager.instance!.Player!;
        var camera = Camera.Main!;
        var screen = camera.ViewportSize;
        var box = ScreenBox(camera, plane.Children.First(c => c.Name == "Body"));
        // The horizon: a point far ahead along the heading at the camera's own height.
        var ahead = Vector3.Normalize(new Vector3(plane.Transform.Forward.X, 0f, plane.Transform.Forward.Z));
        var horizon = camera.WorldToScreen(camera.Transform.Position + ahead * 2000f).Y;
        output.WriteLine($"cam {camera.Transform.Position} plane {plane.Transform.Position} z {OrbitCam._instance!.CameraZOffset} main {camera.Owner.Name} fov {camera.FieldOfView} screen {screen}");
        output.WriteLine($"{AircraftCatalog.Designs[index].Name}: width {box.Width / screen.X:F2}, x {box.X / screen.X:F2}-{box.XMax / screen.X:F2}, " +
                         $"y {box.Y / screen.Y:F2}-{box.YMax / screen.Y:F2}, horizon {horizon / screen.Y:F2}");

        Assert.InRange(box.Width / screen.X, 0.2f, 0.33f);
        Assert.InRange(box.X + box.Width * 0.5f, screen.X * 0.4f, screen.X * 0.6f);
        // The view ahead stays open: the horizon is on screen above the aircraft, and the aircraft
        // keeps to the middle and lower part.
        Assert.InRange(horizon, screen.Y * 0.1f, box.Y);
        Assert.True(box.Y > screen.Y * 0.35f, $"the aircraft reaches up to {box.Y / screen.Y:F2} of the screen");
        Assert.True(box.YMax < screen.Y * 0.75f, $"the aircraft reaches down to {box.YMax / screen.Y:F2} of the screen");
    }

    public static TheoryData<int, bool> Screens => new()
    {
        { 1440, false }, { 1920, false }, { 2520, false },
        { 1440, true }, { 1920, true }, { 2520, true },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Hud_NothingOverlapsAndEverythingFits(int width, bool swapped)
    {
        using var rt = FreeFlight(0, width, 1080, ads: true);
        // The scene's banners load while the start panel shows; nothing the player needs sits under one.
        TestKit.RunSeconds(rt, 1f);
        var banners = AdNetwork.Of(rt)!.Banners.Where(b => b.IsDrawn).ToArray();
        Assert.Equal([BannerAnchor.TopLeft, BannerAnchor.TopRight], banners.Select(b => b.Anchor).Order());
        string[] startPanel = ["EngineBtn", "engImg", "EngineHint", "joyStick", "speedSlider", "ThrottleCaption", "BackToMenuButton", "FlyAgainButton"];
        AssertApart(rt, "the start panel", startPanel, width, banners);

        // Let go before the propeller is up to speed: the HUD shows and the button stays for a retry.
        var gm = GameManager.instance!;
        gm.OnEngineStartPointerDown();
        gm.OnEngineStartPointerUp();
        if (swapped) gm.ChangeControlBtn();
        rt.Frame(1f / 60f);
        Assert.False(gm.engineStrted);
        string[] flying = ["Readouts", "Dashboard", "ChangeControlBtn", "CameraViewBtn", "seatBeltBtn", "SlectedImage0", "AltitideSlider",
            "AltitudeGaugeCaption", "AltitudeGaugeTop", "AltitudeGaugeBottom", "joyStick", "speedSlider", "ThrottleCaption", "BackToMenuButton", "FlyAgainButton", "Level_NoText", "TimeText"];
        AssertApart(rt, "a failed start", [.. flying, "EngineBtn", "engImg", "EngineHint"], width, banners);

        StartEngine(rt);
        Assert.False(TestKit.Find(rt, "EngineHint").ActiveInHierarchy);
        AssertApart(rt, "flight", flying, width, banners);
        // The pull-up hint of the take-off run.
        TestKit.Find(rt, "TakeOffHint").SetActive(true);
        AssertApart(rt, "the take-off run", [.. flying, "TakeOffHint"], width, banners);
        TestKit.Find(rt, "TakeOffHint").SetActive(false);
        // The warning at the valley's edge, in the air.
        TestKit.Find(rt, "boundrywarning").SetActive(true);
        AssertApart(rt, "a warning at the valley's edge", [.. flying, "boundrywarning"], width, banners);
    }

    public static TheoryData<int> Widths => new() { 1440, 1920, 2520 };

    // The panels with ad hooks show the adaptive banner along the top and the medium rectangle at the
    // bottom left; every button and slider of the panel stays on screen and clear of both.
    [Theory]
    [MemberData(nameof(Widths))]
    public void Panels_ClearOfTheBannersTheyShow(int width)
    {
        using var rt = FreeFlight(0, width, 1080, ads: true);
        TestKit.RunSeconds(rt, 1f);
        var gm = GameManager.instance!;
        // Pause as the player does; the outcome panels as the level's end opens them.
        var panels = new (SceneObject Panel, Action Open, Action Close)[]
        {
            (gm.Pause_panel!, () => gm.Pause(1), gm.Resume),
            (gm.LevelComplete_panel!, () => gm.LevelComplete_panel!.SetActive(true), () => gm.LevelComplete_panel!.SetActive(false)),
            (gm.Fail_panel!, () => gm.Fail_panel!.SetActive(true), () => gm.Fail_panel!.SetActive(false)),
        };
        foreach (var (panel, open, close) in panels)
        {
            open();
            // The interstitial first (the viewer closes it), then the banners.
            TestKit.RunSeconds(rt, 4f);
            var banners = AdNetwork.Of(rt).Banners.Where(b => b.IsDrawn).ToArray();
            Assert.Equal([BannerAnchor.Top, BannerAnchor.BottomLeft], banners.Select(b => b.Anchor).Order());
            var widgets = new List<Widget>();
            panel.GetComponentsInChildren(widgets);
            (string, SceneObject)[] shown = [(panel.Name, panel), .. widgets.Where(w => w is Button or Slider).Select(w => ($"{panel.Name}/{w.Owner.Name}", w.Owner))];
            Assert.True(shown.Length >= 3, $"{panel.Name} shows no controls");
            AssertApart(panel.Name, shown, width, banners, widgetsApart: false);
            close();
            TestKit.RunSeconds(rt, 0.5f);
        }
    }

    // The altitude reads to seven figures ("0.1201308" just above the ground): every readout keeps
    // to one line, clear of its caption, whatever its length.
    [Fact]
    public void Readouts_LongFiguresStayOnOneLine_ClearOfTheirCaptions()
    {
        using var rt = FreeFlight(0);
        StartEngine(rt);
        var measurer = UiSystem.Of(rt).Measurer;
        foreach (var (name, text) in new[] { ("AltitudeText", "0.1201308"), ("GroundText", "1234567"), ("SpeedText", "123"), ("FuelText", "100%") })
        {
            var value = TestKit.Find(rt, name).GetComponent<Label>()!;
            value.Text = text;
            var caption = TestKit.Find(rt, name + "Caption").GetComponent<Label>()!;
            var oneLine = measurer.Measure(text, value.FontSize).Y;
            Assert.True(value.PreferredHeight <= oneLine + 0.5f, $"{name} '{text}' takes {value.PreferredHeight / oneLine:F1} lines");
            var right = value.Rect.GetRect();
            var captionEnd = caption.Rect.GetRect().X + measurer.Measure(caption.Text, caption.FontSize).X;
            var textStart = right.XMax - measurer.Measure(text, value.FontSize).X;
            Assert.True(textStart >= captionEnd + 8f, $"{name} '{text}' starts at {textStart:F0}, over its caption ending at {captionEnd:F0}");
        }
    }

    /// <summary>
    /// Every widget is on the screen and keeps a visible gap to every other: touching edges read as
    /// one shape (a pill button's outline and a knob's shadow reach a little past their boxes).
    /// </summary>
    private static void AssertApart(Runtime rt, string state, string[] names, int width, BannerView[] banners) =>
        AssertApart(state, [.. names.Select(n => (n, TestKit.Find(rt, n)))], width, banners);

    private static void AssertApart(string state, (string Name, SceneObject Object)[] shown, int width, BannerView[] banners, bool widgetsApart = true)
    {
        const float gap = 12f;
        var names = shown.Select(s => s.Name).ToArray();
        var rects = shown.Select(s =>
        {
            var (n, o) = s;
            Assert.True(o.ActiveInHierarchy, $"{n} is not shown in {state}");
            var r = o.GetComponent<UiRect>()!.GetScreenRect();
            // A slider's round handle reaches half its thickness past either end of the track: the
            // box covers the handle at both ends of its travel, at idle and at full power.
            if (o.GetComponent<Slider>() is { } slider)
                r = slider.Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom
                    ? new Rect(r.X, r.Y - r.Width / 2f, r.Width, r.Height + r.Width)
                    : new Rect(r.X - r.Height / 2f, r.Y, r.Width + r.Height, r.Height);
            // The stick's knob reaches past the base by its radius at full deflection, diagonals included.
            if (o.GetComponent<Joystick>() is { } stick)
            {
                var reach = new Vector2(r.Width, r.Height) / 2f * stick.HandleRange + new Vector2(MathF.Min(r.Width, r.Height) / 2f * stick.KnobSize);
                var half = Vector2.Max(reach, new Vector2(r.Width, r.Height) / 2f);
                r = new Rect(r.Centre.X - half.X, r.Centre.Y - half.Y, half.X * 2f, half.Y * 2f);
            }
            return (Name: n, Rect: r);
        }).Concat(banners.Select(b =>
        {
            var p = b.PixelRect(width, 1080);
            return (Name: $"the {b.Anchor} banner", Rect: new Rect(p.X, p.Y, p.Width, p.Height));
        })).ToArray();
        foreach (var (name, r) in rects)
            Assert.True(r.X >= 0f && r.Y >= 0f && r.XMax <= width && r.YMax <= 1080f, $"{name} {r} is off the {width}x1080 screen in {state}");
        for (var i = 0; i < rects.Length; i++)
            for (var j = i + 1; j < rects.Length; j++)
            {
                // The banners may meet each other: they are the ad layer's, laid out by their anchors.
                if (i >= names.Length) continue;
                if (!widgetsApart && j < names.Length) continue;
                var (a, b) = (rects[i].Rect, rects[j].Rect);
                var apart = a.XMax + gap <= b.X || b.XMax + gap <= a.X || a.YMax + gap <= b.Y || b.YMax + gap <= a.Y;
                Assert.True(apart, $"{rects[i].Name} {a} and {rects[j].Name} {b} overlap or touch at {width}x1080 in {state}");
            }
    }

    /// <summary>The screen rectangle, in pixels, that a mesh's vertices cover.</summary>
    private static Rect ScreenBox(Camera camera, SceneObject o)
    {
        var world = o.Transform.WorldMatrix;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var v in o.GetComponent<MeshRenderer>()!.Mesh!.Positions)
        {
            var p = camera.WorldToScreen(Vector3.Transform(v, world));
            Assert.True(p.Z > 0f, "part of the aircraft is behind the camera");
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }
}
