using System.Numerics;

namespace Hexlords.Game.Tests;

/// <summary>
/// A <see cref="MatchRig"/> of clients with buildings and combat batches, with helpers to place a
/// building and find every client's copy of it. Every wait is bounded by frames.
/// </summary>
internal sealed class SkirmishRig : IDisposable
{
    public SkirmishRig(int clients)
    {
        for (int i = 0; i < clients; i++)
        {
            AddClient();
        }
        for (int i = 0; i < clients; i++)
        {
            int index = i;
            Rig.Until(() => Rig.Games[index].MyPlayer != null, "lord " + index);
        }
        WaitForReplicas();
        for (int i = 0; i < clients; i++)
        {
            Rig.RemoveCoins(i);
        }
    }

    public MatchRig Rig { get; } = new();

    public int Count => Rig.Games.Count;

    public Game AddClient()
    {
        return Rig.AddClient();
    }

    public void WaitForReplicas() =>
        Rig.Until(() => Enumerable.Range(0, Count).All(v => Enumerable.Range(0, Count)
            .All(o => Rig.Games[o].MyPlayer == null || Rig.LordOf(o, v) != null || o == v)),
            "every lord on every client");

    public Player Me(int index) => Rig.Games[index].MyPlayer!;

    /// <summary>A free spot ten units from the lord, toward the middle of the map.</summary>
    public Vector3 SpotNear(int index, float along = 10f, float across = 0f) => Rig.Run(index, _ =>
    {
        Vector3 p = Me(index).Transform.Position;
        var inward = Vector3.Normalize(-p);
        var side = new Vector3(-inward.Y, inward.X, 0f);
        return p + inward * along + side * across;
    });

    /// <summary>Client <paramref name="index"/> pays for and creates a building; returns its view id (0 when refused at once).</summary>
    public int Place(int index, BuildingType type, Vector3 position) => Rig.Run(index, g =>
    {
        int before = g.Buildings.Count;
        return Me(index).PlaceBuilding((int)type, position) ? g.Buildings[^1].ViewId : 0;
    });

    public Building? BuildingOn(int client, int viewId) => Rig.Run(client, g => g.FindBuilding(viewId));

    public void UntilEverywhere(Func<Building?, bool> condition, int viewId, string what) =>
        Rig.Until(() => Enumerable.Range(0, Count).All(c => condition(BuildingOn(c, viewId))), what);

    /// <summary>Spawn protection lasts several seconds: ends it on every copy of every lord.</summary>
    public void EndSpawnProtection()
    {
        for (int owner = 0; owner < Count; owner++)
        {
            for (int viewer = 0; viewer < Count; viewer++)
            {
                Player copy = Rig.LordOf(owner, viewer)!;
                Rig.Run(viewer, _ => copy.InvincibilityTime = 0f);
            }
        }
    }

    /// <summary>Client <paramref name="index"/> gets an army of one type and waits until every client has it.</summary>
    public void Recruit(int index, SoldierType type, int count)
    {
        int before = Rig.Run(index, _ => Me(index).SoldiersCount);
        Rig.Run(index, _ => Me(index).AddSoldiers((int)type, count, true, 0));
        for (int viewer = 0; viewer < Count; viewer++)
        {
            Player copy = Rig.LordOf(index, viewer)!;
            int v = viewer;
            Rig.Until(() => Rig.Run(v, _ => copy.SoldiersCount == before + count), $"lord {index}'s {type}s on client {v}");
        }
    }

    /// <summary>Moves a lord's frame and its soldiers at once, on its owner's client.</summary>
    public void MoveLord(int index, Vector3 to) => Rig.Run(index, _ =>
    {
        Player me = Me(index);
        Vector3 move = to - me.Transform.Position;
        me.Transform.Position += move;
        foreach (Soldier soldier in me.Roster.Values)
        {
            soldier.Transform.Position += move;
        }
    });

    public void Dispose() => Rig.Dispose();
}
