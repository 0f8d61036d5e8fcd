using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// The guided first match: runs the steps of content/tutorial.json one after the other over the tutorial's map.
/// Each step waits a moment, shows its numbered row and hint, may hand out gold, unlocks only some HUD buttons
/// or brings in the enemy lord and his castle, and completes on its rule (an exact gold amount, a HUD panel
/// switched, the enemy lord killed, the castle destroyed). After the last step, or a skip, the profile's
/// tutorial flag is saved, the lord leaves the map and the closing pop-up leads back to the main menu.
/// </summary>
/// <remarks>
/// Lifecycle: off → <see cref="Activate"/> (the tutorial's map is built) → step set-up ⇄ step active → ending
/// (after the last step or <see cref="OnClickSkip"/>) → pop-up → <see cref="Reset"/> (off). A life that ends
/// before the ending (a quit, a fall) switches it off without the flag, so the next Play starts it from the
/// first step. The flag is saved at the start of the ending: quitting during its last second keeps it.
/// </remarks>
[UpdateOrder(GameUpdateOrders.LORDS + 50)]
public sealed class GameTutorial : Component
{
    public const float ROW_CLOSE_DELAY = 0.8f;
    public const float ENDING_DELAY = 1f;
    public const string ENEMY_NAME = "Enemy";
    public const string ENEMY_TEAM = "2";
    public static readonly Vector3 ENEMY_OFFSET = new(10f, 7f, 0f);
    public static readonly Vector3 CASTLE_OFFSET = new(10f, 0f, 0f);

    private Game mGame = null!;
    private TutorialView? mView;
    private GameTutorialStep? mCurrent;
    private UITutorialStep?[] mRows = Array.Empty<UITutorialStep?>();
    private Player? mEnemyLord;
    private Building? mCastle;
    private Player? mSubscribedTo;
    private Vector3 mAnchor;
    private bool mActive;
    private bool mInitialising;
    private bool mEnding;

    public TutorialSettings Settings { get; set; } = null!;

    /// <summary>Index of the current step (or of the next one while a step is being set up).</summary>
    public int Index { get; private set; }

    public bool Done { get; private set; } = true;

    /// <summary>Running: activated and neither ended nor switched off.</summary>
    public bool IsRunning => mActive && !Done;

    public GameTutorialStep? CurrentStep => mCurrent;

    public bool IsInitialising => mInitialising;

    /// <summary>Soldiers bought since the current step began.</summary>
    public int SoldiersBought { get; private set; }

    public Player? EnemyLord => mEnemyLord;

    public Building? Castle => mCastle;

    public TutorialView? View => mView;

    /// <summary>Where the held steps keep the lord.</summary>
    public Vector3 Anchor => mAnchor;

    protected override void Awake()
    {
        mGame = Game.Get;
        Settings ??= TutorialSettings.LoadDefault();
        mGame.TutorialMapBuilt += Activate;
        mGame.GameEnded += OnLifeEnded;
    }

    protected override void OnDestroy()
    {
        mGame.TutorialMapBuilt -= Activate;
        mGame.GameEnded -= OnLifeEnded;
        Unsubscribe();
    }

    private TutorialView? EnsureView()
    {
        if (mView == null && mGame.Hud != null)
        {
            mView = new TutorialView(App.Ui, App.Singletons.Require<Translator>());
            mView.SkipButton.Clicked += OnClickSkip;
            mView.EndButton.Clicked += OnClickEnd;
        }
        return mView;
    }

    /// <summary>The tutorial's map is there: the script starts from its first step.</summary>
    public void Activate()
    {
        ClearRows();
        Unsubscribe();
        App.Routines.StopAll(this);
        mRows = new UITutorialStep?[Settings.Steps.Count];
        mActive = true;
        Done = false;
        mEnding = false;
        mInitialising = false;
        mCurrent = null;
        Index = 0;
        mEnemyLord = null;
        mCastle = null;
        TutorialView? view = EnsureView();
        if (view != null)
        {
            view.Canvas.Visible = true;
            view.SkipButton.Visible = true;
            view.EndPopup.Visible = false;
            view.HideHints();
        }
        SetQuitButtonShown(false);
        SetSocialShown(false);
    }

