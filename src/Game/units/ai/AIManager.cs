using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// The computer lords' side of the match, one per client (<see cref="Get"/>): their behaviour profiles and
/// nicknames, the controllers running on this client, and what the profiles learn during the game (a profile
/// whose lords found no free mine spot wants more defence per mine, for every lord using it, until the game
/// restarts). When the last controller goes while the player's lord lives, the offline match is won.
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

    /// <summary>
    /// Draws <paramref name="count"/> different nicknames, none already worn by a lord of the match; when the
    /// list runs out, names repeat with a number.
    /// </summary>
    public string[] DrawNicknames(int count)
    {
        List<string> names = Content.Names.Names;
        var free = new List<string>(names.Count);
        foreach (string name in names)
        {
            if (!IsWorn(name))
            {
                free.Add(name);
            }
        }
        var drawn = new string[count];
        for (int i = 0; i < count; i++)
        {
            if (free.Count == 0)
            {
                drawn[i] = names[App.Random.Range(0, names.Count)] + " " + (i + 2);
                continue;
            }
            int pick = App.Random.Range(0, free.Count);
            drawn[i] = free[pick];
            free.RemoveAt(pick);
        }
        return drawn;
    }

    private bool IsWorn(string name)
    {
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

    /// <summary>A controller went with its lord; the last one going while the player lives wins the offline match.</summary>
    internal void Remove(AIController controller)
    {
        if (!mControllers.Remove(controller))
        {
            return;
        }
        if (mControllers.Count == 0 && mGame.IsOffline && mGame.MyPlayer is { IsDestroyed: false })
        {
            mGame.WinOffline();
        }
    }
}
