using System.Globalization;
using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// The player's language, one per App: every text shown goes through it. The choice is kept in the stored
/// settings; until the player chooses, a Chinese system locale gives Chinese and any other gives English.
/// </summary>
public sealed class Translator
{
    private readonly App mApp;
    private readonly TextTable mTexts;
    private Language mLanguage;

    private Translator(App app, TextTable texts, Language language)
    {
        mApp = app;
        mTexts = texts;
        mLanguage = language;
    }

    /// <summary>The translator of the App, made on first use from its stored choice or the system's locale.</summary>
    public static Translator For(App app, TextTable texts)
    {
        if (app.Singletons.Get<Translator>() is { } existing)
        {
            return existing;
        }
        string stored = app.Settings.GetString(ProfileKeys.LANGUAGE);
        Language language = Enum.TryParse(stored, out Language chosen) && Enum.IsDefined(chosen)
            ? chosen
            : FromCulture(CultureInfo.CurrentUICulture);
        var translator = new Translator(app, texts, language);
        app.Singletons.Register(translator);
        return translator;
    }

    public static Language FromCulture(CultureInfo culture) =>
        culture.Name.StartsWith("zh", StringComparison.OrdinalIgnoreCase) ? Language.Chinese : Language.English;

    public Language Language
    {
        get => mLanguage;
        set
        {
            if (value == mLanguage)
            {
                return;
            }
            mLanguage = value;
            mApp.Settings.SetString(ProfileKeys.LANGUAGE, value.ToString());
            mApp.Settings.Save();
            Changed?.Invoke();
        }
    }

    /// <summary>Raised after the language changed, for screens to put up their texts again.</summary>
    public event Action? Changed;

    public TextTable Texts => mTexts;

    /// <summary>The text of a key in the player's language.</summary>
    public string this[string key] => mTexts.Get(key, mLanguage);

    /// <summary>A key or a Chinese text of the game in the player's language; other texts as they are.</summary>
    public string Translate(string keyOrChinese) => mTexts.Translate(keyOrChinese, mLanguage);

    /// <summary>The text of a key with its {0}, {1}… filled in.</summary>
    public string Format(string key, params object?[] values) =>
        string.Format(CultureInfo.InvariantCulture, this[key], values);
}
