using System.Globalization;
using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// The in-match ranking at the right of the HUD: the lords by army weight, heaviest first, one line each in the
/// lord's colour, and under them the local lord's own line when its rank is below the shown ones. Texts change
/// only when a line's lord, name or rank does, and the sort reuses one list: a frame allocates nothing.
/// </summary>
[UpdateOrder(GameUpdateOrders.LATE - 10)]
public sealed class Leaderboard : Component
{
    public const string FIRST_PLACE_UNIT = "FirstPlaceReached";

    public const string ROOT = "PanelLeaderboard";
    public const int LINES = 8;
    // Eight lines and the local one fit between the minimap and the split button at 720 pixels high.
    public const float LINE_HEIGHT = 20f;
    private const float TITLE_HEIGHT = 40f;
    private const float BOTTOM_PADDING = 8f;
    private const float MY_LINE_GAP = 2f;

    private readonly List<Player> mRanked = new();
    private UiText[] mRanks = Array.Empty<UiText>();
    private UiText[] mNames = Array.Empty<UiText>();
    private string?[] mShown = Array.Empty<string?>();
    private string[] mRankTexts = Array.Empty<string>();
    private Game mGame = null!;
    private UiText mTitle = null!;
    private int mShownMyRank = -1;
    private Player? mFirstPlaceCountedFor;

    public UiPanel Panel { get; private set; } = null!;

    /// <summary>The local lord's line under the others; shown only when its rank is past the last line.</summary>
    public UiElement MyPlayer { get; private set; } = null!;

    public UiText MyPlayerRank { get; private set; } = null!;

    public UiText MyPlayerName { get; private set; } = null!;

    public IReadOnlyList<UiText> Names => mNames;

    public IReadOnlyList<UiText> Ranks => mRanks;

    public void Build(Game game, UiCanvas canvas, Func<string, string> translate, int lines = LINES)
    {
        mGame = game;
        mRanks = new UiText[lines];
        mNames = new UiText[lines];
        mShown = new string?[lines];
        Panel = canvas.Add(new UiPanel(ROOT) { SpriteName = "UiPanel", Color = new Rgba(1f, 1f, 1f, 0.85f) });
        float height = PanelHeight(mNames.Length);
        Panel.SetFixed(new Vector2(1f, 0f), new Vector2(-16f - Minimap.SIZE / 2f, 268f + height / 2f), new Vector2(Minimap.SIZE, height));
        mTitle = Panel.Add(new UiText("LeaderboardTitle", "") { FontSize = 17f, Color = new Rgba(1f, 0.86f, 0.45f, 1f) });
        mTitle.SetFixed(new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(Minimap.SIZE - 16f, 24f));
        for (int i = 0; i < mNames.Length; i++)
        {
            (mRanks[i], mNames[i]) = Line(Panel, "Players_" + i, TITLE_HEIGHT + i * LINE_HEIGHT);
        }
        MyPlayer = Panel.Add(new UiElement("MyPlayer") { Visible = false });
        MyPlayer.SetAnchors(Vector2.Zero, new Vector2(1f, 0f));
        MyPlayer.SetOffsets(new Vector2(0f, TITLE_HEIGHT + mNames.Length * LINE_HEIGHT + MY_LINE_GAP), new Vector2(0f, TITLE_HEIGHT + (mNames.Length + 1) * LINE_HEIGHT + MY_LINE_GAP));
        (MyPlayerRank, MyPlayerName) = Line(MyPlayer, "MyPlayer", 0f);
        mRankTexts = RankTexts(game.Content.Matchmaking.MaxPlayers + 16);
        for (int i = 0; i < mNames.Length; i++)
        {
            mRanks[i].Text = mRankTexts[i];
        }
        mTitle.Text = translate("Ranking.Title");
    }

    public void ApplyTexts(Func<string, string> translate) => mTitle.Text = translate("Ranking.Title");

    private static (UiText Rank, UiText Name) Line(UiElement parent, string name, float top)
    {
        UiText rank = parent.Add(new UiText(name + "_Rank", "") { FontSize = 16f, Alignment = TextAlignment.Right });
        rank.SetAnchors(Vector2.Zero, Vector2.Zero);
        rank.SetOffsets(new Vector2(8f, top), new Vector2(36f, top + LINE_HEIGHT));
        UiText text = parent.Add(new UiText(name, "") { FontSize = 16f, Alignment = TextAlignment.Left, ShrinkToFit = true });
        text.SetAnchors(Vector2.Zero, new Vector2(1f, 0f));
        text.SetOffsets(new Vector2(42f, top), new Vector2(-8f, top + LINE_HEIGHT));
        return (rank, text);
    }

