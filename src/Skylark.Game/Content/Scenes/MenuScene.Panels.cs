/*
 * Builds the menu's home, mode, garage and level panels, with the garage's paint shop and photo
 * camera. Play opens the modes, a mode opens the garage, and the level panel's Back returns there;
 * home alone starts visible. Widgets go into the menu manager's arrays, where aircraft and levels
 * are known by a zero-based index that the click handlers capture. The garage needs the manager's
 * Garage and cameraa set beforehand, and its models, prices and designs must line up by index.
 */
using System.Globalization;
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Rendering;
using Skylark.Engine.Ui;
using Skylark.Game.Ads;
using Skylark.Game.Content.Aircraft;
using Skylark.Game.Content.Pictures;
using Skylark.Game.Content.Ui;
using Skylark.Game.Flight;
using Skylark.Game.Menu;
using Skylark.Game.Ui;

namespace Skylark.Game.Content.Scenes;

public static partial class MenuScene
{
    // ---- Home ---------------------------------------------------------------------------------

    private static SceneObject BuildHome(SceneObject canvas, AirMainMenuManager menu, Action quit)
    {
        var home = Screen(canvas, "HomePanel");
        var card = UiKit.Panel(home, "ProfileCard", UiRect.TopRight, new Vector2(-40f, TopClear), new Vector2(600f, 300f));
        // The first avatar and, below, the first flag are starting pictures; the manager holds
        // both widgets and can replace them once a profile is known.
        var avatar = UiKit.Icon(card, "selectedplayer", MenuPictures.Avatars[0], UiRect.Left, new Vector2(30f, 0f), new Vector2(220f, 220f));
        avatar.Roundness = 0.5f;
        menu.selectedplayer = [avatar];
        menu.PlayerProfileName = UiKit.Text(card, "PlayerProfileName", "", 52f, UiRect.TopLeft, new Vector2(280f, 36f), new Vector2(300f, 70f), TextAnchor.MiddleLeft);
        menu.PlayerProfileName.Bold = true;
        card.AddComponent(new ShrinkToWidth { label = menu.PlayerProfileName });
        var flag = UiKit.Icon(card, "flag", MenuPictures.Flags[0], UiRect.TopLeft, new Vector2(280f, 122f), new Vector2(90f, 60f)).Owner;
        menu.flag = flag;
        menu.flagName = UiKit.Text(card, "flagName", "", 40f, UiRect.TopLeft, new Vector2(386f, 122f), new Vector2(190f, 60f), TextAnchor.MiddleLeft);
        var ageCaption = UiKit.Text(card, "AgeCaption", "Age", 34f, UiRect.TopLeft, new Vector2(280f, 196f), new Vector2(100f, 40f), TextAnchor.MiddleLeft);
        ageCaption.Color = UiKit.SoftTextColour;
        // A display and not a control: Interactable is off. Its range must match the age slider of
        // the profile's country step, which is also 12 to 25.
        var profileAge = new SceneObject("profileAgeSlider", card).AddComponent(new Slider
        {
            MinValue = 12f, MaxValue = 25f, WholeNumbers = true, Interactable = false, FillColor = UiKit.Accent,
        });
        profileAge.Rect.Place(UiRect.TopLeft, new Vector2(280f, 244f), new Vector2(290f, 30f));
        menu.profileAgeSlider = profileAge;
        // The slider alone does not say the age: the caption does.
        ageCaption.Rect.Size = new Vector2(290f, 40f);
        card.AddComponent(new WholeNumberCaption { slider = profileAge, caption = ageCaption, prefix = "Age " });

        // The card above is 300 high from TopClear, so 320 leaves a gap of 20.
        var coins = CoinBadge(home, "UserCoins", UiRect.TopRight, new Vector2(-40f, TopClear + 320f));

        // Room for four buttons and the three gaps between them; the buttons below stand at 0, 1,
        // 2 and 3 steps. A fifth needs a taller group.
        var column = UiKit.Group(home, "MenuButtons", UiRect.TopLeft, new Vector2(60f, TopClear + 10f), new Vector2(UiKit.ButtonWidth, 4 * UiKit.ButtonHeight + 3 * UiKit.Gap));
        var step = UiKit.ButtonHeight + UiKit.Gap;
        var play = Action(column, "PlayButton", "Play", UiRect.Top, Vector2.Zero, new Vector2(UiKit.ButtonWidth, UiKit.ButtonHeight), () => menu.OpenPanels(ModeIndex));
        // Play takes the focus first. There is no Back, since no panel lies behind home.
        home.AddComponent(new FocusScope { Main = play });
        Action(column, "SettingsButton", "Settings", UiRect.Top, new Vector2(0f, step), new Vector2(UiKit.ButtonWidth, UiKit.ButtonHeight),
            () => menu.OpenPanels(SettingsIndex), primary: false);
        Action(column, "MoreGamesButton", "More games", UiRect.Top, new Vector2(0f, 2 * step), new Vector2(UiKit.ButtonWidth, UiKit.ButtonHeight),
            () =>
            {
                // The promotion panel opens behind the countdown to an interstitial.
                menu.OpenPanels(MoreGamesIndex);
                menu.IntertialAd();
            }, primary: false);
        // The action comes from the caller, so this builder does not decide what quitting does.
        UiKit.Button(column, "QuitButton", "Quit", UiRect.Top, new Vector2(0f, 3 * step), new Vector2(UiKit.ButtonWidth, UiKit.ButtonHeight), quit, primary: false);

        // Appends to the list instead of replacing it, because the garage adds a badge of its own
        // in the same way. The two builders can then run in either order, but UserCoins must not
        // be null, as spreading null throws.
        menu.UserCoins = [.. menu.UserCoins, coins];
        return home;
    }

