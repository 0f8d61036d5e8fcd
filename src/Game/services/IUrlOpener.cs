namespace Hexlords.Game;

/// <summary>Opens a web address or a store page outside the game (the system browser on the desktop).</summary>
public interface IUrlOpener
{
    /// <summary>False (and logged by the opener) when nothing could open it.</summary>
    bool Open(Uri address);
}