    private static string[] RankTexts(int count)
    {
        string[] texts = new string[count];
        for (int i = 0; i < count; i++)
        {
            texts[i] = (i + 1).ToString(CultureInfo.InvariantCulture) + ".";
        }
        return texts;
    }

    protected override void Update() => Refresh();

    /// <summary>This frame's picture.</summary>
    internal void Refresh()
    {
        if (mGame == null || !Panel.IsVisibleInHierarchy)
        {
            return;
        }
        mRanked.Clear();
        mRanked.AddRange(mGame.Players);
        SortHeaviestFirst(mRanked);
        int count = mRanked.Count;
        FitLines(Math.Clamp(count, 1, mNames.Length));
        for (int i = 0; i < mNames.Length; i++)
        {
            Player? lord = i < count && !mRanked[i].IsDestroyed ? mRanked[i] : null;
            string text = lord?.DisplayName ?? "";
            if (!ReferenceEquals(text, mShown[i]))
            {
                mShown[i] = text;
                mNames[i].Text = text;
                mRanks[i].Visible = lord != null;
            }
            if (lord != null)
            {
                mNames[i].Color = ArmyColors.OnDark(lord.Color);
                mRanks[i].Color = ArmyColors.OnDark(lord.Color);
            }
        }
        Player? me = mGame.MyPlayer;
        int rank = me == null ? -1 : mRanked.IndexOf(me);
        CountFirstPlace(me, rank, count);
        bool below = rank >= mNames.Length;
        MyPlayer.Visible = below;
        if (below)
        {
            if (rank != mShownMyRank)
            {
                mShownMyRank = rank;
                MyPlayerRank.Text = rank < mRankTexts.Length ? mRankTexts[rank] : "…";
            }
            if (!ReferenceEquals(MyPlayerName.Text, me!.DisplayName))
            {
                MyPlayerName.Text = me.DisplayName;
            }
            MyPlayerName.Color = ArmyColors.OnDark(me.Color);
            MyPlayerRank.Color = ArmyColors.OnDark(me.Color);
        }
    }

    /// <summary>Lords a ranking needs for its first place to count as an achievement.</summary>
    public const int FIRST_PLACE_MIN_LORDS = 5;

    // First among five or more lords counts once per life of the local lord (the unit holds a record of 1). A tie
    // is no first place: lords who just came in, all of the same weight, would otherwise count it at once.
    private void CountFirstPlace(Player? me, int rank, int lords)
    {
        if (rank == 0 && lords >= FIRST_PLACE_MIN_LORDS && me != mFirstPlaceCountedFor && mGame.IsRealGame
            && !mRanked[1].IsDestroyed && me!.Weight > mRanked[1].Weight)
        {
            mFirstPlaceCountedFor = me;
            mGame.CountAchievementIfHigher(FIRST_PLACE_UNIT, 1);
        }
    }

    private int mFittedLines = -1;

    private static float PanelHeight(int lines) => TITLE_HEIGHT + (lines + 1) * LINE_HEIGHT + BOTTOM_PADDING;

    // The panel is as tall as the lines in use (and the local line under them): no empty rows over the map.
    internal void FitLines(int lines)
    {
        if (lines == mFittedLines)
        {
            return;
        }
        mFittedLines = lines;
        float height = PanelHeight(lines);
        Vector2 top = new(Panel.AnchoredPosition.X, Panel.AnchoredPosition.Y - Panel.SizeDelta.Y / 2f);
        Panel.SizeDelta = new Vector2(Panel.SizeDelta.X, height);
        Panel.AnchoredPosition = top + new Vector2(0f, height / 2f);
        MyPlayer.SetOffsets(new Vector2(0f, TITLE_HEIGHT + lines * LINE_HEIGHT + MY_LINE_GAP), new Vector2(0f, TITLE_HEIGHT + (lines + 1) * LINE_HEIGHT + MY_LINE_GAP));
    }

    // Heaviest army first, lords that are gone last. An insertion sort: a room holds a few dozen lords, and the
    // library's sort would make a delegate of its comparer on every call.
    private static void SortHeaviestFirst(List<Player> lords)
    {
        for (int i = 1; i < lords.Count; i++)
        {
            Player lord = lords[i];
            int j = i - 1;
            while (j >= 0 && Before(lord, lords[j]))
            {
                lords[j + 1] = lords[j];
                j--;
            }
            lords[j + 1] = lord;
        }
    }

    private static bool Before(Player a, Player b)
    {
        if (a.IsDestroyed || b.IsDestroyed)
        {
            return !a.IsDestroyed && b.IsDestroyed;
        }
        return a.Weight > b.Weight;
    }
}
