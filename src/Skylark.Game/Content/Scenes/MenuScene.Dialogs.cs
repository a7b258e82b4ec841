/*
 * Builds the menu's settings, more-games, profile, countdown, share and alert panels in code, as
 * trees of scene objects. The panels start hidden, and their widgets are handed on by filling the
 * menu manager's fields, by returning them, or by storing them in a dialog's own component. Click
 * handlers read the manager's fields when they run, so a handler may use a field that a later line
 * fills. Offsets grow downwards from the anchor, so a widget hung from the bottom edge needs a
 * negative y to lie inside its parent.
 */
using System.Globalization;
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Input;
using Skylark.Engine.Ui;
using Skylark.Game.Audio;
using Skylark.Game.Content.Pictures;
using Skylark.Game.Content.Ui;
using Skylark.Game.Menu;
using Skylark.Game.Ui;

namespace Skylark.Game.Content.Scenes;

public static partial class MenuScene
{
    // ---- Settings -----------------------------------------------------------------------------

    private readonly record struct SettingsParts(SceneObject Panel, Slider Main, Slider Music, Button Back, Button Quit,
        Button PreviousTrack, Button PlayPause, Button NextTrack, Label NowPlaying, DisplayChanges Display);

    /// <summary>
    /// Wires what the menu manager can handle itself and returns the rest. The two volume sliders,
    /// the track buttons and Quit get no handler here, so the caller has to attach theirs from the
    /// returned parts; the three control toggles go straight into the manager's fields.
    /// </summary>
    private static SettingsParts BuildSettings(SceneObject canvas, AirMainMenuManager menu)
    {
        var panel = UiKit.Panel(canvas, "SettingsPanel", UiRect.Top, new Vector2(0f, TopClear), new Vector2(1380f, 870f));
        UiKit.Title(panel, "Title", "Settings", 72f, UiRect.Top, new Vector2(0f, 16f), new Vector2(900f, 90f));

        // Left column: sound and controls.
        // Captions stand a focus ring's width from the widgets around them: a focused slider's or
        // button's ring clears the text above and below it.
        var left = UiKit.Group(panel, "SoundAndControls", UiRect.TopLeft, new Vector2(60f, 110f), new Vector2(600f, 616f));
        // The value each slider shows is not set here; both are returned so that the caller can
        // fill them in.
        var main = UiKit.Slider(left, "mainVolumeSlider", "Volume", UiRect.Top, Vector2.Zero, width: 600f);
        var music = UiKit.Slider(left, "musicVolumeSlider", "Music", UiRect.Top, new Vector2(0f, 156f), width: 600f);
        // Lower in their rows, so a focused slider's ring clears its own caption too.
        foreach (var slider in new[] { main, music }) slider.Rect.Place(UiRect.BottomLeft, new Vector2(0f, -4f), new Vector2(600f, 44f));
        // The playlist: the flight tracks in the menu, instead of the menu's own theme.
        var playlistCaption = UiKit.Text(left, "PlaylistCaption", "Playlist", 40f, UiRect.Top, new Vector2(0f, 306f), new Vector2(600f, 56f), TextAnchor.MiddleLeft);
        playlistCaption.Color = UiKit.SoftTextColour;
        // Uses the same rectangle as the playlist caption: the caption is aligned left and the
        // track's name right, so the two share one line. Moving one means moving both.
        var nowPlaying = UiKit.Text(left, "nowPlaying", MusicHandOver.SceneMusicText, 36f, UiRect.Top, new Vector2(0f, 306f), new Vector2(600f, 56f), TextAnchor.MiddleRight);
        // Three buttons of 190 in a column of 600, hung from its left, centre and right, leave
        // (600 - 570) / 2 = 15 between neighbours.
        var trackButton = new Vector2(190f, 84f);
        var previous = TrackButton(left, "PreviousTrackButton", "Prev", UiRect.TopLeft, new Vector2(0f, 372f), trackButton);
        var playPause = TrackButton(left, "PlayPauseButton", "Play", UiRect.Top, new Vector2(0f, 372f), trackButton);
        var next = TrackButton(left, "NextTrackButton", "Next", UiRect.TopRight, new Vector2(0f, 372f), trackButton);
        var controlsCaption = UiKit.Text(left, "ControlsCaption", "Controls", 40f, UiRect.Top, new Vector2(0f, 476f), new Vector2(600f, 56f), TextAnchor.MiddleLeft);
        controlsCaption.Color = UiKit.SoftTextColour;
        // Rows of 200 at steps of 210 leave 10 between them. Handle starts on and the other two
        // off, but nothing here ties the three together, so keeping one choice at a time is not
        // this builder's work.
        menu.handleToggle = ToggleRow(left, "handleToggle", "Handle", new Vector2(0f, 536f), on: true);
        menu.arrowToggle = ToggleRow(left, "arrowToggle", "Arrows", new Vector2(210f, 536f), on: false);
        menu.tiltToggle = ToggleRow(left, "tiltToggle", "Tilt", new Vector2(420f, 536f), on: false);

        // Right column: coins, links, sharing and quitting, then the window's options.
        var right = UiKit.Group(panel, "MoreActions", UiRect.TopRight, new Vector2(-60f, 110f), new Vector2(600f, 720f));
        var size = new Vector2(600f, 84f);
        // A button and its gap make 100, so the rows start at 0, 100, 200 and 300, and the display
        // options follow at 400.
        var step = 84f + 16f;
        var freeCoins = Action(right, "FreeCoinsButton", "Free coins: watch an ad", UiRect.Top, Vector2.Zero, size, menu.coinreward);
        // The longest caption of the column: a little smaller, so it keeps clear of the button's ends.
        freeCoins.Owner.Find("Label")!.GetComponent<Label>()!.FontSize = 44f;
        // Two half buttons of 290 leave 20 between them in the column of 600.
        var half = new Vector2(290f, 84f);
        Action(right, "MoreGamesLinkButton", "More games", UiRect.TopLeft, new Vector2(0f, step), half, () => menu.MoreGameLink(""), primary: false);
        Action(right, "RateUsButton", "Rate us", UiRect.TopRight, new Vector2(0f, step), half, () => menu.RateUsLink(""), primary: false);
        Action(right, "InstallNowButton", "Seaplanes", UiRect.TopLeft, new Vector2(0f, 2 * step), half, () => menu.InstallNowLink(""), primary: false);
        Action(right, "PrivacyButton", "Privacy", UiRect.TopRight, new Vector2(0f, 2 * step), half, () => menu.PrivacyPolicyLink(""), primary: false);
        Action(right, "ShareButton", "Share", UiRect.TopLeft, new Vector2(0f, 3 * step), half, menu.shareGameButton, primary: false);
        // Made without a click action, unlike its neighbours: it is returned as Quit, and does
        // nothing until the caller gives it a handler.
        var quit = UiKit.Button(right, "ExitButton", "Quit game", UiRect.TopRight, new Vector2(0f, 3 * step), half, primary: false);
        // The options end at 400 + 178 + 126 = 704, inside the group's 720. Another row in this
        // column would need a taller group.
        var display = BuildDisplayOptions(right, 4 * step);

        // Bottom left, under the left column: the right column runs down to the panel's foot.
        var back = UiKit.Button(panel, "SettingsBackButton", "Back", UiRect.BottomLeft, new Vector2(60f, -30f), new Vector2(420f, 96f), () =>
        {
            // A static lambda can capture nothing, so the sound player has to come in as the
            // argument.
            Click(static m => m.BackBtnSound());
            menu.OpenPanels(HomeIndex);
        });
        // A development aid: a player never sees it; runs with the ad layer's debug switch do.
        if (Ads.AdsController.Instance is { DebugMode: true }) Ads.AdsTestPanel.Build(panel);
        // Backing out uses the button's own Click instead of a second handler, so the key and the
        // button stay on one path. The volume slider takes the focus first.
        panel.AddComponent(new FocusScope { Main = main, Back = back.Click });
        // Hidden last, once the whole tree stands; the manager's OpenPanels(SettingsIndex) is what
        // the home screen calls to show it.
        panel.SetActive(false);
        return new SettingsParts(panel, main, music, back, quit, previous, playPause, next, nowPlaying, display);
    }

