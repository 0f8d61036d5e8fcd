namespace Hexlords.Game;

// The match's buildings: their registry and templates, and the hooks other parts listen to.
public sealed partial class Game
{
    private BuildingContent? mBuildingContent;

    /// <summary>Every live building on this client: the lords' and the stronghold's.</summary>
    public List<Building> Buildings { get; } = new();

    /// <summary>Set once the building templates and the lords' combat handler are in place.</summary>
    internal bool CombatInstalled { get; set; }

    /// <summary>The building templates (one per lord building type, plus the fortress's).</summary>
    public BuildingContent BuildingTemplates
    {
        get => mBuildingContent ??= BuildingContent.LoadDefault();
        set => mBuildingContent = value;
    }

    /// <summary>A lord's soldiers attack a building (computer lords listen).</summary>
    public event Action<Building, Player>? BuildingAttacked;

    /// <summary>A building was destroyed on this client (computer lords listen).</summary>
    public event Action<Building>? BuildingDestroyed;

    /// <summary>A fortress building was created (index in the fortress's list), fell to the local lord, or went away.</summary>
    public event Action<Building, int>? FortressBuildingCreated;

    public event Action<Building>? FortressBuildingDestroyedByLocalPlayer;

    public event Action<Building>? FortressBuildingGone;

    /// <summary>An achievement unit was counted on this client (unit, amount or value).</summary>
    public event Action<string, int>? AchievementCounted;

    public bool IsMasterClient => Session.IsMaster;

    public Building? FindBuilding(int viewId)
    {
        if (viewId == 0)
        {
            return null;
        }
        for (int i = 0; i < Buildings.Count; i++)
        {
            Building building = Buildings[i];
            if (building.ViewId == viewId && !building.IsDestroyed)
            {
                return building;
            }
        }
        return null;
    }

    public Player? FindPlayerByViewId(int viewId)
    {
        for (int i = 0; i < Players.Count; i++)
        {
            if (Players[i].View.ViewId == viewId && !Players[i].IsDestroyed)
            {
                return Players[i];
            }
        }
        return null;
    }

    /// <summary>Every building of an owner takes its new team and the label that goes with it.</summary>
    public void UpdateBuildingsTeam(string teamName, int ownerId, string nickname)
    {
        for (int i = 0; i < Buildings.Count; i++)
        {
            Building building = Buildings[i];
            if (building.OwnerId == ownerId && building.Type != BuildingType.Fortress && !building.IsDestroyed)
            {
                building.UpdateTeam(teamName, nickname);
            }
        }
    }

    /// <summary>Counts an achievement unit (at once, through the pacing).</summary>
    internal void CountAchievement(string unit, int amount)
    {
        AchievementCounted?.Invoke(unit, amount);
        App.Singletons.Get<AchievementsManager>()?.IncrementAchievement(unit, amount);
    }

    /// <summary>Counts a unit of frequent in-match events through the slow buffer.</summary>
    internal void CountAchievementDelayed(string unit, int amount)
    {
        AchievementCounted?.Invoke(unit, amount);
        App.Singletons.Get<AchievementsManager>()?.IncrementAchievementDelayed(unit, amount);
    }

    /// <summary>Raises a unit that holds an absolute value (a record) to <paramref name="value"/>.</summary>
    internal void CountAchievementIfHigher(string unit, int value)
    {
        AchievementCounted?.Invoke(unit, value);
        App.Singletons.Get<AchievementsManager>()?.IncrementAchievementIfHigher(unit, value);
    }

    internal void RaiseBuildingAttacked(Building building, Player attacker) => BuildingAttacked?.Invoke(building, attacker);

    internal void OnBuildingDestroyed(Building building) => BuildingDestroyed?.Invoke(building);

    internal void RegisterFortressBuilding(Building building, int index) => FortressBuildingCreated?.Invoke(building, index);

    internal void FortressBuildingFell(Building building) => FortressBuildingDestroyedByLocalPlayer?.Invoke(building);

    internal void FortressBuildingRemoved(Building building) => FortressBuildingGone?.Invoke(building);
}
