using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>Tuning values of a match, read from content/match.json. Each one is explained in docs/CONTENT.md.</summary>
public sealed class MatchSettings : IValidatable
{
    public required float PingFrequency { get; init; }
    public required float PingLimit { get; init; }
    public required int PingMaxToBeMasterClient { get; init; }
    public required float CheckPeriod { get; init; }
    public required float MapSize { get; init; }
    public required int MineCount { get; init; }
    public required int CoinCount { get; init; }
    public required int TreeCount { get; init; }
    public required int RockCount { get; init; }
    public required int BushCount { get; init; }
    public required int SlabCount { get; init; }
    public required float GiantTerritoryRadius { get; init; }
    public required int CoinValue { get; init; }
    public required float CoinRespawnTime { get; init; }
    public required int BaseFood { get; init; }
    public required int MaxSoldier { get; init; }
    public required int MaxPop { get; init; }
    public required int MaxBuildings { get; init; }
    public required int[] BuildingAllowed { get; init; }
    public required float SplitDistance { get; init; }
    public required int MinSoldiersToSplit { get; init; }
    public required int MaxSplitPositions { get; init; }
    public required float MinSplitTime { get; init; }
    public required float UnsplitSpeed { get; init; }
    public required float SpawnSpeed { get; init; }
    public required float DetectHoldTime { get; init; }
    public required float MessageDuration { get; init; }
    public required float HitFeedbackDuration { get; init; }
    public required float WinInfoDistance { get; init; }
    public required float PositionSendRate { get; init; }
    public required float[] WideScreenInset { get; init; }

    /// <summary>Shots in the air the match's pool holds from its start (the busiest battle it allows).</summary>
    public required int ReservedShots { get; init; }

    /// <summary>Bursts on screen the match's pool holds from its start.</summary>
    public required int ReservedBursts { get; init; }

    /// <summary>Routines (soldiers' attacks, towers' reloads) the client has room for from the match's start.</summary>
    public required int ReservedRoutines { get; init; }

    /// <summary>Offline: calls to itself pending at once that the client has room for, and each one's payload.</summary>
    public required int ReservedLocalCalls { get; init; }

    public required int ReservedPayloadBytes { get; init; }

    /// <summary>Pairs of bodies near each other in one physics step that the world has room for from the start.</summary>
    public required int ReservedContactPairs { get; init; }

    /// <summary>Radii of the ground a tree, a rock and a bush stand on, where no building may go.</summary>
    public required float[] PropFootprints { get; init; }

    void IValidatable.Validate(ContentErrors errors)
    {
        errors.Positive(nameof(PingFrequency), PingFrequency);
        errors.Check(nameof(PropFootprints), PropFootprints is { Length: 3 } && PropFootprints.All(r => r > 0f),
            "needs three radii above 0: tree, rock, bush");
        errors.Check(nameof(PingLimit), PingLimit > PingFrequency, "must be longer than PingFrequency");
        errors.Positive(nameof(PingMaxToBeMasterClient), PingMaxToBeMasterClient);
        errors.Positive(nameof(CheckPeriod), CheckPeriod);
        // Positions are packed into 16 bits per axis; far beyond a few hundred units the step grows coarse.
        errors.Check(nameof(MapSize), MapSize >= 20f && MapSize <= 2000f, "must be within 20 … 2000");
        errors.NotNegative(nameof(MineCount), MineCount);
        errors.NotNegative(nameof(CoinCount), CoinCount);
        errors.NotNegative(nameof(TreeCount), TreeCount);
        errors.NotNegative(nameof(RockCount), RockCount);
        errors.NotNegative(nameof(BushCount), BushCount);
        errors.NotNegative(nameof(SlabCount), SlabCount);
        errors.Check(nameof(GiantTerritoryRadius), GiantTerritoryRadius >= 0f && GiantTerritoryRadius < MapSize / 2f,
            "must be within 0 … MapSize / 2");
        errors.NotNegative(nameof(CoinValue), CoinValue);
        errors.Positive(nameof(CoinRespawnTime), CoinRespawnTime);
        errors.Positive(nameof(BaseFood), BaseFood);
        errors.Check(nameof(MaxSoldier), MaxSoldier >= 1 && MaxSoldier <= Formation.CAPACITY,
            "must be within 1 … " + Formation.CAPACITY);
        errors.Check(nameof(MaxSoldier), MaxSoldier <= short.MaxValue, "ids travel in 16 bits");
        errors.Check(nameof(MaxPop), MaxPop >= BaseFood, "must be at least BaseFood");
        errors.NotNegative(nameof(MaxBuildings), MaxBuildings);
        errors.Check(nameof(BuildingAllowed), BuildingAllowed is { Length: 4 }, "needs one entry per building type (4)");
        if (BuildingAllowed is { Length: 4 })
        {
            int sum = 0;
            foreach (int allowed in BuildingAllowed)
            {
                errors.Check(nameof(BuildingAllowed), allowed >= 1 && allowed <= MaxBuildings,
                    "each entry must be at least 1 and at most MaxBuildings");
                sum += allowed;
            }
            // Otherwise the overall limit could never be reached and its message never shown.
            errors.Check(nameof(MaxBuildings), MaxBuildings <= sum, "must not exceed the sum of BuildingAllowed");
        }
        errors.Positive(nameof(SplitDistance), SplitDistance);
        errors.NotNegative(nameof(MinSoldiersToSplit), MinSoldiersToSplit);
        errors.Positive(nameof(MaxSplitPositions), MaxSplitPositions);
        errors.NotNegative(nameof(MinSplitTime), MinSplitTime);
        errors.Positive(nameof(UnsplitSpeed), UnsplitSpeed);
        errors.Positive(nameof(SpawnSpeed), SpawnSpeed);
        errors.NotNegative(nameof(DetectHoldTime), DetectHoldTime);
        errors.Positive(nameof(MessageDuration), MessageDuration);
        errors.Positive(nameof(HitFeedbackDuration), HitFeedbackDuration);
        errors.Positive(nameof(WinInfoDistance), WinInfoDistance);
        errors.Positive(nameof(PositionSendRate), PositionSendRate);
        // Made when the match starts: a size far beyond any battle would only cost memory and start-up time.
        errors.Check(nameof(ReservedShots), ReservedShots >= 0 && ReservedShots <= 20000, "must be within 0 … 20000");
        errors.Check(nameof(ReservedBursts), ReservedBursts >= 0 && ReservedBursts <= 20000, "must be within 0 … 20000");
        errors.Check(nameof(ReservedRoutines), ReservedRoutines >= 0 && ReservedRoutines <= 50000, "must be within 0 … 50000");
        errors.Check(nameof(ReservedLocalCalls), ReservedLocalCalls >= 0 && ReservedLocalCalls <= 1000, "must be within 0 … 1000");
        errors.Check(nameof(ReservedContactPairs), ReservedContactPairs >= 0 && ReservedContactPairs <= 200000,
            "must be within 0 … 200000");
        errors.Check(nameof(ReservedPayloadBytes), ReservedPayloadBytes >= 16 && ReservedPayloadBytes <= 65536,
            "must be within 16 … 65536");
        errors.Check(nameof(WideScreenInset), WideScreenInset is { Length: 2 } && WideScreenInset[0] >= 0f && WideScreenInset[1] >= 0f,
            "needs a left and a right inset, neither negative");
    }
}