    /// <summary>
    /// The window's options, from <paramref name="top"/> down: vertical sync, anti-aliasing (which
    /// the window takes when it opens) and the frame limit, a slider of steps as wide as the
    /// column, so the arrow keys reach it from the toggles above and the buttons beside.
    /// </summary>
    private static DisplayChanges BuildDisplayOptions(SceneObject column, float top)
    {
        // No caption of their own: the rows name themselves, and the slider's focus ring needs the room.
        var vsync = ToggleRow(column, "vsyncToggle", "Vertical sync", new Vector2(0f, top), on: true, width: 600f);

        // Toggle rows are 80 high, so an offset of 88 leaves 8 between this row and the one above.
        var antiAliasing = ToggleRow(column, "antiAliasingToggle", "Anti-aliasing 4x", new Vector2(0f, top + 88f), on: true, width: 600f);
        // ToggleRow returns the toggle and not its row, so the row is reached through the parent
        // of the toggle's object.
        var antiAliasingRow = antiAliasing.Owner.Parent!;
        // The caption is found by the name ToggleRow gives it, the toggle's name plus "Caption"; a
        // change to that scheme breaks this lookup. It moves up to make room for the note: caption
        // 0 to 40, note 42 to 74, within the row's 80.
        antiAliasingRow.Find("antiAliasingToggleCaption")!.GetComponent<UiRect>()!.Place(UiRect.TopLeft, new Vector2(84f, 0f), new Vector2(516f, 40f));
        // The window's samples are chosen when it opens.
        var note = UiKit.Text(antiAliasingRow, "antiAliasingNote", "Takes effect at the next start.", 26f, UiRect.TopLeft,
            new Vector2(84f, 42f), new Vector2(516f, 32f), TextAnchor.MiddleLeft);
        note.Color = UiKit.SoftTextColour;

        // The caption stands a focus ring's width above the slider, as the volume sliders' do.
        var row = UiKit.Group(column, "frameLimitRow", UiRect.TopLeft, new Vector2(0f, top + 178f), new Vector2(600f, 126f));
        // The row's 126 are a caption of 42, a gap of 40 and a slider of 44 at the foot.
        UiKit.Text(row, "frameLimitCaption", "Frame limit", 34f, UiRect.TopLeft, Vector2.Zero, new Vector2(400f, 42f), TextAnchor.MiddleLeft);
        // Shows the first limit until something sets another, which matches a slider standing at
        // its lowest step.
        var value = UiKit.Text(row, "frameLimitValue", DisplayChanges.FrameLimitCaption(DisplayChanges.FrameLimits[0]), 34f, UiRect.TopRight,
            Vector2.Zero, new Vector2(180f, 42f), TextAnchor.MiddleRight);
        // The slider's value is an index into FrameLimits, not a limit: whole steps from 0 to
        // Length - 1. A limit added to the array gets its own step without a change here, and with
        // four entries the steps would be 0, 1, 2 and 3.
        var slider = new SceneObject("frameLimitSlider", row).AddComponent(new Slider
        {
            MinValue = 0f,
            MaxValue = DisplayChanges.FrameLimits.Length - 1,
            WholeNumbers = true,
            FillColor = UiKit.Accent,
        });
        // Its handle reaches half its width past each end of the track, like the volume sliders'.
        slider.Rect.Place(UiRect.BottomLeft, Vector2.Zero, new Vector2(600f, 44f));

        // The initializer fills the four references before AddComponent gets the object, so the
        // component is complete when it is attached. It sits on the column, inside the settings
        // panel's tree.
        return column.AddComponent(new DisplayChanges
        {
            vsyncToggle = vsync,
            frameLimitSlider = slider,
            frameLimitText = value,
            antiAliasingToggle = antiAliasing,
        });
    }

