using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>The calendar time the chest and gift timers read: the system's, unless a client registered its own.</summary>
public static class WallClock
{
    public static TimeProvider Of(App app) => app.Singletons.Get<TimeProvider>() ?? TimeProvider.System;

    public static DateTime UtcNow(App app) => Of(app).GetUtcNow().UtcDateTime;

    public static DateTime LocalNow(App app) => Of(app).GetLocalNow().DateTime;
}
