using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Game;

/// <summary>
/// The card screens' texts in the player's language (the game's text tables, keys "Cards.…"): labels bound to
/// a key are put up again when the language changes; texts made at the moment read the current language.
/// </summary>
internal sealed class CardsTexts
{
    private readonly Translator mTranslator;
    private readonly List<(UiText Text, string Key, object?[] Values)> mBound = new();

    private CardsTexts(Translator translator)
    {
        mTranslator = translator;
        translator.Changed += Reapply;
    }

    /// <summary>The texts of the current App, made on first use.</summary>
    public static CardsTexts Current => Of(App.RequireCurrent());

    public static CardsTexts Of(App app)
    {
        if (app.Singletons.Get<CardsTexts>() is { } existing)
        {
            return existing;
        }
        Translator translator = app.Singletons.Get<Translator>()
            ?? Translator.For(app, TextTable.Load(GameContent.DefaultFolder, new ContentLoader()));
        var texts = new CardsTexts(translator);
        app.Singletons.Register(texts);
        return texts;
    }

    public bool IsChinese => mTranslator.Language == Language.Chinese;

    public bool IsKey(string text) => text.StartsWith("Cards.", StringComparison.Ordinal) && mTranslator.Texts.Contains(text);

    public string this[string key] => mTranslator[key];

    public string Format(string key, params object?[] values) => mTranslator.Format(key, values);

    /// <summary>Shows the key's text (filled with <paramref name="values"/>) now and after every change of language.</summary>
    public UiText Bind(UiText text, string key, params object?[] values)
    {
        text.Text = values.Length == 0 ? this[key] : Format(key, values);
        mBound.RemoveAll(b => ReferenceEquals(b.Text, text));
        mBound.Add((text, key, values));
        return text;
    }

    /// <summary>A card's effect label in the player's language ("+10% 攻击力" in Chinese, "+10% attack" in English).</summary>
    public string Effect(CardDesc card) => card.Type switch
    {
        CardType.AttackBoost => "+" + card.ValueText + this["Cards.Effect.Attack"],
        CardType.HPBoost => "+" + card.ValueText + this["Cards.Effect.HP"],
        _ => card.EffectLabel,
    };

    /// <summary>A card's name in the player's language.</summary>
    public string Name(CardDesc card) => IsChinese ? card.NameZh : card.Name;

    /// <summary>A card's description, its value filled in, in the player's language.</summary>
    public string Description(CardDesc card) => card.DescriptionText(IsChinese);

    /// <summary>A rarity's name.</summary>
    public string Rarity(CardRarity rarity) => this["Cards.Rarity." + rarity];

    /// <summary>The remaining time in the player's language.</summary>
    public string Countdown(TimeSpan remaining) => IsChinese ? CountdownText.Chinese(remaining) : CountdownText.English(remaining);

    public event Action? Changed;

    private void Reapply()
    {
        foreach ((UiText text, string key, object?[] values) in mBound)
        {
            text.Text = values.Length == 0 ? this[key] : Format(key, values);
        }
        Changed?.Invoke();
    }
}
