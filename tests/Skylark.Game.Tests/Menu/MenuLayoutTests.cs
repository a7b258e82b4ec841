using Skylark.Engine.Core;
using Skylark.Engine.Device;
using Skylark.Engine.Sdk.Ads;
using Skylark.Engine.Ui;
using Skylark.Game.Content.Scenes;
using Skylark.Game.Menu;
using Skylark.Game.Tests.Flight;
using Skylark.Game.Ui;

namespace Skylark.Game.Tests.Menu;

/// <summary>
/// Every panel and dialog of the menu at 4:3, 16:9 and 21:9: its interactive widgets are on the
/// screen, below the adaptive banner and apart from each other.
/// </summary>
[Collection(GameSingletons.Name)]
public class MenuLayoutTests
{
    public static TheoryData<int> Widths => new() { 1440, 1920, 2520 };

    // The fixture's runtime: disposing it is all the fixture's own disposal does.
    private static Runtime Menu(int width, bool returning)
    {
        var device = new HeadlessDevice(width: width, height: 1080);
        return returning
            // As long a name as the name field takes, in wide letters.
            ? MenuFixture.Returning(p => p.SetString("PlayerName", "WWWWWWW MMMMMMMM"), device).Rt
            : new MenuFixture(device: device).Rt;
    }

