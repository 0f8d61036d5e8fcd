using System.Globalization;
using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// A lord: an invisible anchor the army forms around (the lord's frame), the lord figure walking in the army,
/// the army, a purse and a food count. The client that owns the lord's view reads its input, moves it and
/// decides its deaths; every other client holds a replica that follows position messages.
/// The neutral side's trolls are lords too (<see cref="NeutralPlayer"/>): they replace the creation, the frame
/// step and the handling of their one soldier, and keep the rest — roster, hit batches, positions, formation.
/// </summary>
[UpdateOrder(GameUpdateOrders.LORDS)]
public partial class Player : Component, IRemoteCallHandler
{
    public const float MAX_BUILD_DISTANCE_SQ = 900f;
    public const float FORMATION_SPEED = 2.5f;
    public const float REPOSITION_PERIOD = 0.1f;
    public const float BUILDTIMER = 2f;
    public const float SQRT3ON2 = Formation.SQRT3ON2;
    public const int START_GOLD = 500;
    public const int SANDBOX_GOLD = 1000000;
    public const int SANDBOX_MAX_FOOD = 1000;

    /// <summary>Hit points per second a figure loses once it has stayed outside the map too long.</summary>
    public const float OUTSIDE_DAMAGE_PER_SECOND = 20f;

    /// <summary>Where a replica waits, far off the map, until its first position arrives.</summary>
    public const float PARKING_X = 10000f;

    private protected Game mGame = null!;
    private LordSettings mSettings = null!;
    private bool mCreated;
    private protected Vector3 mDir;
    private Vector3 mLastNotNullDir = new(1f, 0f, 0f);
    private Vector3 mClickedPos;
    private protected float mAngle;
    private float mLastSplit;
    private float mStartTime;
    private float mOutsideTime;

    /// <summary>The lord's gold; it changes only through <see cref="Purse"/>.</summary>
    public int Gold => Purse.Gold;

    public LordPurse Purse { get; } = new();

    public int Food { get; set; }

    public int MaxFood { get; set; }

    public int BuildingCount { get; set; }

    public int[] MyBuildings { get; } = new int[4];

    public float Weight { get; set; }

    /// <summary>Base walking speed in units per second.</summary>
    public float Speed { get; set; }

    public float WeightSpeedFactor { get; set; }

    public string Team { get; set; } = "";

    public string Nickname { get; private set; } = "";

    /// <summary>The name shown over the lord: its team's name in front of the nickname.</summary>
    public string DisplayName { get; private set; } = "";

    /// <summary>The lord founded its team (its badge shows).</summary>
    public bool IsTeamLeader { get; private set; }

    /// <summary>The lord is on the local player's minimap: the local lord and its team mates.</summary>
    public bool MinimapIconVisible { get; set; }

    /// <summary>The smiley shown over the lord, -1 for none; on the minimap too for the local player's team.</summary>
    public int SmileyIndex { get; private set; } = -1;

    public bool SmileyOnMinimap { get; private set; }

    public Rgba SmileyColor { get; private set; } = Rgba.White;

    /// <summary>The lord's id in match messages: the owner's actor id, or a computer lord's number.</summary>
    public short OwnerId { get; private protected set; }

    /// <summary>The actor id of the client that owns the lord's view.</summary>
    public int OwnerActorId => View.OwnerActorId;

    public bool IsMine { get; private protected set; }

    public bool IsIA { get; private set; }

    public Rgba Color { get; private set; } = Rgba.White;

    public float InvincibilityTime { get; set; }

    public List<Vector3> SplitPositions { get; } = new() { Vector3.Zero };

    public Vector3 AveragePosition { get; private set; }

    /// <summary>Enemy lords in detection range.</summary>
    public List<Player> Targets { get; } = new();

    /// <summary>Actor ids that get this lord's positions at the full rate.</summary>
    public List<int> NearPlayers { get; } = new();

    /// <summary>Every other member of the room: positions at a tenth of the rate.</summary>
    public List<int> FarPlayers { get; } = new();

    public float LastFight { get; set; } = float.NegativeInfinity;

    public bool InAFight { get; private set; }

    public bool OutsideMap { get; private set; }

