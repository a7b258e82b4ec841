/*
 * Drives the garage of the real menu scene and checks what lands in the preferences, on the
 * widgets and on the aircraft models. Most tests seed coins through Garage, which builds the
 * fixture and loads the menu, then act either through the menu's public methods or through clicks
 * on named widgets. Stored keys are read back at once, while anything a frame redraws is read
 * after running the clock. The stand test feeds raw pointer and key input instead, and measures
 * the camera rig's yaw between frames.
 */
using Skylark.Engine.Core;
using Skylark.Engine.Input;
using Skylark.Engine.Rendering;
using Skylark.Engine.Ui;
using Skylark.Game.Content.Scenes;
using Skylark.Game.Menu;

namespace Skylark.Game.Tests.Menu;

/// <summary>Selecting, buying, unlocking by ad and painting aircraft in the garage.</summary>
public class GarageTests
{
    private static MenuFixture Garage(int coins, Action<Engine.Storage.Preferences>? seed = null) => MenuFixture.Returning(p =>
    {
        // Coins are written before the caller's seed, so a seed that sets the same key wins. Both
        // run before the menu scene loads, so the menu starts up with these values.
        p.SetInt("TotalEarnedCoins", coins);
        seed?.Invoke(p);
    });

    /// <summary>
    /// Aircraft 2 costs 400. With 400 coins the purchase leaves 0 and sets unlock2; with 399
    /// nothing is taken, the notice appears and the buy button stays.
    /// </summary>
    [Theory]
    [InlineData(400, true, 0)]
    [InlineData(399, false, 399)]
    public void Buying_SucceedsWithExactlyThePriceAndNotWithOneCoinLess(int coins, bool bought, int left)
    {
        using var f = Garage(coins);
        var menu = f.Menu;
        menu.SelectAirPlane(2);
        // Selecting stores the aircraft even though it is still locked; owning it is a separate
        // key, unlock2.
        Assert.Equal(2, f.Prefs.GetInt("AirPlane"));
        Assert.True(menu.Buy_Btn!.ActiveSelf);
        Assert.True(menu.unlockByAdBtn!.ActiveSelf);
        Assert.False(menu.Select_Btn!.ActiveSelf);

        menu.PurchasePlane();
        Assert.Equal(left, f.Prefs.GetInt("TotalEarnedCoins"));
        Assert.Equal(bought ? 1 : 0, f.Prefs.GetInt("unlock2"));
        Assert.Equal(!bought, menu.NotEnoghBtn!.ActiveSelf);
        Assert.Equal(bought, menu.Select_Btn.ActiveSelf);
        Assert.Equal(!bought, menu.Buy_Btn.ActiveSelf);
        Assert.Equal(bought ? "0" : "400", menu.PricesText[2].Text);
        Assert.Equal(!bought, menu.LoeckedImage[2].ActiveSelf);
        // The coin caption is checked only after about three frames, unlike the stored total,
        // which must be right as soon as PurchasePlane returns.
        f.Seconds(0.05f);
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Text("UserCoins"));
    }

    [Fact]
    public void UnlockByAd_OwnsTheAircraftSelectedWhenTheRewardArrivesWithoutTakingCoins()
    {
        using var f = Garage(100);
        var menu = f.Menu;
        menu.SelectAirPlane(6);
        // The reward is granted by calling UnlockPlane directly. It takes no index, so the
        // aircraft unlocked is the one selected at that moment, here 6.
        menu.UnlockPlane();
        Assert.Equal(1, f.Prefs.GetInt("unlock6"));
        Assert.Equal(100, f.Prefs.GetInt("TotalEarnedCoins"));
        Assert.Equal("0", menu.PricesText[6].Text);
        Assert.True(menu.Select_Btn!.ActiveSelf);
        Assert.False(menu.unlockByAdBtn!.ActiveSelf);
        Assert.Contains(f.Rt.Log.Entries, e => e.Text == "After Watching Ad");
        // The default of -1 tells a stored 0 apart from a key that was never written.
        Assert.Equal(0, f.Prefs.GetInt("my", -1));
    }

    [Fact]
    public void ClickingAThumbnail_SelectsAndShowsThatModelAndItsPaints()
    {
        using var f = Garage(0);
        f.Menu.OpenPanels(MenuScene.GarageIndex);
        f.Click("PlaneButton3");
        Assert.Equal(3, f.Menu.Current_AirPlane);
        Assert.True(f.Menu.AirPlane_Model[3].ActiveSelf);
        // Exactly one model may be active. Together with the line before, this proves that the
        // previously shown model was hidden.
        Assert.Single(f.Menu.AirPlane_Model, m => m.ActiveSelf);
        Assert.True(f.Menu.textures[3].ActiveSelf);
        Assert.Single(f.Menu.textures, m => m.ActiveSelf);
        Assert.Equal("3", f.Prefs.GetString("SELECTEDTEXTUREFORUPGRADE"));
    }

    /// <summary>
    /// Paints 2, 3 and 4 take 20, 30 and 40 coins in these rows, and paint 1 takes none. The last
    /// row refuses paint 2 at 99 coins and expects no key at all. Aircraft 1 and 2 also record
    /// their one-based number, its digit repeated that many times in the key: 22Airplane,
    /// 333Airplane. Aircraft 5 must write no such pair.
    /// </summary>
    public static TheoryData<int, int, int, int, string[], string[]> PaintCases => new()
    {
        // plane, paint, coins, coins after, keys written, keys not written
        { 0, 1, 50, 50, ["0mybuytexture1=4"], [] },
        { 1, 3, 100, 70, ["22Airplane=plane2", "22AirPl=2", "1mybuytexture3=3"], [] },
        { 5, 2, 150, 130, ["5mybuytexture2=2"], ["6Airplane", "6AirPl", "1Airplane", "1AirPl"] },
        { 2, 4, 100, 60, ["333Airplane=plane3", "333AirPl=3", "2mybuytexture4=4"], [] },
        { 0, 2, 99, 99, [], ["0mybuytexture2", "1Airplane", "1AirPl"] },
    };

    [Theory]
    [MemberData(nameof(PaintCases))]
    public void PaintPurchase_CostsAndRecords(int plane, int paint, int coins, int after, string[] written, string[] notWritten)
    {
        using var f = Garage(coins);
        var menu = f.Menu;
        menu.SelectAirPlane(plane);
        switch (paint)
        {
            case 1: menu.Texture1(); break;
            case 2: menu.Texture2(); break;
            case 3: menu.Texture3(); break;
            default: menu.Texture4(); break;
        }
        // Choosing a paint stores its number before anything is paid; TexturePurchase takes no
        // argument and relies on that earlier choice.
        Assert.Equal(paint, f.Prefs.GetInt("Texture"));
        menu.TexturePurchase();
        Assert.Equal(after, f.Prefs.GetInt("TotalEarnedCoins"));
        foreach (var kv in written)
        {
            // Splits at the first equals sign, so "22AirPl=2" gives key 22AirPl and value 2.
            // Comparing as text lets one list cover both string and integer entries.
            var (key, value) = (kv[..kv.IndexOf('=')], kv[(kv.IndexOf('=') + 1)..]);
            var stored = f.Prefs.Entries().Single(e => e.Key == key).Value.ToString();
            Assert.Equal(value, stored);
        }
        foreach (var key in notWritten) Assert.False(f.Prefs.HasKey(key), key);
    }

    [Fact]
    public void PaintSwatch_TintsTheModelOnTheStand()
    {
        using var f = Garage(0);
        f.Menu.OpenPanels(MenuScene.GarageIndex);
        f.Click("PlaneButton0");
        // The search starts inside textures0, so the swatch found belongs to aircraft 0's own set.
        var paint = TestKit.Find(f.Rt, "textures0").Find("Paint3")!;
        TestKit.Click(f.Rt, paint);
        Assert.True(f.Menu.istexture3preesed);
        var body = f.Menu.AirPlane_Model[0].Find("Body")!.GetComponent<MeshRenderer>()!;
        // Swatch names count from 1 and the colour table from 0, so Paint3 is Paints[2]. The tint
        // shows without a purchase, as there are no coins here.
        Assert.Equal(MenuScene.Paints[2], body.Material!.Colour);
    }

    [Fact]
    public void Thumbnails_MarkTheRecordedAircraftAndLeaveTheRest()
    {
        using var f = Garage(0);
        var menu = f.Menu;
        menu.AirplaneImage();
        // Only the first four children are looked at, here and below, so further children of a
        // thumbnail are not covered.
        Assert.All(menu.Buttons[0].Children.Take(4), c => Assert.False(c.ActiveSelf));
        Assert.False(menu.Buttons[3].Children[0].ActiveSelf);
        Assert.All(menu.Buttons[3].Children.Skip(1).Take(3), c => Assert.True(c.ActiveSelf));
    }

    [Fact]
    public void PaintShop_AlreadyBoughtIsFreeAndTooFewCoinsChangeNothing()
    {
        using var f = Garage(0, p => p.SetInt("Plane1Texture_Buy2", 1));
        // The shop counts its own 30 coins, apart from the 0 seeded in the store, but writes its
        // records to the fixture's preferences. Paint 2 is already owned and is put on for free,
        // paint 1 costs 50 and is refused, paint 0 costs 10 and leaves 20, and index 9 changes
        // nothing.
        var shop = new SceneObject("Shop").AddComponent(new textureCustomization
        {
            TotalCoins = 30, P1Texture_Price = 10, P2Texture_Price = 50, P3Texture_Price = 70, P4Texture_Price = 90,
        });
        shop.Buy_Plane1Texture(2);
        Assert.Equal(2, f.Prefs.GetInt("Plane1Texture"));
        Assert.Equal(30, shop.TotalCoins);
        shop.Buy_Plane1Texture(1);
        Assert.Equal(2, f.Prefs.GetInt("Plane1Texture"));
        Assert.Equal(0, f.Prefs.GetInt("Plane1Texture_Buy1"));
        shop.Buy_Plane1Texture(0);
        Assert.Equal(20, shop.TotalCoins);
        Assert.Equal(1, f.Prefs.GetInt("Plane1Texture_Buy0"));
        Assert.Equal(0, f.Prefs.GetInt("Plane1Texture"));
        shop.Buy_Plane1Texture(9);
        Assert.Equal(0, f.Prefs.GetInt("Plane1Texture"));
    }

    /// <summary>The stand's yaw in degrees, from the camera rig's forward direction.</summary>
    private static float StandYaw(MenuFixture f)
    {
        // Zero degrees means facing along positive Z, and 90 along positive X, because X is passed
        // first.
        var forward = f.Menu.cameraa!.Transform.Forward;
        return MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
    }

    /// <summary>
    /// Signed turn between two yaws, wrapped to -180 up to but not including 180. From 170 to -170
    /// the difference is -340, then 200 after adding 540, and finally 20, so crossing the seam does
    /// not read as a near-full turn.
    /// </summary>
    private static float Turned(float from, float to) => ((to - from) % 360f + 540f) % 360f - 180f;

    [Fact]
    public void Stand_TurnsWithAMouseDragOnTheFloorAndWithQAndE_NotWithTheArrows()
    {
        using var f = MenuFixture.Returning();
        f.Menu.OpenPanels(MenuScene.GarageIndex);
        f.Seconds(0.1f);
        var input = f.Rt.Input;

        // A drag over empty floor: 0.3 degrees a pixel, and the stand holds still while held.
        var start = new System.Numerics.Vector2(960f, 560f);
        input.PressPointer(InputState.MouseId, start, isTouch: false);
        // The press gets a frame of its own so that the later move counts as a drag from a known
        // point: 100 pixels at 0.3 give 30 degrees.
        f.Seconds(1f / 60f);
        var before = StandYaw(f);
        input.MovePointer(InputState.MouseId, start + new System.Numerics.Vector2(100f, 0f));
        f.Seconds(1f / 60f);
        Assert.Equal(30f, Turned(before, StandYaw(f)), 0.5f);
        var held = StandYaw(f);
        // Left alone for half a second the stand would turn about 5 degrees, so the tight
        // tolerance proves that holding stops it.
        f.Seconds(0.5f);
        Assert.Equal(0f, Turned(held, StandYaw(f)), 0.01f);
        input.ReleasePointer(InputState.MouseId, start + new System.Numerics.Vector2(100f, 0f));
        f.Seconds(1f / 60f);

        // A drag that starts on a button does not turn the stand.
        var fly = TestKit.Find(f.Rt, "Select_Btn").GetComponent<UiRect>()!.GetScreenRect().Centre;
        input.PressPointer(InputState.MouseId, fly, isTouch: false);
        f.Seconds(1f / 60f);
        before = StandYaw(f);
        // As a drag this would be 90 degrees; the 1 degree allowed covers only the stand's own
        // turning.
        input.MovePointer(InputState.MouseId, fly + new System.Numerics.Vector2(-300f, 0f));
        f.Seconds(1f / 60f);
        Assert.InRange(MathF.Abs(Turned(before, StandYaw(f))), 0f, 1f);
        input.ReleasePointer(InputState.MouseId, fly + new System.Numerics.Vector2(-300f, 0f));
        f.Seconds(1f / 60f);

        // Q turns one way at 90 degrees a second; the arrows only move the focus.
        before = StandYaw(f);
        input.SetKey(Key.Q, true);
        f.Seconds(0.5f);
        input.SetKey(Key.Q, false);
        f.Seconds(1f / 60f);
        Assert.Equal(-45f, Turned(before, StandYaw(f)), 3f);
        var focused = UiSystem.Of(f.Rt).FocusedWidget;
        before = StandYaw(f);
        input.SetKey(Key.Down, true);
        f.Seconds(1f / 60f);
        input.SetKey(Key.Down, false);
        f.Seconds(1f / 60f);
        // The focus must have moved, which shows the key press did arrive. One frame at Q's speed
        // would be 1.5 degrees, so the limit below would catch an arrow that turned the stand.
        Assert.NotSame(focused, UiSystem.Of(f.Rt).FocusedWidget);
        // Only the slow turn of the stand by itself: 10 degrees a second.
        Assert.InRange(MathF.Abs(Turned(before, StandYaw(f))), 0f, 1f);
    }
}
