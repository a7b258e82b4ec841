/*
 * Lets the player pick an aircraft, get it for coins or through an ad, and buy paints for it.
 * SelectAirPlane saves the choice and sets Current_AirPlane, which the buying, ad and paint
 * methods then act on. Ownership is kept in Preferences as the value 1 under "unlock" plus the
 * index, while Prices holds 0 in memory for an aircraft found to be owned. Both ways of getting an
 * aircraft go through Owned, then UpdateState for the buttons and PricesFun for the labels.
 * Painting takes two steps: a Texture method marks the paint, and TexturePurchase records it and
 * takes the coins.
 */
using System.Globalization;
using Skylark.Engine.Core;
using Skylark.Engine.Ui;
using Skylark.Game.Ads;

namespace Skylark.Game.Menu;

/// <summary>The garage: selecting, buying, unlocking by ad and painting the aircraft on the stand.</summary>
public sealed partial class AirMainMenuManager
{
    public SceneObject[] AirPlane_Model = [];
    public SceneObject[] textures = [];
    public int[] Prices = [];
    public Label[] PricesText = [];
    public int Current_AirPlane;
    public int unlock;
    public SceneObject? Select_Btn;
    public SceneObject? Buy_Btn;
    public SceneObject? unlockByAdBtn;
    public SceneObject? NotEnoghBtn;
    public SceneObject[] LoeckedImage = [];
    public SceneObject[] UNLoeckedPlaneImage = [];
    public SceneObject[] PlanePurchasedImage = [];
    public SceneObject[] Buttons = [];
    public bool istexture1preesed;
    public bool istexture2preesed;
    public bool istexture3preesed;
    public bool istexture4preesed;

    /// <summary>
    /// Invariant formatting keeps a saved key the same under every culture: Key("unlock", 2) gives
    /// "unlock2".
    /// </summary>
    private static string Key(string prefix, int index) => prefix + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Skips an index outside the array and a null entry, so the image arrays may be shorter than
    /// AirPlane_Model.
    /// </summary>
    private static void Show(SceneObject[] objects, int i, bool on)
    {
        if (i >= 0 && i < objects.Length) objects[i]?.SetActive(on);
    }

    public void SelectAirPlane(int p)
    {
        Current_AirPlane = p;
        Preferences.SetInt("AirPlane", p);
        // TexturePurchase reads this string back as the prefix of its paint keys, so it has to
        // change together with Current_AirPlane.
        Preferences.SetString("SELECTEDTEXTUREFORUPGRADE", p.ToString(CultureInfo.InvariantCulture));
        for (var i = 0; i < AirPlane_Model.Length; i++)
        {
            if (i == p)
            {
                AirPlane_Model[i]?.SetActive(true);
                Show(textures, i, true);
                // An index past the end of Prices counts as not priced and gets the purchased
                // image.
                var priced = p < Prices.Length && Prices[p] != 0;
                Show(UNLoeckedPlaneImage, i, priced);
                Show(PlanePurchasedImage, i, !priced);
            }
            else
            {
                Show(textures, i, false);
                AirPlane_Model[i]?.SetActive(false);
                Show(PlanePurchasedImage, i, false);
                Show(UNLoeckedPlaneImage, i, true);
            }
            // Reaches CheckLockState, which zeroes the price of an owned aircraft. For p = 2 the
            // passes at 0 and 1 have therefore done so before Prices[2] is read above; moving this
            // call out of the loop would change that.
            UpdateState();
        }
    }

    public void UpdateState()
    {
        var owned = CheckLockState();
        Select_Btn?.SetActive(owned);
        Buy_Btn?.SetActive(!owned);
        unlockByAdBtn?.SetActive(!owned);
    }

    /// <summary>
    /// More than a query: when the saved flag is 1 it also zeroes the aircraft's price in memory,
    /// which brings Prices back in line with ownership saved in an earlier session. Any other value
    /// of the flag counts as locked.
    /// </summary>
    public bool CheckLockState()
    {
        if (Preferences.GetInt(Key("unlock", Current_AirPlane), 0) != 1) return false;
        if (Current_AirPlane >= 0 && Current_AirPlane < Prices.Length) Prices[Current_AirPlane] = 0;
        return true;
    }

    public void PricesFun()
    {
        for (var i = 0; i < PricesText.Length; i++)
            if (PricesText[i] != null && i < Prices.Length) PricesText[i].Text = Prices[i].ToString(CultureInfo.InvariantCulture);
    }

    public void PurchasePlane()
    {
        // An index outside Prices costs 0. So does an owned aircraft, whose price is already
        // zeroed, so buying it again takes no coins.
        var price = Current_AirPlane >= 0 && Current_AirPlane < Prices.Length ? Prices[Current_AirPlane] : 0;
        var balance = Preferences.GetInt("TotalEarnedCoins", 0);
        // A balance equal to the price is enough: 500 coins buy an aircraft priced 500 and leave
        // 0.
        if (price > balance)
        {
            NotEnoghBtn?.SetActive(true);
        }
        else
        {
            Preferences.SetInt("TotalEarnedCoins", balance - price);
            Owned(Current_AirPlane);
        }
        UpdateState();
        // Has to follow Owned, which zeroes the price, or the label would keep showing the old
        // one.
        PricesFun();
    }

    /// <summary>The success steps shared by buying and unlocking by ad.</summary>
    private void Owned(int plane)
    {
        if (plane >= 0 && plane < Prices.Length) Prices[plane] = 0;
        Show(LoeckedImage, plane, false);
        Show(UNLoeckedPlaneImage, plane, false);
        Show(PlanePurchasedImage, plane, true);
        Preferences.SetInt(Key("unlock", plane), 1);
        // "unlock" without an index is a separate entry from the flag saved just above.
        // AirplaneImage reads the copy in "my" as the position that splits its thumbnails.
        Preferences.SetInt("my", Preferences.GetInt("unlock", 0));
    }