    public bool Capturing { get; private set; }

    /// <summary>Where the player tapped to capture or focus-attack; the lord turns toward it.</summary>
    public Vector3 ClickedPos => mClickedPos;

    public bool FocusAttack { get; internal set; }

    public bool IsWaitingForBuildingCompletion { get; set; }

    /// <summary>The lord figure; none once it has died.</summary>
    public Soldier? Lord { get; private protected set; }

    /// <summary>Gold added per coin by equipped coin cards.</summary>
    public int CoinBoost { get; set; }

    public Vector3 Direction => mLastNotNullDir;

    /// <summary>Raised after every successful purchase of a soldier.</summary>
    public event Action? SoldierBought;

    /// <summary>Name label and life bar, kept over the figure.</summary>
    public WorldLabel? NicknameText { get; set; }

    public WorldBar? LifeBar { get; set; }

    public Transform? CanvasTransform { get; set; }

    public SpriteRenderer? DirectionArrow { get; set; }

    /// <summary>The crown beside the name of a team's leader.</summary>
    public SpriteRenderer? TeamLeader { get; set; }

    public SpriteRenderer? SmileyImage { get; set; }

    public NetworkView View { get; private set; } = null!;

    /// <summary>The army colour of an id: 21 hues, consecutive ids eight hues apart.</summary>
    public static Rgba GetColor(int id) => ArmyColors.GetColor(id);

    protected override void Awake()
    {
        mGame = Game.Get;
        mSettings = mGame.Content.Lord;
        View = GameObject.GetComponent<NetworkView>()
            ?? throw new InvalidOperationException("a lord needs a network view");
        LerpSpeed = mSettings.LerpSpeed;
        Preview = new BuildingPreview(this, mGame);
        Purse.Changed += OnGoldChanged;
        Purse.Spent += OnGoldSpent;
        PrepareCombat();
        Create();
        mCreated = true;
    }

    // The HUD shows the local lord's purse; the match statistics count the player's own spending.
    private void OnGoldChanged(int gold, bool animate)
    {
        if (this == mGame.MyPlayer)
        {
            mGame.UpdateGold(gold, animate);
        }
    }

    private void OnGoldSpent(int amount)
    {
        if (!IsIA)
        {
            mGame.Stats.GoldSpent += amount;
        }
    }

    /// <summary>How fast a replica closes on the owner's position.</summary>
    private protected float LerpSpeed { get; set; }

