/*
 * Turns the untyped argument array of a message into typed values, with one reader per message
 * layout. Each reader tests the argument count first, then passes the arguments in order to the
 * four private helpers, which match the runtime type and cap array lengths. Parallel arrays must
 * also agree in length, because entry i of one belongs to entry i of the other. Damage, price and
 * level must not be negative; ids and positions pass with any value. Out values mean something
 * only after a true result, since a late check can fail when earlier ones are already filled.
 */
namespace Hexlords.Game;

/// <summary>
/// Reads the arguments of the combat, building and placement messages as a peer sent them. Every type, count
/// and pairing is checked before use: a malformed call is refused as a whole (false) and changes nothing.
/// </summary>
public static class CombatArgs
{
    /// <summary>More entries than any batch of a legitimate peer can hold.</summary>
    public const int MAX_ITEMS = 4096;

    /// <summary>
    /// "GroupHitSoldiersRPC": damage in tenths of a hit point, victim ids, killer id. The one
    /// damage applies to each listed victim; CombatQueues sends a separate message per killer and
    /// amount.
    /// </summary>
    public static bool TryGroupHitSoldiers(object?[] args, out short damage, out short[] ids, out short killerId)
    {
        // The defaults are needed because && may stop before a later helper has assigned its out
        // value.
        ids = Array.Empty<short>();
        damage = 0;
        killerId = 0;
        return args.Length == 3 && TryShort(args[0], out damage) && TryShorts(args[1], out ids)
            && TryShort(args[2], out killerId) && damage >= 0;
    }

    /// <summary>
    /// "GroupCaptureSoldierRPC": soldier ids and, at the same index, their encoded positions.
    /// </summary>
    public static bool TryGroupCaptureSoldier(object?[] args, out int[] ids, out int[] positions)
    {
        ids = Array.Empty<int>();
        positions = Array.Empty<int>();
        return args.Length == 2 && TryInts(args[0], out ids) && TryInts(args[1], out positions)
            && ids.Length == positions.Length;
    }

    /// <summary>
    /// "GroupStartAttackRPC": the player attacked, then attackers and their targets paired by
    /// index. One message covers one target player, as CombatQueues groups the orders that way.
    /// </summary>
    public static bool TryGroupStartAttack(object?[] args, out short targetPlayerId, out short[] soldierIds, out short[] targetIds)
    {
        targetPlayerId = 0;
        soldierIds = Array.Empty<short>();
        targetIds = Array.Empty<short>();
        return args.Length == 3 && TryShort(args[0], out targetPlayerId) && TryShorts(args[1], out soldierIds)
            && TryShorts(args[2], out targetIds) && soldierIds.Length == targetIds.Length;
    }

    /// <summary>
    /// "GroupStopAttackRPC": soldier ids, in which duplicates may occur because the queue keeps
    /// them.
    /// </summary>
    public static bool TryGroupStopAttack(object?[] args, out short[] soldierIds)
    {
        soldierIds = Array.Empty<short>();
        return args.Length == 1 && TryShorts(args[0], out soldierIds);
    }

