using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// The computer lords' side of the match, one per client (<see cref="Get"/>): their behaviour profiles, their
/// nicknames (drawn from the profile's random names, none worn twice), the controllers running on this client,
/// and what the profiles learn during the game (a profile whose lords found no free mine spot wants more
/// defence per mine, for every lord using it, until the game restarts).
/// </summary>
public sealed class AIManager : Component
{
    /// <summary>How much more defence per mine a profile wants each time one of its lords finds no mine spot.</summary>
    public const int DEFENSE_RAISE = 2;

    private readonly List<AIController> mControllers = new();
    private int[] mDefenseRaise = Array.Empty<int>();
    private Game mGame = null!;

    public static AIManager Get => App.RequireCurrent().Singletons.Require<AIManager>();

    public AIContent Content { get; private set; } = null!;

    public IReadOnlyList<AIConfig> Configs => Content.Settings.Configs;

    /// <summary>Controllers of the computer lords this client runs, in order of creation.</summary>
    public IReadOnlyList<AIController> Controllers => mControllers;

    /// <summary>Gives the manager its content; the match setup calls it once, right after adding it.</summary>
    public void Configure(Game game, AIContent content)
    {
        mGame = game;
        Content = content;
        mDefenseRaise = new int[content.Settings.Configs.Count];
        App.Singletons.Register(this);
    }

    protected override void OnDestroy()
    {
        if (App.Singletons.Get<AIManager>() == this)
        {
            App.Singletons.Unregister(this);
        }
    }

    public AIConfig GetConfig(int index) => Configs[Math.Clamp(index, 0, Configs.Count - 1)];

    public AIConfig GetRandomConfig() => Configs[App.Random.Range(0, Configs.Count)];

    /// <summary>Defence buildings per mine a profile wants now: its content value plus what its lords learnt.</summary>
    public int DefenseBuildingByBase(int configIndex) =>
        GetConfig(configIndex).DefenseBuildingByBase + mDefenseRaise[Math.Clamp(configIndex, 0, mDefenseRaise.Length - 1)];

    public void RaiseDefenseBuildingByBase(int configIndex) =>
        mDefenseRaise[Math.Clamp(configIndex, 0, mDefenseRaise.Length - 1)] += DEFENSE_RAISE;

    /// <summary>Tries at drawing a nickname no lord of the match wears before one is taken as it comes.</summary>
    public const int NICKNAME_TRIES = 20;

    /// <summary>A nickname of the profile's random names that no lord of the match wears, nor the local lord's
    /// name, when one can be found.</summary>
    public string DrawNickname()
    {
        PlayerData profile = PlayerData.Get;
        string name = profile.GetRandomNickname();
        for (int i = 0; i < NICKNAME_TRIES && IsWorn(name); i++)
        {
            name = profile.GetRandomNickname();
        }
        return name;
    }

    // The local lord may come after the computer lords (offline it does), so its name counts as worn already.
    private bool IsWorn(string name)
    {
        if (string.Equals(mGame.LocalLordName, name, StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }
        foreach (Player lord in mGame.Players)
        {
            if (!lord.IsDestroyed && string.Equals(lord.Nickname, name, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Benches turn this on: the controllers then add up the time and bytes their thinking costs.</summary>
    public bool Measure { get; set; }

    public long ThinkingTicks { get; private set; }

    /// <summary>Bytes allocated by thinking in frames where the lord gave no order.</summary>
    public long ThinkingBytes { get; private set; }

    /// <summary>Bytes allocated in frames with an order: new soldiers and buildings, and their messages.</summary>
    public long OrderBytes { get; private set; }

    public long OrderFrames { get; private set; }

    internal void AddThinking(long ticks, long bytes, bool gaveOrder)
    {
        ThinkingTicks += ticks;
        if (gaveOrder)
        {
            OrderBytes += bytes;
            OrderFrames++;
        }
        else
        {
            ThinkingBytes += bytes;
        }
    }

    internal void Add(AIController controller) => mControllers.Add(controller);

    /// <summary>A controller went with its lord (the match itself sees when the last computer lord has fallen).</summary>
    internal void Remove(AIController controller) => mControllers.Remove(controller);
}
