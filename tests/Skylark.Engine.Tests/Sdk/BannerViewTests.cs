/*
 * Follows banners through loading, hiding, drawing and clicking, and checks their size and
 * position on different screens. Loading and events need frames to pass, while sizes, rectangles
 * and label texts are worked out at once from the screen size handed in. Sizes are set in dp and
 * scaled to pixels, so the layout tests need no drawing. An impression belongs to a load that has
 * actually been drawn, not to the load itself.
 */
using Skylark.Engine.Sdk.Ads;

namespace Skylark.Engine.Tests.Sdk;

public class BannerViewTests
{
    [Fact]
    public void Banner_HiddenWhileLoading_StaysHiddenAndEarnsOnlyWhenShown()
    {
        using var f = new SdkFixture();
        var net = f.Network();
        var banner = net.CreateBanner("b", AdSize.Banner, BannerAnchor.TopRight);
        var impressions = 0;
        var loaded = 0;
        banner.Loaded += () => loaded++;
        banner.Impression += () => impressions++;
        banner.Load(new AdRequest());
        // Hiding doesn't cancel the load: Loaded still fires, but nothing is drawn and no
        // impression counts.
        banner.Hide();
        f.Seconds(1);

        Assert.Equal(1, loaded);
        Assert.True(banner.IsLoaded);
        Assert.False(banner.IsDrawn);
        Assert.Equal(0, impressions);

        banner.Show();
        f.Frames(1);
        Assert.True(banner.IsDrawn);
        Assert.Equal(1, impressions);
        // Hiding and showing again reuses the same load, so the impression isn't counted twice.
        banner.Hide();
        banner.Show();
        f.Frames(1);
        Assert.Equal(1, impressions);
        Assert.Equal(1, banner.LoadCount);
    }

    [Fact]
    public void Banner_HiddenInItsLoadedHandler_RecordsNoImpression()
    {
        using var f = new SdkFixture();
        var net = f.Network();
        var banner = net.CreateBanner("b", AdSize.Banner, BannerAnchor.Top);
        var impressions = 0;
        // Hide runs inside the Loaded event, so the banner must raise Loaded before it decides on
        // an impression. The reverse order would count one for a banner nobody saw.
        banner.Loaded += banner.Hide;
        banner.Impression += () => impressions++;
        banner.Load(new AdRequest());
        f.Seconds(1);
        Assert.Equal(0, impressions);
        Assert.False(banner.IsDrawn);
    }

    [Fact]
    public void Banner_DestroyedBeforeItsLoadAnswers_HearsNothingAndLeavesTheList()
    {
        using var f = new SdkFixture();
        var net = f.Network();
        var banner = net.CreateBanner("b", AdSize.Banner, BannerAnchor.Top);
        var loaded = false;
        banner.Loaded += () => loaded = true;
        banner.Load(new AdRequest());
        // Destroyed with its load still pending; the late answer must find no one to tell.
        banner.Destroy();
        f.Seconds(1);
        Assert.False(loaded);
        Assert.Empty(net.Banners);
    }

    /// <summary>
    /// On 1280x720 the 640x100 banner is centred at (1280 - 640) / 2 = 320, sits right at 1280 -
    /// 640 = 640, and at the bottom at 720 - 100 = 620.
    /// </summary>
    [Theory]
    [InlineData(BannerAnchor.Top, 320f, 0f)]
    [InlineData(BannerAnchor.Bottom, 320f, 620f)]
    [InlineData(BannerAnchor.TopLeft, 0f, 0f)]
    [InlineData(BannerAnchor.TopRight, 640f, 0f)]
    [InlineData(BannerAnchor.BottomLeft, 0f, 620f)]
    [InlineData(BannerAnchor.BottomRight, 640f, 620f)]
    [InlineData(BannerAnchor.Center, 320f, 310f)]
    public void Banner_SitsAtItsAnchorScaledFromDp(BannerAnchor anchor, float x, float y)
    {
        using var f = new SdkFixture();
        var banner = f.Network().CreateBanner("b", AdSize.Banner, anchor);
        // 720 px tall is 2 px per dp: a 320x50 banner is 640x100.
        Assert.Equal(new PixelRect(x, y, 640f, 100f), banner.PixelRect(1280, 720));
    }

