/*
 * Sells a plane and its textures against TotalCoins, and restores the stored plane and paint when
 * first activated. Purchases and choices go into preferences, while the coin count lives in this
 * component's field. A texture purchase only stores the choice; Paint puts a stored choice on the
 * model during activation.
 */
using System.Globalization;
using Skylark.Engine.Core;
using Skylark.Engine.Rendering;

namespace Skylark.Game.Menu;

#pragma warning disable CS8981 // the class keeps its lower-case name
/// <summary>A one-aircraft paint shop with a coin count of its own.</summary>
public sealed class textureCustomization : Behaviour
#pragma warning restore CS8981
{
    public SceneObject? Unlock_P1_Button;
    public int TotalCoins;
    public int P1_Price;
    public int P1Texture_Price;
    public int P2Texture_Price;
    public int P3Texture_Price;
    public int P4Texture_Price;
    public SceneObject[] GamePlay_Plane = [];
    public Material[] GamePlay_P1_Material = [];

    protected override void OnFirstActivate()
    {
        if (Preferences.GetInt("P1_Buy", 0) == 1) Unlock_P1_Button?.SetActive(false);
        var open = Preferences.GetInt("PlaneOpen", 0);
        if (open >= 0 && open < GamePlay_Plane.Length) GamePlay_Plane[open]?.SetActive(true);
        if (open == 0) Paint(0, Preferences.GetInt("Plane1Texture", 0));
        else if (open == 1) Paint(1, Preferences.GetInt("Plane2Texture", 0));
    }

    private void Paint(int plane, int material)
    {
        // A stored index outside the material list leaves the model's paint as it is instead of
        // throwing.
        if (plane >= GamePlay_Plane.Length || material < 0 || material >= GamePlay_P1_Material.Length) return;
        var renderer = GamePlay_Plane[plane]?.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        if (renderer != null) renderer.Material = GamePlay_P1_Material[material];
    }

    public void Buy_Plane()
    {
        // Coins equal to the price are enough; with fewer, nothing changes.
        if (TotalCoins < P1_Price) return;
        TotalCoins -= P1_Price;
        Preferences.SetInt("P1_Buy", 1);
        Unlock_P1_Button?.SetActive(false);
    }

    public void Set_Plane(int PlaneNo) => Preferences.SetInt("PlaneOpen", PlaneNo);

    public void Buy_Plane1Texture(int TextureNumber)
    {
        // Keeps the number within 0 to 3, so the last arm of the price switch below can only mean
        // 3.
        if (TextureNumber < 0 || TextureNumber > 3) return;
        var key = "Plane1Texture_Buy" + TextureNumber.ToString(CultureInfo.InvariantCulture);
        // Only a texture not yet bought is charged. With 500 coins and a price of 300, the first
        // call leaves 200 and sets the flag; a later call skips the payment and just selects the
        // texture.
        if (Preferences.GetInt(key, 0) == 0)
        {
            var price = TextureNumber switch { 0 => P1Texture_Price, 1 => P2Texture_Price, 2 => P3Texture_Price, _ => P4Texture_Price };
            if (TotalCoins < price) return;
            TotalCoins -= price;
            Preferences.SetInt(key, 1);
        }
        Preferences.SetInt("Plane1Texture", TextureNumber);
    }
}
