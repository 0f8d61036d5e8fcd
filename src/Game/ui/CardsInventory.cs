/*
 * Builds a hidden modal once, with a fixed pool of faces on the left and a detail panel on the
 * right, and refills both on demand. Open takes a slot, fetches the sorted catalogue, turns to the
 * page of the slot's card and selects it; ShowPage puts catalogue entries on the faces, and
 * SelectCard fills the detail panel and picks its controls. The click handlers pass the selected
 * face's card to CardLoadout or CardPurchases. A successful equip or unequip ends in Close, whose
 * event lets the slot row redraw. CurrentSlotIndex is shared state that must be set before faces
 * or controls are drawn.
 */
using System.Globalization;
using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// The card inventory, opened for one slot: every catalogue card as a face (equipped first, then owned, then
/// by rarity), paged, and a detail view of the selected card that offers exactly one of equip, unequip, buy —
/// or says that the card sits in another slot or has not been found yet.
/// </summary>
public sealed class CardsInventory
{
    public const string CANVAS = "CardsInventory";
    public const int COLUMNS = 6;
    public const int ROWS = 3;
    /// <summary>
    /// Also the number of faces built, so an index in the sorted list splits into page (index /
    /// PER_PAGE) and face (index % PER_PAGE).
    /// </summary>
    public const int PER_PAGE = COLUMNS * ROWS;
    private const float FACE_SCALE = 0.78f;

    private readonly App mApp;
    private readonly List<Card> mFaces = new();
    private readonly UiPanel mDetail;
    private readonly UiPanel mDetailFrame;
    private readonly CardPicture mDetailPicture;
    private readonly UiText mDetailName;
    private readonly UiText mDetailRarity;
    private readonly UiText mDetailDescription;
    private readonly UiText mDetailEffect;
    private readonly UiText mDetailPrice;
    private readonly UiText mDetailOwned;
    private readonly UiText mUnknownCard;
    private readonly UiText mAlreadyEquipped;
    private readonly UiText mTitle;
    private readonly UiText mPageText;
    private readonly UiText mMessage;
    /// <summary>
    /// Order taken from CardLoadout when the panel opens and kept until the next Open, so a
    /// purchase doesn't move cards about under the player.
    /// </summary>
    private List<CardDesc> mSorted = new();
    private int mPage;
    /// <summary>
    /// Refers to a pooled face, not to a card: its Desc is whatever ShowPage last put on that face.
    /// </summary>
    private Card? mCurrentCard;
    private string mCurrentId = "";