    // ---- Mode selection -----------------------------------------------------------------------

    private static SceneObject BuildModes(SceneObject canvas, AirMainMenuManager menu)
    {
        var panel = Screen(canvas, "ModePanel");
        panel.SetActive(false);
        UiKit.Title(panel, "Title", "Choose how to fly", 80f, UiRect.Top, new Vector2(0f, TopClear), new Vector2(1000f, 110f));
        var modeBack = Back(panel, "ModeBackButton", () => menu.OpenPanels(HomeIndex));
        // Created before the cards because the loop fills in its first widget.
        var modeScope = panel.AddComponent(new FocusScope { Back = modeBack.Click });

        // Sized for two modes, as is the choice of x below: a third entry in the table would run
        // past this array and land on the second card.
        var icons = new SceneObject[2];
        (string Name, string Caption, string Blurb)[] modes =
        [
            ("CareerMode", "Career", "Nine levels: fly the waypoints, dodge the peaks and bombs, earn coins."),
            ("FreeFlight", "Free flight", "The valley is yours, in the aircraft you pick in the garage."),
        ];
        for (var m = 0; m < modes.Length; m++)
        {
            // A copy for the handler: by the time of a click m equals modes.Length, which is no
            // valid mode.
            var mode = m;
            // Cards of 600 centred at -330 and 330 leave 60 between them.
            var x = m == 0 ? -330f : 330f;
            var card = UiKit.Panel(panel, modes[m].Name + "Card", UiRect.Middle, new Vector2(x, 90f), new Vector2(600f, 480f));
            // Ten wider than the card on each side, so it shows as a rim, and made before the
            // texts so that they stay in front of its tint.
            var glow = UiKit.Icon(card, "modeSelectedIcon" + m.ToString(CultureInfo.InvariantCulture), Pictures.Pictures.Button, UiRect.Middle, Vector2.Zero, new Vector2(620f, 500f));
            glow.Roundness = 0.06f;
            glow.Color = new Vector4(1f, 1f, 1f, 0.35f);
            glow.Owner.SetActive(false);
            icons[m] = glow.Owner;
            UiKit.Title(card, "Caption", modes[m].Caption, 72f, UiRect.Top, new Vector2(0f, 40f), new Vector2(560f, 90f));
            // Hung from the top, so both blurbs start on one line and end well above the button.
            var blurb = UiKit.Text(card, "Blurb", modes[m].Blurb, 38f, UiRect.Top, new Vector2(0f, 150f), new Vector2(520f, 170f), TextAnchor.UpperCenter);
            blurb.Color = UiKit.SoftTextColour;
            var choose = Action(card, modes[m].Name, "Choose", UiRect.Bottom, new Vector2(0f, -40f), new Vector2(420f, UiKit.ButtonHeight), () =>
            {
                // The choice and its icons are settled before the garage opens, so the next panel
                // is shown with the mode already in place.
                menu.ModeSelection(mode);
                menu.ModeSelectedIcon(mode);
                menu.ModeSelectionIcon();
                menu.OpenPanels(GarageIndex);
            });
            // Assigns on the first pass alone, when Main is still null, so the first card gets the
            // focus.
            modeScope.Main ??= choose;
        }
        menu.modeSelectedIcon = icons;
        return panel;
    }

