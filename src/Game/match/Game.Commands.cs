using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.Physics;
using Hexlords.Net;

namespace Hexlords.Game;

// The local player's building commands and taps: building toggles and placement, the sell/upgrade popup that
// follows its building, selling, upgrading and repairing, the gold label over a destroyed building, and what a
// tap on the world means (attack an enemy building, open the popup of our own, focus a troll, cancel).
public sealed partial class Game
{
    public const int TAP_HITS = 10;

    private readonly PhysicsBody[] mTapHits = new PhysicsBody[TAP_HITS];
    private int mSelectedBuilding = -1;
    private Building? mPopupBuilding;
    private BuildingHud? mBuildingHud;

    /// <summary>The building type chosen with the toggles; −1 for none.</summary>
    public int SelectedBuilding => mSelectedBuilding;

    /// <summary>The building whose sell/upgrade popup is open.</summary>
    public Building? PopupBuilding => mPopupBuilding;

    /// <summary>The building toggles, popup and gold label; made with the match HUD.</summary>
    public BuildingHud? BuildingHud
    {
        get
        {
            if (mBuildingHud == null && Hud != null)
            {
                mBuildingHud = new BuildingHud(App.Ui, Hud.Canvas, BuildingTemplates, _ => OnValueChangeBuyBuilding(),
                    HoldBuyBuilding, SellBuilding, UpgradeOrRepairBuilding)
                { Translate = Hud.Translate };
                mBuildingHud.ApplyTexts();
                Hud.TextsApplied += mBuildingHud.ApplyTexts;
            }
            return mBuildingHud;
        }
    }

    /// <summary>The first toggle that is on is the selection; outside the map nothing can be chosen.</summary>
    public void OnValueChangeBuyBuilding()
    {
        BuildingHud? hud = BuildingHud;
        mSelectedBuilding = -1;
        if (hud == null)
        {
            return;
        }
        IReadOnlyList<Engine.UI.UiToggle> toggles = hud.BuildingToggles;
        for (int i = 0; i < toggles.Count; i++)
        {
            if (!toggles[i].IsOn)
            {
                continue;
            }
            if (MyPlayer != null && MyPlayer.OutsideMap)
            {
                toggles[i].SetIsOnWithoutNotify(false);
                mSelectedBuilding = -1;
            }
            else
            {
                mSelectedBuilding = i;
            }
            return;
        }
    }

    /// <summary>Press of a building button: select the type and start placing it.</summary>
    public void HoldBuyBuilding(int type)
    {
        CursorMovedOrBuilding = true;
        mSelectedBuilding = type;
        if (type != -1)
        {
            MyPlayer?.BuyBuilding(type);
        }
    }

    /// <summary>A building key (E, R, F, C): the type's toggle goes on and its placement starts.</summary>
    public void SelectBuildingByKey(int type)
    {
        if (mBuildingHud != null && type >= 0 && type < mBuildingHud.BuildingToggles.Count)
        {
            // A locked button (the tutorial's steps) is locked for its key too.
            if (!mBuildingHud.BuildingToggles[type].Interactable)
            {
                return;
            }
            mBuildingHud.BuildingToggles[type].SetIsOnWithoutNotify(true);
        }
        mSelectedBuilding = type;
        MyPlayer?.BuyBuilding(type);
    }

    // The toggle a press started on, while that press lasts: dragging it onto the map places the building
    // where the pointer is let go, as a click on the toggle and then on the map does.
    private int mDragType = -1;
    private bool mDragStarted;

    /// <summary>Each frame for the local lord, before its placement preview moves.</summary>
    internal void UpdateBuildingDrag()
    {
        Player? me = MyPlayer;
        if (me == null || mBuildingHud == null)
        {
            mDragType = -1;
            return;
        }
        int pressed = -1;
        IReadOnlyList<Engine.UI.UiToggle> toggles = mBuildingHud.BuildingToggles;
        for (int i = 0; i < toggles.Count; i++)
        {
            if (ReferenceEquals(App.Ui.PressedElement, toggles[i]))
            {
                pressed = i;
            }
        }
        bool overUi = App.Ui.IsPointerOverUi();
        if (pressed >= 0)
        {
            mDragType = pressed;
            if (me.BuildingGhost == null && !overUi && !mDragStarted)
            {
                mDragStarted = true;
                HoldBuyBuilding(pressed);
            }
            return;
        }
        if (mDragType < 0)
        {
            return;
        }
        mDragType = -1;
        bool dragged = mDragStarted;
        mDragStarted = false;
        if (dragged && me.BuildingGhost != null && !overUi)
        {
            // The release belonged to the button, not to the world: nothing else reads it.
            CursorMovedOrBuilding = false;
            me.Preview.Release();
        }
    }

