using System.Numerics;
using Hexlords.Engine;
using Hexlords.Net;

namespace Hexlords.Game;

// Joining a room: the first client draws the seed and builds the map; later clients ask the master for it.
public sealed partial class Game
{
    public const float ASK_FOR_SYNC_TIMEOUT = 0.5f;
    public const int MAX_SYNC_TRIES = 5;
    private const string ASK_FOR_SYNC_TIMER = "AskForSyncTimeOut";

    /// <summary>The room was joined: build the map, or ask the master for its seed.</summary>
    public void Init()
    {
        Hud?.ShowWinInfo(false);
        Clear();
        ReserveForBattle();
        if (View.IsMine || Session.Members.Count <= 1)
        {
            mSynced = true;
            mSeed = SeedOverride ?? MapLayout.SeedFromClock(DateTime.UtcNow);
            GenerateMap();
            CreateStronghold();
        }
        else
        {
            StartAskForSync();
        }
    }

    /// <summary>
    /// The pools a battle draws on are filled when the match starts, sized in match.json for the largest battle
    /// the match allows, so that no frame of a fight makes an object: the shots and bursts, the routines of
    /// attacks and reloads, the physics' contact pairs, and offline the calls the client sends itself (docs/CONTENT.md says why these sizes).
    /// </summary>
    private void ReserveForBattle()
    {
        Projectiles.Reserve(Settings.ReservedShots, Settings.ReservedBursts);
        App.Routines.Reserve(Settings.ReservedRoutines);
        App.Physics.ReservePairs(Settings.ReservedContactPairs);
        if (IsOffline)
        {
            Session.Client.ReserveLocalCalls(Settings.ReservedLocalCalls, 1, Settings.ReservedPayloadBytes);
        }
    }

    /// <summary>Builds the map of the current seed; every client makes the same draws in the same order.</summary>
    public void GenerateMap()
    {
        if (IsTutorial)
        {
            GenerateTutorialMap();
            return;
        }
        var layout = MapLayout.Generate(App.Random, mSeed, Settings);
        Layout = layout;
        MinePos.Clear();
        MinePos.AddRange(layout.MinePos);
        mMines.Clear();
        foreach (MapItem item in layout.Items)
        {
            if (!item.Placed)
            {
                continue;
            }
            (string template, Transform parent) = item.Kind switch
            {
                MapKind.Mine => (GameTemplates.MINE, CoinsTransform),
                MapKind.Coin => (GameTemplates.COIN, CoinsTransform),
                MapKind.Tree => (GameTemplates.TREE, TreeTransform),
                MapKind.Rock => (GameTemplates.ROCK, RockTransform),
                MapKind.Bush => (GameTemplates.BUSH, BushTransform),
                _ => (GameTemplates.SLAB, SlabTransform),
            };
            GameObject created = App.Templates.Instantiate(template, item.Position, 0f, parent);
            if (item.Kind == MapKind.Mine)
            {
                mMines.Add(created.Transform);
            }
        }
        mSynced = true;
    }

    public const int TUTORIAL_COINS = 5;

    /// <summary>Where the tutorial's lord starts; its coins lie in a row from there.</summary>
    public Vector3 TutorialSpawnPoint { get; set; } = new(0f, -60f, 0f);

    /// <summary>Raised once the tutorial's map is there, for the tutorial to start.</summary>
    public event Action? TutorialMapBuilt;

    // The tutorial's map: five coins in a diagonal row from the spawn point, nothing else.
    private void GenerateTutorialMap()
    {
        App.Random.Reseed(mSeed);
        Layout = null;
        MinePos.Clear();
        mMines.Clear();
        for (int k = 1; k <= TUTORIAL_COINS; k++)
        {
            App.Templates.Instantiate(GameTemplates.COIN, TutorialSpawnPoint + new Vector3(2f, 1f, 0f) * k, 0f, CoinsTransform);
        }
        TutorialMapBuilt?.Invoke();
        mSynced = true;
    }

    /// <summary>Empties the world: map objects, free soldiers, buildings, lords and every registry.</summary>
    public void Clear()
    {
        mMines.Clear();
        mComputerLordsAdded = 0;
        Projectiles.Clear();
        foreach (Player neutral in NeutralPlayers)
        {
            neutral.GameObject.Destroy();
        }
        foreach (Transform container in new[] { NeutralSoldiersTransform, CoinsTransform, TreeTransform, RockTransform, BushTransform, SlabTransform, BuildingsTransform })
        {
            for (int i = container.ChildCount - 1; i >= 0; i--)
            {
                container.GetChild(i).GameObject.Destroy();
            }
        }
        foreach (Player player in Players)
        {
            player.GameObject.Destroy();
        }
        mComputerLords = 0;
        NeutralPlayers.Clear();
        NeutralSoldiers.Clear();
        Buildings.Clear();
        Players.Clear();
        PlayersFocus.Clear();
        MinePos.Clear();
        Layout = null;
        if (MyPlayer != null)
        {
            MyPlayerLost(MyPlayer);
        }
    }

    /// <summary>The room was left: nothing of its match stays.</summary>
    public void OnLeftRoom()
    {
        App.Timers.Cancel(this, ASK_FOR_SYNC_TIMER);
        Clear();
        mSynced = false;
        mSyncTries = 0;
    }

    private void StartAskForSync()
    {
        mSynced = false;
        mSyncTries = 0;
        App.Timers.Schedule(this, ASK_FOR_SYNC_TIMER, ASK_FOR_SYNC_TIMEOUT, AskForSyncTimeOut);
        Session.Send(View, MessageNames.ASK_FOR_SYNC, CallTarget.Master, (short)LocalActorId);
    }

