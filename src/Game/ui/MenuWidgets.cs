/*
 * Creates styled texts, buttons, cards and layered soldier figures, and holds the palette that
 * goes with them. Each builder adds its element to the given parent and positions it through
 * Place, so callers work with top-left corners and sizes. Texts and button labels come back empty,
 * and figures come back without sprites, for the caller to fill. Figure and ShowFigure form a
 * pair: the first fixes the order of the layers, the second finds them again by index.
 */
using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>The colours and building blocks the shop and the achievements screen share with the home screen.</summary>
internal static class MenuWidgets
{
    public static readonly Rgba SHADE = new(0.07f, 0.05f, 0.09f, 0.92f);
    public static readonly Rgba CARD = new(0.2f, 0.16f, 0.26f, 1f);
    public static readonly Rgba CARD_LOCKED = new(0.14f, 0.12f, 0.17f, 1f);
    public static readonly Rgba GOLD = new(1f, 0.84f, 0.4f, 1f);
    public static readonly Rgba SOFT = new(0.86f, 0.84f, 0.9f, 1f);
    public static readonly Rgba DIM = new(0.62f, 0.6f, 0.68f, 1f);
    public static readonly Rgba INK = new(0.2f, 0.13f, 0.05f, 1f);
    public static readonly Rgba GOOD = new(0.55f, 0.9f, 0.5f, 1f);
    public static readonly Rgba WARN = new(1f, 0.55f, 0.4f, 1f);
    public static readonly Rgba GEM = new(0.55f, 0.86f, 1f, 1f);
    /// <summary>The army colour the shop shows its skins in.</summary>
    public static readonly Rgba SHOWCASE_ARMY = new(0.25f, 0.55f, 0.95f, 1f);

    public static UiText Text(UiElement parent, string name, float x, float y, float width, float height, float size, Rgba colour,
        TextAlignment alignment = TextAlignment.Left)
    {
        UiText text = parent.Add(new UiText(name, "") { FontSize = size, Color = colour, Alignment = alignment });
        Place(text, x, y, width, height);
        return text;
    }

    public static UiButton Button(UiElement parent, string name, float x, float y, float width, float height, float fontSize)
    {
        UiButton button = parent.Add(new UiButton(name, "") { SpriteName = "UiButton" });
        Place(button, x, y, width, height);
        button.Label!.Color = INK;
        button.Label.FontSize = fontSize;
        return button;
    }

    public static UiPanel Card(UiElement parent, string name, float x, float y, float width, float height)
    {
        // White leaves the sprite untinted; a caller that wants CARD or CARD_LOCKED sets the
        // colour on the returned panel.
        UiPanel card = parent.Add(new UiPanel(name) { SpriteName = "UiPanel", Color = Rgba.White });
        Place(card, x, y, width, height);
        return card;
    }

    /// <summary>A soldier's skin drawn from its three layers, the army part in <paramref name="army"/>.</summary>
    public static UiElement Figure(UiElement parent, string name, float x, float y, float size)
    {
        UiElement holder = parent.Add(new UiElement(name));
        Place(holder, x, y, size, size);
        // The three layers fill the same square and must be added in this order, body, tint,
        // weapon: it decides what is drawn on top and which index ShowFigure uses.
        holder.Add(new UiImage(name + "Body") { PreserveAspect = true }).Stretch();
        // Only this layer is tinted, so the army colour leaves the body and weapon sprites as they
        // are.
        holder.Add(new UiImage(name + "Tint") { PreserveAspect = true, Color = SHOWCASE_ARMY }).Stretch();
        holder.Add(new UiImage(name + "Weapon") { PreserveAspect = true }).Stretch();
        return holder;
    }

    /// <summary>
    /// Takes a holder made by Figure; another element would fail on the casts or the child indices.
    /// It can be called again on the same figure to show a different item.
    /// </summary>
    public static void ShowFigure(UiElement figure, ShopItemInfo item)
    {
        ((UiImage)figure.GetChild(0)).SpriteName = item.UISprite;
        ((UiImage)figure.GetChild(1)).SpriteName = item.ColoredSpriteName;
        // Visible is set on each call, not just cleared, so a figure reused after an item without
        // a weapon shows the next item's weapon again.
        var weapon = (UiImage)figure.GetChild(2);
        weapon.SpriteName = item.WeaponSpriteName;
        weapon.Visible = item.WeaponSpriteName.Length > 0;
    }

    // x, y: the top-left corner in the parent, in reference pixels.
    public static void Place(UiElement element, float x, float y, float width, float height) =>
        element.SetFixed(Vector2.Zero, new Vector2(x + width / 2f, y + height / 2f), new Vector2(width, height));
}