    /// <summary>
    /// Builds a quiet button with no click action, for the caller of BuildSettings to wire, and
    /// sets its caption to 40 to suit the narrow width. The caption is looked up as the child
    /// "Label", so that name must stay as the button builder sets it.
    /// </summary>
    private static Button TrackButton(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var button = UiKit.Button(parent, name, caption, anchor, position, size, primary: false);
        button.Owner.Find("Label")!.GetComponent<Label>()!.FontSize = 40f;
        return button;
    }

    /// <summary>
    /// Makes a row holding a box and its caption, and returns the toggle inside it. The row is
    /// called name + "Row" and the caption name + "Caption". The text starts at 84, which is the
    /// box's 64 plus a gap of 20, so a row of 200 leaves 116 for the caption and one of 600 leaves
    /// 516.
    /// </summary>
    private static Toggle ToggleRow(SceneObject parent, string name, string caption, Vector2 position, bool on, float width = 200f)
    {
        var row = UiKit.Group(parent, name + "Row", UiRect.TopLeft, position, new Vector2(width, 80f));
        var toggle = new SceneObject(name, row).AddComponent(new Toggle { OnColor = UiKit.Accent });
        toggle.Rect.Place(UiRect.Left, Vector2.Zero, new Vector2(64f, 64f));
        // Sets the starting state without raising the change event, so that building the scene is
        // not taken for a choice by the player.
        toggle.SetIsOnWithoutNotify(on);
        UiKit.Text(row, name + "Caption", caption, 34f, UiRect.Left, new Vector2(84f, 0f), new Vector2(width - 84f, 64f), TextAnchor.MiddleLeft);
        return toggle;
    }

    // ---- More games ---------------------------------------------------------------------------