    /// <summary>
    /// Texts given as "Cards." keys follow the player's language through CardsUi. The title, page
    /// number and details start empty because Open, ShowPage and SelectCard fill them.
    /// </summary>
    public CardsInventory(App app)
    {
        mApp = app;
        (Canvas, UiPanel panel) = CardsUi.Modal(app.Ui, CANVAS, 40, new Vector2(1220f, 620f));
        mTitle = CardsUi.Text(panel, "InventoryTitle", "", new Vector2(0.5f, 0f), new Vector2(-200f, 40f), new Vector2(700f, 40f), 32f, CardsUi.LIGHT);
        UiButton close = CardsUi.Button(panel, "InventoryClose", "Cards.Close", new Vector2(1f, 0f), new Vector2(-80f, 40f), new Vector2(120f, 50f));
        close.Clicked += Close;

        UiElement grid = panel.Add(new UiElement("InventoryGrid"));
        grid.SetFixed(new Vector2(0f, 0f), new Vector2(30f + 420f, 316f), new Vector2(840f, 480f));
        // Distance between face centres: the size after scaling plus a gap of 12. The faces keep
        // their full size in SetFixed, since Root.Scale does the shrinking.
        float w = Card.WIDTH * FACE_SCALE + 12f;
        float h = Card.HEIGHT * FACE_SCALE + 12f;
        for (int i = 0; i < PER_PAGE; i++)
        {
            var face = new Card(grid, "InventoryCard_" + i, this);
            int column = i % COLUMNS;
            int row = i / COLUMNS;
            // Centres the grid on its parent: columns 0 to 5 lie at -2.5 to 2.5 widths and rows 0
            // to 2 at -1 to 1 heights.
            face.Root.SetFixed(new Vector2(0.5f, 0.5f), new Vector2((column - (COLUMNS - 1) / 2f) * w, (row - (ROWS - 1) / 2f) * h), new Vector2(Card.WIDTH, Card.HEIGHT));
            face.Root.Scale = FACE_SCALE;
            mFaces.Add(face);
        }
        UiButton previous = CardsUi.Button(panel, "InventoryPrevious", "<", new Vector2(0f, 1f), new Vector2(330f, -36f), new Vector2(60f, 44f), 28f);
        // No check for the first or last page is needed here, because ShowPage clamps the number.
        previous.Clicked += () => ShowPage(mPage - 1);
        mPageText = CardsUi.Text(panel, "InventoryPage", "", new Vector2(0f, 1f), new Vector2(450f, -36f), new Vector2(140f, 36f), 22f, CardsUi.MUTED);
        UiButton next = CardsUi.Button(panel, "InventoryNext", ">", new Vector2(0f, 1f), new Vector2(570f, -36f), new Vector2(60f, 44f), 28f);
        next.Clicked += () => ShowPage(mPage + 1);

        mDetail = panel.Add(new UiPanel("CardDetail") { Color = new Rgba(0f, 0f, 0f, 0.25f) });
        mDetail.SetFixed(new Vector2(1f, 0f), new Vector2(-185f, 335f), new Vector2(330f, 520f));
        mDetailFrame = mDetail.Add(new UiPanel("DetailFrame") { SpriteName = "CardFrame" });
        mDetailFrame.SetFixed(new Vector2(0.5f, 0f), new Vector2(0f, 95f), new Vector2(150f, 150f));
        UiPanel inner = mDetailFrame.Add(new UiPanel("DetailInner") { SpriteName = "CardInner" });
        inner.Stretch(10f, 10f, 10f, 10f);
        mDetailPicture = new CardPicture(inner, "DetailPicture");
        mDetailPicture.Root.Stretch(6f, 6f, 6f, 6f);
        mDetailName = CardsUi.Text(mDetail, "DetailName", "", new Vector2(0.5f, 0f), new Vector2(0f, 196f), new Vector2(310f, 34f), 26f, CardsUi.LIGHT);
        mDetailRarity = CardsUi.Text(mDetail, "DetailRarity", "", new Vector2(0.5f, 0f), new Vector2(0f, 228f), new Vector2(310f, 26f), 20f, CardsUi.LIGHT);
        mDetailEffect = CardsUi.Text(mDetail, "DetailEffect", "", new Vector2(0.5f, 0f), new Vector2(0f, 264f), new Vector2(310f, 34f), 28f, new Rgba(1f, 0.86f, 0.35f, 1f));
        mDetailDescription = CardsUi.Text(mDetail, "DetailDescription", "", new Vector2(0.5f, 0f), new Vector2(0f, 318f), new Vector2(290f, 64f), 19f, CardsUi.LIGHT);
        mDetailDescription.WordWrap = true;
        mDetailOwned = CardsUi.Text(mDetail, "DetailOwned", "", new Vector2(0.5f, 0f), new Vector2(0f, 366f), new Vector2(310f, 26f), 19f, CardsUi.MUTED);
        mDetailPrice = CardsUi.GemPrice(mDetail, "DetailPrice", new Vector2(0.5f, 0f), new Vector2(0f, 404f), 22f, CardsUi.LIGHT);
        // The three buttons and the two notes below share one place at the bottom of the panel, so
        // they rely on SelectCard to hide those that don't apply.
        Equip = CardsUi.Button(mDetail, "Equip", "Cards.Equip", new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(200f, 58f), 26f);
        Equip.Clicked += OnClickEquip;
        UnEquip = CardsUi.Button(mDetail, "UnEquip", "Cards.UnEquip", new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(200f, 58f), 26f);
        UnEquip.Clicked += OnClickUnequip;
        Buy = CardsUi.Button(mDetail, "Buy", "Cards.Buy", new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(200f, 58f), 26f);
        Buy.Clicked += OnClickBuy;
        mUnknownCard = CardsUi.Text(mDetail, "UnknownCard", "Cards.Unknown", new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(300f, 56f), 19f, CardsUi.MUTED);
        mUnknownCard.WordWrap = true;
        mAlreadyEquipped = CardsUi.Text(mDetail, "AlreadyEquipped", "Cards.OtherSlot", new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(300f, 40f), 22f, CardsUi.MUTED);
        mMessage = CardsUi.Text(panel, "InventoryMessage", "", new Vector2(1f, 1f), new Vector2(-185f, -36f), new Vector2(330f, 30f), 19f, CardsUi.WARN);
    }

