using System.Globalization;
using Hexlords.Engine;
using Hexlords.Engine.UI;
using Hexlords.Net;

namespace Hexlords.Game;

/// <summary>
/// The match's chat: Return opens the input line and sends it, Tab switches team-only lines, the last
/// <see cref="HISTORY_LENGTH"/> lines stay on screen; smiley buttons show a picture over the local lord for a few
/// seconds. Lines and smileys travel on the match view; <see cref="Game"/> hands them here.
/// </summary>
/// <remarks>
/// Chat works only while the local lord exists, and is cleared when it goes or the room changes. A received line
/// is shown under the name, colour and team this client knows for the sender's lord, never the ones the message
/// claims; its text is cut and stripped of markup, and every member's lines and smileys pass a rate limit.
/// </remarks>
[UpdateOrder(GameUpdateOrders.MATCH + 1)]
public sealed class Chat : Component
{
    public const int HISTORY_LENGTH = 12;
    public const int SMILEY_RED = 5;
    public const int SMILEY_GREEN = 6;
    public const string TOO_FAST_KEY = "Chat.TooFast";

    private static readonly Rgba GREEN = new(0.5411765f, 1f, 0.16862746f, 1f);
    private static readonly Rgba RED = new(0.99215686f, 0.02745098f, 0.02745098f, 1f);

    // A line is kept as written, or, for the chat's own lines, as the key of its text so that it follows the
    // player's language.
    private readonly Queue<(string Text, bool IsKey)> mHistory = new();
    private readonly List<string> mShownLines = new();
    private readonly List<(Player Lord, float Until)> mSmileys = new();
    private Game mGame = null!;
    private SocialSettings mSettings = null!;
    private SenderRateLimit mLineLimit = null!;
    private SenderRateLimit mSmileyLimit = null!;
    private float mLastMessage = float.NegativeInfinity;
    private bool mHadLord;

    public static Chat Get => App.RequireCurrent().Singletons.Require<Chat>();

    /// <summary>The input line is open; the lord ignores buy keys meanwhile.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Lines go to the team only (its logo shows meanwhile).</summary>
    public bool TeamOnly { get; private set; }

    /// <summary>The kept lines as shown, oldest first.</summary>
    public IReadOnlyList<string> History => mShownLines;

    /// <summary>The kept lines joined by line feeds, oldest first.</summary>
    public string HistoryText { get; private set; } = "";

    /// <summary>The panel's input line, history box and team logo; the chat works without them in tests.</summary>
    public ChatPanel? Panel { get; set; }

    /// <summary>Puts the player's language on the chat's own lines.</summary>
    public Func<string, string> Translate { get; set; } = text => text;

    /// <summary>The language changed: the chat's own lines are shown again in it.</summary>
    public void ApplyTexts() => ShowHistory();

    protected override void Awake()
    {
        mGame = Game.Get;
        mSettings = mGame.Content.Social;
        mLineLimit = new SenderRateLimit(mSettings.ReceiveBurst, mSettings.ReceivePerSecond);
        mSmileyLimit = new SenderRateLimit(mSettings.ReceiveBurst, mSettings.ReceivePerSecond);
        mGame.Session.JoinedRoom += Clear;
        mGame.Session.LeftRoom += Clear;
        App.Singletons.Register(this);
    }

    protected override void OnDestroy()
    {
        mGame.Session.JoinedRoom -= Clear;
        mGame.Session.LeftRoom -= Clear;
        App.Singletons.Unregister(this);
    }

    private float Now => App.Time.RealTimeSinceStartup;

    protected override void Update()
    {
        bool hasLord = mGame.MyPlayer != null;
        if (mHadLord && !hasLord)
        {
            Clear();
        }
        mHadLord = hasLord;
        UpdateSmileys();
        if (!hasLord)
        {
            return;
        }
        Input input = App.Input;
        if (!IsOpen)
        {
            if (input.GetKeyDown(Key.Return) && !App.Ui.HasTextFocus && !mGame.IsMatchPanelShown)
            {
                Open();
            }
            return;
        }
        if (input.GetMenuKeyDown(Key.Tab))
        {
            ToggleTeamOnly();
        }
        else if (input.GetKeyDown(Key.Return))
        {
            // The input line lost the keyboard (a click elsewhere): Return still sends what it holds.
            Submit(Panel?.InputBox.Text ?? "");
        }
        else if (input.GetMenuKeyDown(Key.Escape))
        {
            Close();
        }
    }

    /// <summary>Tab in the open input line: lines go to the team only, or to everyone again.</summary>
    public void ToggleTeamOnly()
    {
        TeamOnly = !TeamOnly;
        Panel?.ShowTeamLogo(TeamOnly);
    }

    public void Open()
    {
        if (mGame.MyPlayer == null)
        {
            return;
        }
        IsOpen = true;
        Panel?.Open(TeamOnly);
    }

    /// <summary>Closes the input line and empties it.</summary>
    public void Close()
    {
        IsOpen = false;
        Panel?.Close();
    }

    /// <summary>Closes the input line and forgets the history.</summary>
    public void Clear()
    {
        Close();
        mHistory.Clear();
        mShownLines.Clear();
        HistoryText = "";
        mLineLimit.Clear();
        mSmileyLimit.Clear();
        Panel?.ShowHistory(HistoryText);
    }

