/*
 * Builds the whole achievements screen once, hidden, and afterwards only refills a fixed grid of
 * cards. Open resets the page and the gem counter, then Refresh takes a new list from the
 * achievements manager and passes to ShowPage, which clamps the page and fills the cards through
 * ShowCard. The list and the page number are shared state: a click on a card is mapped back to an
 * achievement through them, so they must match what the cards show. A claim only hands an id to
 * the manager; the cards are redrawn when a manager event or a change of language calls Refresh.
 * The gem counter has its own path, from the profile's event to UpdateGems.
 */
using System.Globalization;
using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// The achievements screen: a page of cards, each with its picture, name, description with the trigger value,
/// progress bar and "n/m", and a Claim button while reached and unpaid; secrets show as such until reached. The
/// header shows how many are reached out of all. Escape or Back closes it.
/// </summary>
public sealed class AchievementsMenu : Component
{
    public const string CANVAS = "AchievementsCanvas";
    public const int COLUMNS = 3;
    public const int ROWS = 4;
    private const float CARD_W = 370f;
    private const float CARD_H = 118f;

    /// <summary>
    /// One entry per grid slot, in reading order. Its count, 3 x 4 = 12, is also the page size in
    /// Claim and ShowPage, so a change to the grid carries through to the paging.
    /// </summary>
    private readonly List<(UiPanel Card, UiImage Icon, UiText Name, UiText Description, UiImage Bar, UiText Count, UiButton Claim, UiText Claimed)> mCards = new();
    private List<Achievement> mShown = new();
    private int mPage;
    private Translator mTexts = null!;
    private AchievementsManager mManager = null!;

    public UiCanvas Canvas { get; private set; } = null!;
    public UiText Title { get; private set; } = null!;
    public UiText Ratio { get; private set; } = null!;
    public UiText Waiting { get; private set; } = null!;
    public UiButton CloseButton { get; private set; } = null!;
    public UiButton PreviousPage { get; private set; } = null!;
    public UiButton NextPage { get; private set; } = null!;

    public event Action? Closed;

    public bool IsOpen => Canvas.Visible;

    public UiText GemsText { get; private set; } = null!;

    /// <summary>"+N" beside the gems for a moment after a claim is paid.</summary>
    public UiText GemsGain { get; private set; } = null!;

    private const float GAIN_SECONDS = 1.5f;
    /// <summary>
    /// The amount last written to the counter. -1 means none yet, which lets the next UpdateGems
    /// set the number without announcing a gain.
    /// </summary>
    private int mShownGems = -1;
    /// <summary>
    /// Null until FollowGems finds the profile. A value also means that GemsChanged is subscribed,
    /// which OnDestroy relies on.
    /// </summary>
    private PlayerData? mProfile;