    private static readonly (string Title, string Blurb, string Address, Vector4 Colour)[] PromotionCards =
    [
        ("Seaplanes", "Land on lakes, take off from rivers.", "https://play.google.com/store/apps/details?id=com.skylarkflight.seaplanes", new(0.25f, 0.55f, 0.85f, 1f)),
        ("Glider Days", "No engine, only the wind and you.", "https://play.google.com/store/apps/details?id=com.skylarkflight.gliders", new(0.35f, 0.7f, 0.4f, 1f)),
        ("Air Rally", "Race through gates over the desert.", "https://play.google.com/store/apps/details?id=com.skylarkflight.rally", new(0.85f, 0.45f, 0.25f, 1f)),
    ];

    /// <summary>
    /// Stacks one card per promotion in the same place and shows the first; moving between them is
    /// left to the carousel component, which gets the cards as an array in the order of
    /// PromotionCards.
    /// </summary>
    private static SceneObject BuildMoreGames(SceneObject canvas, AirMainMenuManager menu)
    {
        var panel = Screen(canvas, "MoreGamesPanel");
        panel.SetActive(false);
        UiKit.Title(panel, "Title", "More games", 80f, UiRect.Top, new Vector2(0f, TopClear), new Vector2(1000f, 110f));
        // The button is kept because the focus scope needs it twice, as the first widget to focus
        // and as the way back.
        var moreBack = Back(panel, "MoreGamesBackButton", () => menu.OpenPanels(HomeIndex));
        panel.AddComponent(new FocusScope { Main = moreBack, Back = moreBack.Click });

        var stage = UiKit.Group(panel, "Carousel", UiRect.Middle, new Vector2(0f, 130f), new Vector2(900f, 540f));
        // Attached before the cards are made, since their install buttons capture it, although its
        // own list of cards is filled after the loop.
        var carousel = stage.AddComponent<crosspromotiongame>();
        var cards = new SceneObject[PromotionCards.Length];
        for (var i = 0; i < cards.Length; i++)
        {
            // These variables are declared inside the loop, so each install button captures its
            // own address. Reading PromotionCards[i] in the handler would fail instead, because i
            // has run past the end by the time of a click.
            var (title, blurb, address, colour) = PromotionCards[i];
            var card = UiKit.Panel(stage, "crosspromotion" + i.ToString(CultureInfo.InvariantCulture), UiRect.Middle, Vector2.Zero, new Vector2(900f, 540f));
            // Down the card's 540: art from 30 to 250, title 262 to 352, blurb 352 to 412, button
            // 430 to 520. A longer blurb has 18 to spare before the button.
            var art = UiKit.Icon(card, "Art", MenuPictures.Swatch(colour, title), UiRect.Top, new Vector2(0f, 30f), new Vector2(840f, 220f));
            art.Roundness = 0.08f;
            UiKit.Title(card, "CardTitle", title, 72f, UiRect.Top, new Vector2(0f, 262f), new Vector2(840f, 90f));
            UiKit.Text(card, "Blurb", blurb, 40f, UiRect.Top, new Vector2(0f, 352f), new Vector2(840f, 60f)).Color = UiKit.SoftTextColour;
            UiKit.Button(card, "InstallButton", "Get it", UiRect.Bottom, new Vector2(0f, -20f), new Vector2(320f, 90f), () => carousel.linksss(address));
            // With three cards this gives shown, hidden, hidden. The cards overlap fully, so two
            // active ones would cover each other.
            card.SetActive(i == 0);
            cards[i] = card;
        }
        carousel.crosspromotion = cards;
        return panel;
    }

    // ---- First-start profile ------------------------------------------------------------------