    // The lord's creation, in its fixed order; the same on every client except where the view's owner differs.
    private protected virtual void Create()
    {
        mLastAddSoldierTime = Now;
        Speed = mSettings.Speed;
        WeightSpeedFactor = mSettings.WeightSpeedFactor;
        InvincibilityTime = mSettings.InvincibilityTime;
        InitArmy();
        object?[] data = View.InstantiationData;
        Nickname = data.Length > 0 && data[0] is string name ? TextRules.Clean(name, MAX_NICKNAME_LENGTH) : "";
        int owner = View.OwnerActorId;
        SetTeam(owner.ToString(CultureInfo.InvariantCulture), "", false);
        Purse.Reset(mGame.IsTutorial ? 0 : START_GOLD);
        Food = 0;
        Weight = 0f;
        MaxFood = mGame.Settings.BaseFood;
        GameObject.Name = (View.IsMine ? "MyPlayer_" : "Player_") + View.ViewId.ToString(CultureInfo.InvariantCulture);
        if (mGame.IsSandbox)
        {
            MaxFood = SANDBOX_MAX_FOOD;
            Purse.Reset(SANDBOX_GOLD);
        }
        Color = GetColor(owner);
        int computerNumber = 0;
        if (data.Length > 1)
        {
            IsIA = true;
            computerNumber = ComputerNumberOf(data, owner);
            Color = GetColor(computerNumber);
            Team = computerNumber.ToString(CultureInfo.InvariantCulture);
        }
        MinimapIconVisible = View.IsMine && !IsIA;
        if (LifeBar != null)
        {
            LifeBar.Color = Color;
        }
        mGame.Players.Add(this);
        OwnerId = (short)owner;
        if (IsIA && !mGame.IsTutorial)
        {
            // Every client knows a computer lord by its number, so hits and kills name the same lord everywhere.
            OwnerId = (short)computerNumber;
        }
        if (View.IsMine)
        {
            IsMine = true;
            mStartTime = Now;
            if (IsIA)
            {
                AddSoldier((int)SoldierType.Lord, 0, 0, DEFAULT_SKIN, 1f);
                if (mGame.IsTutorial)
                {
                    InvincibilityTime = 0f;
                    AddSoldiers((int)SoldierType.Soldier, 6, false, DEFAULT_SKIN);
                }
            }
            else
            {
                AddSoldier((int)SoldierType.Lord, 0, 0, mGame.EquippedSkin(SoldierType.Lord), 1f);
                Array.Clear(MyBuildings);
                // A player keeps its team from one life to the next.
                if (App.Singletons.Get<Teams>() is { } teams)
                {
                    mTeams = teams;
                    teams.TeamChanged += OnTeamChanged;
                    if (teams.MyTeam.Length > 0)
                    {
                        teams.AddPlayerToTeam(teams.MyTeam, this, teams.IsLeader);
                    }
                }
                mGame.Camera?.SetTarget(this);
                // Zeroed before the cards: soldiers a card gives take food like bought ones.
                Food = 0;
                ApplyCards();
                mGame.MyPlayerSpawned(this);
                mGame.UpdateGold(Gold, false);
                mGame.UpdateFood(Food, MaxFood);
                if (DirectionArrow != null)
                {
                    DirectionArrow.Visible = true;
                }
            }
        }
        else
        {
            // The attacker's client applies hits on its copy first: the copy keeps the spawn protection too.
            mStartTime = Now;
            Transform.Position = new Vector3(PARKING_X, 100f * owner, 0f);
            StartAskForSync();
        }
        if (!IsIA)
        {
            TakeOverStandingBuildings();
        }
        if (IsIA && View.IsMine && mGame.RunsComputerLords)
        {
            GameObject.AddComponent<AIController>().Bind(this, computerNumber);
        }
    }

    // A computer lord's number: the one its creator gave it (third item of the creation data), else offline the
    // next of this client's; the tutorial's opponent is number 2. Online, a lord without a valid number keeps its
    // creator's own id: it cannot pose as another member's lord.
    private int ComputerNumberOf(object?[] data, int owner)
    {
        if (data.Length > 2 && data[2] is int number && ComputerLordNumbers.IsValid(number, mGame.IsOffline))
        {
            return number;
        }
        if (mGame.IsTutorial)
        {
            return ComputerLordNumbers.FIRST;
        }
        return mGame.IsOffline ? mGame.NextComputerLordNumber() : owner;
    }

    protected override void Update()
    {
        if (!mCreated)
        {
            return;
        }
        float now = Now;
        if (IsWaitingForBuildingCompletion && now - mBuildRequestTime > BUILDTIMER)
        {
            IsWaitingForBuildingCompletion = false;
        }
        if (now - LastFight > mSettings.FightCoolDown)
        {
            if (InAFight)
            {
                mNeedToReposition = true;
            }
            InAFight = false;
        }
        else
        {
            InAFight = true;
        }
        bool localHuman = IsMine && !IsIA;
        if (localHuman)
        {
            if (!mGame.IsTutorial)
            {
                mGame.SetButtonsInteractable(!InAFight);
            }
            mDir = Vector3.Zero;
            if (mGame.HasFocus)
            {
                UpdateInput();
            }
            CountPlayAchievements(now);
        }
        if (IsMine)
        {
            if (!mGame.IsOffline)
            {
                SendPosition();
            }
        }
        else if (mLastSerializeTime > 0)
        {
            FollowNetworkPosition();
        }
        if (mNeedToReposition && now - mLastRepositionUpdate > REPOSITION_PERIOD)
        {
            Reposition(false);
        }
        UpdateAveragePosition();
        UpdateSoldiers();
        if (Lord != null && !Lord.IsDestroyed)
        {
            UpdateFigure(now);
        }
        else if (IsMine)
        {
            Lord = null;
            CountGoldAtDeath();
            DestroyForAll();
        }
        UpdateSplitPositions(App.Time.FrameTime);
    }

