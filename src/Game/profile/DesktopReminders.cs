using System.Globalization;
using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// The desktop's stand-in for the phone's local notifications: a reminder is a text due at a time, kept in the
/// stored settings so that it survives a restart, and shown as a line on the home screen once due (the desktop
/// has no notification centre of its own to post to).
/// </summary>
public sealed class DesktopReminders
{
    private const string PREFIX = "Reminder_";

    private readonly StoredSettings mStore;

    public DesktopReminders(StoredSettings store) => mStore = store;

    /// <summary>Schedules (or moves) the reminder <paramref name="id"/>.</summary>
    public void Schedule(string id, string text, DateTime dueUtc)
    {
        mStore.SetString(PREFIX + id, dueUtc.ToUniversalTime().Ticks.ToString(CultureInfo.InvariantCulture) + "|" + text);
        mStore.Save();
    }

    public void Cancel(string id)
    {
        mStore.DeleteKey(PREFIX + id);
        mStore.Save();
    }

    /// <summary>The text of the reminder when it is due, otherwise none (also for a damaged entry).</summary>
    public string? DueText(string id, DateTime utcNow)
    {
        string entry = mStore.GetString(PREFIX + id);
        int cut = entry.IndexOf('|');
        if (cut <= 0 || !long.TryParse(entry.AsSpan(0, cut), NumberStyles.None, CultureInfo.InvariantCulture, out long ticks))
        {
            return null;
        }
        return ticks <= utcNow.ToUniversalTime().Ticks ? entry[(cut + 1)..] : null;
    }
}
