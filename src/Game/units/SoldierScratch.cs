using Hexlords.Engine;
using Hexlords.Engine.Physics;

namespace Hexlords.Game;

/// <summary>
/// The fixed buffers of soldiers' target search and area hits, one set per client: filled and read within one
/// call, never held across calls, so that the searches allocate nothing. A soldier keeps a reference from its
/// creation; <see cref="Of"/> gives the client's set.
/// </summary>
internal sealed class SoldierScratch
{
#pragma warning disable IDE1006 // per-client holder: s + PascalCase like the App's other statics
    private static readonly AppLocal<SoldierScratch> sPerClient = new(() => new SoldierScratch());
#pragma warning restore IDE1006

    /// <summary>The members of the group a target is picked from.</summary>
    public List<Soldier> Group { get; } = new(256);

    /// <summary>Soldiers an area hit reaches.</summary>
    public List<Soldier> Victims { get; } = new(Soldier.AREA_HIT_CAPACITY);

    /// <summary>Bodies found by an area query.</summary>
    public PhysicsBody[] Bodies { get; } = new PhysicsBody[Soldier.AREA_HIT_CAPACITY];

    /// <summary>Buildings an area hit reaches.</summary>
    public int[] BuildingIds { get; } = new int[Soldier.AREA_HIT_CAPACITY];

    public static SoldierScratch Of(App app) => sPerClient.Get(app);
}