    public UiCanvas Canvas { get; }

    public UiButton Equip { get; }

    public UiButton UnEquip { get; }

    public UiButton Buy { get; }

    /// <summary>The slot being edited.</summary>
    public int CurrentSlotIndex { get; private set; }

    /// <summary>
    /// The pooled faces, including those hidden on a page that isn't full; the whole catalogue is
    /// not in here.
    /// </summary>
    public IReadOnlyList<Card> Cards => mFaces;

    public Card? SelectedCard => mCurrentCard;

    public bool IsOpen => Canvas.Visible;

    /// <summary>Raised when the panel closes, after an equip, an unequip or a tap on Close.</summary>
    public event Action? Closed;

    /// <summary>Opens the inventory for a slot whose card (if any) is <paramref name="id"/>.</summary>
    public void Open(int index, string id)
    {
        // Set before ShowPage and SelectCard, which both read the slot to draw faces and choose
        // controls.
        CurrentSlotIndex = index;
        mCurrentId = id;
        mMessage.Text = "";
        // Binding again replaces the title's earlier binding, so repeated openings add no entries.
        // Slots count from 0 but are shown from 1.
        CardsTexts.Current.Bind(mTitle, "Cards.InventoryTitle", index + 1);
        mSorted = CardLoadout.Get.SortedForInventory();
        Canvas.Visible = true;
        Canvas.SetAsLastSibling();
        // FindIndex gives -1 when the slot is empty or its card isn't listed, and Max turns that
        // into the first card. Index 20 leads to page 1, face 2.
        int selected = Math.Max(0, mSorted.FindIndex(c => c.Id == id));
        ShowPage(selected / PER_PAGE);
        // Must follow ShowPage, which gives the face its card.
        SelectCard(mFaces[selected % PER_PAGE]);
    }

    public void Close()
    {
        // Hidden before the event is raised, so handlers already see IsOpen as false.
        Canvas.Visible = false;
        Closed?.Invoke();
    }