    [Theory]
    [MemberData(nameof(Widths))]
    public void FirstStartProfile_EachStepFits(int width)
    {
        using var rt = Menu(width, returning: false);
        var faults = new List<string>();
        LaidOut(faults, rt, "the name step", "namepanel", width);

        TestKit.Click(rt, TestKit.Find(rt, "GuestButton"));
        TestKit.Click(rt, TestKit.Find(rt, "Avatar0"));
        rt.Frame(1f / 60f);
        Assert.True(TestKit.Find(rt, "avatorNextBtn").ActiveInHierarchy);
        LaidOut(faults, rt, "the avatar step", "AvatarStep", width);

        TestKit.Click(rt, TestKit.Find(rt, "avatorNextBtn"));
        TestKit.Click(rt, TestKit.Find(rt, "Country9"));
        rt.Frame(1f / 60f);
        Assert.True(TestKit.Find(rt, "countryNextBtn").ActiveInHierarchy);
        LaidOut(faults, rt, "the country step", "CountryStep", width);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [MemberData(nameof(Widths))]
    public void EveryPanelAndDialog_Fits(int width)
    {
        using var rt = Menu(width, returning: true);
        var faults = new List<string>();
        var menu = AirMainMenuManager._instanceAirM!;
        (int Index, string Root)[] panels =
        [
            (MenuScene.HomeIndex, "HomePanel"), (MenuScene.ModeIndex, "ModePanel"), (MenuScene.LevelIndex, "LevelPanel"),
            (MenuScene.SettingsIndex, "SettingsPanel"), (MenuScene.MoreGamesIndex, "MoreGamesPanel"),
        ];
        foreach (var (index, root) in panels)
        {
            menu.OpenPanels(index);
            rt.Frame(1f / 60f);
            LaidOut(faults, rt, root, root, width);
        }
        // The window's options are among the settings' widgets checked above.
        menu.OpenPanels(MenuScene.SettingsIndex);
        rt.Frame(1f / 60f);
        foreach (var option in new[] { "vsyncToggle", "antiAliasingToggle", "frameLimitSlider" })
            Assert.True(TestKit.Find(rt, option).GetComponent<Widget>()!.IsShown, $"{option} is not shown in the settings");

        // The garage with an owned aircraft (fly and paint) and a locked one (buy and unlock).
        menu.OpenPanels(MenuScene.GarageIndex);
        rt.Frame(1f / 60f);
        LaidOut(faults, rt, "the garage", "GaragePanel", width);
        // The last aircraft is scrolled into view where the screen is too narrow for the strip.
        TestKit.Find(rt, "AircraftStripView").GetComponent<ScrollView>()!.NormalizedPosition = 1f;
        TestKit.Click(rt, TestKit.Find(rt, "PlaneButton8"));
        rt.Frame(1f / 60f);
        Assert.True(TestKit.Find(rt, "Buy_Btn").ActiveInHierarchy);
        LaidOut(faults, rt, "the garage on a locked aircraft", "GaragePanel", width);
        TestKit.Click(rt, TestKit.Find(rt, "Buy_Btn"));
        rt.Frame(1f / 60f);
        LaidOut(faults, rt, "the not-enough-coins notice", "NotEnoghBtn", width);

        // The game's own address: the longest text the dialog shows.
        menu.shareGameButton();
        rt.Frame(1f / 60f);
        LaidOut(faults, rt, "the share dialog", "SharePanel", width);
        menu.shareDialog!.Close();

        AlertMessage.Instance!.ShowAlert_YesNo("Quit", "Leave Skylark now? Your progress is saved.", null, null);
        rt.Frame(1f / 60f);
        LaidOut(faults, rt, "the quit question", "alertPanel", width);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// The shown interactive widgets under the root: on the screen, below the top banner, and a visible
    /// gap apart (a scroll view counts as one box: what it clips is scrolled into view). Every shown
    /// text and picture that is not a full-screen backdrop also starts below the banner.
    /// </summary>
    private static void LaidOut(List<string> faults, Runtime rt, string state, string rootName, int width)
    {
        const float gap = 12f;
        // The canvas is 1080 units tall, as is the screen here: a unit is a pixel.
        var bannerBottom = BannerBottom(width);
        var root = TestKit.Find(rt, rootName);
        Assert.True(root.ActiveInHierarchy, $"{rootName} is not shown in {state}");

        var boxes = new List<(string Name, Rect Rect)>();
        var rings = new List<(string Name, Rect Rect)>();
        var seenViews = new HashSet<ScrollView>();
        var widgets = new List<Widget>();
        root.GetComponentsInChildren(widgets);
        foreach (var w in widgets)
        {
            if (!w.IsShown) continue;
            var r = w.Rect.GetScreenRect();
            if (r.Height < 1079f && r.Y < bannerBottom)
                faults.Add($"{state} at {width}: {w.Owner.Name} {r} starts under the {bannerBottom:F0}-unit banner");
            var view = w.Owner.GetComponentInParent<ScrollView>();
            if (view != null && view != w)
            {
                if (UiSystem.IsFocusable(w) && seenViews.Add(view)) boxes.Add((view.Owner.Name, view.Rect.GetScreenRect()));
                continue;
            }
            if (!UiSystem.IsFocusable(w)) continue;
            if (w is Slider slider)
            {
                // A focused slider's ring clears its handle: 0.35 of its height, then the ring's bands.
                var ring = 0.35f * r.Height + FocusRingWidth;
                rings.Add((w.Owner.Name, new Rect(r.X - ring, r.Y - ring, r.Width + 2f * ring, r.Height + 2f * ring)));
                r = new Rect(r.X - r.Height / 2f, r.Y, r.Width + r.Height, r.Height);
            }
            boxes.Add((w.Owner.Name, r));
        }
        Assert.True(boxes.Count > 0, $"nothing to press in {state}");
        foreach (var (name, r) in boxes)
            if (r.X < 0f || r.Y < 0f || r.XMax > width || r.YMax > 1080f) faults.Add($"{state} at {width}: {name} {r} is off the screen");
        for (var i = 0; i < boxes.Count; i++)
            for (var j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i].Rect, boxes[j].Rect);
                var apart = a.XMax + gap <= b.X || b.XMax + gap <= a.X || a.YMax + gap <= b.Y || b.YMax + gap <= a.Y;
                if (!apart) faults.Add($"{state} at {width}: {boxes[i].Name} {a} and {boxes[j].Name} {b} overlap or touch");
            }
        TextsFit(faults, rt, state, root, width, boxes, rings);
    }

