using Skylark.Engine.Core;
using Skylark.Game.Gameplay;

namespace Skylark.Game.Content.Levels;

/// <summary>
/// One child of the scene's levels. Its content is built when the level is first switched on, so
/// only the level being flown is loaded: from the <see cref="PreparedLevel"/> a loading panel had
/// made for it, else read, checked and made there. A file that fails its checks builds nothing
/// and is reported instead.
/// </summary>
public sealed class LevelSlot : Behaviour
{
    public int index;
    public LevelSource? Source;
    public LevelSite? Site;
    public Action<LevelFileException>? Failed;

    public LevelData? Data { get; private set; }

    protected override void OnCreate()
    {
        if (Source is not LevelSource source || Site == null) return;
        PreparedLevel prepared;
        try { prepared = PreparedLevel.Ahead.Take(source); }
        catch (LevelFileException e)
        {
            Log.Error("Level " + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + " cannot be flown: " + e.Message);
            Failed?.Invoke(e);
            return;
        }
        Data = prepared.Data;
        var gm = GameManager.instance;
        if (gm != null && Data.Aircraft is int own && gm.customLevel) gm.customAircraft = own;
        var custom = gm != null && gm.customLevel;
        // A level of one's own goes by its name, not by the career slot it borrows.
        if (custom && gm!.Level_NoText != null) gm.Level_NoText.Text = Data.Name.ToUpperInvariant();
        LevelBuilder.Build(Data, prepared.Models, Owner, Site, source.Aircraft(Data), custom ? -1 : index);
    }
}
