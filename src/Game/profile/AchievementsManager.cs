using System.Text.Json;
using System.Text.Json.Nodes;
using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// Counts what the player does in named units and reports the counts to the backend at a paced rate; the backend
/// answers each report with the unit's new total (its balance), from which every achievement on the unit takes its
/// progress and unlocks. An unlocked achievement is claimed once for gems, paid by the backend. One per App, for
/// the whole run (menus and matches).
/// </summary>
/// <remarks>
/// Lifecycle: <see cref="Settings"/> is handed over before the object wakes. <c>Awake</c> registers the instance,
/// indexes the definitions of this build and takes back the counts a previous run left unsent (kept in
/// <see cref="PENDING_FILE"/>). Each frame (update order ACHIEVEMENTS) it follows the backend once it exists, moves
/// the slow buffer into the main one every <see cref="AchievementSettings.DelayedDelay"/> seconds and sends one unit
/// of the main buffer every <see cref="AchievementSettings.IncrementDelay"/> seconds while a player is signed in.
/// Counts not yet answered are written to the file at most once per report period, when the app pauses and when
/// the manager is destroyed, so quitting with counts pending loses none: they are sent at the next start.
/// </remarks>
[UpdateOrder(GameUpdateOrders.ACHIEVEMENTS)]
public sealed class AchievementsManager : Component
{
    public const string PENDING_FILE = "achievements-pending.json";
    private const int MAX_PENDING_FILE_BYTES = 64 * 1024;

    private readonly Dictionary<string, int> mIndices = new(StringComparer.Ordinal);
    private readonly List<AchievementDefinition> mIndexed = new();
    private Dictionary<string, AchievementProgress> mUserProgress = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Achievement>> mAchievementsByUnit = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, int> mIncrementBuffer = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, int> mIncrementDelayedBuffer = new(StringComparer.Ordinal);
    // Reports sent and not yet answered, oldest first; kept in the file until their answer arrives.
    private readonly List<KeyValuePair<string, int>> mInFlight = new();
    private readonly HashSet<string> mUnknownUnitsLogged = new(StringComparer.Ordinal);
    private readonly HashSet<string> mClaimsPending = new(StringComparer.Ordinal);
    private float mLastIncrementTime;
    private float mDelayedLastIncrementTime;
    private float mLastSave;
    private bool mDirty;
    private BackEnd? mBackEnd;

    public AchievementSettings Settings { get; set; } = null!;

    public static AchievementsManager Get => App.RequireCurrent().Singletons.Require<AchievementsManager>();

    /// <summary>Progress has been loaded from the backend.</summary>
    public event Action? AchievementsReady;

    /// <summary>Something was unlocked or claimed, or a claim failed (its button comes back).</summary>
    public event Action? AchievementsChanged;

    /// <summary>An achievement was reached: its name (text key) and picture.</summary>
    public event Action<string, string>? AchievementUnlocked;

    /// <summary>Number of definitions this build shows.</summary>
    public int Count => mIndexed.Count;

    public bool IsReady { get; private set; }

    public IReadOnlyList<AchievementDefinition> Definitions => mIndexed;

    /// <summary>Counts waiting to be reported, by unit (both buffers and unanswered reports).</summary>
    public int PendingAmount(string unit) =>
        mIncrementBuffer.GetValueOrDefault(unit) + mIncrementDelayedBuffer.GetValueOrDefault(unit) + InFlightAmount(unit);

    private string PendingPath => Path.Combine(App.DataFolder.Path, PENDING_FILE);

    protected override void Awake()
    {
        App.Singletons.Register(this);
        Settings ??= AchievementSettings.Load(GameContent.DefaultFolder);
        for (int i = 0; i < Settings.Achievements.Length; i++)
        {
            AchievementDefinition definition = Settings.Achievements[i];
            if (definition.ExcludeDesktop)
            {
                continue;
            }
            definition.Order = i;
            mIndices[definition.Id] = mIndexed.Count;
            mIndexed.Add(definition);
        }
        float now = App.Time.RealTimeSinceStartup;
        mLastIncrementTime = now;
        mDelayedLastIncrementTime = now;
        mLastSave = now;
        LoadPending();
    }

    protected override void OnEnable() => FollowBackEnd();

