using System.Globalization;
using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// One card of the catalogue (content/cards.json). The id is a family stem followed by one final character:
/// cards whose ids differ only in that character are one family, and only one card of a family may be equipped.
/// Whether the player owns or equips it is kept by <see cref="CardsManager"/>, not here.
/// </summary>
public sealed class CardDesc : IValidatable
{
    public const int MAX_ID_LENGTH = 48;

    public required string Id { get; init; }
    public required string Name { get; init; }

    /// <summary>The name in Chinese.</summary>
    public required string NameZh { get; init; }
    public required CardType Type { get; init; }
    public required CardRarity Rarity { get; init; }

    /// <summary>Strength of the effect: percent for the boosts, gold, or soldiers.</summary>
    public required float Value { get; init; }

    /// <summary>The soldier type that attack, health and soldier cards act on.</summary>
    public SoldierType Soldier { get; init; } = SoldierType.Soldier;

    /// <summary>Picture of the card in the sprite atlas.</summary>
    public required string Sprite { get; init; }

    /// <summary>Text whose "{0}" is replaced by <see cref="Value"/>.</summary>
    public required string Description { get; init; }

    /// <summary>The description in Chinese, with its "{0}" too.</summary>
    public required string DescriptionZh { get; init; }

    /// <summary>The family: the id without its last character.</summary>
    public string Family => Id.Length > 0 ? Id[..^1] : "";

    /// <summary>Whether the effect acts on one soldier type.</summary>
    public bool ActsOnSoldierType => Type is CardType.AttackBoost or CardType.HPBoost or CardType.AddSoldiers;

    /// <summary>The value as the shortest decimal: 10, 12.5.</summary>
    public string ValueText => Value.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>The effect label on card faces: "+10% 攻击力", "+8% 血量", "+5%", "+100".</summary>
    public string EffectLabel => "+" + ValueText + Type switch
    {
        CardType.AttackBoost => "% 攻击力",
        CardType.HPBoost => "% 血量",
        CardType.Speed => "%",
        _ => "",
    };

    /// <summary>The description with its value filled in, in Chinese or English.</summary>
    public string DescriptionText(bool chinese) => (chinese ? DescriptionZh : Description).Replace("{0}", ValueText, StringComparison.Ordinal);

    void IValidatable.Validate(ContentErrors errors)
    {
        errors.Check(nameof(Id), Id.Length is >= 2 and <= MAX_ID_LENGTH && Id.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'),
            $"must be 2 to {MAX_ID_LENGTH} letters, digits or '_' (the cloud keeps a balance under it)");
        errors.Check(nameof(Name), Name.Trim().Length > 0, "must not be empty");
        errors.Check(nameof(NameZh), NameZh.Trim().Length > 0, "must not be empty");
        errors.Check(nameof(DescriptionZh), DescriptionZh.Contains("{0}", StringComparison.Ordinal), "must hold {0} where the value goes");
        errors.Check(nameof(Sprite), Sprite.Trim().Length > 0, "must not be empty");
        errors.Check(nameof(Description), Description.Contains("{0}", StringComparison.Ordinal), "must hold {0} where the value goes");
        float most = Type switch
        {
            CardType.AttackBoost or CardType.HPBoost => 100f,
            CardType.Speed => 50f,
            CardType.StartGold => 2000f,
            CardType.CoinBoost => 50f,
            CardType.MineBoost => 50f,
            _ => 20f,
        };
        errors.Check(nameof(Value), Value > 0f && Value <= most, $"must be above 0 and at most {most} for a {Type} card");
        if (Type is CardType.StartGold or CardType.CoinBoost or CardType.MineBoost or CardType.AddSoldiers)
        {
            errors.Check(nameof(Value), Value == MathF.Floor(Value), $"must be a whole number for a {Type} card");
        }
        if (Type == CardType.AddSoldiers)
        {
            errors.Check(nameof(Soldier), Soldier != SoldierType.Lord, "must not be Lord: a lord has one figure");
        }
    }
}
