using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// The rules of the card slots: which slots are open, which card each shows, what the inventory offers for a
/// card, equipping (one card of a family at a time) and unequipping, the cards a new lord takes into a real
/// match, and using one copy of each up after a life of more than <see cref="MIN_LIFE_FOR_CARD_USE"/> seconds.
/// Works on the registered <see cref="ICardsProfile"/>; without one the player owns nothing.
/// </summary>
public sealed class CardLoadout : Component
{
    /// <summary>Seconds a lord must live in a real match before its cards are used up.</summary>
    public const float MIN_LIFE_FOR_CARD_USE = 30f;

    private static readonly string?[] NO_SLOTS = new string?[CardCatalogue.SLOTS];

    public static CardLoadout Get => App.RequireCurrent().Singletons.Require<CardLoadout>();

    /// <summary>Raised after the slots changed (equip, unequip, a bought slot, cards used up or loaded).</summary>
    public event Action? SlotsChanged;

    private CardsManager Cards => CardsManager.Get;

    private ICardsProfile? Profile => App.Singletons.Get<ICardsProfile>();

    public int SlotCount => CardCatalogue.SLOTS;

    private readonly List<string> mInMatch = new();
    private ICardsProfile? mFollowed;

    protected override void Awake() => App.Singletons.Register(this);

    protected override void Update() => FollowProfile();

    // The profile may come after the cards: once it is there, the cards in its slots are marked equipped.
    private void FollowProfile()
    {
        ICardsProfile? profile = Profile;
        if (profile == null || ReferenceEquals(profile, mFollowed))
        {
            return;
        }
        mFollowed = profile;
        Refresh();
    }

    /// <summary>Marks exactly the cards in the slots equipped and redraws (after a load or an account switch).</summary>
    public void Refresh()
    {
        ICardsProfile? profile = Profile;
        foreach (CardDesc card in Cards.Cards)
        {
            Cards.SetCardEquipped(card.Id, profile != null && Array.IndexOf(profile.Slots, card.Id) >= 0);
        }
        SlotsChanged?.Invoke();
    }

    protected override void OnDestroy() => App.Singletons.Unregister(this);

    /// <summary>Tells the slot views to redraw (after the cloud profile loaded, for instance).</summary>
    public void NotifySlotsChanged() => SlotsChanged?.Invoke();

    public int Count(string id) => Profile?.Cards.GetValueOrDefault(id) ?? 0;

    /// <summary>Found: owned (or every card, in test mode).</summary>
    public bool IsFound(CardDesc card) => Cards.TestMode || (Profile?.Cards.ContainsKey(card.Id) ?? false);

    private string?[] Slots => Profile?.Slots ?? NO_SLOTS;

    public SlotState GetSlotState(int index)
    {
        int bought = Profile?.AdditionalSlots ?? 0;
        if (index <= bought)
        {
            return SlotState.Open;
        }
        return index == bought + 1 ? SlotState.Locked : SlotState.LockedNoBuy;
    }

    /// <summary>The id written in a slot, "" when empty (also when its card is used up).</summary>
    public string GetSlotEntry(int index)
    {
        string?[] slots = Slots;
        return index >= 0 && index < slots.Length ? slots[index] ?? "" : "";
    }

    /// <summary>The card a slot shows: an open slot whose card has copies left; none otherwise.</summary>
    public CardDesc? GetSlotCard(int index)
    {
        if (GetSlotState(index) != SlotState.Open)
        {
            return null;
        }
        CardDesc? card = Cards.GetCard(GetSlotEntry(index));
        return card != null && Count(card.Id) > 0 ? card : null;
    }