    private protected float Now => App.Time.RealTimeSinceStartup;

    private float mBuildRequestTime = float.NegativeInfinity;

    /// <summary>The speed factor: weight slows the lord, shared among its groups.</summary>
    public float SpeedFactor => ArmyRules.SpeedFactor(Weight, SplitPositions.Count, WeightSpeedFactor);

    private void UpdateInput()
    {
        Input input = App.Input;
        bool steering = Capturing || FocusAttack;
        if (steering)
        {
            mDir = ClickedPos - Transform.Position;
        }
        else
        {
            mDir = new Vector3(
                Math.Clamp(input.GetAxis(InputNames.HORIZONTAL), -1f, 1f),
                Math.Clamp(input.GetAxis(InputNames.VERTICAL), -1f, 1f),
                0f);
        }
        // The lord stands while a building is being placed or its sell/upgrade popup is open.
        if (!steering && !mGame.IsBuilding && mGame.PopupBuilding == null)
        {
            mDir *= mGame.FrameDeltaTime * Speed * SpeedFactor;
            Transform.Position += mDir;
        }
        if (mDir != Vector3.Zero)
        {
            mLastNotNullDir = mDir;
        }
        mAngle = MathF.Atan2(mLastNotNullDir.Y, mLastNotNullDir.X);
        if (input.GetButtonDown(InputNames.SPLIT))
        {
            Split(mLastNotNullDir);
        }
        if (mGame.IsChatOpen)
        {
            return;
        }
        for (int type = 1; type < GameContent.TYPES_COUNT; type++)
        {
            if (mGame.HeldButtons[type])
            {
                BuySoldier(type, false);
            }
        }
        // Keys: E, R, F and C place a village, castle, mage tower and gold mine; space splits along this
        // frame's walk (on the spot when standing still).
        int key = HotKeyBuilding(input);
        if (key >= 0)
        {
            mGame.SelectBuildingByKey(key);
        }
        else if (input.GetKeyDown(Key.Space))
        {
            Split(mDir);
        }
    }

    private static int HotKeyBuilding(Input input) =>
        input.GetKeyDown(Key.E) ? (int)BuildingType.Village
        : input.GetKeyDown(Key.R) ? (int)BuildingType.Castle
        : input.GetKeyDown(Key.F) ? (int)BuildingType.MageTower
        : input.GetKeyDown(Key.C) ? (int)BuildingType.GoldMine
        : -1;

    /// <summary>Facing of a computer lord, which moves its frame itself.</summary>
    public void UpdateNotNullDir(Vector2 dir)
    {
        mLastNotNullDir = new Vector3(dir.X, dir.Y, 0f);
        mAngle = MathF.Atan2(dir.Y, dir.X);
    }

    /// <summary>The point the camera follows: between the frame and the figure.</summary>
    public Vector3 GetCameraPosition()
    {
        if (Lord == null || Lord.IsDestroyed)
        {
            return Transform.Position;
        }
        return (Lord.Transform.Position + Transform.Position) * 0.5f;
    }

    private void UpdateAveragePosition()
    {
        Vector3 sum = Vector3.Zero;
        for (int i = 0; i < SplitPositions.Count; i++)
        {
            sum += SplitPositions[i];
        }
        AveragePosition = Transform.Position + sum / SplitPositions.Count;
    }

    // Life bar, regeneration, direction arrow and the out-of-map rule.
    private void UpdateFigure(float now)
    {
        Soldier figure = Lord!;
        Vector3 position = figure.Transform.Position;
        if (LifeBar != null)
        {
            LifeBar.Fill = figure.CurrentHP / figure.HP;
        }
        if (CanvasTransform != null)
        {
            CanvasTransform.Position = position;
        }
        float smooth = App.Time.SmoothFrameTime;
        if (!OutsideMap && !InAFight && figure.CurrentHP < figure.HP)
        {
            figure.CurrentHP = MathF.Min(figure.HP, figure.CurrentHP + mSettings.RegenSpeed * smooth);
        }
        if (IsMine && DirectionArrow != null)
        {
            DirectionArrow.Transform.Position = position;
            DirectionArrow.Transform.Rotation = Angles.Of(mLastNotNullDir.X, mLastNotNullDir.Y);
        }
        UpdateOutOfMap(figure, position, now, smooth);
    }