    protected override void Awake()
    {
        mTexts = App.Singletons.Require<Translator>();
        mManager = AchievementsManager.Get;
        Canvas = App.Ui.CreateCanvas(CANVAS, 30);
        Canvas.Stretch();
        Canvas.Visible = false;
        // Fills the screen and takes the pointer, so clicks beside the frame do not reach the menu
        // below.
        UiPanel shade = Canvas.Add(new UiPanel("AchievementsShade") { Color = MenuWidgets.SHADE, BlocksPointer = true });
        shade.Stretch();
        UiElement frame = shade.Add(new UiElement("AchievementsFrame"));
        frame.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200f, 680f));
        Title = MenuWidgets.Text(frame, "AchievementsTitle", 40f, 14f, 600f, 60f, 48f, MenuWidgets.GOLD);
        Ratio = MenuWidgets.Text(frame, "AchievementsRatio", 640f, 26f, 200f, 40f, 30f, MenuWidgets.SOFT, TextAlignment.Right);
        UiPanel gems = MenuWidgets.Card(frame, "AchievementsGemsPlate", 420f, 22f, 180f, 56f);
        UiImage gemIcon = gems.Add(new UiImage("AchievementsGemsIcon", "IconGems") { PreserveAspect = true });
        MenuWidgets.Place(gemIcon, 14f, 8f, 40f, 40f);
        GemsText = MenuWidgets.Text(gems, "AchievementsGemsText", 62f, 10f, 110f, 36f, 28f, MenuWidgets.GEM);
        GemsGain = MenuWidgets.Text(frame, "AchievementsGemsGain", 606f, 30f, 90f, 40f, 28f, MenuWidgets.GEM);
        GemsGain.Visible = false;
        CloseButton = MenuWidgets.Button(frame, "AchievementsCloseButton", 1036f, 22f, 124f, 56f, 24f);
        CloseButton.Clicked += Close;
        PreviousPage = MenuWidgets.Button(frame, "AchievementsPrevious", 866f, 22f, 70f, 56f, 30f);
        PreviousPage.Text = "<";
        // The page asked for may be out of range; ShowPage clamps it.
        PreviousPage.Clicked += () => ShowPage(mPage - 1);
        NextPage = MenuWidgets.Button(frame, "AchievementsNext", 948f, 22f, 70f, 56f, 30f);
        NextPage.Text = ">";
        NextPage.Clicked += () => ShowPage(mPage + 1);
        Waiting = MenuWidgets.Text(frame, "AchievementsWaiting", 40f, 300f, 1120f, 40f, 26f, MenuWidgets.DIM, TextAlignment.Center);
        for (int i = 0; i < COLUMNS * ROWS; i++)
        {
            // Left to right, then down. Card 5 is in column 2, row 1: x = 40 + 2 x 385 = 810 and y
            // = 104 + 130 = 234. The last column ends at 1180 and the last row at 612, inside the
            // 1200 x 680 frame.
            float x = 40f + (i % COLUMNS) * (CARD_W + 15f);
            float y = 104f + (i / COLUMNS) * (CARD_H + 12f);
            mCards.Add(BuildCard(frame, i, x, y));
        }
        // Subscribed after everything is built, because Refresh writes to the title, the cards and
        // the page buttons. It does not test for visibility, so these events also refill a closed
        // screen.
        mManager.AchievementsChanged += Refresh;
        mManager.AchievementsReady += Refresh;
        mTexts.Changed += Refresh;
    }

    // The profile may come after the menu: the gem counter follows it once it is there.
    private void FollowGems()
    {
        // Tried on each Open until the profile is there; the null check keeps later openings from
        // subscribing twice.
        if (mProfile == null && App.Singletons.Get<PlayerData>() is { } profile)
        {
            mProfile = profile;
            profile.GemsChanged += UpdateGems;
        }
    }

    private void UpdateGems()
    {
        int gems = mProfile?.Gems ?? 0;
        // A gain is shown only on an open screen with a known earlier amount: from 120 to 150
        // gives "+30". Spending gems lowers the counter without a label.
        if (Canvas.Visible && mShownGems >= 0 && gems > mShownGems)
        {
            GemsGain.Text = "+" + (gems - mShownGems).ToString(System.Globalization.CultureInfo.InvariantCulture);
            GemsGain.Visible = true;
            App.Timers.Schedule(this, "AchievementsGemsGain", GAIN_SECONDS, () => GemsGain.Visible = false);
        }
        // Stored on a loss too, so the next gain is counted from the number on screen.
        mShownGems = gems;
        GemsText.Text = gems.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void OnDestroy()
    {
        // Still null if no Open ever found a profile; then there is nothing to unsubscribe.
        if (mProfile != null)
        {
            mProfile.GemsChanged -= UpdateGems;
        }
        mManager.AchievementsChanged -= Refresh;
        mManager.AchievementsReady -= Refresh;
        mTexts.Changed -= Refresh;
    }

    /// <summary>
    /// The returned order must match the tuple of mCards, where several members share a type and a
    /// swap would still compile. The track is left out because it never changes after this.
    /// </summary>
    private (UiPanel, UiImage, UiText, UiText, UiImage, UiText, UiButton, UiText) BuildCard(UiElement frame, int i, float x, float y)
    {
        string name = "AchievementCard" + i;
        UiPanel card = MenuWidgets.Card(frame, name, x, y, CARD_W, CARD_H);
        UiImage icon = card.Add(new UiImage(name + "Icon") { PreserveAspect = true });
        MenuWidgets.Place(icon, 14f, 16f, 64f, 64f);
        UiText title = MenuWidgets.Text(card, name + "Name", 90f, 12f, 270f, 28f, 21f, MenuWidgets.GOLD);
        UiText description = MenuWidgets.Text(card, name + "Description", 90f, 40f, 270f, 40f, 16f, MenuWidgets.SOFT);
        description.WordWrap = true;
        UiImage track = card.Add(new UiImage(name + "Track", "White") { Color = new Rgba(0f, 0f, 0f, 0.45f) });
        MenuWidgets.Place(track, 90f, 88f, 150f, 14f);
        // Same rectangle as the track; ShowCard changes only its fill amount, so the track marks
        // the part still missing.
        UiImage bar = card.Add(new UiImage(name + "Bar", "White") { Color = MenuWidgets.GOOD, FillMethod = FillMethod.Horizontal });
        MenuWidgets.Place(bar, 90f, 88f, 150f, 14f);
        UiText count = MenuWidgets.Text(card, name + "Count", 14f, 84f, 70f, 22f, 16f, MenuWidgets.DIM, TextAlignment.Center);
        UiButton claim = MenuWidgets.Button(card, name + "Claim", 250f, 78f, 110f, 34f, 18f);
        int slot = i;
        // The handler keeps the slot, not an achievement, since the same card shows a different
        // one on each page.
        claim.Clicked += () => Claim(slot);
        UiText claimed = MenuWidgets.Text(card, name + "Claimed", 250f, 82f, 110f, 26f, 17f, MenuWidgets.GOOD, TextAlignment.Center);
        return (card, icon, title, description, bar, count, claim, claimed);
    }

    public void Open()
    {
        mPage = 0;
        FollowGems();
        // Forgets the earlier amount before the update, so gems earned while the screen was closed
        // are not announced as a gain.
        mShownGems = -1;
        UpdateGems();
        GemsGain.Visible = false;
        Canvas.Visible = true;
        Refresh();
    }

    public void Close()
    {
        // Keeps Closed from being raised again when the screen is already closed.
        if (!Canvas.Visible)
        {
            return;
        }
        Canvas.Visible = false;
        Closed?.Invoke();
    }

    private void Claim(int slot)
    {
        // Slot 2 on page 1 is index 1 x 12 + 2 = 14 in the list. The bounds check below ignores a
        // slot that has no achievement behind it.
        int index = mPage * mCards.Count + slot;
        if (index < mShown.Count)
        {
            // Hidden before the call, so that a Refresh raised during it has the last word on the
            // button, and a second click finds none meanwhile.
            mCards[slot].Claim.Visible = false;
            mManager.ClaimReward(mShown[index].Definition.Id);
        }
    }

    private void Refresh()
    {
        Title.Text = mTexts["Achievements.Title"];
        CloseButton.Text = mTexts["Shop.Back"];
        // Replaces the list as a whole. ShowPage must follow, or the cards would show one list
        // while Claim reads another.
        mShown = mManager.GetDisplayedAchievements();
        Ratio.Text = mManager.UnlockedCount + "/" + mManager.Count;
        Waiting.Text = mTexts["Achievements.Waiting"];
        Waiting.Visible = mShown.Count == 0;
        // Stays on the current page, so a claim on page 2 does not throw the player back to the
        // first; a shorter list moves it to the last page left.
        ShowPage(mPage);
    }

    private void ShowPage(int page)
    {
        // Rounds up: 12 achievements give 23 / 12 = 1 page, 13 give 24 / 12 = 2. An empty list
        // would give 0, and Math.Clamp throws when its upper bound is below the lower, hence at
        // least 1.
        int pages = Math.Max(1, (mShown.Count + mCards.Count - 1) / mCards.Count);
        mPage = Math.Clamp(page, 0, pages - 1);
        PreviousPage.Visible = mPage > 0;
        NextPage.Visible = mPage < pages - 1;
        for (int i = 0; i < mCards.Count; i++)
        {
            int index = mPage * mCards.Count + i;
            (UiPanel Card, UiImage Icon, UiText Name, UiText Description, UiImage Bar, UiText Count, UiButton Claim, UiText Claimed) card = mCards[i];
            // Slots past the end of the list are hidden and keep their old content until they are
            // used again.
            card.Card.Visible = index < mShown.Count;
            if (index < mShown.Count)
            {
                ShowCard(card, mShown[index]);
            }
        }
    }

    private void ShowCard((UiPanel Card, UiImage Icon, UiText Name, UiText Description, UiImage Bar, UiText Count, UiButton Claim, UiText Claimed) card, Achievement a)
    {
        AchievementProgress p = a.Progression;
        // Reaching the achievement or the debug setting reveals it. The flag must cover picture,
        // name, description, bar and count alike, as any one of them could give the secret away.
        bool secret = a.Definition.Hidden && !p.Unlocked && !mManager.Settings.DebugAchievements;
        AchievementSettings settings = mManager.Settings;
        card.Icon.SpriteName = secret ? settings.HiddenSprite : a.Definition.ImageSprite;
        card.Icon.Color = p.Unlocked ? Rgba.White : new Rgba(0.55f, 0.55f, 0.6f, 1f);
        card.Card.Color = p.Unlocked ? Rgba.White : new Rgba(0.7f, 0.7f, 0.75f, 1f);
        card.Name.Text = mTexts[secret ? settings.HiddenName : a.Definition.Name];
        card.Description.Text = secret ? mTexts[settings.HiddenDescription] : Description(a.Definition, p.TriggerValue);
        card.Bar.FillAmount = secret ? 0f : Math.Clamp(p.Progress, 0f, 1f);
        card.Count.Text = secret ? "?/?" : ProgressText(p);
        bool claimable = mManager.IsClaimable(p);
        card.Claim.Visible = claimable;
        card.Claim.Text = mTexts["Achievements.Claim"] + " +" + a.Definition.Reward;
        card.Claimed.Visible = p.RewardClaimed;
        card.Claimed.Text = mTexts["Achievements.Claimed"];
    }

    // A goal of one has its own wording where the texts give one ("Kill a lord", not "Kill 1 lords").
    private string Description(AchievementDefinition definition, int trigger)
    {
        string one = definition.Description + ".One";
        // Both conditions are needed: a trigger of 1 without a ".One" text falls back to the
        // general wording with the number put in.
        return trigger == 1 && mTexts.Texts.Contains(one) ? mTexts[one] : mTexts.Format(definition.Description, trigger);
    }

    /// <summary>"n/m": n rounded half to even and capped at m, each shortened to thousands and "k" above 9999.</summary>
    public static string ProgressText(AchievementProgress p)
    {
        int m = p.TriggerValue;
        // With m = 10, a progress of 0.25 gives 2.5 and shows 2, 0.75 gives 7.5 and shows 8, and
        // 1.5 gives 15 and is capped at 10.
        int n = Math.Min(m, (int)Math.Round((double)p.Progress * m, MidpointRounding.ToEven));
        return Short(n) + "/" + Short(m);
    }

    /// <summary>
    /// Whole thousands, cut and not rounded: 9999 stays "9999", 10000 becomes "10k" and 12999
    /// becomes "12k".
    /// </summary>
    private static string Short(int value) =>
        value > 9999 ? (value / 1000).ToString(CultureInfo.InvariantCulture) + "k" : value.ToString(CultureInfo.InvariantCulture);

    protected override void Update()
    {
        // Visibility is tested first, so a closed screen does not ask for the key.
        if (Canvas.Visible && App.Input.GetMenuKeyDown(Key.Escape))
        {
            Close();
        }
    }
}