    [Fact]
    public void AdaptiveBanner_SpansTheScreenWidth_AndCollapsibleExtrasAreKept()
    {
        using var f = new SdkFixture();
        var net = f.Network();
        var adaptive = net.CreateBanner("a", AdSize.AnchoredAdaptiveFullWidth, BannerAnchor.Top);
        var rect = adaptive.PixelRect(1280, 720);
        Assert.Equal(1280f, rect.Width);
        // A strip of 54 dp on a screen 360 dp tall: 15% of it, not a quarter.
        Assert.Equal(108f, rect.Height);
        // A width given by the caller is kept at 500 instead of growing to the screen's 640, while
        // the height still comes from the screen.
        Assert.Equal((500, 54), AdSize.AnchoredAdaptive(500).Resolve(640f, 360f));

        var collapsible = net.CreateBanner("c", AdSize.Banner, BannerAnchor.Bottom);
        collapsible.Load(new AdRequest().AddExtra("collapsible", "bottom").AddExtra("collapsible_request_id", "c"));
        // True straight after Load, with no frame run, as it depends on the request and not on the
        // answer.
        Assert.True(collapsible.IsCollapsible);
        Assert.Equal("c", collapsible.LastRequest!.Extras["collapsible_request_id"]);
        Assert.Contains("(collapsible)", collapsible.Label(1280, 720), StringComparison.Ordinal);
    }

    /// <summary>
    /// Sideways, 15% of 360 gives 54 whatever the width. Upright, 15% of 640 would be 96, but the
    /// row expects 56. On the tablet 15% of 900 is 135, which is cut to 90.
    /// </summary>
    [Theory]
    // Width and height of the screen in dp, and the adaptive banner's height in dp.
    [InlineData(480f, 360f, 54)]   // 4:3 sideways
    [InlineData(640f, 360f, 54)]   // 16:9 sideways
    [InlineData(840f, 360f, 54)]   // 21:9 sideways
    [InlineData(360f, 640f, 56)]   // upright: follows the width
    [InlineData(300f, 640f, 50)]   // never below 50
    [InlineData(1200f, 900f, 90)]  // a tablet: never above 90
    public void AdaptiveBanner_IsAStripWithinPhoneHeights(float widthDp, float heightDp, int expected)
    {
        Assert.Equal(expected, AdSize.AnchoredAdaptiveFullWidth.Resolve(widthDp, heightDp).Height);
        Assert.Equal((320, 50), AdSize.Banner.Resolve(widthDp, heightDp));
    }

    [Fact]
    public void Banner_Texts_AreMadeOnceAndFollowTheSizeAndTheRequest()
    {
        using var f = new SdkFixture();
        var banner = f.Network().CreateBanner("b", AdSize.Banner, BannerAnchor.Bottom);
        var size = banner.SizeText(1280, 720);
        Assert.Equal("Banner 320x50", size);
        Assert.Equal("Test Ad \u00b7 Banner 320x50", banner.Label(1280, 720));
        // Drawn every frame: the same string comes back until something it shows changes.
        Assert.Same(size, banner.SizeText(1280, 720));

        var adaptive = f.Network().CreateBanner("a", AdSize.AnchoredAdaptiveFullWidth, BannerAnchor.Top);
        // Both screens have 2 px per dp, but are 640 and 960 dp wide, so a text kept from the
        // first would be wrong for the second.
        Assert.NotEqual(adaptive.SizeText(1280, 720), adaptive.SizeText(1920, 720));

        banner.Load(new AdRequest().AddExtra("collapsible", "bottom"));
        Assert.Equal("Banner 320x50 (collapsible)", banner.SizeText(1280, 720));
    }

    [Fact]
    public void Banner_ClickByPointerOrScript_ReachesTheTopmostDrawnBanner()
    {
        using var f = new SdkFixture();
        var net = f.Network();
        var banner = net.CreateBanner("b", AdSize.Banner, BannerAnchor.TopLeft);
        var events = new List<string>();
        banner.Clicked += () => events.Add("clicked");
        banner.Opened += () => events.Add("opened");
        banner.Closed += () => events.Add("closed");
        // Nothing is drawn before the load answers, so the press goes through to whatever is
        // behind.
        Assert.False(net.HandlePointerDown(5, 5));
        banner.Load(new AdRequest());
        f.Seconds(1);

        Assert.True(net.HandlePointerDown(5, 5));
        Assert.False(net.HandlePointerDown(1000, 500));
        f.Seconds(1);
        Assert.True(net.ClickCurrentAd());
        // The first click had a whole second and got its closed event; the second gets one frame,
        // enough for clicked and opened only.
        f.Frames(1);
        Assert.Equal(["clicked", "opened", "closed", "clicked", "opened"], events);
    }
}
