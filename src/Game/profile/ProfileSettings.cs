using System.Globalization;
using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// The profile's timers and switches kept in the device's stored settings, with what each means when its key is
/// missing. Times are UTC tick counts written as decimal strings, except the free shop chest's local time
/// ("yyyyMMddHHmmss"). A value that does not parse counts as missing and is logged. (The cloud account's id and
/// secret are kept by the cloud client under its own keys.)
/// </summary>
public sealed class ProfileSettings
{
    public const string LAST_FREE_CHEST = "LastFreeChest";
    public const string LAST_FREE_GEMS = "LastFreeGems";
    public const string RESET_GIFTS = "ResetGifts";
    public const string VIDEO_WATCHED = "VideoWatched";
    public const string FREE_DAY = "FreeDay";
    public const string MUSIC = "mic";
    public const string FREE_DAY_FORMAT = "yyyyMMddHHmmss";

    private readonly StoredSettings mSettings;
    private readonly Log mLog;

    public ProfileSettings(StoredSettings settings, Log log)
    {
        mSettings = settings;
        mLog = log;
    }

    /// <summary>When the free chest was last opened; a first launch counts as "just now", so the first one is due a
    /// full period later.</summary>
    public DateTime GetLastFreeChest(DateTime utcNow) => GetTicks(LAST_FREE_CHEST, utcNow);

    public void SetLastFreeChest(DateTime utc) => SetTicks(LAST_FREE_CHEST, utc);

    /// <summary>When the free gems were last collected; missing means due at once.</summary>
    public DateTime GetLastFreeGems() => GetTicks(LAST_FREE_GEMS, DateTime.MinValue);

    public void SetLastFreeGems(DateTime utc) => SetTicks(LAST_FREE_GEMS, utc);

    /// <summary>The last daily reset of the video gifts; missing means reset at once.</summary>
    public DateTime GetResetGifts() => GetTicks(RESET_GIFTS, DateTime.MinValue);

    public void SetResetGifts(DateTime utc) => SetTicks(RESET_GIFTS, utc);

    public int VideoWatched
    {
        get => mSettings.GetInt(VIDEO_WATCHED);
        set => Store(() => mSettings.SetInt(VIDEO_WATCHED, value));
    }

    /// <summary>When the free shop chest was last taken (local time); missing means never.</summary>
    public DateTime GetFreeDay()
    {
        string text = mSettings.GetString(FREE_DAY);
        if (text.Length == 0)
        {
            return DateTime.MinValue;
        }
        if (DateTime.TryParseExact(text, FREE_DAY_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out DateTime day))
        {
            return day;
        }
        mLog.Warning($"stored setting {FREE_DAY} = '{text}' is not a time: taken as never");
        return DateTime.MinValue;
    }

    public void SetFreeDay(DateTime local) => Store(() => mSettings.SetString(FREE_DAY, local.ToString(FREE_DAY_FORMAT, CultureInfo.InvariantCulture)));

    /// <summary>The music switch of the menus.</summary>
    public int Music
    {
        get => mSettings.GetInt(MUSIC);
        set => Store(() => mSettings.SetInt(MUSIC, value));
    }

    private DateTime GetTicks(string key, DateTime missing)
    {
        if (!mSettings.HasKey(key))
        {
            return missing;
        }
        string text = mSettings.GetString(key);
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long ticks)
            && ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks)
        {
            return new DateTime(ticks, DateTimeKind.Utc);
        }
        mLog.Warning($"stored setting {key} = '{text}' is not a tick count: taken as missing");
        return missing;
    }

    private void SetTicks(string key, DateTime utc) =>
        Store(() => mSettings.SetString(key, utc.ToUniversalTime().Ticks.ToString(CultureInfo.InvariantCulture)));

    private void Store(Action change)
    {
        change();
        mSettings.Save();
    }
}
