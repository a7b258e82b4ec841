using System.Globalization;
using Skylark.Engine.Core;
using Skylark.Engine.Rendering;
using Skylark.Engine.Ui;
using Skylark.Game.Ads;
using Skylark.Game.Audio;

namespace Skylark.Game.Menu;

/// <summary>
/// The main menu's controller: the player profile, the panel switcher and the coin labels here;
/// the garage, the level list with its hand-over to the gameplay scene, and the settings in the
/// further parts of this class.
/// </summary>
public sealed partial class AirMainMenuManager : Behaviour
{
    /// <summary>The last menu controller made; the gameplay scene reads its hand-over after the menu is gone.</summary>
    public static AirMainMenuManager? _instanceAirM;

    // The run the controller was made in: a controller of an earlier run hands nothing over.
    private Runtime? _createdIn;

    // ---- Scene references -------------------------------------------------------------------
    public SceneObject? Garage;
    public SceneObject? cameraa;
    public SceneObject[] Panels = [];
    public int Panel_No;

    public SceneObject? namepanel;
    public SceneObject? nameInputField;
    public string playerName = "";
    public Label? PlayerProfileName;
    public TextInput? playernamee;
    public Label? namepl;

    public SceneObject? avatarSelection_Panel;
    public SceneObject? avatorNextBtn;
    public SceneObject[] malefelmaslct = [];
    public SceneObject[] maleAvator = [];
    public SceneObject[] femaleAvator = [];
    public SceneObject[] avatorSelectedIcon = [];
    public Picture[] playerimage = [];
    public Image[] selectedplayer = [];

    public SceneObject[] countrySelectionIcon = [];
    public SceneObject? countryNextBtn;
    public SceneObject? flag;
    public Picture[] flags = [];
    public Label? flagName;
    public string[] flagsName = ["BR", "IND", "UK", "USA", "MX", "VN", "PK", "BD", "CA", "TR"];

    /// <summary>
    /// The age every profile starts with: stored at the first start, shown on the profile's age
    /// step, and read back where the stored age is missing or unreadable, so both agree.
    /// </summary>
    public const int StartingAge = 20;

    public Slider? ageSlider;
    public Slider? profileAgeSlider;
    public Label? ageText;
    public float sliderValue;

    public Label[] UserCoins = [];
    public int TotalEarnedCoins;
    public int time = 4;

    // ---- Start-up -----------------------------------------------------------------------------

    protected override void OnCreate()
    {
        _instanceAirM = this;
        _createdIn = Runtime;
        unlock = Preferences.GetInt("unlock", 0);
        PricesFun();
        if (Current_AirPlane >= 0 && Current_AirPlane < AirPlane_Model.Length) AirPlane_Model[Current_AirPlane]?.SetActive(true);
    }

    protected override void OnActivate() => RefreshLevelButtons();

    protected override void OnFirstActivate()
    {
        Garage?.SetActive(true);
        cameraa?.SetActive(true);
        var sounds = LiveSounds;
        // The menu's own level until the player has chosen one in the settings.
        sounds?.SetMusicVolume(CustomChanges.MusicLevel(Runtime, CustomChanges.MenuMusicLevel));
        var ads = AdsController.Instance;
        if (ads != null)
        {
            ads.HideAllBanners();
            ads.ShowBanner_TopAdaptive();
        }
        sounds?.PlayBGMainMenuMusic();

        if (Preferences.GetString("VeryFirstTimePlay", "") == "No")
        {
            ShowStoredNameOrDefault();
            if (Preferences.GetString("FromGamePlayToMainMenu", "") == "true")
            {
                OpenPanels(3);
                Preferences.SetString("FromGamePlayToMainMenu", "false");
            }
            else
            {
                OpenPanels(0);
                Preferences.SetInt("CurrentLevel", Preferences.GetInt("TotalUnlockedLevels", 0));
            }
        }
        else
        {
            Preferences.SetString("VeryFirstTimePlay", "No");
            Preferences.SetInt("CurrentLevel", 0);
            Preferences.SetInt("TotalEarnedCoins", 500);
            Preferences.SetInt("Age", StartingAge);
            ShowStoredNameOrDefault();
            Preferences.SetInt("TotalUnlockedLevels", 0);
            namepanel?.SetActive(true);
        }

        profileAgeSlider?.SetValueWithoutNotify(Preferences.GetInt("Age", StartingAge));
        CreateProfileOnStart();
        scltforstart();
        SelectAirPlane(0);
        PurchasePlane();
        Clock.TargetFrameRate = MenuFrameRate;
        Clock.Scale = 1f;
        Purched();
        UpdateCoins();

        ageSlider?.OnValueChanged.Add(OnSliderValueChanged);
        handleToggle?.OnValueChanged.Add(on => { if (on) HandleToggleSelected(); });
        arrowToggle?.OnValueChanged.Add(on => { if (on) ArrowToggleSelected(); });
        tiltToggle?.OnValueChanged.Add(on => { if (on) TiltToggleSelected(); });
    }