    // ---- Garage -------------------------------------------------------------------------------

    private static SceneObject BuildGarage(SceneObject canvas, AirMainMenuManager menu, SceneObject[] models)
    {
        var panel = Screen(canvas, "GaragePanel");
        panel.SetActive(false);
        // First, so every garage widget lies in front of it.
        var turntable = menu.cameraa?.GetComponent<TouchRotation>();
        var floor = new SceneObject("StandDragArea", panel);
        floor.AddComponent(new StandDragArea { turntable = turntable }).Rect.Stretch();
        // The drag area and the keys turn the same stand. The turntable is null when cameraa is
        // missing or lacks a TouchRotation, and both components are then handed that null.
        panel.AddComponent(new StandKeys { turntable = turntable });
        // Leaves through OpenPanelAfterInterialAd, whereas the other panels here go back through
        // OpenPanels directly.
        var garageBack = Back(panel, "GarageBackButton", () => menu.OpenPanelAfterInterialAd(ModeIndex));
        menu.UserCoins = [.. menu.UserCoins, CoinBadge(panel, "GarageCoins", UiRect.TopRight, new Vector2(-40f, TopClear))];

        // The number of models sets the length of every per-aircraft array below. Designs needs at
        // least that many entries, and so does AircraftPrices: Take returns fewer without
        // complaint, and the price lookup in the loop would then throw.
        var count = models.Length;
        menu.Prices = [.. AircraftPrices.Take(count)];
        // Starts with the first design's name. The thumbnails' handlers change it later, so a
        // selection made any other way would leave it as it was.
        var name = UiKit.Title(panel, "AircraftName", AircraftCatalog.Designs[0].Name, 64f, UiRect.TopRight, new Vector2(-40f, TopClear + 110f), new Vector2(520f, 90f));

        // Thumbnails along the foot of the screen.
        const float thumbW = 190f, thumbH = 176f, thumbGap = 12f;
        // A scroll view as wide as the thumbnails, or the screen where that is narrower (4:3).
        var stripWidth = count * (thumbW + thumbGap) - thumbGap;
        // A thumbnail and its gap take 202, less the gap after the last: six aircraft, for
        // example, would need 1200.
        var stripView = new SceneObject("AircraftStripView", panel);
        var stripScroll = stripView.AddComponent(new ScrollView { Horizontal = true, Vertical = false, Color = new Vector4(0f, 0f, 0f, 0f) });
        stripScroll.Rect.Place(UiRect.Bottom, new Vector2(0f, -30f), new Vector2(stripWidth, thumbH));
        stripView.AddComponent(new FitToCanvasWidth { Width = stripWidth, Margin = 40f });
        var strip = new SceneObject("AircraftStrip", stripView);
        // The content keeps the full width of the strip even where the view is made narrower; that
        // difference is what can be scrolled.
        stripScroll.Content = strip.AddComponent<UiRect>().Place(UiRect.Left, Vector2.Zero, new Vector2(stripWidth, thumbH));
        var thumbs = new SceneObject[count];
        var locks = new SceneObject[count];
        var notSelected = new SceneObject[count];
        var selected = new SceneObject[count];
        var prices = new Label[count];
        for (var i = 0; i < count; i++)
        {
            // The handler needs its own copy, as the loop's counter is shared and ends at count.
            var plane = i;
            var n = i.ToString(CultureInfo.InvariantCulture);
            var thumb = UiKit.Panel(strip, "PlaneButton" + n, UiRect.TopLeft, new Vector2(i * (thumbW + thumbGap), 0f), new Vector2(thumbW, thumbH));
            var button = thumb.AddComponent(new Button { TargetImage = thumb.GetComponent<Image>() });
            // Children 0 to 3: a glow, the lock, the not-selected shade and the selected mark.
            var glow = UiKit.Icon(thumb, "Glow", Pictures.Pictures.Button, UiRect.Middle, Vector2.Zero, new Vector2(thumbW, thumbH));
            // The glow has to stay the first child: anything added before it would shift the
            // places of the lock, the shade and the selected mark. It is hidden here, while those
            // three start active and are handed to the manager in arrays.
            glow.Roundness = 0.06f;
            glow.Color = new Vector4(1f, 1f, 1f, 0.25f);
            glow.Owner.SetActive(false);
            locks[i] = UiKit.Icon(thumb, "LoeckedImage", MenuPictures.Lock, UiRect.TopRight, new Vector2(-8f, 8f), new Vector2(48f, 48f)).Owner;
            var shade = UiKit.Icon(thumb, "UNLoeckedPlaneImage", MenuPictures.Swatch(new Vector4(0f, 0f, 0.05f, 0.35f), "shade"), UiRect.Middle, Vector2.Zero, new Vector2(thumbW, thumbH));
            shade.Roundness = 0.06f;
            notSelected[i] = shade.Owner;
            var mark = UiKit.Text(thumb, "PlanePurchasedImage", "SELECTED", 28f, UiRect.Top, new Vector2(0f, 10f), new Vector2(thumbW, 36f));
            mark.Color = Widget.Rgba(120, 230, 140);
            mark.Bold = true;
            selected[i] = mark.Owner;
            var design = AircraftCatalog.Designs[i];
            UiKit.Icon(thumb, "Colours", MenuPictures.Swatch(ColourOf(design.Body), design.Name + " colour"), UiRect.Middle, new Vector2(0f, -8f), new Vector2(90f, 36f)).Roundness = 0.5f;
            UiKit.Text(thumb, "Name", design.Name, 34f, UiRect.Bottom, new Vector2(0f, -50f), new Vector2(thumbW, 40f)).Bold = true;
            // Read from the manager's Prices and not from AircraftPrices, so the label shows the
            // figure the manager holds.
            prices[i] = UiKit.Text(thumb, "Price", menu.Prices[i].ToString(CultureInfo.InvariantCulture), 32f, UiRect.Bottom, new Vector2(0f, -10f), new Vector2(thumbW, 40f));
            prices[i].Color = UiKit.Accent;
            button.OnClick.Add(() =>
            {
                Click(static m => m.SelectBtnSound());
                menu.SelectAirPlane(plane);
                // Puts away a notice left from an earlier aircraft. The field is still null while
                // this loop runs and is filled further down, so it is read at the click.
                menu.NotEnoghBtn?.SetActive(false);
                name.Text = AircraftCatalog.Designs[plane].Name;
            });
            thumbs[i] = thumb;
        }
        // On a dark strip: the stand behind it is bright.
        var hintStrip = UiKit.Group(panel, "TurnHintStrip", UiRect.Bottom, new Vector2(0f, -(30f + thumbH + 12f)), new Vector2(720f, 50f));
        // Without CatchesPointer = false this backing would take the pointer, and a drag begun on
        // the hint would not reach the stand behind it.
        hintStrip.AddComponent(new Image { Color = new Vector4(0.02f, 0.04f, 0.1f, 0.6f), Roundness = 0.5f, CatchesPointer = false });
        UiKit.Text(hintStrip, "TurnHint", "Drag the stand, or hold Q / E, to turn it", 30f, UiRect.Middle, Vector2.Zero, new Vector2(700f, 44f));
        menu.Buttons = thumbs;
        menu.LoeckedImage = locks;
        menu.UNLoeckedPlaneImage = notSelected;
        menu.PlanePurchasedImage = selected;
        menu.PricesText = prices;

        // Three slots high for four buttons: "Fly this one" and "Buy" share the first, the ad
        // offer takes the second and the photo the third.
        var actions = UiKit.Group(panel, "GarageActions", UiRect.TopRight, new Vector2(-40f, TopClear + 220f), new Vector2(520f, 3 * UiKit.ButtonHeight + 2 * UiKit.Gap));
        var size = new Vector2(520f, UiKit.ButtonHeight);
        var fly = Action(actions, "Select_Btn", "Fly this one", UiRect.Top, Vector2.Zero, size, menu.GaragePlayBtn);
        menu.Select_Btn = fly.Owner;
        panel.AddComponent(new FocusScope { Main = fly, Back = garageBack.Click });
        // Lies exactly over the fly button, so at most one of the two should be active; the
        // manager gets both objects in order to switch them.
        menu.Buy_Btn = Action(actions, "Buy_Btn", "Buy", UiRect.Top, Vector2.Zero, size, menu.PurchasePlane).Owner;
        menu.unlockByAdBtn = Action(actions, "unlockByAdBtn", "Unlock: watch an ad", UiRect.Top, new Vector2(0f, UiKit.ButtonHeight + UiKit.Gap), size,
            menu.PurchasePlaneByWatchingAd, primary: false).Owner;

        // Built ahead of its button, which takes the photo's Take method as its handler.
        var photo = BuildGaragePhoto(menu);
        Action(actions, "PhotoButton", "Take a photo", UiRect.Top, new Vector2(0f, 2 * (UiKit.ButtonHeight + UiKit.Gap)), size, photo.Take, primary: false);

        var notice = UiKit.Panel(panel, "NotEnoghBtn", UiRect.Middle, new Vector2(0f, -40f), new Vector2(760f, 350f));
        UiKit.Title(notice, "Title", "Not enough coins", 60f, UiRect.Top, new Vector2(0f, 30f), new Vector2(640f, 80f));
        UiKit.Text(notice, "Message", "Win levels or watch an ad in the settings for more coins.", 36f, UiRect.Top, new Vector2(0f, 112f), new Vector2(680f, 100f))
            .Color = UiKit.SoftTextColour;
        var ok = Action(notice, "NotEnoughOkButton", "OK", UiRect.Bottom, new Vector2(0f, -24f), new Vector2(300f, 90f), () => notice.SetActive(false));
        // A scope of its own, so that backing out closes the notice, while the garage's own Back
        // leaves the panel.
        notice.AddComponent(new FocusScope { Main = ok, Back = () => notice.SetActive(false) });
        notice.SetActive(false);
        menu.NotEnoghBtn = notice;

        // One paint panel per aircraft; a paint shows on that aircraft's model at once.
        var paintPanels = new SceneObject[count];
        // Indexed by aircraft and then by paint. Each pair has its own material, so work on one
        // aircraft's paint does not touch another's.
        var paintMaterials = new Material[count][];
        // The lambda inside uses i directly, which is sound here because the collection expression
        // runs the query at once, before i moves on.
        for (var i = 0; i < count; i++)
            paintMaterials[i] = [.. Paints.Select((p, k) => new Material(p, AircraftCatalog.Designs[i].Name + " paint " + (k + 1).ToString(CultureInfo.InvariantCulture)))];
        // The first aircraft's bought paint is recorded and shown on the stand at the next visit.
        var shop = menu.Garage!.AddComponent(new textureCustomization
        {
            GamePlay_Plane = models,
            GamePlay_P1_Material = paintMaterials[0],
        });
        // The panels lie in the same place and start hidden, one per aircraft, so the manager can
        // show the selected aircraft's through textures.
        for (var i = 0; i < count; i++)
        {
            var plane = i;
            var paints = UiKit.Panel(panel, "textures" + i.ToString(CultureInfo.InvariantCulture), UiRect.TopLeft, new Vector2(40f, TopClear + 120f), new Vector2(330f, 440f));
            UiKit.Title(paints, "Title", "Paint", 52f, UiRect.Top, new Vector2(0f, 16f), new Vector2(300f, 70f));
            for (var k = 0; k < Paints.Length; k++)
            {
                var paint = k;
                // Two columns 145 apart and rows 112 apart: paint 3 stands in column 1, row 1, at
                // x = 175, y = 198. Two rows end at 298, above the buy button, which starts at
                // 326.
                var swatch = UiKit.Panel(paints, "Paint" + (k + 1).ToString(CultureInfo.InvariantCulture), UiRect.TopLeft,
                    new Vector2(30f + (k % 2) * 145f, 86f + (k / 2) * 112f), new Vector2(125f, 100f));
                var image = swatch.GetComponent<Image>()!;
                // Multiplies the body's colour by the paint, so the swatch shows the paint as a
                // tint of this aircraft and not as a colour by itself.
                image.Picture = MenuPictures.Swatch(Vector4.Multiply(ColourOf(AircraftCatalog.Designs[i].Body), Paints[k]), "paint " + k);
                var b = swatch.AddComponent(new Button { TargetImage = image });
                // Gives free, 20, 30 and 40 for the first four paints. This is just the label: the
                // coins are taken in the manager's TexturePurchase, so a new price has to be
                // changed there as well.
                var cost = k == 0 ? "free" : (10 * (k + 1)).ToString(CultureInfo.InvariantCulture);
                UiKit.Text(swatch, "Cost", cost, 30f, UiRect.Bottom, new Vector2(0f, -4f), new Vector2(120f, 36f)).Bold = true;
                // A click chooses and previews but does not buy: the TextureN call tells the
                // manager which paint is wanted, and the model then wears it at once. The default
                // case takes the fourth paint and would also catch any beyond it.
                b.OnClick.Add(() =>
                {
                    Click(static m => m.ChooseBtnSound());
                    switch (paint)
                    {
                        case 0: menu.Texture1(); break;
                        case 1: menu.Texture2(); break;
                        case 2: menu.Texture3(); break;
                        default: menu.Texture4(); break;
                    }
                    Paint(models[plane], paintMaterials[plane][paint]);
                });
            }
            // One purchase handler serves all the panels, because BuyPaint asks the manager for
            // the current aircraft and the pressed paint.
            Action(paints, "BuyPaintButton", "Buy paint", UiRect.Bottom, new Vector2(0f, -24f), new Vector2(280f, 90f), () => BuyPaint(menu, shop));
            paints.SetActive(false);
            paintPanels[i] = paints;
        }
        menu.textures = paintPanels;
        return panel;
    }

