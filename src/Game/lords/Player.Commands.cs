namespace Hexlords.Game;

// Commands on the whole army, sent by the lord's owner on its own view to every client: capture (attack) a
// building and focus-attack a neutral soldier. Computer lords call StartCapture directly on their client.
public partial class Player
{
    /// <summary>"StartCapture"(building view id, encoded clicked point), from the lord's owner.</summary>
    internal void StartCaptureRPC(int buildingViewId, int shortClickedPos, int senderActorId)
    {
        if (SentByOwner(MessageNames.START_CAPTURE, senderActorId))
        {
            StartCapture(buildingViewId, shortClickedPos);
        }
    }

    /// <summary>Every soldier but the figure goes for the building; ends spawn protection.</summary>
    public void StartCapture(int buildingViewId, int shortClickedPos)
    {
        InvincibilityTime = 0f;
        mClickedPos = mGame.Codec.ReadShortPosition(shortClickedPos);
        Capturing = true;
        if (mGame.FindBuilding(buildingViewId) is not { } building)
        {
            return;
        }
        mGame.RaiseBuildingAttacked(building, this);
        for (int g = 0; g < mGroups.Count; g++)
        {
            List<Soldier>[] group = mGroups[g];
            for (int type = 0; type < group.Length; type++)
            {
                if (type == (int)SoldierType.Lord)
                {
                    continue;
                }
                List<Soldier> list = group[type];
                for (int i = 0; i < list.Count; i++)
                {
                    if (!list[i].IsDestroyed && list[i].Owner == this)
                    {
                        list[i].StartCapture(building);
                    }
                }
            }
        }
    }

    /// <summary>"StopCapture"(), from the lord's owner.</summary>
    internal void StopCaptureRPC(int senderActorId)
    {
        if (SentByOwner(MessageNames.STOP_CAPTURE, senderActorId))
        {
            StopCapture();
        }
    }

    /// <summary>
    /// "StartAttackAllRPC"(neutral lord's view id, target soldier id, encoded clicked point): every fighting
    /// soldier (giants to sappers) goes for one soldier of the neutral side. The view id travels in 32 bits:
    /// view ids do not fit in 16.
    /// </summary>
    internal void StartAttackAllRPC(int viewId, short targetId, int clickedPos, int senderActorId)
    {
        if (!SentByOwner(MessageNames.START_ATTACK_ALL_RPC, senderActorId))
        {
            return;
        }
        InvincibilityTime = 0f;
        mClickedPos = mGame.Codec.ReadShortPosition(clickedPos);
        Player? neutral = null;
        for (int i = mGame.NeutralPlayers.Count - 1; i >= 0; i--)
        {
            Player candidate = mGame.NeutralPlayers[i];
            if (!candidate.IsDestroyed && candidate.View.ViewId == viewId)
            {
                neutral = candidate;
                break;
            }
        }
        if (neutral == null || !neutral.mSoldiers.TryGetValue(targetId, out Soldier? target) || target.IsDestroyed)
        {
            return;
        }
        FocusAttack = true;
        for (int g = 0; g < mGroups.Count; g++)
        {
            List<Soldier>[] group = mGroups[g];
            for (int type = (int)SoldierType.Giant; type < group.Length; type++)
            {
                List<Soldier> list = group[type];
                for (int i = 0; i < list.Count; i++)
                {
                    if (!list[i].IsDestroyed && list[i].Owner == this)
                    {
                        list[i].StartAttack(neutral, target);
                    }
                }
            }
        }
    }
}