    protected override void OnAfterFrame() => UpdateCoins();

    // The menu's lower frame rate is the menu's own: flight goes back to the host's rate.
    protected override void OnDestroying()
    {
        if (Clock.TargetFrameRate == MenuFrameRate) Clock.TargetFrameRate = -1;
    }

    public const int MenuFrameRate = 30;

    private void ShowStoredNameOrDefault()
    {
        if (Preferences.GetString("PlayerName", "").Length == 0) Preferences.SetString("PlayerName", "Quorvane");
        if (PlayerProfileName != null) PlayerProfileName.Text = Preferences.GetString("PlayerName", "");
    }

    private static SoundsManager? LiveSounds
    {
        get
        {
            var s = SoundsManager._SoundManager;
            return s != null && !s.IsDestroyed ? s : null;
        }
    }

    /// <summary>The menu hand-over of the last menu controller made in this run: false and 0 without one.</summary>
    public static (bool ByAd, int Level) HandOverFor(Runtime rt)
    {
        var menu = _instanceAirM;
        return menu != null && menu._createdIn == rt ? (menu.isLevelPlayedByWatchingAd, menu.levelNumberOfWatchAD) : (false, 0);
    }

    /// <summary>The next level moves the hand-over's level on, wrapping after the last; nothing without a menu of this run.</summary>
    public static void AdvanceHandOver(Runtime rt)
    {
        var menu = _instanceAirM;
        if (menu == null || menu._createdIn != rt) return;
        menu.levelNumberOfWatchAD = menu.levelNumberOfWatchAD < 8 ? menu.levelNumberOfWatchAD + 1 : 0;
    }

    // ---- Panels -------------------------------------------------------------------------------

    public void OpenPanels(int val)
    {
        Panel_No = val;
        for (var i = 0; i < Panels.Length; i++) Panels[i]?.SetActive(i == val);
    }

    // ---- Name ---------------------------------------------------------------------------------

    public void PlayerNameStore()
    {
        playerName = TextOf(nameInputField);
        Preferences.SetString("PlayerName", playerName);
        avatorNextBtn?.SetActive(false);
        avatarSelection_Panel?.SetActive(true);
    }

    public void setName()
    {
        if (namepl != null) namepl.Text = playernamee?.Text ?? "";
        Preferences.SetString("PlayerName", namepl?.Text ?? "");
    }

    public void GeustEntry()
    {
        Preferences.SetString("PlayerName", "GUEST");
        if (namepl != null) namepl.Text = "PlayerName";
    }

    public void opennamepanel() => namepanel?.SetActive(true);

    public void okayname() { }

    /// <summary>The text of a typed field or a label on the object.</summary>
    internal static string TextOf(SceneObject? o) =>
        o?.GetComponent<TextInput>()?.Text ?? o?.GetComponent<Label>()?.Text ?? o?.GetComponentInChildren<Label>()?.Text ?? "";

    // ---- Gender and avatar --------------------------------------------------------------------

    public void gender(int g)
    {
        Preferences.SetInt("gender", g);
        scltforstart();
    }

