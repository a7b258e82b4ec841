/*
 * Checks that the ads test panel and its open button exist in the settings exactly when
 * AdsSetup.DebugMode is on.
 */
using Skylark.Engine.Core;
using Skylark.Game.Ads;

namespace Skylark.Game.Tests.Ads;

public class DevPanelTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AdTestPanel_IsInTheSettingsOnlyInDebugMode(bool debug)
    {
        // Set before the game is registered and its scenes load. The flag is static and outlives
        // the runtime, so the finally block puts it back to false.
        AdsSetup.DebugMode = debug;
        try
        {
            using var rt = new Runtime();
            GameSetup.Register(rt);
            TestKit.ReturningPlayer(rt);
            rt.Scenes.LoadNow(0);
            rt.Scenes.LoadNow(1);
            rt.Frame(1f / 60f);
            TestKit.Click(rt, TestKit.Find(rt, "SettingsButton"));
            Assert.True(TestKit.Find(rt, "SettingsPanel").ActiveInHierarchy);
            Assert.Equal(debug, rt.Find(AdsTestPanel.OpenButtonName) != null);
            Assert.Equal(debug, rt.Find(AdsTestPanel.PanelName) != null);
            // Without debug mode there is no button to click, so the steps below apply to the true
            // case alone.
            if (!debug) return;
            TestKit.Click(rt, TestKit.Find(rt, AdsTestPanel.OpenButtonName));
            Assert.True(TestKit.Find(rt, AdsTestPanel.PanelName).ActiveInHierarchy);
            Assert.Equal("", TestKit.Errors(rt));
        }
        finally
        {
            AdsSetup.DebugMode = false;
        }
    }
}