    protected override void Update()
    {
        if (!mActive || Done)
        {
            return;
        }
        Player? me = mGame.MyPlayer;
        if (me == null || me.IsDestroyed)
        {
            return;
        }
        if (mSubscribedTo != me)
        {
            Unsubscribe();
            me.SoldierBought += OnSoldierBought;
            mSubscribedTo = me;
        }
        mView?.Animate(App.Time.RealTimeSinceStartup);
        if (mInitialising)
        {
            return;
        }
        if (mCurrent != null)
        {
            UpdateStep(me, mCurrent);
            return;
        }
        mView?.HideHints();
        App.Singletons.Get<ITutorialAnalytics>()?.LogTutorialStep(Index);
        if (Index < Settings.Steps.Count)
        {
            if (Index > 0)
            {
                CompletePreviousRow(Index - 1);
            }
            mCurrent = Settings.Steps[Index];
            App.Routines.Start(SetUpStep(Index, mCurrent), this);
            return;
        }
        ClearRows();
        Index = 0;
        Finish();
    }

    private void UpdateStep(Player me, GameTutorialStep step)
    {
        TutorialAction action = step.Action;
        if (action is TutorialAction.EnableSoldierButton or TutorialAction.EnableKnightButton or TutorialAction.EnableArcherButton)
        {
            mRows[Index]?.SetDescription(Describe(step, SoldiersBought));
        }
        if (action is TutorialAction.DisableAllUnitsButtons or TutorialAction.KillTheEnemyLord or TutorialAction.DestroyCastle)
        {
            HoldNearAnchor(me);
        }
        if (action == TutorialAction.DestroyCastle && mCastle != null && !mCastle.IsDestroyed && mView != null)
        {
            Vector3 at = mGame.GetUIPosition(mCastle.Transform.Position);
            mView.PointTapAt(new Vector2(at.X, at.Y), !me.Capturing);
        }
        if (IsComplete(step, me))
        {
            mCurrent = null;
            Index++;
        }
    }

    /// <summary>Whether a step's rule holds now: its exact gold goal, or the condition of its action.</summary>
    public bool IsComplete(GameTutorialStep step, Player me)
    {
        if (step.GoldGoal > 0)
        {
            return me.Gold == step.GoldGoal;
        }
        return step.Action switch
        {
            TutorialAction.EnableUnitsSwitchButton => mGame.IsBuilding,
            TutorialAction.EnableBuildingsSwitchButton => !mGame.IsBuilding,
            TutorialAction.KillTheEnemyLord => mEnemyLord == null || mEnemyLord.IsDestroyed,
            TutorialAction.DestroyCastle => mCastle == null || mCastle.IsDestroyed,
            TutorialAction.StopMoving => true,
            _ => false,
        };
    }

    // The lord may look around the spot where the step began, no farther.
    private void HoldNearAnchor(Player me)
    {
        Vector3 offset = me.Transform.Position - mAnchor;
        float allowed = Settings.MoveDistanceAllowed;
        if (offset.LengthSquared() > allowed * allowed)
        {
            me.Transform.Position = mAnchor;
        }
    }

    private void OnSoldierBought() => SoldiersBought++;

    private void Unsubscribe()
    {
        if (mSubscribedTo != null)
        {
            mSubscribedTo.SoldierBought -= OnSoldierBought;
            mSubscribedTo = null;
        }
    }

    private string Describe(GameTutorialStep step, int bought)
    {
        Translator texts = App.Singletons.Require<Translator>();
        return texts.Format(step.Description, bought);
    }

    private void CompletePreviousRow(int previous)
    {
        for (int i = 0; i < previous + 1 && i < mRows.Length; i++)
        {
            mRows[i]?.Tick();
        }
        UITutorialStep? row = mRows[previous];
        if (row == null)
        {
            return;
        }
        row.PlayCompleted();
        App.Routines.Start(CloseRowLater(row), this);
    }

    private IEnumerator<Wait> CloseRowLater(UITutorialStep row)
    {
        yield return Wait.Seconds(ROW_CLOSE_DELAY);
        if (!Done)
        {
            row.Close();
        }
    }