    /// <summary>The master did not answer in time: ask again, move the role on, give the room up at last.</summary>
    public void AskForSyncTimeOut()
    {
        if (mSynced || !Session.InRoom)
        {
            return;
        }
        mSyncTries++;
        App.Log.Warning("AskForSyncTimeOut " + mSyncTries);
        Session.Send(View, MessageNames.ASK_FOR_SYNC, CallTarget.Master, (short)LocalActorId);
        if (mSyncTries >= MAX_SYNC_TRIES)
        {
            GiveUpRoom();
            return;
        }
        if (mSyncTries % 2 == 0)
        {
            int next = MemberAfterMaster();
            if (next != 0 && next != LocalActorId)
            {
                SetMaster(next);
            }
        }
        App.Timers.Schedule(this, ASK_FOR_SYNC_TIMER, ASK_FOR_SYNC_TIMEOUT, AskForSyncTimeOut);
    }

    /// <summary>On the master: a member that joined asks for the seed, the focus table and the free soldiers.</summary>
    internal void AskForSync(short actorId, int senderActorId)
    {
        if (actorId != senderActorId || !IsRoomMember(actorId) || !mSynced)
        {
            return;
        }
        short[] keys = new short[PlayersFocus.Count];
        bool[] values = new bool[PlayersFocus.Count];
        int k = 0;
        foreach (KeyValuePair<int, bool> entry in PlayersFocus)
        {
            keys[k] = (short)entry.Key;
            values[k] = entry.Value;
            k++;
        }
        int n = NeutralSoldiers.Count;
        int[] ids = new int[n];
        short[] types = new short[n];
        int[] positions = new int[n];
        short[] ratios = new short[n];
        k = 0;
        foreach (KeyValuePair<int, Soldier> entry in NeutralSoldiers)
        {
            ids[k] = entry.Key;
            Soldier soldier = entry.Value;
            if (soldier == null || soldier.IsDestroyed)
            {
                types[k] = -1;
            }
            else
            {
                positions[k] = Codec.GetShortPosition(soldier.Transform.Position);
                types[k] = (short)soldier.TypeInt;
                ratios[k] = HealthRatio.Encode(soldier.CurrentHP, soldier.HP);
                soldier.CurrentHP = HealthRatio.Decode(ratios[k], soldier.HP);
            }
            k++;
        }
        Session.SendTo(View, MessageNames.SYNC, actorId, mSeed, keys, values, ids, types, positions, ratios);
    }

    /// <summary>On the joiner: the master's answer. A late duplicate is ignored.</summary>
    internal void Sync(MatchSync sync, int senderActorId)
    {
        if (mSynced)
        {
            App.Log.Info("Synced again: ignored");
            return;
        }
        if (senderActorId != Session.MasterActorId)
        {
            App.Log.Warning($"map sync from actor {senderActorId}, who is not the master: ignored");
            return;
        }
        App.Timers.Cancel(this, ASK_FOR_SYNC_TIMER);
        mSyncTries = 0;
        mLastPing = App.Time.RealTimeSinceStartup;
        for (int i = 0; i < sync.Keys.Length; i++)
        {
            PlayersFocus[sync.Keys[i]] = sync.Values[i];
        }
        mSeed = sync.Seed;
        App.Log.Info($"Synced: seed {sync.Seed}, {sync.Ids.Length} free soldiers");
        GenerateMap();
        for (int i = 0; i < sync.Types.Length; i++)
        {
            int type = sync.Types[i];
            if (type < 0)
            {
                continue;
            }
            GameObject created = CreateSoldier((SoldierType)type, Codec.ReadShortPosition(sync.Positions[i]), NeutralSoldiersTransform);
            Soldier soldier = created.GetComponent<Soldier>()!;
            soldier.Id = sync.Ids[i];
            soldier.CurrentHP = HealthRatio.Decode(sync.Ratios[i], soldier.HP);
            NeutralSoldiers[sync.Ids[i]] = soldier;
        }
    }

    /// <summary>
    /// Where a lord starts beside a mine: five units east of it, or five units west when east would leave a
    /// mine on the map's eastern edge with a lord outside the map and its countdown already running.
    /// </summary>
    internal static Vector3 StartBeside(Vector3 mine, float mapSize)
    {
        const float OFFSET = 5f;
        const float EDGE_MARGIN = 2f;
        Vector3 east = mine + new Vector3(OFFSET, 0f, 0f);
        return east.X <= mapSize / 2f - EDGE_MARGIN ? east : mine - new Vector3(OFFSET, 0f, 0f);
    }

    /// <summary>Where a new local lord starts: beside the mine farthest from every lord and building.</summary>
    public Vector3 GetStartPos()
    {
        if (IsTutorial)
        {
            return TutorialSpawnPoint;
        }
        Vector3 best = Vector3.Zero;
        float bestDistance = 0f;
        var obstacles = new List<Vector3>();
        foreach (Player player in Players)
        {
            if (!player.IsDestroyed)
            {
                obstacles.Add(player.Transform.Position);
            }
        }
        foreach (Building building in Buildings)
        {
            // The stronghold stands in the middle, away from every mine: only the lords' buildings count.
            if (!building.IsDestroyed && building.Type != BuildingType.Fortress)
            {
                obstacles.Add(building.Transform.Position);
            }
        }
        foreach (Transform mine in mMines)
        {
            Vector3 candidate = StartBeside(mine.Position, Settings.MapSize);
            if (obstacles.Count == 0)
            {
                best = candidate;
                continue;
            }
            float nearest = float.PositiveInfinity;
            foreach (Vector3 obstacle in obstacles)
            {
                nearest = MathF.Min(nearest, Vector3.DistanceSquared(obstacle, candidate));
            }
            if (nearest > bestDistance)
            {
                bestDistance = nearest;
                best = candidate;
            }
        }
        return best;
    }
}