    public void Purched()
    {
        for (var i = 0; i < AirPlane_Model.Length; i++)
        {
            if (Preferences.GetInt(Key("unlock", i), 0) != 1) continue;
            Show(LoeckedImage, i, false);
            Show(UNLoeckedPlaneImage, i, false);
            Show(PlanePurchasedImage, i, true);
        }
        // Comes last because it rewrites the purchased and unlocked images for each model; of the
        // changes above, the hidden LoeckedImage is what stays for aircraft that aren't selected.
        // Math.Max turns a negative stored index into aircraft 0.
        SelectAirPlane(Math.Max(0, StoredIndex("AirPlane", AirPlane_Model.Length)));
    }

    public void PurchasePlaneByWatchingAd() => AdsController.Instance?.ShowRewardedAd_Loading_Admob(UnlockPlane);

    /// <summary>
    /// Passed as the callback of the rewarded ad. It takes no argument, so it unlocks whichever
    /// aircraft is current when it runs, and leaves the coins alone.
    /// </summary>
    public void UnlockPlane()
    {
        Log.Line("After Watching Ad");
        Owned(Current_AirPlane);
        UpdateState();
        PricesFun();
    }

    /// <summary>
    /// Sorts the thumbnails by the saved "my" and the unlock field, leaving those below "my" and
    /// the one at unlock as they are. With my = 1, unlock = 2 and four buttons, 0 and 2 are
    /// untouched, 1 loses its first four children, and 3 shows children 1 to 3 with child 0 hidden.
    /// </summary>
    public void AirplaneImage()
    {
        var m = Preferences.GetInt("my", 0);
        var u = unlock;
        for (var i = 0; i < Buttons.Length; i++)
        {
            var thumb = Buttons[i];
            if (thumb == null) continue;
            if (i == m)
            {
                SetButton(thumb, true);
                for (var c = 0; c < 4 && c < thumb.Children.Count; c++) thumb.Children[c].SetActive(false);
            }
            else if (i > m && i != u)
            {
                SetButton(thumb, true);
                for (var c = 0; c < 4 && c < thumb.Children.Count; c++) thumb.Children[c].SetActive(c != 0);
            }
            UpdateState();
        }

        static void SetButton(SceneObject o, bool on)
        {
            var b = o.GetComponent<Button>();
            if (b != null) b.Interactable = on;
        }
    }

    public void Texture1() => PressTexture(1);

    public void Texture2() => PressTexture(2);

    public void Texture3() => PressTexture(3);

    public void Texture4() => PressTexture(4);

    /// <summary>
    /// Sets all four flags from n, so one press clears the earlier choice and TexturePurchase finds
    /// a single paint marked.
    /// </summary>
    private void PressTexture(int n)
    {
        Preferences.SetInt("Texture", n);
        istexture1preesed = n == 1;
        istexture2preesed = n == 2;
        istexture3preesed = n == 3;
        istexture4preesed = n == 4;
    }

    private static readonly string[] PlaneNames = ["plane1", "plane2", "plane3"];

    public void TexturePurchase()
    {
        var s = Preferences.GetString("SELECTEDTEXTUREFORUPGRADE", "");
        var c = Current_AirPlane;
        // Paint 1 costs nothing and is recorded as 4, whereas BuyPaint records paints 2 to 4 under
        // their own number. For aircraft 2 the key is "2mybuytexture1".
        if (istexture1preesed) Preferences.SetInt(s + "mybuytexture1", 4);
        if (istexture2preesed) BuyPaint(s, c, 2, 20, "1Airplane", "1AirPl", 1);
        if (istexture3preesed) BuyPaint(s, c, 3, 30, "11Airplane", "11AirPl", 2);
        if (istexture4preesed && BuyPaint(s, c, 4, 40, "111Airplane", "111AirPl", 3))
        {
            Log.Error(s);
            Log.Error(Preferences.GetInt("mybuytexture4", 0).ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Paints 2 to 4 cost coins once the balance reaches 100. The first three aircraft also get a
    /// record under keys whose digit repeats the aircraft's number: "1Airplane", "22Airplane", ...
    /// </summary>
    private bool BuyPaint(string s, int c, int paint, int cost, string stringKeyFor0, string intKeyFor0, int intValue)
    {
        // The threshold is 100 whatever the paint costs: a balance of 100 pays 20 for paint 2 and
        // drops to 80, after which the next paint is refused.
        if (Preferences.GetInt("TotalEarnedCoins", 0) < 100) return false;
        if (c >= 0 && c <= 2)
        {
            // Replace swaps each "1" in the key, so for c = 1 "111Airplane" becomes "222Airplane",
            // and for c = 0 it stays as it is. Aircraft from index 3 on skip this record but still
            // pay and get the paint key below.
            var digit = (c + 1).ToString(CultureInfo.InvariantCulture);
            Preferences.SetString(stringKeyFor0.Replace("1", digit, StringComparison.Ordinal), PlaneNames[c]);
            Preferences.SetInt(intKeyFor0.Replace("1", digit, StringComparison.Ordinal), intValue);
        }
        Preferences.SetInt("TotalEarnedCoins", Preferences.GetInt("TotalEarnedCoins", 0) - cost);
        Preferences.SetInt(s + "mybuytexture" + paint.ToString(CultureInfo.InvariantCulture), paint);
        return true;
    }
}