    /// <summary>Return in the open input line: the text goes out unless it is empty, banned or too soon after the last.</summary>
    public void Submit(string typed)
    {
        Close();
        Player? me = mGame.MyPlayer;
        string text = TextRules.Clean(typed.Trim(), mSettings.MaxChatLength).Trim();
        if (me == null || text.Length == 0)
        {
            return;
        }
        IReadOnlyList<string> banned = App.Singletons.Get<IBannedWordList>()?.BannedWords ?? Array.Empty<string>();
        if (ChatFilter.HasBannedWord(text, banned))
        {
            return;
        }
        float now = Now;
        if (now - mLastMessage <= mSettings.MessageDelay)
        {
            Append(TOO_FAST_KEY, true);
            return;
        }
        mLastMessage = now;
        mGame.Session.Send(mGame.View, MessageNames.SEND_CHAT_MESSAGE, CallTarget.All,
            text, me.DisplayName, ColourHex(me.Color), me.Team, TeamOnly);
    }

    /// <summary>Appends a line as it is; the oldest goes past <see cref="HISTORY_LENGTH"/>.</summary>
    public void AddMessage(string line) => Append(line, false);

    private void Append(string textOrKey, bool isKey)
    {
        mHistory.Enqueue((textOrKey, isKey));
        while (mHistory.Count > HISTORY_LENGTH)
        {
            mHistory.Dequeue();
        }
        ShowHistory();
    }

    private void ShowHistory()
    {
        mShownLines.Clear();
        foreach ((string text, bool isKey) in mHistory)
        {
            mShownLines.Add(isKey ? "<color=#FF0000>" + Translate(text) + "</color>" : text);
        }
        HistoryText = string.Join('\n', mShownLines);
        Panel?.ShowHistory(HistoryText);
    }

    /// <summary>A line arrived (the match view's "SendChatMessage"), shown as the sender's lord.</summary>
    internal void Receive(string text, string nickname, string colour, string team, bool teamOnly, int sender)
    {
        if (!mLineLimit.Allow(sender, Now))
        {
            App.Log.Debug($"chat line from actor {sender} over the rate limit: dropped");
            return;
        }
        Player? lord = Teams.HumanLordOf(mGame, sender);
        if (lord == null || lord.IsIA || lord.OwnerActorId != sender)
        {
            App.Log.Info($"chat line from actor {sender}, who has no lord: dropped");
            return;
        }
        if (nickname != lord.DisplayName || team != lord.Team)
        {
            App.Log.Debug($"chat line from actor {sender} names {nickname} of {team}: shown as its lord");
        }
        if (teamOnly && Teams.Get.MyTeam != lord.Team)
        {
            return;
        }
        string clean = TextRules.Clean(text, mSettings.MaxChatLength);
        if (clean.Trim().Length == 0)
        {
            return;
        }
        AddMessage(ChatFilter.FormatLine(teamOnly, ColourHex(ArmyColors.OnDark(lord.Color)), lord.DisplayName, clean));
    }

    /// <summary>A smiley button: the local lord shows it on every client.</summary>
    public void SendSmiley(int index)
    {
        Player? me = mGame.MyPlayer;
        if (me == null || index < 0 || index >= mSettings.Smileys.Length)
        {
            return;
        }
        mGame.Session.Send(mGame.View, MessageNames.SEND_SMILEY, CallTarget.All,
            (short)index, mGame.Codec.GetShortPosition(me.Transform.Position), (int)me.OwnerId);
    }

    /// <summary>A smiley arrived (the match view's "SendSmiley"); a new one on the same lord starts its time again.</summary>
    internal void ReceiveSmiley(short index, int ownerId, int sender)
    {
        Player? me = mGame.MyPlayer;
        if (me == null)
        {
            return;
        }
        if (!mSmileyLimit.Allow(sender, Now))
        {
            App.Log.Debug($"smiley from actor {sender} over the rate limit: dropped");
            return;
        }
        Player? lord = ownerId == sender ? Teams.HumanLordOf(mGame, sender) : null;
        if (lord == null || index < 0 || index >= mSettings.Smileys.Length)
        {
            App.Log.Info($"smiley {index} for lord {ownerId} from actor {sender}: dropped");
            return;
        }
        Rgba tint = index == SMILEY_GREEN ? GREEN : index == SMILEY_RED ? RED : Rgba.White;
        lord.ShowSmiley(index, mSettings.Smileys[index], tint, me.Team == lord.Team);
        float until = Now + mSettings.TimeSmileyShow;
        for (int i = 0; i < mSmileys.Count; i++)
        {
            if (mSmileys[i].Lord == lord)
            {
                mSmileys[i] = (lord, until);
                return;
            }
        }
        mSmileys.Add((lord, until));
    }

    private void UpdateSmileys()
    {
        float now = Now;
        for (int i = mSmileys.Count - 1; i >= 0; i--)
        {
            (Player lord, float until) = mSmileys[i];
            if (lord.IsDestroyed || now >= until)
            {
                if (!lord.IsDestroyed)
                {
                    lord.ShowSmiley(-1, "", Rgba.White, false);
                }
                mSmileys.RemoveAt(i);
            }
        }
    }

    /// <summary>A colour as six hexadecimal digits RRGGBB.</summary>
    public static string ColourHex(Rgba colour) =>
        string.Create(CultureInfo.InvariantCulture, $"{ToByte(colour.R):X2}{ToByte(colour.G):X2}{ToByte(colour.B):X2}");

    private static int ToByte(float channel) => Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);
}