    // A step's set-up, after the pause between steps (a single frame before the first one).
    private IEnumerator<Wait> SetUpStep(int index, GameTutorialStep step)
    {
        mInitialising = true;
        yield return index == 0 ? Wait.Frame : Wait.Seconds(Settings.TimeBetweenSteps);
        if (Done || !mActive)
        {
            yield break;
        }
        mInitialising = false;
        SoldiersBought = 0;
        Player? me = mGame.MyPlayer;
        if (mView != null)
        {
            mRows[index] = mView.AddRow(index + 1, Describe(step, 0));
        }
        mAnchor = me != null ? me.Transform.Position : mGame.TutorialSpawnPoint;
        if (step.GiveGold > 0 && me != null)
        {
            me.Purse.Earn(step.GiveGold, true);
        }
        mView?.ShowHint(step.Anim);
        mGame.ReleaseAllSoldierButtons();
        ApplySetUp(step.Action, me);
    }

    private void ApplySetUp(TutorialAction action, Player? me)
    {
        switch (action)
        {
            case TutorialAction.DisableAllUnitsButtons:
                SetUnitButtons(false);
                mView?.PlaceMoveHint();
                break;
            case TutorialAction.EnableSoldierButton:
                UnlockOneUnit(SoldierType.Soldier);
                break;
            case TutorialAction.EnableKnightButton:
                UnlockOneUnit(SoldierType.Knight);
                break;
            case TutorialAction.EnableArcherButton:
                UnlockOneUnit(SoldierType.Archer);
                break;
            case TutorialAction.EnableAllUnitsButtons:
                SetUnitButtons(true);
                break;
            case TutorialAction.EnableUnitsSwitchButton:
                // Our HUD shows both panels at once: choosing a building is what opens the building side.
                SetBuildingButtons(false);
                SetUnitButtons(false);
                UnlockFarm(TutorialAnim.Tap);
                break;
            case TutorialAction.EnableBuildingsSwitchButton:
                SetBuildingButtons(false);
                break;
            case TutorialAction.EnableFarmButton:
                UnlockFarm(TutorialAnim.Build);
                break;
            case TutorialAction.KillTheEnemyLord:
                SpawnEnemy(me);
                mView?.PlaceMoveHint();
                break;
            case TutorialAction.DestroyCastle:
                PlaceCastle(me);
                break;
        }
    }

    private void UnlockOneUnit(SoldierType type)
    {
        SetUnitButtons(false);
        if (UnitButton(type) is { } button)
        {
            button.Interactable = true;
            mView?.PointTapAt(mView.TopOf(button), true);
        }
    }

    private void UnlockFarm(TutorialAnim hint)
    {
        if (mGame.BuildingHud?.BuildingToggles is not { Count: > 0 } toggles)
        {
            return;
        }
        UiToggle farm = toggles[(int)BuildingType.Village];
        farm.Interactable = true;
        if (mView != null)
        {
            if (hint == TutorialAnim.Build)
            {
                mView.PointBuildAt(mView.CentreOf(farm));
            }
            else
            {
                mView.PointTapAt(mView.TopOf(farm), true);
            }
        }
    }

    private UiButton? UnitButton(SoldierType type)
    {
        IReadOnlyList<UiButton>? buttons = mGame.Hud?.BuyButtons;
        int index = (int)type - 1;
        return buttons != null && index >= 0 && index < buttons.Count ? buttons[index] : null;
    }

    private void SetUnitButtons(bool interactable)
    {
        if (mGame.Hud == null)
        {
            return;
        }
        foreach (UiButton button in mGame.Hud.BuyButtons)
        {
            button.Interactable = interactable;
        }
    }

    private void SetBuildingButtons(bool interactable)
    {
        if (mGame.BuildingHud == null)
        {
            return;
        }
        foreach (UiToggle toggle in mGame.BuildingHud.BuildingToggles)
        {
            toggle.Interactable = interactable;
        }
    }

