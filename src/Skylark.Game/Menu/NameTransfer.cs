/*
 * Carries a typed name from the input field to the "name" preference, and from there to the
 * display labels. StorName writes the preference before calling namesaved, which reads only the
 * stored value, so the labels follow the store and not TheName.
 */
using Skylark.Engine.Core;
using Skylark.Engine.Ui;

namespace Skylark.Game.Menu;

/// <summary>Keeps a typed name under "name" and shows it on every label that displays it.</summary>
public sealed class NameTransfer : Behaviour
{
    public static NameTransfer? Instance;

    public string TheName = "";
    public SceneObject? InputField;
    public SceneObject[] TextDisplay = [];
    public bool Name;
    public bool Age;
    public bool Character;

    protected override void OnFirstActivate()
    {
        Instance = this;
        // The labels are refreshed only when the store differs from TheName; if both are empty,
        // they keep the text they have.
        if (TheName != Preferences.GetString("name", "")) namesaved();
    }

    protected override void OnDestroying()
    {
        if (Instance == this) Instance = null;
    }

    public void namesaved()
    {
        var stored = Preferences.GetString("name", "");
        foreach (var display in TextDisplay)
        {
            var label = display?.GetComponent<Label>();
            if (label != null) label.Text = stored;
        }
    }

    public void StorName()
    {
        TheName = AirMainMenuManager.TextOf(InputField);
        // An empty entry falls back to the menu profile's "PlayerName", so that name is stored
        // under "name" as well.
        if (TheName.Length == 0)
        {
            TheName = Preferences.GetString("PlayerName", "");
            Log.Line("Default Name");
        }
        Preferences.SetString("name", TheName);
        Name = true;
        namesaved();
    }

    public void ResetName() { }

    public void BackFromPrfile() { }

    public void Age_() => Age = true;

    public void character_() => Character = true;
}
