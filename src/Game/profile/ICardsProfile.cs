namespace Hexlords.Game;

/// <summary>
/// What the cards, slots and chests need of the player's profile: the gem balance, the card counts, the bought
/// slots, the equipped slots of the local record, the day of the last win chest, and saving that record.
/// The profile registers itself under this interface.
/// </summary>
public interface ICardsProfile
{
    int Gems { get; }

    /// <summary>Adds gems (negative to spend) and tells the gem counters.</summary>
    void AddGems(int gems);

    /// <summary>Cards owned by id; a count of 0 means owned but used up.</summary>
    Dictionary<string, int> Cards { get; }

    /// <summary>Slots bought beyond the first.</summary>
    int AdditionalSlots { get; set; }

    /// <summary>The card id in each slot, "" when empty; written here, kept by <see cref="Save"/>.</summary>
    string?[] Slots { get; }

    /// <summary>The day the last daily win chest was given.</summary>
    DateTime LastWin { get; set; }

    bool NoAds { get; }

    /// <summary>Whether the network can be reached (gem purchases and gifts need it).</summary>
    bool IsNetworkReachable();

    /// <summary>Writes the local record.</summary>
    void Save();
}
