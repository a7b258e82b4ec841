/*
 * Backs the settings buttons and toggles of the main menu. The link methods take their address
 * from the links record and pass through Open, which lets only https addresses reach the device. A
 * rewarded ad gets reward as its callback; that method raises the stored coin balance and has the
 * labels redrawn from it.
 */
using Skylark.Engine.Core;
using Skylark.Engine.Ui;
using Skylark.Game.Ads;

namespace Skylark.Game.Menu;

/// <summary>Settings: control toggles, links, sharing, quitting, and coins for a rewarded ad.</summary>
public sealed partial class AirMainMenuManager
{
    public Toggle? handleToggle;
    public Toggle? arrowToggle;
    public Toggle? tiltToggle;

    /// <summary>The addresses the link buttons open; only https addresses are ever opened.</summary>
    public MenuLinks links = MenuLinks.Default;

    /// <summary>The in-window share dialog; shows the store address with a copy button.</summary>
    public ShareDialog? shareDialog;

    private void HandleToggleSelected() => Log.Line("Handle Selected!");

    private void ArrowToggleSelected() => Log.Line("Arrow Selected!");

    private void TiltToggleSelected() => Log.Line("Tilt Selected!");

    public void MoreGameLink(string url) => Open(links.MoreGames);

    public void InstallNowLink(string url) => Open(links.SiblingGame);

    public void RateUsLink(string url) => Open(links.ThisGame);

    public void PrivacyPolicyLink(string url) => Open(links.PrivacyPolicy);

    private void Open(string address)
    {
        // A refused address is logged and nothing opens, so a bad entry in links never reaches the
        // device.
        if (!MenuLinks.IsSecureAddress(address))
        {
            Log.Error($"Link not opened: '{address}' is not an https address.");
            return;
        }
        Runtime.Device.OpenUrl(address);
    }

    public void shareGameButton() => shareDialog?.Show(links.ThisGame);

    public void Exit()
    {
        // Saving comes before the quit, so preferences changed in this session are written while
        // the runtime is still up.
        Preferences.Save();
        Runtime.Quit();
    }

    /// <summary>
    /// No coins are added here: reward is only handed over for the ad controller to call. Without a
    /// controller, the click does nothing.
    /// </summary>
    public void coinreward() => AdsController.Instance?.ShowRewardedAd_Loading_Admob(reward);

    public void reward()
    {
        // Adds to the stored balance because UpdateCoins reads that preference back: 500 becomes
        // 700, and a missing balance counts as 0 and becomes 200.
        Preferences.SetInt("TotalEarnedCoins", Preferences.GetInt("TotalEarnedCoins", 0) + 200);
        UpdateCoins();
    }

    public void Recoff() => AdsController.Instance?.HideBanner_MrectBottomLeft();

    public void MMBanner() { }

    public void MMBannerHide() { }
}

/// <summary>The menu's outside addresses, settings of the menu.</summary>
public sealed record MenuLinks(string MoreGames, string SiblingGame, string ThisGame, string PrivacyPolicy)
{
    public static readonly MenuLinks Default = new(
        "https://play.google.com/store/apps/developer?id=Skylark+Flight+Studio",
        "https://play.google.com/store/apps/details?id=com.skylarkflight.seaplanes",
        "https://play.google.com/store/apps/details?id=com.skylarkflight.skylark",
        "https://skylarkflight.example.com/privacy");

    /// <summary>
    /// Null, relative and malformed text fail TryCreate; an absolute http address parses but fails
    /// the scheme test.
    /// </summary>
    public static bool IsSecureAddress(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps && !string.IsNullOrEmpty(uri.Host);
}
