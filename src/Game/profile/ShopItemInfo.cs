namespace Hexlords.Game;

/// <summary>
/// One item of the skin catalogue (content/items.json). <see cref="Id"/> is also the sprite of the soldier's body;
/// the army-colour and weapon sprites and the shop picture default to the body's layers and the display name to
/// the text "Item." + id, so the file only names what differs.
/// </summary>
public sealed class ShopItemInfo
{
    public required string Id { get; init; }

    /// <summary>Text key of the item's name.</summary>
    public string DisplayName { get; set; } = "";

    /// <summary>Sprite of the shop picture; the body sprite when empty.</summary>
    public string UISprite { get; set; } = "";

    public UnlockCondition UnlockCondition { get; init; }

    /// <summary>Hidden from the shop; the id stays valid (the troll's skin).</summary>
    public bool Unavailable { get; init; }

    /// <summary>Index into the catalogue's categories.</summary>
    public int Category { get; init; }

    /// <summary>Sprite of the part drawn in the owner's colour.</summary>
    public string ColoredSpriteName { get; set; } = "";

    /// <summary>Sprite of the weapon; empty for a type drawn without one (the dragon).</summary>
    public string WeaponSpriteName { get; set; } = "";

    /// <summary>The soldier type that wears the skin.</summary>
    public SoldierType Type { get; init; }
}
