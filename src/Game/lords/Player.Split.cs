using System.Numerics;
using Hexlords.Net;

namespace Hexlords.Game;

// Army splitting: the last group divides in two and the new half is thrown ahead along the lord's direction.
// The split is replayed on every client from one "AddSplitPosition"; the frame then glides to the middle of
// its groups, the groups drift back toward it and, once the split has lasted long enough, merge back one by one
// — all by time alone, on every client.
public partial class Player
{
    /// <summary>Recentring ends when the frame is this close (squared) to the middle of its groups.</summary>
    public const float DASH_END_SQ = 0.1f;

    // Recentring runs started by splits and not yet finished; each glides the frame at its own rate.
    private int mDashRuns;

    /// <summary>Whether the last group is big enough to split and there is room for another group.</summary>
    public bool CanSplit()
    {
        MatchSettings match = mGame.Settings;
        return CountInGroup(mGroups.Count - 1) > match.MinSoldiersToSplit && SplitPositions.Count < match.MaxSplitPositions;
    }

    // Every entry of a group's lists, soldiers destroyed but not yet compacted away included.
    private int CountInGroup(int group)
    {
        if (group < 0 || group >= mGroups.Count)
        {
            return 0;
        }
        int count = 0;
        foreach (List<Soldier> list in mGroups[group])
        {
            count += list.Count;
        }
        return count;
    }

    /// <summary>
    /// Splits toward a direction (a zero direction splits on the spot). The lord's own client tells every
    /// client, itself included; an offline computer lord splits at once.
    /// </summary>
    public void Split(Vector3 direction)
    {
        direction.Z = 0f;
        Vector3 unit = direction.LengthSquared() > 1e-8f ? Vector3.Normalize(direction) : Vector3.Zero;
        int shortDir = mGame.Codec.GetShortPosition(unit);
        int shortPosition = mGame.Codec.GetShortPosition(Transform.Position);
        if (IsIA && mGame.IsOffline)
        {
            AddSplitPosition(shortDir, shortPosition);
            return;
        }
        mGame.Session.Send(View, MessageNames.ADD_SPLIT_POSITION, CallTarget.All, shortDir, shortPosition);
    }

    /// <summary>"AddSplitPosition"(encoded unit direction, encoded frame position), from the lord's owner.</summary>
    internal void OnAddSplitPosition(int shortDir, int shortPosition, int senderActorId)
    {
        if (!SentByOwner(MessageNames.ADD_SPLIT_POSITION, senderActorId))
        {
            return;
        }
        AddSplitPosition(shortDir, shortPosition);
    }

    /// <summary>
    /// The split itself, the same on every client: the frame goes to the sent position; if the last group is
    /// big enough, every other soldier of it (counted type by type, in list order) forms a new group thrown
    /// ahead along the direction, the farther the bigger the group and the fewer the groups already out.
    /// </summary>
    public void AddSplitPosition(int shortDir, int shortPosition)
    {
        MatchSettings match = mGame.Settings;
        Transform.Position = mGame.Codec.ReadShortPosition(shortPosition);
        Vector3 d = mGame.Codec.ReadShortPosition(shortDir);
        int n = mGroups.Count;
        int k = CountInGroup(n - 1);
        if (k <= match.MinSoldiersToSplit || SplitPositions.Count >= match.MaxSplitPositions)
        {
            return;
        }
        if (IsMine && mGame.IsRealGame)
        {
            mGame.CountAchievement("SplitsMade", 1);
        }
        Vector3 offset = SplitPositions[n - 1] + d * ((k + 200) * match.SplitDistance / 400f) / ((n + 1) * 0.5f);
        SplitPositions.Add(offset);
        List<Soldier>[] old = mGroups[n - 1];
        List<Soldier>[] added = NewGroup();
        mGroups.Add(added);
        int counter = 0;
        for (int type = 0; type < old.Length; type++)
        {
            List<Soldier> list = old[type];
            int kept = 0;
            for (int i = 0; i < list.Count; i++, counter++)
            {
                if ((counter & 1) == 0)
                {
                    added[type].Add(list[i]);
                }
                else
                {
                    list[kept++] = list[i];
                }
            }
            list.RemoveRange(kept, list.Count - kept);
        }
        mLastSplit = Now;
        mDashRuns++;
        mNeedToReposition = true;
    }

    /// <summary>
    /// Once per frame: drops an emptied group, recentres the frame among its groups, lets the groups drift back
    /// and, after <c>MinSplitTime</c>, merges the last group into the one before it (one merge per frame).
    /// </summary>
    internal void UpdateSplitPositions(float rawDeltaTime)
    {
        MatchSettings match = mGame.Settings;
        float t = rawDeltaTime;
        if (mGroups.Count >= 2)
        {
            for (int g = 0; g < mGroups.Count; g++)
            {
                if (CountInGroup(g) == 0)
                {
                    int last = mGroups.Count - 1;
                    mGroups[g] = mGroups[last];
                    SplitPositions[g] = SplitPositions[last];
                    mGroups.RemoveAt(last);
                    SplitPositions.RemoveAt(last);
                    break;
                }
            }
        }
        if (mDashRuns > 0)
        {
            Vector3 m = MeanOffset();
            if (m.LengthSquared() < DASH_END_SQ)
            {
                mDashRuns = 0;
            }
            else
            {
                Vector3 shift = m * MathF.Min(1f, t * mDashRuns);
                for (int g = 0; g < SplitPositions.Count; g++)
                {
                    SplitPositions[g] -= shift;
                }
                Transform.Position += shift;
            }
        }
        Shrink(1f - t * match.UnsplitSpeed);
        UpdateAveragePosition();
        if (Now - mLastSplit > match.MinSplitTime)
        {
            Shrink(1f - 10f * t * match.UnsplitSpeed);
            if (mGroups.Count >= 2)
            {
                int last = mGroups.Count - 1;
                List<Soldier>[] from = mGroups[last];
                List<Soldier>[] into = mGroups[last - 1];
                for (int type = 0; type < from.Length; type++)
                {
                    into[type].AddRange(from[type]);
                    from[type].Clear();
                }
                mGroups.RemoveAt(last);
                SplitPositions.RemoveAt(last);
                mNeedToReposition = true;
            }
        }
    }

    private Vector3 MeanOffset()
    {
        Vector3 sum = Vector3.Zero;
        for (int g = 0; g < SplitPositions.Count; g++)
        {
            sum += SplitPositions[g];
        }
        return sum / SplitPositions.Count;
    }

    private void Shrink(float factor)
    {
        factor = Math.Clamp(factor, 0f, 1f);
        for (int g = 0; g < SplitPositions.Count; g++)
        {
            SplitPositions[g] *= factor;
        }
    }
}
