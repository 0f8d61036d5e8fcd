using Hexlords.Engine;
using Hexlords.Game;

namespace Hexlords.Desktop.Play;

/// <summary>Tells the status line each frame whether the home screen is up, so that it shows in the home screen's
/// own place then and over the buy buttons otherwise.</summary>
public sealed class StatusLinePlace : Component
{
    public StatusLine Status { get; init; } = null!;

    public HomeScreen Home { get; init; } = null!;

    protected override void Update()
    {
        bool home = Home.IsMainMenuShown;
        if (home != Status.OnHomeScreen)
        {
            Status.OnHomeScreen = home;
        }
    }
}