    /// <summary>How far the host's focus ring reaches past what it rings on a 1080-pixel screen: gap and two bands.</summary>
    private const float FocusRingWidth = 5.2f * 1080f / 360f;

    /// <summary>
    /// Every shown text, wrapped as it is drawn: inside its own box, and apart from the widgets to
    /// press that are not its own (a button's caption lies on its button). The headless measurer's
    /// characters are wider than the window font's, so a text that fits here fits there too.
    /// </summary>
    private static void TextsFit(List<string> faults, Runtime rt, string state, SceneObject root, int width, List<(string Name, Rect Rect)> boxes,
        List<(string Name, Rect Rect)> rings)
    {
        const float gap = 8f;
        var m = UiSystem.Of(rt).Measurer;
        var labels = new List<Label>();
        root.GetComponentsInChildren(labels);
        var lines = new List<string>();
        foreach (var label in labels)
        {
            if (!label.IsShown || label.Text.Length == 0 || label.Color.W <= 0f) continue;
            var r = label.Rect.GetScreenRect();
            TextLayout.Wrap(m, label.Text, label.FontSize, label.Wrap ? r.Width : float.PositiveInfinity, lines);
            var textWidth = lines.Max(l => m.Measure(l, label.FontSize).X);
            // The window's font draws a line one font size high, the headless measurer a fifth more.
            var textHeight = lines.Count * label.FontSize;
            var name = $"{label.Owner.Name} \"{label.Text}\"";
            if (textWidth > r.Width + 0.5f || textHeight > r.Height + 0.5f)
                faults.Add($"{state} at {width}: {name} needs {textWidth:F0}x{textHeight:F0} in its {r.Width:F0}x{r.Height:F0} box");
            // What a scroll view clips is scrolled into view, and a widget's own caption is on it.
            if (label.Owner.GetComponentInParent<ScrollView>() != null) continue;
            var text = Placed(r, textWidth, textHeight, label.Alignment);
            foreach (var (boxName, box) in boxes)
            {
                if (IsUnder(label.Owner, boxName)) continue;
                var apart = text.XMax + gap <= box.X || box.XMax + gap <= text.X || text.YMax + gap <= box.Y || box.YMax + gap <= text.Y;
                if (!apart) faults.Add($"{state} at {width}: {name} {text} touches {boxName} {box}");
            }
            // Nor under a focused slider's ring.
            foreach (var (ringName, ring) in rings)
            {
                if (IsUnder(label.Owner, ringName)) continue;
                var clear = text.XMax <= ring.X || ring.XMax <= text.X || text.YMax <= ring.Y || ring.YMax <= text.Y;
                if (!clear) faults.Add($"{state} at {width}: {name} {text} lies under {ringName}'s focus ring {ring}");
            }
        }
    }

    private static bool IsUnder(SceneObject o, string name)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p.Name == name) return true;
        return false;
    }

    /// <summary>Where a block of text this big sits in its box, by the label's alignment.</summary>
    private static Rect Placed(Rect r, float w, float h, TextAnchor anchor)
    {
        var column = (int)anchor % 3;
        var row = (int)anchor / 3;
        var x = column == 0 ? r.X : column == 2 ? r.XMax - w : r.X + (r.Width - w) / 2f;
        var y = row == 0 ? r.Y : row == 2 ? r.YMax - h : r.Y + (r.Height - h) / 2f;
        return new Rect(x, y, w, h);
    }

    /// <summary>Where the menu's full-width adaptive banner ends on a window this wide and 1080 tall.</summary>
    private static float BannerBottom(int width)
    {
        var scale = AdNetwork.DpScale(1080);
        return AdSize.AnchoredAdaptiveFullWidth.Resolve(width / scale, 1080 / scale).Height * scale;
    }
}