    private static void BuildProfile(SceneObject overlays, AirMainMenuManager menu)
    {
        // Name entry.
        var namePanel = DimmedScreen(overlays, "namepanel");
        // The profile runs in steps: name, then pilot, then country and age. The last two are
        // sibling boxes in one dimmed panel and swap places by switching active, while the name
        // has a panel of its own.
        var box = UiKit.Panel(namePanel, "NameBox", UiRect.Middle, new Vector2(0f, 60f), new Vector2(1000f, 560f));
        UiKit.Title(box, "Title", "Welcome, pilot", 80f, UiRect.Top, new Vector2(0f, 30f), new Vector2(900f, 110f));
        UiKit.Text(box, "Prompt", "What shall we call you?", 42f, UiRect.Top, new Vector2(0f, 150f), new Vector2(900f, 60f)).Color = UiKit.SoftTextColour;
        var field = new SceneObject("nameInputField", box);
        // The input stops at 16 characters, which also bounds the name that the home screen's
        // profile card has to fit.
        var input = field.AddComponent(new TextInput { Placeholder = "Your name", CharacterLimit = 16, FontSize = 48f });
        input.Rect.Place(UiRect.Top, new Vector2(0f, 230f), new Vector2(760f, 100f));
        // The manager gets the scene object, not the TextInput on it.
        menu.nameInputField = field;
        UiKit.Button(box, "GuestButton", "Play as guest", UiRect.BottomLeft, new Vector2(60f, -50f), new Vector2(400f, UiKit.ButtonHeight), () =>
        {
            Click(static m => m.ChooseBtnSound());
            // GeustEntry runs before the panels change. Next is hidden again before the avatar
            // panel opens, so a button left showing by an earlier visit does not let the player
            // skip the choice. Both fields are filled further down, hence the null checks.
            menu.GeustEntry();
            namePanel.SetActive(false);
            menu.avatorNextBtn?.SetActive(false);
            menu.avatarSelection_Panel?.SetActive(true);
        }, primary: false);
        // PlayerNameStore runs while the name panel is still active, and the panel is hidden
        // afterwards. This handler, unlike the guest's, does not open the avatar panel itself.
        var nameOk = UiKit.Button(box, "NameOkButton", "Next", UiRect.BottomRight, new Vector2(-60f, -50f), new Vector2(400f, UiKit.ButtonHeight), () =>
        {
            Click(static m => m.SelectBtnSound());
            menu.PlayerNameStore();
            namePanel.SetActive(false);
        });
        // Enter (or the pad's south) after a name moves on to Next, so a second press goes on; Tab
        // and a click elsewhere end the edit as usual.
        input.OnEndEdit.Add(text =>
        {
            var keys = menu.Runtime.Input;
            // The end of an edit does not say what ended it, so the keys are read at that moment.
            // "Ann" and Enter moves the focus to Next; "Ann" and Tab leaves it alone, and so does
            // Enter after three spaces, which trim to nothing. The panel check covers an edit that
            // ends because the panel was hidden.
            var confirmed = keys.WasPressed(Key.Enter) || keys.IsDown(GamepadButton.South);
            if (confirmed && text.Trim().Length > 0 && namePanel.ActiveInHierarchy) UiSystem.Of(menu.Runtime).SetFocus(nameOk);
        });
        // Has no Back, so this step offers no way out except its two buttons.
        namePanel.AddComponent(new FocusScope { Main = input });
        namePanel.SetActive(false);
        menu.namepanel = namePanel;

        // Avatar and gender, then country and age.
        var avatarPanel = DimmedScreen(overlays, "avatarSelection_Panel");
        var avatarStep = UiKit.Panel(avatarPanel, "AvatarStep", UiRect.Middle, new Vector2(0f, 50f), new Vector2(1300f, 760f));
        UiKit.Title(avatarStep, "Title", "Pick your pilot", 76f, UiRect.Top, new Vector2(0f, 24f), new Vector2(1000f, 100f));
        var highlights = new SceneObject[2];
        // Filled on the loop's first pass and used after the loop, as the first widget to focus;
        // the compiler needs the starting null.
        Button? maleButton = null;
        for (var g = 0; g < 2; g++)
        {
            // The handler needs its own copy: both lambdas would otherwise share g, which is 2
            // after the loop, and neither button would pass 0 or 1.
            var sex = g;
            var x = g == 0 ? -180f : 180f;
            // Made before the button so that it lies behind it. At 320 by 100 around a button of
            // 300 by 80, it shows as a border of 10 on every side.
            var glow = UiKit.Icon(avatarStep, "malefelmaslct" + g.ToString(CultureInfo.InvariantCulture), Pictures.Pictures.Button, UiRect.Top,
                new Vector2(x, 140f), new Vector2(320f, 100f));
            glow.Roundness = 0.5f;
            highlights[g] = glow.Owner;
            var sexButton = UiKit.Button(avatarStep, g == 0 ? "MaleButton" : "FemaleButton", g == 0 ? "Male" : "Female", UiRect.Top, new Vector2(x, 150f),
                new Vector2(300f, 80f), () =>
                {
                    Click(static m => m.ChooseBtnSound());
                    menu.gender(sex);
                    // A change of gender withdraws Next, so an avatar picked before the change
                    // does not carry the player on.
                    menu.avatorNextBtn?.SetActive(false);
                }, primary: false);
            if (g == 0) maleButton = sexButton;
        }
        menu.malefelmaslct = highlights;
        avatarStep.AddComponent(new FocusScope { Main = maleButton });

        // The avatars, their marks and MenuPictures.Avatars share one index across both genders.
        // CurntPlayer gets that index, not a position within one gender's group.
        var avatars = new SceneObject[MenuPictures.AvatarCount];
        var marks = new SceneObject[MenuPictures.AvatarCount];
        const float size = 170f, gap = 24f;
        // Each avatar takes 170 plus a gap of 24, less the gap after the last. Four avatars, for
        // example, would make 4 * 194 - 24 = 752.
        var rowWidth = MenuPictures.AvatarCount * (size + gap) - gap;
        for (var i = 0; i < avatars.Length; i++)
        {
            var p = i;
            var o = new SceneObject("Avatar" + i.ToString(CultureInfo.InvariantCulture), avatarStep);
            var image = o.AddComponent(new Image { Picture = MenuPictures.Avatars[i], Roundness = 0.5f, Outline = 3f, OutlineColor = UiKit.Outline });
            // Centres the row on the panel. In a row of four the centres would fall at -291, -97,
            // 97 and 291. The last argument is the pivot, at the top middle, so x names an
            // avatar's centre and y its upper edge.
            image.Rect.Place(UiRect.Top, new Vector2(-rowWidth / 2f + size / 2f + i * (size + gap), 300f), new Vector2(size, size), new Vector2(0.5f, 0f));
            var button = o.AddComponent(new Button { TargetImage = image });
            var mark = UiKit.Icon(o, "avatorSelectedIcon", MenuPictures.Check, UiRect.BottomRight, Vector2.Zero, new Vector2(56f, 56f));
            mark.Owner.SetActive(false);
            marks[i] = mark.Owner;
            button.OnClick.Add(() =>
            {
                Click(static m => m.ChooseBtnSound());
                menu.CurntPlayer(p);
            });
            avatars[i] = o;
        }
        // A range on an array copies that part into a new array. The split holds only while the
        // pictures list the male avatars first; the marks and pictures below stay whole.
        menu.maleAvator = avatars[..MenuPictures.MaleAvatars];
        menu.femaleAvator = avatars[MenuPictures.MaleAvatars..];
        menu.avatorSelectedIcon = marks;
        menu.playerimage = MenuPictures.Avatars;

        // Made ahead of the Next button because that button's handler captures it, and a local
        // must be assigned before a lambda can do so.
        var countryStep = UiKit.Panel(avatarPanel, "CountryStep", UiRect.Middle, new Vector2(0f, 45f), new Vector2(1300f, 780f));
        countryStep.SetActive(false);
        menu.avatorNextBtn = UiKit.Button(avatarStep, "avatorNextBtn", "Next", UiRect.Bottom, new Vector2(0f, -50f), new Vector2(400f, UiKit.ButtonHeight), () =>
        {
            Click(static m => m.SelectBtnSound());
            avatarStep.SetActive(false);
            countryStep.SetActive(true);
        }).Owner;
        // Hidden until a pilot is picked. The handlers built here hide it but do not show it
        // again.
        menu.avatorNextBtn.SetActive(false);

        UiKit.Title(countryStep, "Title", "Where do you fly from?", 70f, UiRect.Top, new Vector2(0f, 24f), new Vector2(1100f, 100f));
        var flagMarks = new SceneObject[MenuPictures.FlagCount];
        for (var i = 0; i < MenuPictures.FlagCount; i++)
        {
            var c = i;
            // Five flags to a row, 230 apart around the centre and 180 down. Flag 7 has column 2
            // and row 1, so it stands at x = 0, y = 320. Two rows end above the age slider at 490;
            // a third would start at 500 and run into it, so more than ten flags need a new
            // layout.
            var col = i % 5;
            var row = i / 5;
            var o = new SceneObject("Country" + i.ToString(CultureInfo.InvariantCulture), countryStep);
            var image = o.AddComponent(new Image { Picture = MenuPictures.Flags[i], Roundness = 0.08f, Outline = 3f, OutlineColor = UiKit.Outline });
            image.Rect.Place(UiRect.Top, new Vector2((col - 2) * 230f, 140f + row * 180f), new Vector2(180f, 120f), new Vector2(0.5f, 0f));
            var button = o.AddComponent(new Button { TargetImage = image });
            // Low enough under the flag that a focused flag's ring clears it.
            UiKit.Text(o, "Code", menu.flagsName[i], 32f, UiRect.Bottom, new Vector2(0f, 54f), new Vector2(180f, 40f));
            // Sits half over the flag's upper right corner, and is hidden until the manager marks
            // a country through countrySelectionIcon. Flags, names and marks share the index i, so
            // flagsName needs at least FlagCount entries.
            var mark = UiKit.Icon(o, "countrySelectionIcon", MenuPictures.Check, UiRect.TopRight, new Vector2(16f, -16f), new Vector2(50f, 50f));
            mark.Owner.SetActive(false);
            flagMarks[i] = mark.Owner;
            button.OnClick.Add(() =>
            {
                Click(static m => m.ChooseBtnSound());
                menu.CountrySelected(c);
            });
        }
        menu.countrySelectionIcon = flagMarks;
        // Added after the loop because it looks up the first flag by name, which needs at least
        // one flag to exist. Back returns to the pilot step and leaves the panel open.
        countryStep.AddComponent(new FocusScope
        {
            Main = countryStep.Find("Country0")!.GetComponent<Button>(),
            Back = () =>
            {
                countryStep.SetActive(false);
                avatarStep.SetActive(true);
            },
        });
        menu.flags = MenuPictures.Flags;

        var age = UiKit.Slider(countryStep, "ageSlider", "Age", UiRect.Top, new Vector2(-80f, 490f), width: 700f, value: AirMainMenuManager.StartingAge);
        // The same 12 to 25 as the read-only age slider on the home screen's profile card; change
        // both together, or an age could fall outside the card's range.
        age.MinValue = 12f;
        age.MaxValue = 25f;
        age.WholeNumbers = true;
        // Set once more now that the range and whole steps are in place, without raising the
        // change event; the value given at creation was taken under the slider's earlier range.
        age.SetValueWithoutNotify(AirMainMenuManager.StartingAge);
        // Lower in its row, as the settings' sliders, so its focus ring clears the caption.
        age.Rect.Place(UiRect.BottomLeft, new Vector2(0f, -4f), new Vector2(700f, 44f));
        menu.ageSlider = age;
        // The slider's 700 around -80 end at 270 and this text's 160 around 390 start at 310, so
        // the figure stands just to the slider's right.
        menu.ageText = UiKit.Text(countryStep, "ageText", AirMainMenuManager.StartingAge.ToString(CultureInfo.InvariantCulture), 56f, UiRect.Top, new Vector2(390f, 530f), new Vector2(160f, 80f));
        menu.ageText.Bold = true;
        menu.countryNextBtn = UiKit.Button(countryStep, "countryNextBtn", "Start flying", UiRect.Bottom, new Vector2(0f, -30f), new Vector2(460f, UiKit.ButtonHeight), () =>
        {
            Click(static m => m.SelectBtnSound());
            menu.CreateProfile();
        }).Owner;
        // Starts hidden, as Next does on the pilot step, so that the profile cannot be created
        // before the manager shows the button.
        menu.countryNextBtn.SetActive(false);
        avatarPanel.SetActive(false);
        menu.avatarSelection_Panel = avatarPanel;
        // Back at the first step whenever the profile is opened again.
        avatarPanel.AddComponent(new WhenShown
        {
            Shown = () =>
            {
                avatarStep.SetActive(true);
                countryStep.SetActive(false);
            },
        });
    }

