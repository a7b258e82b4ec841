/*
 * Checks the menu's state right after it comes up, for a first start and for a returning player,
 * then drives the profile steps by button clicks and direct calls. Each test builds its own
 * MenuFixture: the plain constructor leads into the first-start path, while Returning skips it,
 * and the optional callback seeds preferences before the menu reads them. Results are read back
 * from the stored preferences, the panels shown and the menu's own fields. The last tests cover
 * the separate name hand-over component and the values the menu leaves behind per runtime.
 */
using Skylark.Engine.Ui;
using Skylark.Game.Menu;

namespace Skylark.Game.Tests.Menu;

/// <summary>What the menu does when it comes up, and the player profile.</summary>
public class MenuStartTests
{
    /// <summary>
    /// The order matters: it is the sequence in which the first-start block must first write these
    /// keys.
    /// </summary>
    private static readonly string[] FirstStartKeys = ["VeryFirstTimePlay", "CurrentLevel", "TotalEarnedCoins", "Age", "PlayerName", "TotalUnlockedLevels"];

    [Fact]
    public void FirstStart_WritesTheStartingStateInOrderAndOpensTheNamePanel()
    {
        using var f = new MenuFixture();

        // Activation (before the first-start block) already sets the current level; the block starts with its marker.
        var firstStart = f.Writes.SkipWhile(k => k != "VeryFirstTimePlay").Where(FirstStartKeys.Contains).Distinct().ToList();
        // Distinct keeps the first write of a key, so later rewrites do not disturb the order;
        // writes to keys outside the list are filtered out beforehand.
        Assert.Equal(FirstStartKeys, firstStart.Take(FirstStartKeys.Length));
        Assert.Equal("No", f.Prefs.GetString("VeryFirstTimePlay"));
        Assert.Equal(500, f.Prefs.GetInt("TotalEarnedCoins"));
        Assert.Equal(20, f.Prefs.GetInt("Age"));
        // The default of -1 tells a stored 0 from a key that was never written, which would read
        // as -1 here.
        Assert.Equal(0, f.Prefs.GetInt("CurrentLevel", -1));
        Assert.Equal(0, f.Prefs.GetInt("TotalUnlockedLevels", -1));
        Assert.Equal("Quorvane", f.Prefs.GetString("PlayerName"));
        Assert.True(f.Shown("namepanel"));
        // The first aircraft is the player's, selected, and the coin labels show the balance.
        Assert.Equal(1, f.Prefs.GetInt("unlock0"));
        Assert.Equal(0, f.Prefs.GetInt("AirPlane", -1));
        Assert.Equal("500", f.Text("UserCoins"));
        Assert.Equal(20f, f.Menu.profileAgeSlider!.Value);
    }

    /// <summary>
    /// The seeded name must be in the preferences before the menu starts; the starting name is
    /// written only when none is stored, so "Ada" survives in both storage and label.
    /// </summary>
    [Fact]
    public void FirstStart_KeepsANameAlreadyStored()
    {
        using var f = new MenuFixture(p => p.SetString("PlayerName", "Ada"));
        Assert.Equal("Ada", f.Prefs.GetString("PlayerName"));
        Assert.Equal("Ada", f.Menu.PlayerProfileName!.Text);
    }

    /// <summary>
    /// The flag picks the panel: "" leads to HomePanel and stays "", while "true" leads to
    /// LevelPanel and is put back to "false", so the level list opens once per return from
    /// gameplay.
    /// </summary>
    [Theory]
    [InlineData("", false, "HomePanel")]
    [InlineData("true", true, "LevelPanel")]
    public void ReturningPlayer_OpensTheRightPanelAndRestoresTheName(string fromGameplay, bool levelList, string panel)
    {
        using var f = MenuFixture.Returning(p =>
        {
            // An empty name counts as no name, so the default "Quorvane" replaces it in storage
            // and in the profile.
            p.SetString("PlayerName", "");
            p.SetString("FromGamePlayToMainMenu", fromGameplay);
            p.SetInt("TotalUnlockedLevels", 3);
            p.SetInt("CurrentLevel", 1);
            p.SetInt("AirPlane", 4);
            p.SetInt("unlock4", 1);
            p.SetInt("Age", 22);
        });

        Assert.True(f.Shown(panel));
        Assert.False(f.Shown("namepanel"));
        Assert.Equal("Quorvane", f.Prefs.GetString("PlayerName"));
        Assert.Equal("Quorvane", f.Menu.PlayerProfileName!.Text);
        // Activation sets the level to the highest one open on either path.
        Assert.Equal(3, f.Prefs.GetInt("CurrentLevel"));
        Assert.Equal(levelList ? "false" : "", f.Prefs.GetString("FromGamePlayToMainMenu"));
        // Every visit starts with the first aircraft selected; an owned one keeps its marks.
        Assert.Equal(0, f.Prefs.GetInt("AirPlane", -1));
        Assert.False(f.Menu.LoeckedImage[4].ActiveSelf);
        Assert.Equal(22f, f.Menu.profileAgeSlider!.Value);
        // The 500 starting coins belong to the first start alone; a returning player's balance
        // stays at 0.
        Assert.Equal(0, f.Prefs.GetInt("TotalEarnedCoins"));
    }

