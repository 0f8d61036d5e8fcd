namespace Hexlords.Game.Tests.Services;

/// <summary>The arguments of one DataLoaded event.</summary>
internal sealed record LoadedData(string Name, string Skins, int Gems, Dictionary<string, int> Cards, int AdditionalSlots, bool NoAds, bool SequelReward);
