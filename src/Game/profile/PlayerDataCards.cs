namespace Hexlords.Game;

/// <summary>The player's profile as the cards see it: <see cref="PlayerData"/> and its local record.</summary>
internal sealed class PlayerDataCards : ICardsProfile
{
    private readonly PlayerData mData;

    public PlayerDataCards(PlayerData data) => mData = data;

    public int Gems => mData.Gems;

    public void AddGems(int gems) => mData.AddGems(gems);

    public Dictionary<string, int> Cards => mData.Cards;

    public int AdditionalSlots
    {
        get => mData.AdditionalSlots;
        set => mData.AdditionalSlots = value;
    }

    // The record's loader makes the slots three strings; a record replaced since keeps that shape.
    public string?[] Slots => mData.MyCookieData.Slots ??= new string?[CardCatalogue.SLOTS] { "", "", "" };

    public DateTime LastWin
    {
        get => mData.MyCookieData.LastWin;
        set => mData.MyCookieData.LastWin = value;
    }

    public bool NoAds => mData.NoAds;

    public bool IsNetworkReachable() => mData.IsNetworkReachable();

    public void Save() => mData.Save();
}