    private void ShowPage(int page)
    {
        // Rounds up: 40 cards give (40 + 17) / 18 = 3 pages. An empty list still counts as one
        // page, which keeps the clamp's range valid and shows "1 / 1".
        int pages = Math.Max(1, (mSorted.Count + PER_PAGE - 1) / PER_PAGE);
        mPage = Math.Clamp(page, 0, pages - 1);
        mPageText.Text = (mPage + 1).ToString(CultureInfo.InvariantCulture) + " / " + pages.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < PER_PAGE; i++)
        {
            int index = mPage * PER_PAGE + i;
            Card face = mFaces[i];
            // Hides the faces past the end of the list. With 40 cards the last page starts at
            // index 36, so faces 0 to 3 show and the other 14 don't.
            face.Root.Visible = index < mSorted.Count;
            if (index < mSorted.Count)
            {
                face.Init(mSorted[index], CurrentSlotIndex);
                face.Selected = mCurrentCard != null && mCurrentCard.Desc == face.Desc;
            }
        }
    }

    /// <summary>Shows a face in the detail view with the controls it allows.</summary>
    public void SelectCard(Card card)
    {
        CardDesc? desc = card.Desc;
        // A face that holds no card, as with an empty catalogue, leaves the selection and the
        // details as they were.
        if (desc == null)
        {
            return;
        }
        foreach (Card face in mFaces)
        {
            face.Selected = face == card;
        }
        mCurrentCard = card;
        CardsManager cards = CardsManager.Get;
        Rgba color = cards.GetColor(desc.Rarity);
        mDetail.Visible = true;
        mDetailFrame.Color = color;
        mDetailPicture.Show(desc, !card.AlreadyFound);
        mDetailName.Text = CardsTexts.Current.Name(desc);
        mDetailRarity.Text = CardsTexts.Current.Rarity(desc.Rarity);
        mDetailRarity.Color = color;
        mDetailEffect.Text = CardsTexts.Current.Effect(desc);
        mDetailDescription.Text = CardsTexts.Current.Description(desc);
        mDetailOwned.Text = card.AlreadyFound ? CardsTexts.Current.Format("Cards.Owned", card.Amount) : "";
        // Prices depend on rarity alone. The number is filled in for each card, but its holder
        // shows only together with Buy.
        mDetailPrice.Text = cards.GetCardPrice(desc.Rarity).ToString(CultureInfo.InvariantCulture);
        CardControls controls = CardLoadout.Get.GetControls(desc, CurrentSlotIndex);
        Equip.Visible = controls.HasFlag(CardControls.Equip);
        UnEquip.Visible = controls.HasFlag(CardControls.UnEquip);
        Buy.Visible = controls.HasFlag(CardControls.Buy);
        // A purchase still running blocks Buy even if another card is selected meanwhile; the
        // callback in OnClickBuy selects the face again to refresh this.
        Buy.Interactable = !CardPurchases.Get.IsBusy;
        mUnknownCard.Visible = controls.HasFlag(CardControls.UnknownCard);
        // No flag at all is the case of a card held by another slot, so this compares with None
        // instead of testing a flag.
        mAlreadyEquipped.Visible = controls == CardControls.None;
        // The parent is the holder made by GemPrice; hiding it takes the gem icon away along with
        // the number.
        mDetailPrice.Parent!.Visible = Buy.Visible;
    }

    private void OnClickEquip()
    {
        // When Equip returns false the panel stays open with the selection unchanged.
        if (mCurrentCard?.Desc is { } desc && CardLoadout.Get.Equip(CurrentSlotIndex, desc))
        {
            mCurrentId = desc.Id;
            Close();
        }
    }

    private void OnClickUnequip()
    {
        // Works on the slot being edited, whichever card is selected.
        if (CardLoadout.Get.Unequip(CurrentSlotIndex))
        {
            mCurrentId = "";
            Close();
        }
    }

    private void OnClickBuy()
    {
        if (mCurrentCard?.Desc is not { } desc)
        {
            return;
        }
        Card face = mCurrentCard;
        // Disabled before the request so that a second tap can't start another purchase while the
        // result is pending.
        Buy.Interactable = false;
        mMessage.Text = "";
        CardPurchases.Get.BuyCard(desc, result =>
        {
            // The result can arrive after the panel was closed; there is nothing to redraw then,
            // as Open draws everything anew.
            if (!Canvas.Visible)
            {
                return;
            }
            mMessage.Text = PurchaseTexts.Describe(result);
            // Draws the page again so the faces pick up the new amounts.
            ShowPage(mPage);
            // Paging during the purchase can put another card on the captured face; the details
            // are refreshed only if it still holds the bought one.
            if (face.Desc == desc)
            {
                SelectCard(face);
            }
        });
    }
}
