using System.Globalization;
using Hexlords.Backend.Endpoints.Bodies;
using Hexlords.Backend.Storage;

namespace Hexlords.Backend.Analytics;

/// <summary>
/// What the operator asks: the UTC days from..to (inclusive; by default the last <see cref="DEFAULT_DAYS"/> days up
/// to today), at most <see cref="MAX_DAYS"/> of them, and optionally one event name. Read from the query string of
/// the operator route and from the options of the backend's "analytics" command alike.
/// </summary>
internal sealed record AnalyticsQuery(DateOnly From, DateOnly To, string? EventName)
{
    public const int DEFAULT_DAYS = 7;
    public const int MAX_DAYS = 366;

    /// <summary>The query for these texts (null: the default); throws <see cref="ArgumentException"/> naming the bad one.</summary>
    public static AnalyticsQuery Parse(string? from, string? to, string? eventName, DateOnly today)
    {
        DateOnly last = string.IsNullOrEmpty(to) ? today : Date(to, "to");
        DateOnly first = string.IsNullOrEmpty(from) ? last.AddDays(1 - DEFAULT_DAYS) : Date(from, "from");
        if (first > last)
        {
            throw new ArgumentException("\"from\" " + Text(first) + " is after \"to\" " + Text(last));
        }
        if (last.DayNumber - first.DayNumber >= MAX_DAYS)
        {
            throw new ArgumentException("at most " + MAX_DAYS + " days at once");
        }
        if (!string.IsNullOrEmpty(eventName) && !AnalyticsBody.IsEventName(eventName))
        {
            throw new ArgumentException("\"event\" is not an event name");
        }
        return new AnalyticsQuery(first, last, string.IsNullOrEmpty(eventName) ? null : eventName);
    }

    public static DateOnly Today => DateOnly.FromDateTime(DateTime.UtcNow);

    private static DateOnly Date(string text, string field) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateOnly d)
            ? d
            : throw new ArgumentException("\"" + field + "\" must be a date as YYYY-MM-DD");

    private static string Text(DateOnly d) => d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Reads the matching events out of the store into a new report.</summary>
    public async Task<AnalyticsReport> RunAsync(BackendStore store, CancellationToken ct = default)
    {
        var report = new AnalyticsReport(From, To);
        await store.ReadAsync(async s =>
        {
            await AnalyticsTable.ReadIntoAsync(s, AnalyticsTable.DayOf(From), AnalyticsTable.DayOf(To), EventName, report, ct);
            return 0;
        }, ct);
        return report;
    }
}
