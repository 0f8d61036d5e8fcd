using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// The picture of a card: a soldier's figure in its three layers when the card names a soldier drawing
/// ("Knight_0"), otherwise the one picture it names.
/// </summary>
internal sealed class CardPicture
{
    private readonly UiImage mBody;
    private readonly UiImage mTint;
    private readonly UiImage mWeapon;

    public CardPicture(UiElement parent, string name)
    {
        Root = parent.Add(new UiElement(name));
        mBody = Layer(name + "Body");
        mTint = Layer(name + "Tint");
        mWeapon = Layer(name + "Weapon");
    }

    public UiElement Root { get; }

    private UiImage Layer(string name)
    {
        UiImage image = Root.Add(new UiImage(name) { PreserveAspect = true });
        image.Stretch();
        return image;
    }

    /// <summary>Shows the card's picture; a silhouette hides what an unknown card is.</summary>
    public void Show(CardDesc card, bool silhouette)
    {
        SoldierSkin? skin = FindSkin(card.Sprite);
        mBody.SpriteName = skin?.Body ?? card.Sprite;
        mTint.SpriteName = skin?.Tint;
        mWeapon.SpriteName = skin?.Weapon is { Length: > 0 } weapon ? weapon : null;
        mTint.Visible = skin != null;
        mWeapon.Visible = mWeapon.SpriteName != null;
        Rgba plain = silhouette ? CardsUi.SILHOUETTE : Rgba.White;
        mBody.Color = plain;
        mTint.Color = silhouette ? CardsUi.SILHOUETTE : CardsUi.NEUTRAL_ARMY;
        mWeapon.Color = plain;
    }

    private static SoldierSkin? FindSkin(string sprite)
    {
        int cut = sprite.LastIndexOf('_');
        if (cut <= 0 || !Enum.TryParse(sprite[..cut], out SoldierType type) || !int.TryParse(sprite[(cut + 1)..], out int index))
        {
            return null;
        }
        SoldierSkin skin = SoldierSkins.Get(type, index);
        return skin.Body == sprite ? skin : null;
    }
}
