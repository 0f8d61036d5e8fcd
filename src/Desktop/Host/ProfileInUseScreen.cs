using System.Numerics;
using Hexlords.Engine;
using Hexlords.Engine.UI;

namespace Hexlords.Desktop;

/// <summary>
/// What a window shows instead of the game when its profile is already open in another window: which profile,
/// and how to start a second window on a profile of its own. Its one button closes the window.
/// </summary>
public static class ProfileInUseScreen
{
    public const string CANVAS = "ProfileInUseCanvas";
    public const string MESSAGE = "ProfileInUseText";
    public const string QUIT_BUTTON = "ProfileInUseQuit";

    /// <summary>The profile for messages; the default one has no name (and "--profile default" is another profile).</summary>
    public static string ProfileName(DataFolder folder) => folder.Profile == null ? "The default profile" : $"The profile \"{folder.Profile}\"";

    /// <summary>The message, on the console and in the window alike.</summary>
    public static string Message(DataFolder folder, string reason) =>
        $"{ProfileName(folder)} ({folder.Path}) cannot be opened: {reason}.\n" +
        "Close that window, or start this one on a profile of its own:\n" +
        $"--profile NAME, for example --profile {SuggestedProfile(folder)}";

    public static void Build(App app, string message)
    {
        UiCanvas canvas = app.Ui.CreateCanvas(CANVAS, 100);
        canvas.Stretch();
        UiPanel panel = canvas.Add(new UiPanel("ProfileInUsePanel") { SpriteName = "UiPanel", Color = Rgba.White, BlocksPointer = true });
        panel.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820f, 330f));
        UiText title = panel.Add(new UiText("ProfileInUseTitle", "This profile is already in use") { FontSize = 34f, Color = new Rgba(1f, 0.86f, 0.45f) });
        title.SetFixed(new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(760f, 50f));
        UiText text = panel.Add(new UiText(MESSAGE, message) { FontSize = 22f, Color = Rgba.White, WordWrap = true });
        text.SetFixed(new Vector2(0.5f, 0f), new Vector2(0f, 155f), new Vector2(740f, 140f));
        UiButton quit = panel.Add(new UiButton(QUIT_BUTTON, "Quit"));
        quit.SetFixed(new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(200f, 56f));
        quit.Label!.Color = new Rgba(0.2f, 0.13f, 0.05f);
        quit.Label.FontSize = 24f;
        quit.Clicked += app.RequestQuit;
    }

    private static string SuggestedProfile(DataFolder folder) => folder.Profile == "second" ? "third" : "second";
}