    // ---- Interstitial countdown ---------------------------------------------------------------

    private static void BuildCountdown(SceneObject overlays, AirMainMenuManager menu)
    {
        // Builds the display and no timer: the "3" is a starting text, and whatever counts down
        // writes through the manager's timetext. The focus scope has neither a first widget nor a
        // Back, so there is nothing to press and no way to leave early.
        var panel = DimmedScreen(overlays, "adspanel", 0.78f);
        UiKit.Title(panel, "adstext", "Advertisement in", 70f, UiRect.Middle, new Vector2(0f, -90f), new Vector2(1000f, 100f));
        var figure = UiKit.Title(panel, "timetext", "3", 160f, UiRect.Middle, new Vector2(0f, 60f), new Vector2(400f, 200f));
        figure.Color = UiKit.Accent;
        // Takes the keys while it counts, so nothing behind it is pressed by accident.
        panel.AddComponent(new FocusScope());
        panel.SetActive(false);
        menu.adspanel = panel;
        menu.timetext = figure;
    }

    // ---- Share sheet --------------------------------------------------------------------------

    private static ShareDialog BuildShare(SceneObject overlays)
    {
        // The root stays active and carries ShareDialog, while the panel beneath it is what gets
        // hidden and shown. Hiding the root would switch off the dialog's component as well.
        var root = new SceneObject("ShareDialog", overlays);
        root.AddComponent<UiRect>().Stretch();
        // Attached before the buttons, which take its Copy and Close methods as their handlers.
        // Its text, note and panel fields are filled as the widgets are made, so it must not be
        // used until this method returns.
        var share = root.AddComponent<ShareDialog>();
        var panel = DimmedScreen(root, "SharePanel");
        var box = UiKit.Panel(panel, "ShareBox", UiRect.Middle, new Vector2(0f, 60f), new Vector2(1100f, 460f));
        UiKit.Title(box, "Title", ShareDialog.Title, 80f, UiRect.Top, new Vector2(0f, 24f), new Vector2(900f, 100f));
        share.sharedText = UiKit.Text(box, "sharedText", "", 34f, UiRect.Top, new Vector2(0f, 140f), new Vector2(1000f, 90f));
        share.copiedNote = UiKit.Text(box, "copiedNote", "", 32f, UiRect.Top, new Vector2(0f, 230f), new Vector2(1000f, 50f));
        share.copiedNote.Color = Widget.Rgba(120, 230, 140);
        var copy = UiKit.Button(box, "CopyButton", "Copy", UiRect.BottomLeft, new Vector2(80f, -40f), new Vector2(420f, UiKit.ButtonHeight), share.Copy);
        UiKit.Button(box, "ShareCloseButton", "Close", UiRect.BottomRight, new Vector2(-80f, -40f), new Vector2(420f, UiKit.ButtonHeight), share.Close, primary: false);
        // Back and the Close button share one method, so both leave the dialog in the same state.
        panel.AddComponent(new FocusScope { Main = copy, Back = share.Close });
        panel.SetActive(false);
        share.panel = panel;
        return share;
    }

