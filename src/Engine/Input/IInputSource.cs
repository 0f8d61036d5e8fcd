namespace Hexlords.Engine;

/// <summary>
/// Feeds raw input into the client once per frame, just before it is latched: the desktop reads keyboard and
/// mouse, tests replay a script.
/// </summary>
public interface IInputSource
{
    void Fill(InputState state);
}