    /// <summary>The preview ended: the toggle of the chosen type goes off.</summary>
    public void ResetSelectedBuilding()
    {
        if (mSelectedBuilding < 0)
        {
            return;
        }
        if (mBuildingHud != null && mSelectedBuilding < mBuildingHud.BuildingToggles.Count)
        {
            mBuildingHud.BuildingToggles[mSelectedBuilding].SetIsOnWithoutNotify(false);
        }
        mSelectedBuilding = -1;
    }

    /// <summary>Closes the sell/upgrade popup; true when one was open.</summary>
    public bool DestroySellPopup()
    {
        if (mPopupBuilding == null)
        {
            return false;
        }
        mPopupBuilding = null;
        mBuildingHud?.HidePopup();
        return true;
    }

    /// <summary>Opens the popup over one of the local lord's buildings.</summary>
    public void OpenSellPopup(Building building)
    {
        if (MyPlayer == null)
        {
            return;
        }
        mPopupBuilding = building;
        BuildingHud?.ShowPopup(building, MyPlayer.Gold, UiPoint(building.Transform.Position));
    }

    /// <summary>Each frame: the popup follows its building and closes when the building is gone.</summary>
    internal void UpdateSellPopup()
    {
        if (mPopupBuilding == null)
        {
            return;
        }
        if (!mPopupBuilding.IsLive || mPopupBuilding.IsDestroyed)
        {
            DestroySellPopup();
            return;
        }
        mBuildingHud?.MovePopup(UiPoint(mPopupBuilding.Transform.Position));
    }

    /// <summary>The popup's sell button: every client removes the building and pays its seller.</summary>
    public void SellBuilding()
    {
        Building? building = mPopupBuilding;
        if (MyPlayer == null || building == null || building.View == null)
        {
            return;
        }
        if (IsRealGame)
        {
            CountAchievement("BuildingsSold", 1);
        }
        App.Log.Info($"building sold: type {(int)building.Type}, worth {building.GetPriceOnDestroy()}");
        App.Singletons.Get<AnalyticsManager>()?.BuildingSell((int)building.Type, building.GetPriceOnDestroy());
        Session.Send(building.View, MessageNames.SELL_BUILDING, CallTarget.All, MyPlayer.OwnerId);
        DestroySellPopup();
    }

    /// <summary>The popup's upgrade or repair button: pay here, then every client upgrades or repairs.</summary>
    public void UpgradeOrRepairBuilding()
    {
        Building? building = mPopupBuilding;
        Player? me = MyPlayer;
        if (me == null || building == null || building.View == null)
        {
            return;
        }
        int price = building.GetUpgradePrice();
        int code = (building.CanUpgrade() ? 5 : 10) + (int)building.Type;
        if (me.UpgradeOrRepair(building))
        {
            App.Log.Info($"building upgrade or repair: code {code}, price {price}");
            App.Singletons.Get<AnalyticsManager>()?.BuildingBoughtOrUpgrade(code, price);
        }
        DestroySellPopup();
    }

    /// <summary>"+gold" over a building the local lord destroyed or sold.</summary>
    public void ShowGoldOnKillBuilding(Vector3 position, int gold)
    {
        Vector3 at = GetUIPosition(position);
        BuildingHud?.ShowGoldOnKill(new Vector2(at.X, at.Y), gold);
    }

    private Vector2 UiPoint(Vector3 world)
    {
        Vector3 at = GetUIPosition(world);
        return new Vector2(at.X, at.Y);
    }

    /// <summary>A world point on the game canvas, in reference pixels from its top-left corner.</summary>
    public Vector3 GetUIPosition(Vector3 world)
    {
        Vector2 screen = App.Camera.WorldToScreen(world);
        Vector2 reference = App.Ui.ScreenToReference(screen);
        return new Vector3(reference.X, reference.Y, 0f);
    }

