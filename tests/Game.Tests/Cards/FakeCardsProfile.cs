namespace Hexlords.Game.Tests.Cards;

/// <summary>A profile in memory: gems, counts and slots as a test sets them; saves are counted.</summary>
internal sealed class FakeCardsProfile : ICardsProfile
{
    public int Gems { get; set; }

    public void AddGems(int gems) => Gems += gems;

    public Dictionary<string, int> Cards { get; } = new(StringComparer.Ordinal);

    public int AdditionalSlots { get; set; }

    public string?[] Slots { get; } = { "", "", "" };

    public DateTime LastWin { get; set; }

    public bool NoAds { get; set; }

    public bool Reachable { get; set; } = true;

    public int Saves { get; private set; }

    public bool IsNetworkReachable() => Reachable;

    public void Save() => Saves++;
}
