using System.Globalization;
using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// The local player's nickname, the one place that reads and writes it: kept in the stored settings under
/// <see cref="SETTINGS_KEY"/>. The first start picks "Lord" and three digits and keeps it, so the player keeps
/// one name from launch to launch until they type another.
/// </summary>
public sealed class PlayerNickname
{
    public const string SETTINGS_KEY = "Nickname";

    /// <summary>Longest name; the lord's label shows no more.</summary>
    public const int MAX_LENGTH = 32;

    public const string DEFAULT_PREFIX = "Lord";

    private readonly StoredSettings mSettings;
    private readonly DeterministicRandom mRandom;

    public PlayerNickname(StoredSettings settings, DeterministicRandom random)
    {
        mSettings = settings;
        mRandom = random;
    }

    /// <summary>The nickname of the app's player.</summary>
    public static PlayerNickname Of(App app) => new(app.Settings, app.Random);

    /// <summary>The stored name; on the first start (or after the settings were lost) a new default, stored at once.</summary>
    public string Current
    {
        get
        {
            string stored = mSettings.GetString(SETTINGS_KEY);
            if (Clean(stored) is string name && name == stored)
            {
                return name;
            }
            string picked = DEFAULT_PREFIX + mRandom.Range(100, 1000).ToString(CultureInfo.InvariantCulture);
            Store(picked);
            return picked;
        }
    }

    /// <summary>
    /// Keeps the name the player typed, cleaned as <see cref="Clean"/> does; returns what was kept, or none when
    /// nothing is left of it (the stored name then stays).
    /// </summary>
    public string? Change(string typed)
    {
        string? name = Clean(typed);
        if (name != null)
        {
            Store(name);
        }
        return name;
    }

    /// <summary>
    /// Trimmed, with "&lt;" and "&gt;" made spaces (names are shown inside text that may carry markup) and control
    /// characters dropped, cut to <see cref="MAX_LENGTH"/> without splitting a character; none when empty.
    /// </summary>
    public static string? Clean(string? typed)
    {
        if (typed == null)
        {
            return null;
        }
        var text = new System.Text.StringBuilder(typed.Length);
        foreach (char c in typed)
        {
            if (c == '<' || c == '>')
            {
                text.Append(' ');
            }
            else if (!char.IsControl(c))
            {
                text.Append(c);
            }
        }
        string name = text.ToString().Trim();
        if (name.Length > MAX_LENGTH)
        {
            int cut = char.IsHighSurrogate(name[MAX_LENGTH - 1]) ? MAX_LENGTH - 1 : MAX_LENGTH;
            name = name[..cut].TrimEnd();
        }
        return name.Length == 0 ? null : name;
    }

    private void Store(string name)
    {
        mSettings.SetString(SETTINGS_KEY, name);
        mSettings.Save();
    }
}