    /// <summary>
    /// A tap on the world (press or release). The bottom strip belongs to the HUD buttons. On release, the
    /// colliders under the pointer are taken nearest first: an enemy building is attacked, our own building
    /// opens its popup, a troll of the neutral side is focused; a tap elsewhere cancels a capture or attack.
    /// </summary>
    internal void HandleTap(bool released)
    {
        Player? me = MyPlayer;
        if (me == null)
        {
            return;
        }
        Vector2 pointer = App.Input.PointerPosition;
        if (App.Camera.ViewportPixels.Y - pointer.Y < HUD_STRIP_PIXELS)
        {
            return;
        }
        if (!released)
        {
            if (mSelectedBuilding != -1)
            {
                me.BuyBuilding(mSelectedBuilding);
            }
            return;
        }
        bool popupWasOpen = DestroySellPopup();
        if (!me.Capturing && me.BuildingGhost == null && !CursorMovedOrBuilding
            && App.Camera.ScreenPointToRay(pointer).IntersectGround(out Vector3 ground))
        {
            // A command stops here; our own building's popup does not, so that it also ends a focus attack.
            if (ScanTap(me, ground, popupWasOpen) == TapResult.Command)
            {
                CursorMovedOrBuilding = false;
                return;
            }
        }
        if (me.Capturing || me.FocusAttack)
        {
            Session.Send(me.View, MessageNames.STOP_CAPTURE, CallTarget.All);
        }
        CursorMovedOrBuilding = false;
    }

    /// <summary>A released tap on a world point, as the pointer would give it (used by the developer start).</summary>
    internal void TapWorld(Vector3 ground)
    {
        if (MyPlayer is { } me)
        {
            bool popupWasOpen = DestroySellPopup();
            ScanTap(me, ground, popupWasOpen);
        }
    }

    private enum TapResult
    {
        None,
        Command,
        Popup,
    }

    // What the tap hit first: an enemy building or a troll (a command), our own building (its popup), or nothing.
    private TapResult ScanTap(Player me, Vector3 ground, bool popupWasOpen)
    {
        var point = new Vector2(ground.X, ground.Y);
        int count = App.Physics.OverlapCircle(point, 0f, SoldiersAndBuildingsMask, mTapHits);
        SortByDistance(point, count);
        int shortPos = Codec.GetShortPosition(ground);
        TapResult taken = TapResult.None;
        for (int i = 0; i < count && taken == TapResult.None; i++)
        {
            PhysicsBody body = mTapHits[i];
            if (body.IsTrigger || body.UserData is not Component component)
            {
                continue;
            }
            if (component.GameObject.GetComponent<Building>() is { IsLive: true } building)
            {
                if (building.Team != me.Team)
                {
                    Session.Send(me.View, MessageNames.START_CAPTURE, CallTarget.All, building.ViewId, shortPos);
                    taken = TapResult.Command;
                }
                else if (building.Owner == me)
                {
                    if (!popupWasOpen && !IsTutorial)
                    {
                        OpenSellPopup(building);
                        taken = TapResult.Popup;
                    }
                }
                else
                {
                    App.Log.Info(BuildingTexts.ALLY_BUILDING);
                }
            }
            else if (component.GameObject.GetComponent<Soldier>() is { Neutral: true, Owner: { } troll } soldier)
            {
                Session.Send(me.View, MessageNames.START_ATTACK_ALL_RPC, CallTarget.All, troll.View.ViewId, (short)soldier.Id, shortPos);
                taken = TapResult.Command;
            }
        }
        Array.Clear(mTapHits, 0, count);
        return taken;
    }

    // Nearest first; ten entries at most, so a plain insertion sort.
    private void SortByDistance(Vector2 point, int count)
    {
        for (int i = 1; i < count; i++)
        {
            PhysicsBody body = mTapHits[i];
            float d = Vector2.DistanceSquared(body.Position, point);
            int j = i - 1;
            while (j >= 0 && Vector2.DistanceSquared(mTapHits[j].Position, point) > d)
            {
                mTapHits[j + 1] = mTapHits[j];
                j--;
            }
            mTapHits[j + 1] = body;
        }
    }
}