    /// <summary>
    /// Brings bytes of 0 to 255 down to 0 to 1, so 51 becomes 0.2. The alpha is fixed at 1 and the
    /// source's own is dropped.
    /// </summary>
    private static Vector4 ColourOf(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, 1f);

    /// <summary>
    /// Changes the child named "Body" and nothing else; a model without that child, or without a
    /// renderer on it, is left as it is.
    /// </summary>
    private static void Paint(SceneObject model, Material paint)
    {
        var body = model.Find("Body")?.GetComponent<MeshRenderer>();
        if (body != null) body.Material = paint;
    }

    /// <summary>The garage's paint purchase; a paint the first aircraft got is recorded in its paint shop too.</summary>
    private static void BuyPaint(AirMainMenuManager menu, textureCustomization shop)
    {
        // Must be read before the purchase, since a drop in this figure is the sign that the
        // purchase went through. A missing entry counts as 0.
        var before = menu.Runtime.Preferences.GetInt("TotalEarnedCoins", 0);
        menu.TexturePurchase();
        // Turns the four flags into an index, the first set flag winning, with -1 for no paint. It
        // runs after TexturePurchase, so it relies on the flags still being set then.
        var paint = menu.istexture1preesed ? 0 : menu.istexture2preesed ? 1 : menu.istexture3preesed ? 2 : menu.istexture4preesed ? 3 : -1;
        // The free paint costs nothing, so it counts as paid without a drop. For the others, going
        // from 100 coins to 70 is a purchase, while 10 staying at 10 is a refusal.
        var paid = paint == 0 || menu.Runtime.Preferences.GetInt("TotalEarnedCoins", 0) < before;
        // The shop component keeps paints for the first aircraft, so a purchase for any other ends
        // with the manager.
        if (menu.Current_AirPlane == 0 && paint >= 0 && paid) shop.Buy_Plane1Texture(paint);
    }

