/*
 * Wraps one App and its cloud client and turns what the client raises into state a test can wait
 * for and compare. The constructor subscribes to the client's events, and the handlers add to
 * Events and keep the latest data and achievements. Tests then call Pump, which steps the App
 * until a condition holds, and read Events, Loaded or the log. Disposing the device disposes its
 * App.
 */
using Hexlords.Engine;

namespace Hexlords.Game.Tests.Services;

/// <summary>One client of the backend in a test: its App, its cloud client, its log and what the client raised, in order.</summary>
internal sealed class Device : IDisposable
{
    public Device(App app, CloudServer cloud, CaptureLogSink log)
    {
        App = app;
        Cloud = cloud;
        Log = log;
        // Subscribing in the constructor, before a test can call ConnectToBackEnd, means that the
        // first events of a start are recorded too.
        cloud.LoginDone += () => Events.Add("LoginDone");
        cloud.StoreItemReceived += () => Events.Add("StoreItemReceived");
        cloud.YoutuberReceived += () => Events.Add("YoutuberReceived");
        cloud.VersionReceived += () => Events.Add("VersionReceived");
        cloud.AchievementsReceived += map =>
        {
            // The map is stored before the event is listed, so a test that waits for the event
            // name finds the matching data in place.
            Achievements = map;
            Events.Add("AchievementsReceived");
        };
        cloud.AchievementIncrementReceived += (unit, balance) => Events.Add("AchievementIncrementReceived " + unit + " " + balance);
        cloud.AchievementClaimReceived += id => Events.Add("AchievementClaimReceived " + id);
        cloud.DataLoaded += (name, skins, gems, cards, slots, noAds, sequel) =>
        {
            // The cards are copied, so later changes to the client's dictionary do not alter what
            // this event carried.
            Loaded = new LoadedData(name, skins, gems, new Dictionary<string, int>(cards), slots, noAds, sequel);
            Events.Add("DataLoaded");
        };
    }

    public App App { get; }
    public CloudServer Cloud { get; }
    public CaptureLogSink Log { get; }
    public List<string> Events { get; } = new();
    public LoadedData? Loaded { get; private set; }
    public Dictionary<string, AchievementProgress>? Achievements { get; private set; }

    public void Pump(Func<bool> until, string what) => CloudFixture.Pump(App, until, what);

    public void PumpUntilLogged(string text) => Pump(() => HasLine(text), "a log line with " + text);

    public bool HasLine(string text) => Log.Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>Index of the first line holding the text; fails when there is none.</summary>
    public int LineIndex(string text)
    {
        IReadOnlyList<LogEntry> entries = Log.Entries;
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].Message.Contains(text, StringComparison.Ordinal))
            {
                return i;
            }
        }

        Assert.Fail("no log line with: " + text + "\n" + string.Join("\n", entries.Select(e => e.Format())));
        // Not reached, as Assert.Fail throws, but the compiler needs a return value here.
        return -1;
    }

    /// <summary>Asserts that these lines were logged in this order.</summary>
    public void AssertLinesInOrder(params string[] texts)
    {
        // Each text stands for the first line that holds it, so later repeats are ignored. The
        // comparison is strict: two texts found on the same line fail.
        int[] at = texts.Select(LineIndex).ToArray();
        for (int i = 1; i < at.Length; i++)
        {
            Assert.True(at[i - 1] < at[i], "\"" + texts[i - 1] + "\" should come before \"" + texts[i] + "\"");
        }
    }

    public void Dispose() => App.Dispose();
}
