/*
 * Exercises the settings actions of a returning player's menu, partly by calling the menu's
 * methods and partly by clicking through its panels. Effects that leave the game, such as opened
 * links and copied text, are read from the headless device, which records them. Toggles and
 * refused links are checked through the runtime's log.
 */
using Skylark.Engine.Device;
using Skylark.Engine.Ui;
using Skylark.Game.Menu;

namespace Skylark.Game.Tests.Menu;

/// <summary>The settings panel: free coins, control toggles, links and sharing.</summary>
public class SettingsTests
{
    /// <summary>
    /// Two calls in a row show that the reward adds to the stored balance each time: 130, then 330,
    /// then 530. The labels are compared with no frame run in between.
    /// </summary>
    [Fact]
    public void FreeCoinsReward_AddsExactly200AndTheLabelsShowItAtOnce()
    {
        using var f = MenuFixture.Returning(p => p.SetInt("TotalEarnedCoins", 130));
        f.Menu.reward();
        Assert.Equal(330, f.Prefs.GetInt("TotalEarnedCoins"));
        Assert.All(f.Menu.UserCoins, l => Assert.Equal("330", l.Text));
        f.Menu.reward();
        Assert.Equal(530, f.Prefs.GetInt("TotalEarnedCoins"));
    }

    /// <summary>
    /// Turning the arrow toggle off again must leave its count at 1, and setting the handle toggle
    /// to off must log nothing.
    /// </summary>
    [Fact]
    public void ControlToggles_LogOnceWhenTurnedOnAndNothingWhenOff()
    {
        using var f = MenuFixture.Returning();
        int Count(string line) => f.Rt.Log.Entries.Count(e => e.Text == line);
        f.Menu.arrowToggle!.IsOn = true;
        f.Menu.arrowToggle.IsOn = false;
        f.Menu.handleToggle!.IsOn = false;
        f.Menu.tiltToggle!.IsOn = true;
        Assert.Equal(1, Count("Arrow Selected!"));
        Assert.Equal(1, Count("Tilt Selected!"));
        Assert.Equal(0, Count("Handle Selected!"));
    }

    [Fact]
    public void Links_OpenOnlyConfiguredHttpsAddresses()
    {
        using var f = MenuFixture.Returning();
        var device = (HeadlessDevice)f.Rt.Device;
        // The string argument has no effect; the address comes from the menu's configured links,
        // even when a full address is passed in.
        f.Menu.RateUsLink("ignored");
        f.Menu.PrivacyPolicyLink("https://elsewhere.example/");
        Assert.Equal([MenuLinks.Default.ThisGame, MenuLinks.Default.PrivacyPolicy], device.OpenedUrls);
        Assert.All(device.OpenedUrls, u => Assert.StartsWith("https://", u));

        // Neither http nor file passes the scheme check. The device's list therefore stays at two
        // entries, and each refusal logs one line.
        f.Menu.links = MenuLinks.Default with { MoreGames = "http://plain.example/", SiblingGame = "file:///etc/passwd" };
        f.Menu.MoreGameLink("");
        f.Menu.InstallNowLink("");
        Assert.Equal(2, device.OpenedUrls.Count);
        Assert.Equal(2, f.Rt.Log.Entries.Count(e => e.Text.StartsWith("Link not opened", StringComparison.Ordinal)));
    }

    [Fact]
    public void Share_ShowsTheStoreAddressInADialogTitledShareAndCopiesIt()
    {
        using var f = MenuFixture.Returning();
        // The panel has to be opened first, since the buttons clicked next are on it.
        f.Menu.OpenPanels(4);
        f.Click("ShareButton");
        Assert.True(f.Shown("SharePanel"));
        var box = TestKit.Find(f.Rt, "ShareBox");
        Assert.Equal("Share", box.Find("Title")!.GetComponent<Label>()!.Text);
        Assert.Equal(MenuLinks.Default.ThisGame, f.Text("sharedText"));
        f.Click("CopyButton");
        Assert.Equal(MenuLinks.Default.ThisGame, ((HeadlessDevice)f.Rt.Device).ClipboardText);
        f.Click("ShareCloseButton");
        Assert.False(f.Shown("SharePanel"));
    }

    /// <summary>
    /// Exit alone only raises the alert. Answering no leaves the quit request unset, and the alert
    /// can be raised again, where yes sets it.
    /// </summary>
    [Fact]
    public void QuitInSettings_AsksFirstAndNoKeepsTheGameRunning()
    {
        using var f = MenuFixture.Returning();
        f.Menu.OpenPanels(4);
        f.Click("ExitButton");
        Assert.True(f.Shown("alertPanel"));
        f.Click("noButton");
        Assert.False(f.Rt.QuitRequested);
        f.Click("ExitButton");
        f.Click("yesButton");
        Assert.True(f.Rt.QuitRequested);
    }
}