    /// <summary>
    /// Seeds level 2 with 8 levels unlocked and checks the end state: the stored level becomes 8,
    /// so the earlier choice of 2 does not outlast the menu's start.
    /// </summary>
    [Fact]
    public void AllLevelsOpen_ActivationLeavesTheCurrentLevelButStartUpResetsIt()
    {
        using var f = MenuFixture.Returning(p =>
        {
            p.SetInt("TotalUnlockedLevels", 8);
            p.SetInt("CurrentLevel", 2);
        });
        Assert.Equal(8, f.Prefs.GetInt("CurrentLevel"));
        Assert.Equal(8, f.Menu.totalUnlockedLevels);
    }

    /// <summary>
    /// Walks the profile in the order a player must take: name, gender and avatar, country and age,
    /// finish. Each next button is reached only through the step before it, so the clicks cannot be
    /// reordered freely.
    /// </summary>
    [Fact]
    public void ProfileSteps_NameGenderAvatarCountryAgeAndFinish()
    {
        using var f = new MenuFixture();
        var menu = f.Menu;

        // An empty name is stored empty; finishing the profile replaces it.
        f.Click("NameOkButton");
        // The fallback "x" proves the key holds an empty string; a missing key would return "x".
        Assert.Equal("", f.Prefs.GetString("PlayerName", "x"));
        Assert.True(f.Shown("avatarSelection_Panel"));
        // The next button stays hidden at first, before an avatar has been picked.
        Assert.False(f.Shown("avatorNextBtn"));

        f.Click("FemaleButton");
        Assert.Equal(1, f.Prefs.GetInt("gender"));
        // Gender 1 disables the male avatar buttons and enables the female ones, so only one set
        // can be picked from.
        Assert.False(menu.maleAvator[0].GetComponent<Button>()!.Interactable);
        Assert.True(menu.femaleAvator[0].GetComponent<Button>()!.Interactable);
        f.Click("Avatar4");
        Assert.Equal(4, f.Prefs.GetInt("PlayerImage"));
        Assert.True(menu.avatorSelectedIcon[4].ActiveSelf);
        // Picking an avatar must clear every other mark, leaving icon 4 as the only active one.
        Assert.Single(menu.avatorSelectedIcon, o => o.ActiveSelf);
        f.Click("avatorNextBtn");

        f.Click("Country8");
        Assert.Equal(8, f.Prefs.GetInt("Country"));
        Assert.True(f.Shown("countryNextBtn"));
        // At 25 the text gains a plus sign and the profile slider keeps its 20; at 18 the text is
        // the bare number and the profile slider follows to 18.
        menu.ageSlider!.Value = 25f;
        Assert.Equal("25+", menu.ageText!.Text);
        Assert.Equal(20f, menu.profileAgeSlider!.Value);
        menu.ageSlider.Value = 18f;
        Assert.Equal("18", menu.ageText.Text);
        Assert.Equal(18f, menu.profileAgeSlider.Value);
        // The age is shown, never stored.
        Assert.Equal(20, f.Prefs.GetInt("Age"));

        f.Click("countryNextBtn");
        // Finishing finds the name stored empty by the first step and writes the default in its
        // place.
        Assert.Equal("Quorvane", f.Prefs.GetString("PlayerName"));
        Assert.Equal("CA", menu.flagName!.Text);
        // Picture and flag are looked up by the stored indexes, 8 for the country and 4 for the
        // avatar, and must be the very same objects as in the menu's lists.
        Assert.Same(menu.flags[8], menu.flag!.GetComponent<Image>()!.Picture);
        Assert.Same(menu.playerimage[4], menu.selectedplayer[0].Picture);
        Assert.True(f.Shown("HomePanel"));
        Assert.False(f.Shown("avatarSelection_Panel"));
    }