    /// <summary>A camera beside the garage's own, drawn only for a photo, into a picture of its own.</summary>
    private static GaragePhoto BuildGaragePhoto(AirMainMenuManager menu)
    {
        // Needs cameraa to be set and to have a child "Main Camera"; the scene cannot be built
        // without them.
        var eye = menu.cameraa!.Find("Main Camera")!;
        // Shares the main camera's parent, so the copied local position and rotation give the same
        // viewpoint, and both move together when the parent turns.
        var o = new SceneObject("GaragePhoto", menu.cameraa);
        // Switched off before the camera is added, so that it does not start drawing while the
        // scene is being built.
        o.SetActive(false);
        o.Transform.LocalPosition = eye.Transform.LocalPosition;
        o.Transform.LocalRotation = eye.Transform.LocalRotation;
        // The lens values are written out here and not read from the main camera; if that one
        // changes, a photo stops matching the view until these are changed too.
        var camera = o.AddComponent(new Camera
        {
            FieldOfView = 50f, Near = 0.5f, Far = 400f, Clear = CameraClear.Sky,
        });
        // Disabled on top of the inactive object, and nothing in this method turns either back on.
        camera.Enabled = false;
        var shot = o.AddComponent(new CaptureScreenshot { captureCamera = camera, fileName = "garage-photo.png" });
        return o.AddComponent(new GaragePhoto { shot = shot });
    }

