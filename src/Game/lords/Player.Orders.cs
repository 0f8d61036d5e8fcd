using System.Numerics;
using Hexlords.Net;

namespace Hexlords.Game;

// Building orders given without the pointer, by the client that runs the lord: a computer lord places, upgrades
// and repairs its buildings through these, under the rules of the player's preview and popup, and the messages
// every client gets are the same. A refusal is shown on the alert line only when it is the player's own lord.
public partial class Player
{
    /// <summary>
    /// Places a building of a type at a point: the limits of <see cref="BuyBuilding"/>, then the gold and spot
    /// checks of <see cref="BuildingPreview.Build"/>, a mine set exactly on its spot, then <see cref="PlaceBuilding"/>. Returns
    /// the new building, or none with the text of the refusal.
    /// </summary>
    public Building? OrderBuilding(int type, Vector3 position, out string? refusal)
    {
        refusal = null;
        if (type < 0 || type >= BuildingContent.LORD_TYPES_COUNT || IsWaitingForBuildingCompletion)
        {
            return null;
        }
        refusal = BuildingLimitRefusal(type);
        BuildingStats template = mGame.BuildingTemplates.Templates[type];
        if (refusal == null && Gold < template.Price)
        {
            refusal = GameTexts.NOT_ENOUGH_GOLD;
        }
        bool mine = template.Type == BuildingType.GoldMine;
        if (refusal == null && !CanBuild(position, template.Width, mine, 0))
        {
            refusal = template.GoldPerSec > 0 ? BuildingTexts.ONLY_ON_MINE : BuildingTexts.CANNOT_BUILD_HERE;
        }
        if (refusal != null)
        {
            ShowRefusal(refusal);
            return null;
        }
        if (template.GoldPerSec > 0)
        {
            position = SnapToMine(position, template.Width);
        }
        if (!PlaceBuilding(type, position))
        {
            return null;
        }
        // The building binds itself to its lord as it is created, so it is the newest of the registry.
        List<Building> buildings = mGame.Buildings;
        return buildings.Count > 0 && buildings[^1].Owner == this ? buildings[^1] : null;
    }

    // The two limits a placement starts with: all buildings, and buildings of the type.
    private string? BuildingLimitRefusal(int type)
    {
        if (BuildingCount >= mGame.Settings.MaxBuildings)
        {
            return BuildingTexts.BUILDING_LIMIT;
        }
        return MyBuildings[type] >= mGame.Settings.BuildingAllowed[type] ? BuildingTexts.TYPE_LIMIT : null;
    }

    /// <summary>
    /// Upgrades one of the lord's buildings, or repairs it at the top level: paid here, carried out by every
    /// client when "UpgradeBuilding" arrives. False, with the refusal shown to the player, without the gold.
    /// </summary>
    public bool UpgradeOrRepair(Building building)
    {
        if (building.Owner != this || building.View == null || !building.IsLive)
        {
            return false;
        }
        int price = building.GetUpgradePrice();
        if (!Purse.TrySpend(price))
        {
            ShowRefusal(GameTexts.NOT_ENOUGH_GOLD);
            return false;
        }
        mGame.Session.Send(building.View, MessageNames.UPGRADE_BUILDING, CallTarget.All, OwnerId);
        return true;
    }

    /// <summary>A refusal on the alert line, when the lord is the player's own: a computer lord's stays quiet.</summary>
    private void ShowRefusal(string message)
    {
        if (IsLocalHuman)
        {
            mGame.DisplayMessage(message);
        }
    }
}
