using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// The card catalogue of the client: the cards by id, the gem prices of cards, chests and slots, the rarity
/// colours and the weighted chest variants, plus which cards the player owns and has equipped (run-time flags
/// set by the profile, the inventory, chests and the use of cards after a match).
/// </summary>
/// <remarks>
/// Lifecycle: the catalogue is handed over before the object wakes (<see cref="CardsSetup"/>); <c>Awake</c>
/// registers the single instance and builds the id map; <c>OnEnable</c> (first time) follows the backend's
/// achievements so that fully discovered rarities are reported once they are known.
/// </remarks>
public sealed class CardsManager : Component
{
    private readonly Dictionary<string, CardDesc> mById = new(StringComparer.Ordinal);
    private readonly HashSet<string> mOwned = new(StringComparer.Ordinal);
    private readonly HashSet<string> mEquipped = new(StringComparer.Ordinal);
    private readonly List<CardDesc> mCandidates = new();
    private readonly List<ChestDesc> mChestCandidates = new();
    private BackEnd? mBackEnd;

    public static CardsManager Get => App.RequireCurrent().Singletons.Require<CardsManager>();

    /// <summary>The loaded catalogue; set before the object wakes.</summary>
    public CardCatalogue Catalogue { get; set; } = null!;

    public bool TestMode => Catalogue.TestMode;

    /// <summary>Every card in authoring order.</summary>
    public IReadOnlyList<CardDesc> Cards => Catalogue.Cards;

    /// <summary>Raised when a card's owned or equipped flag changes.</summary>
    public event Action? CardsChanged;

    protected override void Awake()
    {
        if (Catalogue == null)
        {
            throw new InvalidOperationException("the card catalogue must be set before the cards manager wakes");
        }
        foreach (CardDesc card in Catalogue.Cards)
        {
            mById[card.Id] = card;
        }
        App.Singletons.Register(this);
    }

    protected override void OnEnable() => FollowBackEnd();

    protected override void Update() => FollowBackEnd();

    // The backend client may be created after the catalogue: it is looked for until found.
    private void FollowBackEnd()
    {
        if (mBackEnd != null)
        {
            return;
        }
        mBackEnd = App.Singletons.Get<BackEnd>();
        if (mBackEnd == null)
        {
            return;
        }
        mBackEnd.AchievementsReceived += OnAchievementsReceived;
        mBackEnd.DataLoaded += OnDataLoaded;
        if (mBackEnd is CloudServer cloud)
        {
            // The cloud profile's card balances are read under the catalogue's ids.
            cloud.CardIds = Catalogue.Cards.Select(c => c.Id).ToArray();
        }
    }

    // The cloud profile replaces the counts: the owned flags follow it, and the slots (and their equipped flags:
    // an account switch brings other slots) redraw once the profile has taken it, at the start of the next frame.
    private void OnDataLoaded(string firstName, string skins, int gems, Dictionary<string, int> cards, int additionalSlots, bool noAds, bool sequelReward)
    {
        foreach (CardDesc card in Catalogue.Cards)
        {
            SetCardOwned(card.Id, cards.ContainsKey(card.Id));
        }
        App.MainThreadQueue.Post(() => App.Singletons.Get<CardLoadout>()?.Refresh());
    }

    protected override void OnDestroy()
    {
        if (mBackEnd != null)
        {
            mBackEnd.AchievementsReceived -= OnAchievementsReceived;
            mBackEnd.DataLoaded -= OnDataLoaded;
        }
        App.Singletons.Unregister(this);
    }

    private void OnAchievementsReceived(Dictionary<string, AchievementProgress> progress) => CheckCardAchievements();

    /// <summary>The card with that id, or none for an unknown id.</summary>
    public CardDesc? GetCard(string? id) => id != null && mById.TryGetValue(id, out CardDesc? card) ? card : null;

    public bool IsOwned(string id) => mOwned.Contains(id);

    public bool IsEquipped(string id) => mEquipped.Contains(id);

    /// <summary>Marks a card owned or not; an unknown id is ignored.</summary>
    public void SetCardOwned(string id, bool owned) => SetFlag(mOwned, id, owned);

    /// <summary>Marks a card equipped or not; an unknown id is ignored.</summary>
    public void SetCardEquipped(string id, bool equipped) => SetFlag(mEquipped, id, equipped);

    private void SetFlag(HashSet<string> set, string id, bool on)
    {
        if (!mById.ContainsKey(id))
        {
            return;
        }
        bool changed = on ? set.Add(id) : set.Remove(id);
        if (changed)
        {
            CardsChanged?.Invoke();
        }
    }

    public int GetCardPrice(CardRarity rarity) => Catalogue.CardPrices[(int)rarity];

    public int GetChestPrice(CardRarity rarity) => Catalogue.ChestPrices[(int)rarity];

    /// <summary>Gems to unlock slot <paramref name="slot"/> (1 or more; slot 0 is always open).</summary>
    public int GetSlotPrice(int slot) => Catalogue.SlotPrices[Math.Clamp(slot - 1, 0, Catalogue.SlotPrices.Length - 1)];

    public Rgba GetColor(CardRarity rarity) => Catalogue.RarityColors[(int)rarity];

    /// <summary>A card of that rarity, drawn uniformly among those not excluded; none when every one is excluded.</summary>
    public CardDesc? GetRandomCard(CardRarity rarity, IReadOnlyCollection<CardDesc> excludedCards)
    {
        mCandidates.Clear();
        foreach (CardDesc card in Catalogue.Cards)
        {
            if (card.Rarity == rarity && !excludedCards.Contains(card))
            {
                mCandidates.Add(card);
            }
        }
        return mCandidates.Count == 0 ? null : mCandidates[App.Random.Range(0, mCandidates.Count)];
    }

    /// <summary>A chest variant of that rarity, chosen by weight; none for a rarity without variants.</summary>
    public ChestDesc? GetChest(CardRarity rarity)
    {
        mChestCandidates.Clear();
        foreach (ChestDesc chest in Catalogue.Chests)
        {
            if (chest.ChestRarity == rarity)
            {
                mChestCandidates.Add(chest);
            }
        }
        if (mChestCandidates.Count <= 1)
        {
            return mChestCandidates.Count == 1 ? mChestCandidates[0] : null;
        }
        return CardDraws.PickByWeight(mChestCandidates, c => c.Weight, App.Random.Value);
    }

    /// <summary>Whether every card of that rarity is owned (also when the rarity has no card).</summary>
    public bool AllRarityCardDiscovered(CardRarity rarity)
    {
        foreach (CardDesc card in Catalogue.Cards)
        {
            if (card.Rarity == rarity && !mOwned.Contains(card.Id))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Counts each fully discovered rarity once more in its achievement ("EpicCardsDiscovered").</summary>
    public void CheckCardAchievements()
    {
        AchievementsManager? achievements = App.Singletons.Get<AchievementsManager>();
        foreach (CardRarity rarity in Enum.GetValues<CardRarity>())
        {
            if (AllRarityCardDiscovered(rarity))
            {
                achievements?.IncrementAchievement(rarity + "CardsDiscovered", 1);
            }
        }
    }
}
