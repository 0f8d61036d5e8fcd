namespace Hexlords.Game;

/// <summary>One entry of the cloud's store catalogue: an item id (a skin) and its price in gems.</summary>
public sealed record StoreItem(string Id, uint Price);