    public void scltforstart()
    {
        var g = Preferences.GetInt("gender", 0);
        if (g == 0 || g == 1)
        {
            SetInteractable(maleAvator, g == 0);
            SetInteractable(femaleAvator, g == 1);
            if (malefelmaslct.Length > 0) malefelmaslct[0]?.SetActive(g == 0);
            if (malefelmaslct.Length > 1) malefelmaslct[1]?.SetActive(g == 1);
        }
        foreach (var icon in avatorSelectedIcon) icon?.SetActive(false);
    }

    private static void SetInteractable(SceneObject[] avatars, bool on)
    {
        foreach (var a in avatars)
        {
            var b = a?.GetComponent<Button>();
            if (b != null) b.Interactable = on;
        }
    }

    public void CurntPlayer(int p)
    {
        if (selectedplayer.Length > 0 && selectedplayer[0] != null) selectedplayer[0].Picture = playerimage[p];
        foreach (var icon in avatorSelectedIcon) icon?.SetActive(false);
        avatorSelectedIcon[p]?.SetActive(true);
        avatorNextBtn?.SetActive(true);
        Preferences.SetInt("PlayerImage", p);
    }

    public void CountrySelected(int _index)
    {
        Preferences.SetInt("Country", _index);
        foreach (var icon in countrySelectionIcon) icon?.SetActive(false);
        countrySelectionIcon[_index]?.SetActive(true);
        countryNextBtn?.SetActive(true);
    }

    private void OnSliderValueChanged(float value)
    {
        sliderValue = value;
        var text = value.ToString(CultureInfo.InvariantCulture);
        if (value == 25f)
        {
            if (ageText != null) ageText.Text = text + "+";
            return;
        }
        if (ageText != null) ageText.Text = text;
        profileAgeSlider?.SetValueWithoutNotify(sliderValue);
    }

    public void CreateProfile()
    {
        ShowStoredAvatar();
        var country = StoredIndex("Country", Math.Min(flags.Length, flagsName.Length));
        var flagImage = flag?.GetComponent<Image>();
        if (country >= 0 && flagImage != null) flagImage.Picture = flags[country];
        if (country >= 0 && flagName != null) flagName.Text = flagsName[country];
        avatarSelection_Panel?.SetActive(false);
        ShowStoredNameOrDefault();
        if (Panels.Length > 0) Panels[0]?.SetActive(true);
        AdsController.Instance?.ShowInterstitialAd_Loading_Admob();
    }

    public void CreateProfileOnStart() => ShowStoredAvatar();

    private void ShowStoredAvatar()
    {
        var avatar = StoredIndex("PlayerImage", playerimage.Length);
        if (avatar >= 0 && selectedplayer.Length > 0 && selectedplayer[0] != null) selectedplayer[0].Picture = playerimage[avatar];
    }

    /// <summary>A stored index into a list of <paramref name="count"/>, clamped into it (one error line); -1 for an empty list.</summary>
    private int StoredIndex(string key, int count) =>
        count == 0 ? -1 : Preferences.GetInt(key, 0, 0, count - 1, Log);

    // ---- Coins --------------------------------------------------------------------------------

    public void firstTimeComing(int temp)
    {
        if (Preferences.GetInt("FirstTimeComing_1", 0) != 0) return;
        Preferences.SetInt("FirstTimeComing_1", 1);
        setTotalEarnedCoins(temp);
        namepanel?.SetActive(true);
    }

    public int getTotalEarnedCoins()
    {
        TotalEarnedCoins = Preferences.GetInt("TotalEarnedCoins", 0);
        return TotalEarnedCoins;
    }

    public void setTotalEarnedCoins(int temp)
    {
        TotalEarnedCoins = temp;
        Preferences.SetInt("TotalEarnedCoins", temp);
    }

    private int _shownCoins = int.MinValue;
    private string _coinsText = "";

    public void UpdateCoins()
    {
        // Runs every frame: the text is only made again when the balance has changed.
        var coins = getTotalEarnedCoins();
        if (coins != _shownCoins)
        {
            _shownCoins = coins;
            _coinsText = coins.ToString(CultureInfo.InvariantCulture);
        }
        foreach (var label in UserCoins)
            if (label != null) label.Text = _coinsText;
    }
}
