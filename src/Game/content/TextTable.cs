using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// Every text the game shows, by key, in both languages: texts.zh.json and texts.en.json. Both files must hold
/// the same keys with a text for each; a key missing from either, or an empty text, is a content error at
/// start-up, never a blank on screen. A text may also be found by its Chinese wording, so that the alert
/// texts the rules hand over in Chinese show in the player's language.
/// </summary>
public sealed class TextTable
{
    public const string CHINESE_FILE = "texts.zh.json";
    public const string ENGLISH_FILE = "texts.en.json";

    private readonly IReadOnlyDictionary<string, string> mChinese;
    private readonly IReadOnlyDictionary<string, string> mEnglish;
    private readonly Dictionary<string, string> mKeyOfChinese = new(StringComparer.Ordinal);

    private TextTable(IReadOnlyDictionary<string, string> chinese, IReadOnlyDictionary<string, string> english)
    {
        mChinese = chinese;
        mEnglish = english;
        foreach (KeyValuePair<string, string> entry in chinese)
        {
            mKeyOfChinese.TryAdd(entry.Value, entry.Key);
        }
    }

    public IEnumerable<string> Keys => mChinese.Keys;

    /// <summary>The text of a key in a language; the key itself for a key that is not in the table.</summary>
    public string Get(string key, Language language)
    {
        IReadOnlyDictionary<string, string> table = language == Language.Chinese ? mChinese : mEnglish;
        return table.TryGetValue(key, out string? text) ? text : key;
    }

    public bool Contains(string key) => mChinese.ContainsKey(key);

    /// <summary>A key, or a text in its Chinese wording, in a language; any other text is shown as it is.</summary>
    public string Translate(string keyOrChinese, Language language)
    {
        if (mChinese.ContainsKey(keyOrChinese))
        {
            return Get(keyOrChinese, language);
        }
        return mKeyOfChinese.TryGetValue(keyOrChinese, out string? key) ? Get(key, language) : keyOrChinese;
    }

    public static TextTable Load(string folder, ContentLoader loader)
    {
        Dictionary<string, string> chinese = loader.Load<Dictionary<string, string>>(Path.Combine(folder, CHINESE_FILE));
        Dictionary<string, string> english = loader.Load<Dictionary<string, string>>(Path.Combine(folder, ENGLISH_FILE));
        return Create(chinese, english);
    }

    /// <summary>Checks that the two tables hold the same keys, each with a text.</summary>
    public static TextTable Create(Dictionary<string, string> chinese, Dictionary<string, string> english)
    {
        var errors = new List<ContentError>();
        Compare(chinese, english, ENGLISH_FILE, errors);
        Compare(english, chinese, CHINESE_FILE, errors);
        if (errors.Count > 0)
        {
            throw new ContentException(CHINESE_FILE + ", " + ENGLISH_FILE, errors);
        }
        return new TextTable(chinese, english);
    }

    private static void Compare(Dictionary<string, string> table, Dictionary<string, string> other, string otherFile, List<ContentError> errors)
    {
        foreach (KeyValuePair<string, string> entry in table)
        {
            if (string.IsNullOrWhiteSpace(entry.Value))
            {
                errors.Add(new ContentError(entry.Key, "has no text"));
            }
            if (!other.ContainsKey(entry.Key))
            {
                errors.Add(new ContentError(entry.Key, "is missing from " + otherFile));
            }
        }
    }
}
