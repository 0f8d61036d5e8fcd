using System.Numerics;

namespace Hexlords.Game;

/// <summary>
/// Who needs the details of a fight around one lord: the owners of the lords within its detection radius
/// widened by <see cref="LordSettings.DetailMargin"/>, as this client sees them. The margin is larger than the
/// error of a far replica's position, so a client counts as near here before it sees the lord near itself and
/// asks for its state (see <see cref="Player.DetailIsStale"/>).
/// </summary>
public static class CombatAudience
{
    /// <summary>The squared distance within which two lords' owners hear each other's fights in detail.</summary>
    public static float DetailRadiusSquared(LordSettings settings, int groupsA, int groupsB, float margin)
    {
        float radius = MathF.Sqrt(DetectionRadius(settings, groupsA) * DetectionRadius(settings, groupsB)) + margin;
        return radius * radius;
    }

    public static float DetectionRadius(LordSettings settings, int groups) =>
        settings.DetectionDistance * (groups * settings.DetectionDistAddBySplit + 1f);

    /// <summary>Adds to <paramref name="actors"/> the owners (other than this client) of the lords near <paramref name="lord"/>.</summary>
    public static void AddNearOwners(Game game, Player lord, LordSettings settings, List<int> actors)
    {
        List<Player> players = game.Players;
        int self = game.LocalActorId;
        Vector3 at = lord.AveragePosition;
        for (int i = 0; i < players.Count; i++)
        {
            Player other = players[i];
            if (other == lord || other.IsDestroyed)
            {
                continue;
            }
            int actor = other.OwnerActorId;
            if (actor == self || actors.Contains(actor) || !game.IsRoomMember(actor))
            {
                continue;
            }
            float limit = DetailRadiusSquared(settings, lord.SplitPositions.Count, other.SplitPositions.Count, settings.DetailMargin);
            if (Vector3.DistanceSquared(at, other.AveragePosition) < limit)
            {
                actors.Add(actor);
            }
        }
    }
}
