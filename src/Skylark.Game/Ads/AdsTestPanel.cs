/*
 * Builds the development panel for trying ad operations and wires the buttons that open and close
 * it. The static Operations list is made once and pairs each button name with a delegate; Build
 * turns every entry into a button in a two-column scroll area and passes the delegate the
 * Testingads component it adds to the panel. Entries for AdsController ignore that argument and go
 * to the controller's current instance. Opening and going back swap the active states of the
 * settings panel and this one, so one is shown as the other is hidden.
 */
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Ui;
using Skylark.Game.Content.Ui;

namespace Skylark.Game.Ads;

/// <summary>
/// A development panel reached from the settings panel: one button per test operation, each
/// named after what it calls, so every ad format can be tried in the window or from a script.
/// </summary>
public static class AdsTestPanel
{
    public const string OpenButtonName = "AdsTestPanelButton";
    public const string PanelName = "AdsTestPanel";
    public const string BackButtonName = "AdsTestPanelBackButton";
    public const string Heading = "Development: ad tests";

    /// <summary>
    /// Two columns and the gap between them take 2 * 720 + 16 = 1456, which fits the 1520 wide
    /// scroll area; widening a column means checking that sum again.
    /// </summary>
    private const float ColumnWidth = 720f;
    private const float RowHeight = 84f;
    private const float RowGap = 16f;

    /// <summary>Button names and what they call, in the order shown.</summary>
    public static IReadOnlyList<(string Name, Action<Testingads> Call)> Operations { get; } = BuildOperations();

    private static List<(string, Action<Testingads>)> BuildOperations()
    {
        // AdsController.Instance is read when a button is pressed, not when this list is built, so
        // the list holds no particular controller; with no instance a press does nothing.
        var ops = new List<(string, Action<Testingads>)>
        {
            (nameof(AdsController.Test_ShowReward_Admob), _ => AdsController.Instance?.Test_ShowReward_Admob()),
            (nameof(AdsController.Test_ShowRewardLoading_Admob), _ => AdsController.Instance?.Test_ShowRewardLoading_Admob()),
            (nameof(AdsController.Test_ShowRewardInter_Admob), _ => AdsController.Instance?.Test_ShowRewardInter_Admob()),
            (nameof(AdsController.Test_ShowReward_All), _ => AdsController.Instance?.Test_ShowReward_All()),
            (nameof(AdsController.Test_ShowRewardedInsterstitialAd_All), _ => AdsController.Instance?.Test_ShowRewardedInsterstitialAd_All()),
            (nameof(AdsController.Test_ShowRewardedAd_Loading_All), _ => AdsController.Instance?.Test_ShowRewardedAd_Loading_All()),
            (nameof(AdsController.Test_ShowReward_Max), _ => AdsController.Instance?.Test_ShowReward_Max()),
            (nameof(AdsController.Test_ShowRewardedAd_Loading_Max), _ => AdsController.Instance?.Test_ShowRewardedAd_Loading_Max()),
            (nameof(AdsController.Test_ShowRewardedInsterstitialAd_Max), _ => AdsController.Instance?.Test_ShowRewardedInsterstitialAd_Max()),
            // The interstitial has no test operation of its own; these two let it be tried as well.
            (nameof(AdsController.ShowInterstitialAd_Loading_Admob), _ => AdsController.Instance?.ShowInterstitialAd_Loading_Admob()),
            (nameof(AdsController.ShowInterstitialAd_Admob), _ => AdsController.Instance?.ShowInterstitialAd_Admob()),
        };
        // Indexes 0 to 3 match the four banner units that AdsSetup.CreateAds configures, in the
        // same order; change both together.
        for (var i = 0; i < 4; i++)
        {
            // A for loop has one shared variable, so lambdas capturing i would all see 4 once the
            // loop ended; the copy gives each its own index.
            var index = i;
            ops.Add((nameof(Testingads.ShowBanner) + "_" + i, t => t.ShowBanner(index)));
            ops.Add((nameof(Testingads.HideBanner) + "_" + i, t => t.HideBanner(index)));
            ops.Add((nameof(Testingads.DestroyBanner) + "_" + i, t => t.DestroyBanner(index)));
        }
        ops.Add((nameof(Testingads.ShowInterStitial), t => t.ShowInterStitial()));
        ops.Add((nameof(Testingads.ShowRewarded), t => t.ShowRewarded()));
        ops.Add((nameof(Testingads.REWARD), t => t.REWARD()));
        return ops;
    }

