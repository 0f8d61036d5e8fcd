/*
 * Checks the screen for a profile that is already in use: what its message says, and that its
 * button asks the app to quit.
 */
using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Desktop.Tests;

public sealed class ProfileInUseScreenTests : IDisposable
{
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "hexlords-in-use-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Deleting a folder that does not exist throws, hence the check.
        if (Directory.Exists(mFolder))
        {
            Directory.Delete(mFolder, recursive: true);
        }
    }

    /// <summary>
    /// The suggested name has to differ from the one in use: with "second" taken, the advice moves
    /// on to "third".
    /// </summary>
    [Theory]
    [InlineData(null, "The default profile", "--profile second")]
    [InlineData("second", "The profile \"second\"", "--profile third")]
    public void TheWindowSaysWhichProfileIsInUseHowToOpenAnotherAndQuitsOnItsButton(string? profile, string named, string suggested)
    {
        var folder = DataFolder.At(mFolder, profile);
        using var app = App.Create(new AppOptions { DataRoot = Path.Combine(mFolder, "scratch"), ConsoleLog = false, FileLog = false });
        string message = ProfileInUseScreen.Message(folder, "another Hexlords window is using it");

        ProfileInUseScreen.Build(app, message);

        string shown = app.Ui.Find<UiText>(ProfileInUseScreen.MESSAGE)!.Text;
        Assert.Contains(named + " (" + folder.Path + ")", shown);
        Assert.Contains("--profile NAME", shown);
        Assert.Contains(suggested, shown);
        // Checked before the click too, so the request can only have come from the button.
        Assert.False(app.IsQuitRequested);
        Assert.True(app.Ui.Click(ProfileInUseScreen.QUIT_BUTTON));
        Assert.True(app.IsQuitRequested);
    }
}
