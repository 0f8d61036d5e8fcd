using Hexlords.Net;

namespace Hexlords.Game;

/// <summary>
/// Which rooms of the lobby random matchmaking may join: open, visible, not empty, below the random-join limit
/// and their own maximum, not given up as bad, not a sandbox. The pick is one of the three emptiest, at random.
/// </summary>
public static class RoomCandidates
{
    public const string SANDBOX_PROPERTY = "sandbox";
    public const int PICK_AMONG = 3;

    public static bool Qualifies(RoomInfo room, int maxRandomJoinPlayers, IReadOnlyCollection<string> badRooms) =>
        room.IsOpen && room.IsVisible && room.MemberCount > 0 && room.MemberCount < maxRandomJoinPlayers
        && room.MemberCount < room.MaxMembers && !badRooms.Contains(room.Name) && !IsSandbox(room.Properties);

    public static bool IsSandbox(IReadOnlyDictionary<string, object?> properties) =>
        properties.TryGetValue(SANDBOX_PROPERTY, out object? value) && value is true;

    /// <summary>The qualifying rooms, fewest members first (the list's order among equals).</summary>
    public static List<RoomInfo> Find(IReadOnlyList<RoomInfo> rooms, int maxRandomJoinPlayers, IReadOnlyCollection<string> badRooms)
    {
        var candidates = new List<RoomInfo>();
        foreach (RoomInfo room in rooms)
        {
            if (Qualifies(room, maxRandomJoinPlayers, badRooms))
            {
                candidates.Add(room);
            }
        }
        // A stable sort, so that equal rooms keep the lobby's order on every client.
        return candidates.OrderBy(r => r.MemberCount).ToList();
    }

    /// <summary>One of the first min(3, count) candidates, uniformly; none when there is no candidate.</summary>
    public static RoomInfo? Pick(List<RoomInfo> candidates, Func<int, int, int> range) =>
        candidates.Count == 0 ? null : candidates[range(0, Math.Min(PICK_AMONG, candidates.Count))];
}
