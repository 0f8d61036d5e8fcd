using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

// Late joiners and replicas ask the building's owner once for level and health; team changes and visibility.
public sealed partial class Building
{
    // Waits for the match-wide pacing of synchronisation requests, then asks the controlling client.
    private IEnumerator<Wait> CallAskForSync()
    {
        // The view goes live once the object is built: ask from the next frame on.
        yield return Wait.Frame;
        while (App.Time.RealTimeSinceStartup - Game.sLastAskForSync.Value < Game.ASK_FOR_SYNC_PERIOD)
        {
            yield return Wait.Frame;
        }
        mAskForSync = default;
        if (View == null || View.IsMine)
        {
            yield break;
        }
        mGame.Session.SendTo(View, MessageNames.ASK_FOR_SYNC, View.OwnerActorId, (short)mGame.LocalActorId);
        Game.sLastAskForSync.Value = App.Time.RealTimeSinceStartup;
    }

    /// <summary>
    /// On the controlling client: answer with health ratio, owner id and level. Our own hit points take the
    /// rounded value too, so both sides hold the same number.
    /// </summary>
    internal void AnswerSync(int actorId)
    {
        if (View == null || !View.IsMine || !mLive || !mGame.IsRoomMember(actorId))
        {
            return;
        }
        short ratio = HealthRatio.Encode(HP, MaxHP);
        HP = HealthRatio.Decode(ratio, MaxHP);
        mGame.Session.SendTo(View, MessageNames.SYNC, actorId, ratio, (short)OwnerId, (short)mLevel);
    }

    /// <summary>On a replica: the owner's answer.</summary>
    internal void ApplySync(short ratio, short ownerId, int level)
    {
        if (!mLive || mDestroyed)
        {
            return;
        }
        if (mAskForSync.IsValid)
        {
            App.Routines.Stop(mAskForSync);
            mAskForSync = default;
        }
        OwnerId = ownerId;
        Player? lord = Type == BuildingType.Fortress ? null : mGame.FindPlayerById(ownerId);
        string name = lord?.Nickname ?? DEFAULT_OWNER_NAME;
        Rgba color = Type == BuildingType.Fortress ? Rgba.White : Player.GetColor(ownerId);
        if (Type == BuildingType.Fortress)
        {
            // The stronghold stays the neutral side's whatever id its owner sends.
            UpdateTeam(NeutralPlayer.TEAM, "");
        }
        else
        {
            UpdateTeam(lord?.Team ?? "", TeamPrefix(ownerId) + name);
        }
        Tint(color);
        ShowArchers(true);
        int levels = Math.Min(level, Stats.TopLevel) - mLevel;
        for (int i = 0; i < levels; i++)
        {
            UpgradeBuilding(ownerId);
        }
        HP = HealthRatio.Decode(ratio, MaxHP);
        SetBar(HP / MaxHP);
    }

    /// <summary>The owner's team changed (or a sync named it).</summary>
    public void UpdateTeam(string teamName, string nickname)
    {
        if (IsLocalTeam(teamName))
        {
            mVisible = true;
            if (Type != BuildingType.Fortress)
            {
                MinimapIconVisible = true;
            }
        }
        Team = teamName;
        if (OwnerLabel != null)
        {
            OwnerLabel.Text = nickname;
        }
    }

    /// <summary>The building came on the local screen: from now on it is on the minimap.</summary>
    public void OnSpriteBecameVisible()
    {
        if (mGame.MyPlayer == null)
        {
            return;
        }
        mVisible = true;
        if (Type != BuildingType.Fortress)
        {
            MinimapIconVisible = true;
        }
    }

    protected override void OnBecameVisible()
    {
        if (mLive)
        {
            OnSpriteBecameVisible();
        }
    }
}