    /// <summary>
    /// "GroupHitBuildingsRPC": building view ids and, at the same index, damage in tenths.
    /// </summary>
    public static bool TryGroupHitBuildings(object?[] args, out int[] viewIds, out short[] damages)
    {
        viewIds = Array.Empty<int>();
        damages = Array.Empty<short>();
        if (!(args.Length == 2 && TryInts(args[0], out viewIds) && TryShorts(args[1], out damages)
            && viewIds.Length == damages.Length))
        {
            return false;
        }
        // One negative entry refuses the whole batch: damages 30 and -1 return false, so the 30 is
        // not applied either.
        foreach (short damage in damages)
        {
            if (damage < 0)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// "GroupRemoveSoldiersRPC": soldier ids and their killers by index. Pairs of (0, 0) are normal
    /// here, since CombatQueues leaves them in place of repeated removals.
    /// </summary>
    public static bool TryGroupRemoveSoldiers(object?[] args, out short[] ids, out short[] killerIds)
    {
        ids = Array.Empty<short>();
        killerIds = Array.Empty<short>();
        return args.Length == 2 && TryShorts(args[0], out ids) && TryShorts(args[1], out killerIds)
            && ids.Length == killerIds.Length;
    }

    /// <summary>"StartCapture": building view id, encoded clicked point.</summary>
    public static bool TryStartCapture(object?[] args, out int buildingViewId, out int shortClickedPos)
    {
        buildingViewId = 0;
        shortClickedPos = 0;
        return args.Length == 2 && TryInt(args[0], out buildingViewId) && TryInt(args[1], out shortClickedPos);
    }

    /// <summary>"StartAttackAllRPC": neutral lord's view id, target soldier id, encoded clicked point.</summary>
    public static bool TryStartAttackAll(object?[] args, out short viewId, out short targetId, out int clickedPos)
    {
        viewId = 0;
        targetId = 0;
        clickedPos = 0;
        // The view id is 16 bits here, unlike the 32-bit building view ids, so a boxed int in its
        // place is refused.
        return args.Length == 3 && TryShort(args[0], out viewId) && TryShort(args[1], out targetId)
            && TryInt(args[2], out clickedPos);
    }

    /// <summary>"BuildByMasterClient": type, encoded position, builder's actor id, building view id.</summary>
    public static bool TryBuildByMasterClient(object?[] args, out short type, out int shortPos, out short playerId, out int viewId)
    {
        type = 0;
        shortPos = 0;
        playerId = 0;
        viewId = 0;
        return args.Length == 4 && TryShort(args[0], out type) && TryInt(args[1], out shortPos)
            && TryShort(args[2], out playerId) && TryInt(args[3], out viewId);
    }

    /// <summary>"RefundBuilding": price, builder's actor id, building view id.</summary>
    public static bool TryRefundBuilding(object?[] args, out short price, out short playerId, out int viewId)
    {
        price = 0;
        playerId = 0;
        viewId = 0;
        // A price of zero passes.
        return args.Length == 3 && TryShort(args[0], out price) && TryShort(args[1], out playerId)
            && TryInt(args[2], out viewId) && price >= 0;
    }

    /// <summary>A message whose only argument is one 16-bit id ("SellBuilding", "UpgradeBuilding", "AskForSync").</summary>
    public static bool TryOneShort(object?[] args, out short value)
    {
        value = 0;
        return args.Length == 1 && TryShort(args[0], out value);
    }

    /// <summary>A building's "Sync": health ratio, owner id, level.</summary>
    public static bool TryBuildingSync(object?[] args, out short ratio, out short ownerId, out short level)
    {
        ratio = 0;
        ownerId = 0;
        level = 0;
        // Ratio and owner id may be negative; the level may not.
        return args.Length == 3 && TryShort(args[0], out ratio) && TryShort(args[1], out ownerId)
            && TryShort(args[2], out level) && level >= 0;
    }

    /// <summary>
    /// Matches a boxed short only: a boxed int 5 is refused although it would fit, and so is null.
    /// Senders must therefore cast before boxing.
    /// </summary>
    private static bool TryShort(object? value, out short result)
    {
        if (value is short s)
        {
            result = s;
            return true;
        }
        result = 0;
        return false;
    }

    private static bool TryInt(object? value, out int result)
    {
        if (value is int i)
        {
            result = i;
            return true;
        }
        result = 0;
        return false;
    }

    /// <summary>
    /// Hands on the received array itself, not a copy. Null is refused, an empty array passes, and
    /// so does one of exactly MAX_ITEMS entries.
    /// </summary>
    private static bool TryShorts(object? value, out short[] result)
    {
        if (value is short[] array && array.Length <= MAX_ITEMS)
        {
            result = array;
            return true;
        }
        result = Array.Empty<short>();
        return false;
    }

    private static bool TryInts(object? value, out int[] result)
    {
        if (value is int[] array && array.Length <= MAX_ITEMS)
        {
            result = array;
            return true;
        }
        result = Array.Empty<int>();
        return false;
    }
}
