namespace Hexlords.Game;

/// <summary>
/// A component that handles remote calls arriving on its object's view. It returns the one table of its class
/// (a static field built once); see <see cref="RemoteCallTable{T}"/>.
/// </summary>
public interface IRemoteCallHandler
{
    RemoteCallTable RemoteCalls { get; }
}
