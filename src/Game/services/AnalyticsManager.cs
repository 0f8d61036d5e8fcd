using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// The one way the game reports product events (<see cref="LogEvent"/> and the named operations beside it),
/// the keeper of the local player's spending counts reported in bulk at a death, and the composer of the
/// player's properties, which go to the diagnostic log only. Events wait in <see cref="Queue"/> (kept in the
/// profile's folder) until the backend has them; see <see cref="AnalyticsUploader"/> for the pace.
/// </summary>
/// <remarks>
/// Lifecycle: <c>Awake</c> registers the instance (also as <see cref="IGameAnalytics"/> and
/// <see cref="ITutorialAnalytics"/>) and reads the queue; each frame sends what is due and writes the queue at most every <see cref="SAVE_PERIOD"/> seconds; at
/// <c>OnDestroy</c> (the window closes) it logs "ApplicationQuit" with the seconds since the start and writes
/// the queue, to be sent at the next start. Main thread only.
/// </remarks>
public sealed partial class AnalyticsManager : Component, IGameAnalytics, ITutorialAnalytics
{
    public const float SAVE_PERIOD = 5f;

    private readonly MatchSpending mSpending = new();
    private AnalyticsUploader mUploader = null!;
    private float mLastSave;
    private bool mQuitLogged;

    public static AnalyticsManager Get => App.RequireCurrent().Singletons.Require<AnalyticsManager>();

    public AnalyticsQueue Queue { get; private set; } = null!;

    public MatchSpending Spending => mSpending;

    /// <summary>When an event happened; tests set a clock of their own.</summary>
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>The last properties line written by <see cref="UpdateUserProperties"/>.</summary>
    public string LastUserProperties { get; private set; } = "";

    protected override void Awake()
    {
        App.Singletons.Register(this);
        App.Singletons.Register<IGameAnalytics>(this);
        App.Singletons.Register<ITutorialAnalytics>(this);
        App.DataFolder.Ensure();
        Queue = AnalyticsQueue.Open(App.DataFolder.File(AnalyticsQueue.FILE_NAME), App.Log);
        mUploader = new AnalyticsUploader(Queue, App.Log);
        mLastSave = App.Time.RealTimeSinceStartup;
    }

    protected override void OnDestroy()
    {
        LogApplicationQuit();
        Queue.Save();
        App.Singletons.Unregister<IGameAnalytics>(this);
        App.Singletons.Unregister<ITutorialAnalytics>(this);
        App.Singletons.Unregister(this);
    }

    protected override void Update()
    {
        float now = App.Time.RealTimeSinceStartup;
        mUploader.Tick(App.Singletons.Get<BackEnd>(), now);
        if (Queue.IsDirty && now - mLastSave >= SAVE_PERIOD)
        {
            mLastSave = now;
            Queue.Save();
        }
    }

    /// <summary>
    /// Reports the event <paramref name="name"/> with its parameters in the given order. An absent value is
    /// logged as an error and sent as an empty string. <paramref name="valueToSum"/> goes with the event for the
    /// reports that add it up.
    /// </summary>
    public void LogEvent(string name, float? valueToSum, params (string Key, object? Value)[] data)
    {
        var parameters = new JsonObject();
        foreach ((string key, object? value) in data)
        {
            if (value == null)
            {
                App.Log.Error("Event " + name + ": " + key + " has a null value!");
            }
            parameters[key] = ToJson(value);
        }
        AnalyticsEvent e = Queue.Add(name, UtcNow(), valueToSum, parameters);
        App.Log.Debug("analytics: " + name + " " + parameters.ToJsonString() + (valueToSum is float v ? " value " + v.ToString(CultureInfo.InvariantCulture) : "") + " (#" + e.Seq + ")");
    }

    private static JsonNode ToJson(object? value) => value switch
    {
        null => JsonValue.Create(""),
        string s => JsonValue.Create(s),
        bool b => JsonValue.Create(b),
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        float f => JsonValue.Create(f),
        double d => JsonValue.Create(d),
        uint u => JsonValue.Create(u),
        _ => JsonValue.Create(Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""),
    };

    /// <summary>"ApplicationQuit" with "TimeSpent", the seconds since the start; once.</summary>
    public void LogApplicationQuit()
    {
        if (mQuitLogged)
        {
            return;
        }
        mQuitLogged = true;
        LogEvent("ApplicationQuit", null, ("TimeSpent", App.Time.RealTimeSinceStartup));
    }

    // ---- spending counts -------------------------------------------------------------------------------------

    /// <summary>The local player bought a soldier of that type.</summary>
    public void SoldierBought(int soldierType) => mSpending.SoldierBought(soldierType);

    /// <summary>Gold spent on a building: the type when placed, 5 + type for an upgrade, 10 + type for a repair.</summary>
    public void BuildingBoughtOrUpgrade(int index, int price) => mSpending.BuildingBoughtOrUpgrade(index, price);

    /// <summary>Gold refunded for selling a building of that type.</summary>
    public void BuildingSell(int type, int price) => mSpending.BuildingSell(type, price);

    /// <summary>The bulk spending report (not in the sandbox); the counts start again either way.</summary>
    public void LogMoneySpent()
    {
        if (App.Singletons.Get<Game>() is { IsSandbox: true })
        {
            mSpending.Reset();
            return;
        }
        mSpending.Report(PriceOf, (name, value, data) => LogEvent(name, value, data));
    }

    private int PriceOf(SoldierType type)
    {
        GameContent? content = App.Singletons.Get<Game>()?.Content;
        return content != null ? content[type].Price : 0;
    }

    // ---- the player's properties -----------------------------------------------------------------------------

    /// <summary>Writes the player's properties to the diagnostic log; nothing is sent.</summary>
    public void UpdateUserProperties()
    {
        CookieData? cookie = App.Singletons.Get<PlayerData>()?.MyCookieData;
        if (cookie == null)
        {
            return;
        }
        PlayerData profile = PlayerData.Get;
        double previousDays = (DateTime.Now - cookie.PreviousDay).TotalDays;
        var line = new StringBuilder("user properties of gamer ");
        line.Append(App.Singletons.Get<BackEnd>()?.GamerId is { Length: > 0 } id ? id : "(none)");
        line.Append(CultureInfo.InvariantCulture, $": isPayingUser={cookie.IsPayingUser}, skinsPurchased={cookie.SkinsPurchased}");
        line.Append(CultureInfo.InvariantCulture, $", previousMatches={cookie.PreviousMatches}, previousDays={previousDays:F2}");
        line.Append(CultureInfo.InvariantCulture, $", rewardedAdsWatched={cookie.RewardedAdsWatched}, interstitialAdsWatched={cookie.InterstitialAdsWatched}");
        line.Append(CultureInfo.InvariantCulture, $", lordsKilled={cookie.LordsKilled}, gemsAmount={profile.Gems}, maxArmySize={cookie.MaxArmySize}");
        LastUserProperties = line.ToString();
        App.Log.Debug(LastUserProperties);
    }
}
