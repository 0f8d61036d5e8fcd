using System.Numerics;

namespace Hexlords.Game.Tests.Neutral;

/// <summary>Counts the cards a client was given.</summary>
internal sealed class CountingCardDrop : ICardDrop
{
    public int Given { get; private set; }

    public void GiveRandomCard() => Given++;
}

/// <summary>
/// Clients of one real game with the neutral stronghold, each with a counting card drop, and helpers to find
/// every client's copy of the stronghold's towers, fortress and trolls. Every wait is bounded by frames.
/// </summary>
internal sealed class StrongholdRig : IDisposable
{
    private readonly NeutralSettings mSettings;
    private readonly List<CountingCardDrop> mCards = new();

    public StrongholdRig(NeutralSettings? settings = null)
    {
        mSettings = settings ?? NeutralSettings.LoadDefault();
    }

    public MatchRig Rig { get; } = new();

    public NeutralSettings Settings => mSettings;

    public int Count => Rig.Games.Count;

    /// <summary>A stronghold of the shipped trolls' values at the given places.</summary>
    public static NeutralSettings Layout(float[][] buildings, float[][] trolls, float respawn = 120f)
    {
        var shipped = NeutralSettings.LoadDefault();
        return new NeutralSettings
        {
            RespawnPeriod = respawn,
            BuildingsPositions = buildings,
            TrollsPositions = trolls,
            TrollLord = shipped.TrollLord,
            Troll = shipped.Troll,
        };
    }

    /// <summary>A client that joins the room, spawns its lord and takes no coins.</summary>
    public Game AddClient(Action<Game>? beforeJoin = null, bool play = true, bool offline = false)
    {
        var cards = new CountingCardDrop();
        mCards.Add(cards);
        Game game = Rig.AddClient(play, beforeJoin: g =>
        {
            g.Neutral = mSettings;
            g.App.Singletons.Register<ICardDrop>(cards);
            beforeJoin?.Invoke(g);
        }, offline: offline);
        int index = Count - 1;
        if (play)
        {
            Rig.Until(() => Rig.Games[index].MyPlayer != null, "lord " + index);
            Rig.RemoveCoins(index);
        }
        return game;
    }

    public int Cards(int client) => mCards[client].Given;

    public NecroFortress? Manager(int client) => Rig.Run(client, _ => NecroFortress.Get);

    public int[] BuildingIds(int client) => Rig.Run(client, _ => (int[])NecroFortress.Get!.BuildingsViewIds.Clone());

    public int[] TrollIds(int client) => Rig.Run(client, _ => (int[])NecroFortress.Get!.TrollsViewIds.Clone());

    public Building? BuildingOn(int client, int viewId) => Rig.Run(client, g => g.FindBuilding(viewId));

    public NeutralPlayer? TrollOn(int client, int viewId) => Rig.Run(client, g =>
        g.NeutralPlayers.OfType<NeutralPlayer>().FirstOrDefault(t => !t.IsDestroyed && t.View.ViewId == viewId));

    /// <summary>Fortress buildings and neutral lords alive on a client.</summary>
    public (int Buildings, int Trolls) ObjectsOn(int client) => Rig.Run(client, g =>
        (g.Buildings.Count(b => b.Type == BuildingType.Fortress && b.IsLive), g.NeutralPlayers.Count(t => !t.IsDestroyed)));

    /// <summary>Waits until every client holds the whole stronghold, each with the same tables.</summary>
    public void UntilStandingEverywhere()
    {
        int buildings = mSettings.BuildingsPositions.Length;
        int trolls = mSettings.TrollsPositions.Length;
        Rig.Until(() => Enumerable.Range(0, Count).All(c =>
                Manager(c) is { } m && m.IsFortressPresent()
                && BuildingIds(c).SequenceEqual(BuildingIds(0)) && TrollIds(c).SequenceEqual(TrollIds(0))
                && ObjectsOn(c) == (buildings, trolls)
                && TrollIds(c).All(id => TrollOn(c, id)?.Lord != null)),
            "the whole stronghold on every client");
    }

    /// <summary>Client <paramref name="client"/>'s lord hits a building of the stronghold (its batch reaches everyone).</summary>
    public void HitBuilding(int client, int viewId, float damage) =>
        Rig.Run(client, g => g.MyPlayer!.HitBuildings(damage, new[] { viewId }));

    /// <summary>Client <paramref name="client"/>'s lord strikes a building until it is down there (a batch carries a few thousand points at most).</summary>
    public void BringDown(int client, int viewId) =>
        Rig.Until(() =>
        {
            if (BuildingOn(client, viewId) is not { IsLive: true })
            {
                return true;
            }
            HitBuilding(client, viewId, 3000f);
            return false;
        }, $"building {viewId} down on client {client}");

    /// <summary>Client <paramref name="client"/>'s lord hits a troll: applied there at once, then everywhere.</summary>
    public void HitTroll(int client, int trollViewId, float damage)
    {
        NeutralPlayer troll = TrollOn(client, trollViewId)!;
        Rig.Run(client, g => troll.HitSoldiers(damage, new[] { (short)troll.Lord!.Id }, g.MyPlayer!.OwnerId));
    }

    /// <summary>Moves a lord's frame and its soldiers at once, on its owner's client.</summary>
    public void MoveLord(int client, Vector3 to) => Rig.Run(client, g =>
    {
        Player me = g.MyPlayer!;
        Vector3 move = to - me.Transform.Position;
        me.Transform.Position += move;
        foreach (Soldier soldier in me.Roster.Values)
        {
            soldier.Transform.Position += move;
        }
    });

    public void Dispose() => Rig.Dispose();
}