    protected override void OnDestroy()
    {
        SavePending();
        if (mBackEnd != null)
        {
            mBackEnd.AchievementsReceived -= OnAchievementsReceived;
            mBackEnd.AchievementIncrementReceived -= OnBalanceReceived;
            mBackEnd.AchievementClaimReceived -= OnClaimReceived;
            mBackEnd.AchievementClaimFailed -= ClaimFailed;
        }
        App.Singletons.Unregister(this);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            SavePending();
        }
    }

    // The backend client may be created after the manager: it is looked for until found.
    private void FollowBackEnd()
    {
        if (mBackEnd != null || App.Singletons.Get<BackEnd>() is not { } backEnd)
        {
            return;
        }
        mBackEnd = backEnd;
        backEnd.AchievementsReceived += OnAchievementsReceived;
        backEnd.AchievementIncrementReceived += OnBalanceReceived;
        backEnd.AchievementClaimReceived += OnClaimReceived;
        backEnd.AchievementClaimFailed += ClaimFailed;
    }

    // ---- queries ---------------------------------------------------------------------------------------------

    public bool IsAchievementUnlocked(string id) => mUserProgress.TryGetValue(id, out AchievementProgress? p) && p.Unlocked;

    public AchievementProgress? GetProgress(string id) => mUserProgress.GetValueOrDefault(id);

    public AchievementDefinition? GetDefinition(string id) => mIndices.TryGetValue(id, out int i) ? mIndexed[i] : null;

    public IReadOnlyDictionary<string, List<Achievement>> GetAchievementsInfo() => mAchievementsByUnit;

    public IReadOnlyDictionary<string, AchievementProgress> GetAchievementsProgress() => mUserProgress;

    /// <summary>Achievements reached (progress of 1 or more) among those this build shows.</summary>
    public int UnlockedCount => mUserProgress.Values.Count(p => p.Progress >= 1f && mIndices.ContainsKey(p.Id));

    /// <summary>Whether any achievement is reached and its gems not yet taken: the home button's alert.</summary>
    public bool HasUnclaimedReward => mUserProgress.Values.Any(IsClaimable);

    public bool IsClaimable(AchievementProgress p) => p.Unlocked && p.Progress >= 1f && !p.RewardClaimed && mIndices.ContainsKey(p.Id);

    /// <summary>
    /// What the achievements screen lists: per unit, the tiers up to and including the first one not reached
    /// (every tier with <see cref="AchievementSettings.DebugAchievements"/>), reached ones first, then those not
    /// secret, then in the file's order and by trigger value.
    /// </summary>
    public List<Achievement> GetDisplayedAchievements()
    {
        var shown = new List<Achievement>();
        foreach (List<Achievement> tiers in mAchievementsByUnit.Values)
        {
            foreach (Achievement a in tiers)
            {
                shown.Add(a);
                if (!a.Progression.Unlocked && !Settings.DebugAchievements)
                {
                    break;
                }
            }
        }
        return shown
            .OrderBy(a => a.Progression.Unlocked ? 0 : 1)
            .ThenBy(a => a.Definition.Hidden ? 1 : 0)
            .ThenBy(a => a.Definition.Order)
            .ThenBy(a => a.Progression.TriggerValue)
            .ToList();
    }

    // ---- counting --------------------------------------------------------------------------------------------

    /// <summary>Adds to the unit's pending count; reported at the next turn of the pacing.</summary>
    public void IncrementAchievement(string unit, int amount)
    {
        if (amount <= 0 || !IsCountable(unit))
        {
            return;
        }
        mIncrementBuffer[unit] = mIncrementBuffer.GetValueOrDefault(unit) + amount;
        mDirty = true;
    }

    /// <summary>The same, through the slow buffer: for events that come often during a match.</summary>
    public void IncrementAchievementDelayed(string unit, int amount)
    {
        if (amount <= 0 || !IsCountable(unit))
        {
            return;
        }
        mIncrementDelayedBuffer[unit] = mIncrementDelayedBuffer.GetValueOrDefault(unit) + amount;
        mDirty = true;
    }

    /// <summary>For units that report an absolute value (a count, a record): raises the unit's total to
    /// <paramref name="amount"/> when its top tier is not reached yet; counts already on their way are included.</summary>
    public void IncrementAchievementIfHigher(string unit, int amount)
    {
        if (!IsCountable(unit) || !mAchievementsByUnit.TryGetValue(unit, out List<Achievement>? tiers))
        {
            return;
        }
        Achievement top = tiers[^1];
        if (top.Progression.Unlocked)
        {
            return;
        }
        int current = CurrentValue(top.Progression) + PendingAmount(unit);
        if (current < amount)
        {
            IncrementAchievement(unit, amount - current);
        }
    }

    /// <summary>The same, but only when the value passes the next tier not reached (nothing is sent before).</summary>
    public void IncrementAchievementIfHigherAndNecessary(string unit, int amount)
    {
        if (!IsCountable(unit) || !mAchievementsByUnit.TryGetValue(unit, out List<Achievement>? tiers))
        {
            return;
        }
        foreach (Achievement a in tiers)
        {
            if (!a.Progression.Unlocked && a.Progression.TriggerValue < amount)
            {
                int current = CurrentValue(a.Progression) + PendingAmount(unit);
                if (current < amount)
                {
                    IncrementAchievement(unit, amount - current);
                }
                return;
            }
        }
    }

    // The unit's total as the backend last reported it. The small bias keeps 0.3 × 1000 at 300 in floats.
    private static int CurrentValue(AchievementProgress p) => (int)Math.Floor((double)p.Progress * p.TriggerValue + 1e-3);

    // Before the backend's list has arrived every unit is kept; afterwards a unit no achievement uses is dropped.
    private bool IsCountable(string unit)
    {
        if (!IsReady || mAchievementsByUnit.ContainsKey(unit))
        {
            return true;
        }
        if (mUnknownUnitsLogged.Add(unit))
        {
            App.Log.Error("Unknown unit: " + unit);
        }
        return false;
    }

    // ---- pacing ----------------------------------------------------------------------------------------------

    protected override void Update()
    {
        FollowBackEnd();
        float now = App.Time.RealTimeSinceStartup;
        if (now - mDelayedLastIncrementTime > Settings.DelayedDelay && mIncrementDelayedBuffer.Count > 0)
        {
            foreach (KeyValuePair<string, int> entry in mIncrementDelayedBuffer)
            {
                mIncrementBuffer[entry.Key] = mIncrementBuffer.GetValueOrDefault(entry.Key) + entry.Value;
            }
            mIncrementDelayedBuffer.Clear();
            mDelayedLastIncrementTime = now;
        }
        if (now - mLastIncrementTime > Settings.IncrementDelay && mIncrementBuffer.Count > 0 && mBackEnd != null && mBackEnd.IsLoggedIn())
        {
            SendFirst(now);
        }
        if (mDirty && now - mLastSave > Settings.IncrementDelay)
        {
            SavePending();
        }
    }

    private void SendFirst(float now)
    {
        KeyValuePair<string, int> first = mIncrementBuffer.GetAt(0);
        if (IsReady && !mAchievementsByUnit.ContainsKey(first.Key))
        {
            // Counted before the list arrived, for a unit it does not hold.
            mIncrementBuffer.RemoveAt(0);
            IsCountable(first.Key);
            mDirty = true;
            return;
        }
        mIncrementBuffer.RemoveAt(0);
        mInFlight.Add(first);
        mLastIncrementTime = now;
        mDirty = true;
        mBackEnd!.IncrementAchievement(first.Key, first.Value);
    }

    private int InFlightAmount(string unit)
    {
        int sum = 0;
        foreach (KeyValuePair<string, int> entry in mInFlight)
        {
            if (entry.Key == unit)
            {
                sum += entry.Value;
            }
        }
        return sum;
    }

    // ---- the backend's answers -------------------------------------------------------------------------------

    private void OnAchievementsReceived(Dictionary<string, AchievementProgress> progress)
    {
        if (progress.Count == 0)
        {
            return;
        }
        mUserProgress = new Dictionary<string, AchievementProgress>(progress, StringComparer.Ordinal);
        mAchievementsByUnit.Clear();
        foreach (AchievementProgress p in progress.Values)
        {
            if (!mIndices.TryGetValue(p.Id, out int index) || p.Unit.Length == 0)
            {
                continue;
            }
            if (!mAchievementsByUnit.TryGetValue(p.Unit, out List<Achievement>? list))
            {
                list = new List<Achievement>();
                mAchievementsByUnit[p.Unit] = list;
            }
            list.Add(new Achievement(mIndexed[index], p));
        }
        foreach (List<Achievement> list in mAchievementsByUnit.Values)
        {
            list.Sort((a, b) => a.Progression.TriggerValue.CompareTo(b.Progression.TriggerValue));
        }
        IsReady = true;
        AchievementsReady?.Invoke();
    }

    private void OnBalanceReceived(string unit, int balance)
    {
        int answered = mInFlight.FindIndex(e => e.Key == unit);
        if (answered >= 0)
        {
            mInFlight.RemoveAt(answered);
            mDirty = true;
        }
        if (!mAchievementsByUnit.TryGetValue(unit, out List<Achievement>? tiers))
        {
            return;
        }
        bool changed = false;
        foreach (Achievement a in tiers)
        {
            AchievementProgress p = a.Progression;
            if (p.TriggerValue <= 0)
            {
                continue;
            }
            p.Progress = (float)balance / p.TriggerValue;
            if (p.Progress >= 1f)
            {
                if (!p.Unlocked)
                {
                    changed = true;
                    string sprite = a.Definition.Hidden ? Settings.HiddenSprite : a.Definition.ImageSprite;
                    App.Singletons.Get<GooglePlayServices>()?.UnlockAchievement(a.Definition.GoogleId);
                    if (AchievementUnlocked != null)
                    {
                        AchievementUnlocked.Invoke(a.Definition.Name, sprite);
                        App.Singletons.Get<IGameAnalytics>()?.LogAchievementUnlocked(a.Definition.Id, a.Definition.Reward);
                    }
                }
                p.Unlocked = true;
            }
        }
        if (changed)
        {
            AchievementsChanged?.Invoke();
        }
    }

    // ---- claims ----------------------------------------------------------------------------------------------

    /// <summary>Asks the backend for the gems of a reached achievement; nothing for one not reached or already
    /// claimed, or while its claim is on its way.</summary>
    public void ClaimReward(string id)
    {
        if (!mUserProgress.TryGetValue(id, out AchievementProgress? p) || !IsClaimable(p) || mBackEnd == null
            || !mClaimsPending.Add(id))
        {
            return;
        }
        mBackEnd.ClaimAchievementReward(p, mIndexed[mIndices[id]].Reward);
    }

    private void OnClaimReceived(string id)
    {
        mClaimsPending.Remove(id);
        if (mUserProgress.TryGetValue(id, out AchievementProgress? p) && p.PaidReward > 0)
        {
            App.Singletons.Get<PlayerData>()?.AddGems(p.PaidReward);
        }
        AchievementsChanged?.Invoke();
    }

    /// <summary>A claim the backend refused or could not answer: it may be tried again, so the screens show its
    /// Claim button again.</summary>
    private void ClaimFailed(string id)
    {
        mClaimsPending.Remove(id);
        AchievementsChanged?.Invoke();
    }

    // ---- counts kept across a quit ---------------------------------------------------------------------------

    private void SavePending()
    {
        mLastSave = App.Time.RealTimeSinceStartup;
        mDirty = false;
        var units = new JsonObject();
        foreach (string unit in mIncrementBuffer.Keys.Concat(mIncrementDelayedBuffer.Keys).Concat(mInFlight.Select(e => e.Key)).Distinct())
        {
            units[unit] = PendingAmount(unit);
        }
        try
        {
            if (units.Count == 0)
            {
                File.Delete(PendingPath);
                return;
            }
            AtomicFile.WriteAllText(PendingPath, new JsonObject { ["pending"] = units }.ToJsonString());
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            App.Log.Warning($"the unsent achievement counts could not be kept in {PendingPath}: {exception.Message}");
            mDirty = true;
        }
    }

    private void LoadPending()
    {
        string path = PendingPath;
        if (!File.Exists(path))
        {
            return;
        }
        try
        {
            if (new FileInfo(path).Length > MAX_PENDING_FILE_BYTES)
            {
                throw new InvalidDataException("the file is too large");
            }
            if (JsonNode.Parse(File.ReadAllText(path))?["pending"] is not JsonObject units)
            {
                throw new InvalidDataException("no \"pending\" object");
            }
            foreach ((string unit, JsonNode? value) in units)
            {
                if (value is JsonValue v && v.TryGetValue(out int amount) && amount > 0 && unit.Length is > 0 and <= 64)
                {
                    mIncrementBuffer[unit] = mIncrementBuffer.GetValueOrDefault(unit) + amount;
                }
            }
            App.Log.Info($"{mIncrementBuffer.Count} achievement counts from the last run will be sent");
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            App.Log.Warning($"the unsent achievement counts in {path} could not be read ({exception.Message}); kept aside");
            AtomicFile.KeepAside(path);
        }
    }
}