    // The enemy lord beside the player (mirrored near the map's edge), and his castle, hidden until its step.
    private void SpawnEnemy(Player? me)
    {
        Vector3 from = me != null ? me.Transform.Position : mGame.TutorialSpawnPoint;
        Vector3 at = from + ENEMY_OFFSET;
        if (at.X > mGame.Settings.MapSize / 2f)
        {
            at = from + new Vector3(-ENEMY_OFFSET.X, ENEMY_OFFSET.Y, 0f);
        }
        GameObject? lord = mGame.Session.Instantiate(GameTemplates.PLAYER_MOBILE, at, 0f, new object?[] { ENEMY_NAME, true });
        mEnemyLord = lord?.GetComponent<Player>();
        if (mEnemyLord == null)
        {
            App.Log.Error("[Tutorial] the enemy lord could not be created");
            return;
        }
        mEnemyLord.Team = ENEMY_TEAM;
        string castleName = mGame.BuildingTemplates.Templates[(int)BuildingType.Castle].Name;
        GameObject? castle = mGame.Session.Instantiate(castleName, Vector3.Zero, 0f,
            new object?[] { mEnemyLord.View.ViewId, ENEMY_NAME }, roomObject: true);
        mCastle = castle?.GetComponent<Building>();
        castle?.SetActive(false);
    }

    private void PlaceCastle(Player? me)
    {
        if (mCastle == null || mCastle.IsDestroyed)
        {
            return;
        }
        Vector3 from = me != null ? me.Transform.Position : mGame.TutorialSpawnPoint;
        Vector3 at = from + CASTLE_OFFSET;
        if (at.X > mGame.Settings.MapSize / 2f)
        {
            at = from - CASTLE_OFFSET;
        }
        mCastle.Transform.Position = at;
        mCastle.GameObject.SetActive(true);
    }

    /// <summary>The skip button: the tutorial ends at once.</summary>
    public void OnClickSkip()
    {
        if (!IsRunning)
        {
            return;
        }
        ClearRows();
        SetUnitButtons(true);
        SetBuildingButtons(true);
        mView?.HideHints();
        Index = 0;
        Finish();
    }

    // The ending: the flag saved at once, every button back, the lord leaves after a second and the pop-up shows.
    private void Finish()
    {
        Done = true;
        mCurrent = null;
        mInitialising = false;
        Unsubscribe();
        mEnding = true;
        if (mView != null)
        {
            mView.SkipButton.Visible = false;
        }
        PlayerData profile = PlayerData.Get;
        profile.MyCookieData.TutorialDone = true;
        profile.Save();
        SetUnitButtons(true);
        SetBuildingButtons(true);
        App.Log.Info("[Tutorial] done");
        App.Routines.Start(EndLater(), this);
    }

    private IEnumerator<Wait> EndLater()
    {
        yield return Wait.Seconds(ENDING_DELAY);
        Player? me = mGame.MyPlayer;
        if (me != null && !me.IsDestroyed)
        {
            me.QuitGame();
        }
        mView?.ShowEndPopup();
        Index = 0;
    }

    private void OnClickEnd()
    {
        if (mGame.GetComponent<ResultScreen>() is { } results)
        {
            results.OnEndTutorial();
        }
        else
        {
            Reset();
            mGame.EndTutorial();
        }
    }

    /// <summary>The closing pop-up's button: the pop-up goes, the HUD's menu button comes back, the tutorial is off.</summary>
    public void Reset()
    {
        mView?.Hide();
        SetQuitButtonShown(true);
        SetSocialShown(true);
        mActive = false;
        mEnding = false;
        Done = true;
    }

    // A life that ends on its own (a quit or a fall) before the ending leaves the flag unset: the next Play starts over.
    private void OnLifeEnded(string cause)
    {
        if (!mActive || mEnding)
        {
            return;
        }
        App.Routines.StopAll(this);
        ClearRows();
        Unsubscribe();
        mCurrent = null;
        mInitialising = false;
        Index = 0;
        SetUnitButtons(true);
        SetBuildingButtons(true);
        Reset();
    }

    private void ClearRows()
    {
        for (int i = 0; i < mRows.Length; i++)
        {
            mRows[i]?.Destroy();
            mRows[i] = null;
        }
    }

    // The tutorial's room holds no one else: no teams to found, no one to chat with, and the rows take their place.
    private void SetSocialShown(bool shown)
    {
        foreach (string name in new[] { TeamPanel.TEAM_BUTTON, ChatPanel.ROOT })
        {
            if (App.Ui.Find(name) is { } element)
            {
                element.Visible = shown;
            }
        }
    }

    private void SetQuitButtonShown(bool shown)
    {
        if (mGame.Hud != null)
        {
            mGame.Hud.QuitButton.Visible = shown;
        }
    }
}