    private void UpdateOutOfMap(Soldier figure, Vector3 position, float now, float smooth)
    {
        float h = mGame.Settings.MapSize / 2f;
        bool outside = position.X > h || position.X < -h || position.Y > h || position.Y < -h;
        bool localHuman = IsMine && !IsIA && this == mGame.MyPlayer;
        if (!outside)
        {
            if (localHuman)
            {
                mGame.SetOutOfBounds(false, 0f, 0f);
            }
            OutsideMap = false;
            return;
        }
        if (!OutsideMap)
        {
            if (localHuman)
            {
                mGame.SetOutOfBounds(true, mSettings.AllowedOutsideTime, 1f);
            }
            OutsideMap = true;
            mOutsideTime = now;
        }
        float allowed = mSettings.AllowedOutsideTime;
        if (now - mOutsideTime > allowed)
        {
            figure.CurrentHP -= OUTSIDE_DAMAGE_PER_SECOND * smooth;
            if (!IsMine)
            {
                return;
            }
            if (localHuman)
            {
                mGame.ShowHitFeedback();
                mGame.HideOutOfBoundsPanel();
            }
            if (figure.CurrentHP <= 0f)
            {
                FreeSoldiers();
                if (localHuman)
                {
                    mGame.GameOver(true, "killed", false);
                    UpdateDelayedRPC(true);
                }
            }
        }
        else if (localHuman)
        {
            float remaining = allowed - (now - mOutsideTime);
            mGame.SetOutOfBounds(true, MathF.Ceiling(remaining), allowed > 0f ? remaining / allowed : 0f);
        }
    }

    /// <summary>Leaves the match: the lord's object goes for every client.</summary>
    public void QuitGame()
    {
        UpdateDelayedRPC(true);
        Lord = null;
        DestroyForAll();
    }

    /// <summary>Forgets the figure; the next frame step removes the lord.</summary>
    public void Kill()
    {
        UpdateDelayedRPC(true);
        Lord = null;
    }

    protected override void OnDestroy()
    {
        if (!mCreated)
        {
            return;
        }
        mGame.Players.Remove(this);
        if (mTeams != null)
        {
            mTeams.TeamChanged -= OnTeamChanged;
        }
        // A sapper running on its own is out of the lord's frame: it goes with its lord, not as a ghost.
        foreach (Soldier soldier in mSoldiers.Values)
        {
            if (soldier.Owner == this && !soldier.IsDestroyed && soldier.Transform.Parent != Transform)
            {
                soldier.GameObject.Destroy();
            }
        }
        if (mGame.MyPlayer == this)
        {
            mGame.MyPlayerLost(this);
        }
        mGame.LordRemoved(this);
        StopAskForSync();
    }

    public const int MAX_NICKNAME_LENGTH = 32;

    private Teams? mTeams;

    // The local player joined a team other than its last one.
    private void OnTeamChanged() => mGame.CountAchievement("TeamChanged", 1);

    /// <summary>The lord's team, and what its label shows in front of the nickname (the team's name, or nothing).</summary>
    public void SetTeam(string team, string prefix, bool leader)
    {
        Team = team;
        DisplayName = prefix + Nickname;
        IsTeamLeader = leader;
        if (NicknameText != null)
        {
            NicknameText.Text = DisplayName;
            NicknameText.ReservedAbove = leader ? GameTemplates.LEADER_CROWN_ROOM : 0f;
        }
        if (TeamLeader != null)
        {
            TeamLeader.Visible = leader;
        }
    }

    /// <summary>A smiley over the lord (and on the minimap for the local player's team); -1 hides it.</summary>
    public void ShowSmiley(int index, string sprite, Rgba colour, bool onMinimap)
    {
        SmileyIndex = index;
        SmileyOnMinimap = index >= 0 && onMinimap;
        SmileyColor = colour;
        if (SmileyImage != null)
        {
            SmileyImage.Visible = index >= 0;
            SmileyImage.SpriteName = sprite;
            SmileyImage.Color = colour;
        }
    }
}
