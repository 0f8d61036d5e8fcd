namespace Hexlords.Game;

/// <summary>
/// The host application of a distribution channel, reached by method name (on Android, the channel's activity).
/// A failing call throws the platform's error to the caller.
/// </summary>
public interface IChannelHost
{
    /// <summary>Whether the game runs inside the Android host; every request is sent only then.</summary>
    bool IsAndroid { get; }

    /// <summary>Calls the host's method by name with its arguments; answers what the method returns, if anything.</summary>
    object? Call(string method, params object?[] args);
}