    /// <summary>Adds the opening button to <paramref name="settingsPanel"/> and the panel beside it; returns the panel.</summary>
    public static SceneObject Build(SceneObject settingsPanel)
    {
        ArgumentNullException.ThrowIfNull(settingsPanel);
        // Taking the parent makes the panel a sibling of the settings panel, which the opening
        // button deactivates.
        var parent = settingsPanel.Parent ?? settingsPanel;

        var panel = UiKit.Panel(parent, PanelName, UiRect.Middle, Vector2.Zero, new Vector2(1640f, 960f));
        var testing = panel.AddComponent<Testingads>();
        UiKit.Title(panel, "Title", Heading, 64f, UiRect.Top, new Vector2(0f, 24f), new Vector2(1500f, 90f));

        var view = new SceneObject("AdsTestScroll", panel);
        var scroll = view.AddComponent(new ScrollView { Color = new Vector4(0f, 0f, 0f, 0.2f) });
        scroll.Rect.Place(UiRect.Top, new Vector2(0f, 130f), new Vector2(1520f, 660f));
        var content = new SceneObject("Content", view);
        // Rounds up so an odd last entry still gets a row: 26 entries give 13 rows and a content
        // height of 13 * 100 + 16 = 1316, taller than the 660 view, hence the scrolling.
        var rows = (Operations.Count + 1) / 2;
        var contentRect = content.AddComponent<UiRect>().Place(UiRect.Top, Vector2.Zero, new Vector2(1520f, rows * (RowHeight + RowGap) + RowGap));
        scroll.Content = contentRect;

        for (var i = 0; i < Operations.Count; i++)
        {
            var (name, call) = Operations[i];
            // Even entries go left and odd ones right, at -368 and 368 from the centre, which
            // leaves exactly RowGap between the columns. Entry 5 is on the right in row 2, at y =
            // 16 + 2 * 100 = 216.
            var x = (i % 2 == 0 ? -1f : 1f) * (ColumnWidth / 2f + RowGap / 2f);
            var y = RowGap + (i / 2) * (RowHeight + RowGap);
            var button = UiKit.Button(content, name, name, UiRect.Top, new Vector2(x, y), new Vector2(ColumnWidth, RowHeight),
                () => call(testing), primary: false);
            // Centred on the column, not on the anchor's side.
            button.Rect.Pivot = new Vector2(0.5f, 0f);
            if (button.Owner.Find("Label")?.GetComponent<Label>() is { } caption) caption.FontSize = 30f;
        }

        var back = UiKit.Button(panel, BackButtonName, "Back", UiRect.Bottom, new Vector2(0f, -30f), new Vector2(420f, UiKit.ButtonHeight));
        back.OnClick.Add(() =>
        {
            panel.SetActive(false);
            settingsPanel.SetActive(true);
        });
        // Back runs the same click as the button, so both ways out restore the settings panel.
        panel.AddComponent(new FocusScope { Back = back.Click });
        panel.SetActive(false);

        var open = UiKit.Button(settingsPanel, OpenButtonName, "Dev: ad tests", UiRect.TopRight, new Vector2(-24f, 24f), new Vector2(300f, 80f),
            primary: false);
        if (open.Owner.Find("Label")?.GetComponent<Label>() is { } openCaption) openCaption.FontSize = 30f;
        open.OnClick.Add(() =>
        {
            settingsPanel.SetActive(false);
            panel.SetActive(true);
        });
        return panel;
    }
}