    // ---- Alert dialog -------------------------------------------------------------------------

    private static void BuildAlert(SceneObject overlays)
    {
        var root = new SceneObject("AlertMessage", overlays);
        root.AddComponent<UiRect>().Stretch();
        // Created first so that fields can be filled as the widgets appear, but attached to the
        // root at the very end, so the component joins the scene with its references set.
        var alert = new AlertMessage { canvasRect = overlays.GetComponent<UiRect>() };
        var panel = DimmedScreen(root, "alertPanel");
        // The box is the message's own rectangle, sized to it on every show; the backing, the
        // title above it and the buttons below it follow its edges.
        var box = UiKit.Group(panel, "dialogueBox", UiRect.Middle, new Vector2(0f, 60f), new Vector2(1000f, 100f));
        alert.dialogueBoxRect = box.GetComponent<UiRect>();
        var backing = UiKit.Panel(box, "Backing", UiRect.Middle, Vector2.Zero, Vector2.Zero);
        var backingRect = backing.GetComponent<UiRect>()!;
        // With the anchors at opposite corners, the backing follows the box, and Size becomes what
        // is added to the box's own size. A box of 1000 by 100 gets a backing of 1100 by 430.
        // Moved down by 10, it reaches 155 above the box and 175 below, enough for the title and
        // the buttons, which lie outside the box.
        backingRect.AnchorMin = Vector2.Zero;
        backingRect.AnchorMax = Vector2.One;
        backingRect.Size = new Vector2(100f, 330f);
        backingRect.Position = new Vector2(0f, 10f);
        // Starts 140 above the box and is 100 high, so 40 remain between it and the message.
        var titleBox = UiKit.Group(box, "TitleBox", UiRect.Top, new Vector2(0f, -140f), new Vector2(700f, 100f));
        titleBox.AddComponent(new Image { Picture = Pictures.Pictures.QuietButton, Roundness = 0.5f });
        alert.titleText = UiKit.Title(titleBox, "titleText", "", 56f, UiRect.Middle, Vector2.Zero, new Vector2(680f, 90f));
        alert.messageText = UiKit.Text(box, "messageText", "", 44f, UiRect.Middle, Vector2.Zero, Vector2.Zero);
        alert.messageText.Rect.Stretch();
        // Hangs below the box, from 60 to 160 under its lower edge. Yes covers 0 to 300 and No 460
        // to 760, while OK covers 230 to 530 and overlaps both, so the row has room for the pair
        // or for OK alone.
        var buttons = UiKit.Group(box, "Buttons", UiRect.Bottom, new Vector2(0f, 160f), new Vector2(760f, 100f));
        alert.yesButton = UiKit.Button(buttons, "yesButton", "Yes", UiRect.Left, Vector2.Zero, new Vector2(300f, 96f));
        alert.noButton = UiKit.Button(buttons, "noButton", "No", UiRect.Right, Vector2.Zero, new Vector2(300f, 96f), primary: false);
        alert.okayButton = UiKit.Button(buttons, "okayButton", "OK", UiRect.Middle, Vector2.Zero, new Vector2(300f, 96f));
        alert.alertPanel = panel;
        // Names no first widget, since the buttons on show differ from one message to the next.
        // Backing out hides the alert without going through any of the three buttons.
        panel.AddComponent(new FocusScope { Back = alert.HideAlert });
        panel.SetActive(false);
        root.AddComponent(alert);
    }
}