    // ---- Level selection ----------------------------------------------------------------------

    private static SceneObject BuildLevels(SceneObject canvas, AirMainMenuManager menu)
    {
        var panel = Screen(canvas, "LevelPanel");
        panel.SetActive(false);
        UiKit.Title(panel, "Title", "Choose a level", 80f, UiRect.Top, new Vector2(0f, TopClear), new Vector2(1000f, 110f));
        var levelBack = Back(panel, "LevelBackButton", () => menu.OpenPanels(GarageIndex));
        var levelScope = panel.AddComponent(new FocusScope { Back = levelBack.Click });

        const float w = 300f, h = 400f, gap = 34f;
        var view = new SceneObject("LevelScrollBar", panel);
        var scroll = view.AddComponent(new ScrollView { Horizontal = true, Vertical = false, Color = new Vector4(0f, 0f, 0f, 0f) });
        // As wide as the screen allows, so a 4:3 window scrolls and a wide one shows more levels.
        scroll.Rect.Place(UiRect.Middle, new Vector2(0f, 80f), new Vector2(0f, h + 40f));
        scroll.Rect.AnchorMin = new Vector2(0f, 0.5f);
        scroll.Rect.AnchorMax = new Vector2(1f, 0.5f);
        // With the anchors at the left and right edges, a width of -120 means the panel's width
        // less 120: in a panel of 1600 the view is 1480 wide, with 60 free at each side. It is set
        // after the anchors because Place gave the rectangle a single anchor.
        scroll.Rect.Size = new Vector2(-120f, h + 40f);
        var content = new SceneObject("Content", view);
        // A gap before each card and one after the last: nine levels take 9 * 334 + 34 = 3040.
        var contentRect = content.AddComponent<UiRect>().Place(UiRect.Left, Vector2.Zero, new Vector2(LevelCount * (w + gap) + gap, h + 40f));
        scroll.Content = contentRect;
        menu.LevelScrollBar = scroll;

        var buttons = new SceneObject[LevelCount];
        for (var i = 0; i < LevelCount; i++)
        {
            // The handler's own copy. Levels gets the zero-based number, while the card's name and
            // title show one more.
            var level = i;
            var o = UiKit.Panel(content, "Level" + (i + 1).ToString(CultureInfo.InvariantCulture), UiRect.Left, Vector2.Zero, new Vector2(w, h));
            var image = o.GetComponent<Image>()!;
            image.Roundness = 0.08f;
            // Scaled by the pulse about its centre.
            image.Rect.Pivot = new Vector2(0.5f, 0.5f);
            // The pivot is now the card's centre, so half the width is added: the first card
            // stands at 184 and the second at 518.
            image.Rect.Position = new Vector2(gap + i * (w + gap) + w / 2f, 0f);
            var button = o.AddComponent(new Button { TargetImage = image });
            // Child 0 is the lock, child 1 the badge offering an ad.
            // The badge sits in the corner above the title, the lock between the title and the hint.
            var shade = UiKit.Icon(o, "Lock", MenuPictures.Lock, UiRect.Middle, new Vector2(0f, 50f), new Vector2(120f, 120f));
            // Made straight after the lock to stay child 1. The lock is switched off below, but
            // the badge is left on here.
            UiKit.Icon(o, "AdBadge", MenuPictures.AdBadge, UiRect.TopRight, new Vector2(-12f, 12f), new Vector2(72f, 72f));
            UiKit.Title(o, "Label", "LEVEL " + Two(i + 1), 56f, UiRect.Top, new Vector2(0f, 92f), new Vector2(w, 80f));
            var hint = UiKit.Text(o, "Hint", LevelHint(i), 30f, UiRect.Bottom, new Vector2(0f, -20f), new Vector2(w - 30f, 70f));
            hint.Color = UiKit.SoftTextColour;
            shade.Owner.SetActive(false);
            button.OnClick.Add(() =>
            {
                Click(static m => m.SelectBtnSound());
                menu.Levels(level);
            });
            buttons[i] = o;
            // The first level's button takes the focus, since later passes find Main already set.
            levelScope.Main ??= button;
        }
        menu.LevelButtons = buttons;

        var pulse = panel.AddComponent<CurrentLevelPopUp>();
        panel.AddComponent(new WhenShown
        {
            Shown = () =>
            {
                menu.LevelScrolSetToZero();
                // The pulse scales a card, so a visit that ended in mid-pulse could leave one too
                // large. All are put back to full size before the pulse is allowed and started
                // again.
                foreach (var b in menu.LevelButtons) b.Transform.LocalScale = Vector3.One;
                pulse.IsPopUp(true);
                pulse.StartPopUp();
            },
        });
        return panel;
    }

    /// <summary>
    /// Takes the zero-based level. The last case serves level 8, the ninth, and any number outside
    /// 0 to 7, so an added level would repeat its text until it gets a line here.
    /// </summary>
    private static string LevelHint(int level) => level switch
    {
        0 => "First waypoints",
        1 => "Between the walls",
        2 => "Speed boosts",
        3 => "Into the peaks",
        4 => "Watch for bombs",
        5 => "Narrow passes",
        6 => "Long haul",
        7 => "Mountain maze",
        _ => "The final run",
    };
}