    /// <summary>Whether the card is written in a slot other than <paramref name="editedSlot"/>.</summary>
    public bool IsInOtherSlot(CardDesc card, int editedSlot)
    {
        for (int i = 0; i < SlotCount; i++)
        {
            if (i != editedSlot && GetSlotEntry(i) == card.Id)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The controls the detail view shows for a card while <paramref name="editedSlot"/> is edited.</summary>
    public CardControls GetControls(CardDesc card, int editedSlot)
    {
        bool found = IsFound(card);
        if (found && IsInOtherSlot(card, editedSlot))
        {
            return CardControls.None;
        }
        if (!found)
        {
            return CardControls.UnknownCard;
        }
        if (GetSlotCard(editedSlot) == card)
        {
            return CardControls.UnEquip;
        }
        return Count(card.Id) > 0 ? CardControls.Equip : CardControls.Buy;
    }

    /// <summary>
    /// Puts a card into an open slot: a card of the same family in any slot leaves it, and the slot's previous
    /// card is unequipped. Refused (false) when the inventory would not offer Equip. Needs no network.
    /// </summary>
    public bool Equip(int slot, CardDesc card)
    {
        ICardsProfile? profile = Profile;
        if (profile == null || GetSlotState(slot) != SlotState.Open || (GetControls(card, slot) & CardControls.Equip) == 0)
        {
            return false;
        }
        string?[] slots = profile.Slots;
        for (int i = 0; i < slots.Length; i++)
        {
            CardDesc? other = Cards.GetCard(slots[i]);
            if (other != null && other.Family == card.Family)
            {
                Cards.SetCardEquipped(other.Id, false);
                slots[i] = "";
            }
        }
        if (Cards.GetCard(slots[slot]) is { } previous)
        {
            Cards.SetCardEquipped(previous.Id, false);
        }
        Cards.SetCardEquipped(card.Id, true);
        slots[slot] = card.Id;
        profile.Save();
        App.Singletons.Get<IGameAnalytics>()?.LogEquipCard(card.Id);
        SlotsChanged?.Invoke();
        return true;
    }

    /// <summary>Empties a slot.</summary>
    public bool Unequip(int slot)
    {
        ICardsProfile? profile = Profile;
        if (profile == null || slot < 0 || slot >= profile.Slots.Length || string.IsNullOrEmpty(profile.Slots[slot]))
        {
            return false;
        }
        Cards.SetCardEquipped(profile.Slots[slot]!, false);
        profile.Slots[slot] = "";
        profile.Save();
        SlotsChanged?.Invoke();
        return true;
    }

    /// <summary>
    /// The inventory's order (stable): equipped first, then owned, then by rarity from Common up, then by
    /// soldier type from the highest number down.
    /// </summary>
    public List<CardDesc> SortedForInventory()
    {
        CardsManager cards = Cards;
        return cards.Cards
            .OrderByDescending(c => cards.IsEquipped(c.Id))
            .ThenByDescending(c => Profile?.Cards.ContainsKey(c.Id) ?? false)
            .ThenBy(c => c.Rarity)
            .ThenByDescending(c => c.Soldier)
            .ToList();
    }

    /// <summary>
    /// The cards a new lord takes into a match: each slot's card with copies left, in slot order. They are
    /// remembered as the ones the life uses up.
    /// </summary>
    public void FillMatchCards(List<CardDesc> cards)
    {
        cards.Clear();
        mInMatch.Clear();
        for (int i = 0; i < SlotCount; i++)
        {
            CardDesc? card = Cards.GetCard(GetSlotEntry(i));
            if (card != null && Count(card.Id) > 0)
            {
                cards.Add(card);
                mInMatch.Add(card.Id);
            }
        }
    }

    /// <summary>
    /// After a life in a real match of more than <see cref="MIN_LIFE_FOR_CARD_USE"/> seconds, one copy of each
    /// card the lord took into it is used up, here and in the cloud; a card whose last copy went leaves its
    /// slot. Cards equipped after the lord appeared (or loaded from the cloud after it) did not act and are
    /// not used. Answers the ids used up.
    /// </summary>
    public List<string> UseUpAfterLife(bool realGame, double aliveSeconds)
    {
        var used = new List<string>();
        ICardsProfile? profile = Profile;
        if (!realGame || aliveSeconds <= MIN_LIFE_FOR_CARD_USE || profile == null)
        {
            mInMatch.Clear();
            return used;
        }
        BackEnd? backEnd = App.Singletons.Get<BackEnd>();
        foreach (string id in mInMatch)
        {
            // A card with no copy left is not used again: its count would go below zero.
            if (!profile.Cards.TryGetValue(id, out int count) || count <= 0)
            {
                continue;
            }
            profile.Cards[id] = count - 1;
            backEnd?.AddCards(id, -1, null);
            used.Add(id);
            if (count == 1)
            {
                string?[] slots = profile.Slots;
                for (int i = 0; i < slots.Length; i++)
                {
                    if (slots[i] == id)
                    {
                        slots[i] = "";
                    }
                }
                Cards.SetCardEquipped(id, false);
            }
        }
        mInMatch.Clear();
        if (used.Count > 0)
        {
            profile.Save();
            SlotsChanged?.Invoke();
        }
        return used;
    }

    /// <summary>Adds copies granted by a chest, a drop or a purchase to the local counts.</summary>
    public void GrantLocally(string id, int count)
    {
        ICardsProfile? profile = Profile;
        if (profile == null || Cards.GetCard(id) == null || count <= 0)
        {
            return;
        }
        profile.Cards[id] = profile.Cards.GetValueOrDefault(id) + count;
        Cards.SetCardOwned(id, true);
        SlotsChanged?.Invoke();
    }
}
