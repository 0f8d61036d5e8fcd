using System.Globalization;
using System.Reflection;

namespace Hexlords.Game.Tests.Shop;

/// <summary>An analytics component that writes down every event as "Name arg arg", whatever the interface holds.</summary>
public class RecordingAnalytics : DispatchProxy
{
    public List<string> Events { get; } = new();

    public static (IGameAnalytics Analytics, List<string> Events) Create()
    {
        IGameAnalytics analytics = Create<IGameAnalytics, RecordingAnalytics>();
        return (analytics, ((RecordingAnalytics)(object)analytics).Events);
    }

    protected override object? Invoke(MethodInfo? method, object?[]? args)
    {
        IEnumerable<string> values = (args ?? Array.Empty<object?>()).Select(a => Convert.ToString(a, CultureInfo.InvariantCulture) ?? "");
        Events.Add(string.Join(" ", new[] { method!.Name }.Concat(values)));
        return null;
    }
}
