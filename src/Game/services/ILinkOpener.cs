namespace Hexlords.Game;

/// <summary>Opens a web page in the system's browser. The game registers <see cref="SystemBrowser"/>; tests a recorder.</summary>
public interface ILinkOpener
{
    void Open(Uri address);
}