    /// <summary>
    /// The guest entry stores "GUEST" even though "Wren" has been typed, and leaves the input
    /// alone, so storing the name afterwards still picks up "Wren".
    /// </summary>
    [Fact]
    public void Profile_GuestAndTypedNames()
    {
        using var f = new MenuFixture();
        TestKit.Find(f.Rt, "nameInputField").GetComponent<TextInput>()!.Type("Wren");
        f.Menu.GeustEntry();
        Assert.Equal("GUEST", f.Prefs.GetString("PlayerName"));
        f.Menu.PlayerNameStore();
        Assert.Equal("Wren", f.Prefs.GetString("PlayerName"));
        Assert.Equal("Wren", f.Menu.playerName);
    }

    /// <summary>
    /// The stored gender 1 is applied at start; the call with 7 matches neither case and must leave
    /// buttons and selection mark as gender 1 set them.
    /// </summary>
    [Fact]
    public void Gender_OutsideZeroAndOne_LeavesTheAvatarsAsTheyWere()
    {
        using var f = MenuFixture.Returning(p => p.SetInt("gender", 1));
        f.Menu.gender(7);
        Assert.False(f.Menu.maleAvator[0].GetComponent<Button>()!.Interactable);
        Assert.True(f.Menu.femaleAvator[0].GetComponent<Button>()!.Interactable);
        Assert.True(f.Menu.malefelmaslct[1].ActiveSelf);
    }

    /// <summary>
    /// The amount replaces the balance and is not added: 900 becomes 300, not 1200. The second call
    /// changes nothing, so 300 stays and does not become 50.
    /// </summary>
    [Fact]
    public void FirstTimeComing_SetsTheBalanceOnceEvenWhenThatLowersIt()
    {
        using var f = MenuFixture.Returning(p => p.SetInt("TotalEarnedCoins", 900));
        f.Menu.firstTimeComing(300);
        Assert.Equal(300, f.Prefs.GetInt("TotalEarnedCoins"));
        Assert.True(f.Shown("namepanel"));
        f.Menu.firstTimeComing(50);
        Assert.Equal(300, f.Prefs.GetInt("TotalEarnedCoins"));
    }

    [Fact]
    public void NameTransfer_EmptyInputFallsBackToThePlayerName()
    {
        using var f = MenuFixture.Returning(p => p.SetString("PlayerName", "Ada"));
        var field = new Engine.Core.SceneObject("Typed");
        field.AddComponent(new TextInput());
        var shown = new Engine.Core.SceneObject("Shown");
        var label = shown.AddComponent(new Label());
        var names = new Engine.Core.SceneObject("NameTransfer").AddComponent(new NameTransfer { InputField = field, TextDisplay = [shown] });
        // Gives the new component a few frames to start, by which time it must have registered
        // itself as Instance.
        f.Seconds(0.05f);
        Assert.Same(names, NameTransfer.Instance);

        names.StorName();
        // The result goes under the key "name", apart from "PlayerName", which serves only as the
        // fallback for an empty field.
        Assert.Equal("Ada", f.Prefs.GetString("name"));
        Assert.Equal("Ada", label.Text);
        Assert.Contains(f.Rt.Log.Entries, e => e.Text == "Default Name");

        field.GetComponent<TextInput>()!.Text = "Kit";
        names.StorName();
        Assert.Equal("Kit", f.Prefs.GetString("name"));
        Assert.Equal("Kit", label.Text);
    }

    /// <summary>
    /// The hand-over values belong to one runtime. The inner block disposes the first runtime
    /// before the second is made, so a leftover (true, 5) would show up in the last check.
    /// </summary>
    [Fact]
    public void HandOver_WithoutAMenuInThisRunReadsFalseAndZero()
    {
        using (var f = MenuFixture.Returning())
        {
            f.Menu.isLevelPlayedByWatchingAd = true;
            f.Menu.levelNumberOfWatchAD = 5;
            Assert.Equal((true, 5), AirMainMenuManager.HandOverFor(f.Rt));
        }
        using var other = new Engine.Core.Runtime();
        Assert.Equal((false, 0), AirMainMenuManager.HandOverFor(other));
    }
}
