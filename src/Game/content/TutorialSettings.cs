using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// The tutorial's script, read from content/tutorial.json: its steps in order, how far the lord may walk from
/// where a held step began, and the pause between two steps. Each value is explained in docs/CONTENT.md.
/// </summary>
public sealed class TutorialSettings : IValidatable
{
    public const string TUTORIAL_FILE = "tutorial.json";

    public required List<GameTutorialStep> Steps { get; init; }
    public required float MoveDistanceAllowed { get; init; }
    public required float TimeBetweenSteps { get; init; }

    public static TutorialSettings LoadDefault() => Load(GameContent.DefaultFolder);

    public static TutorialSettings Load(string folder) => new ContentLoader().Load<TutorialSettings>(Path.Combine(folder, TUTORIAL_FILE));

    /// <summary>Every step's instruction must be a key of the text tables.</summary>
    public void CheckTexts(TextTable texts)
    {
        for (int i = 0; i < Steps.Count; i++)
        {
            if (!texts.Contains(Steps[i].Description))
            {
                throw new ContentException(TUTORIAL_FILE,
                    new[] { new ContentError("Steps[" + i + "].Description", "names no text of the text tables: " + Steps[i].Description) });
            }
        }
    }

    void IValidatable.Validate(ContentErrors errors)
    {
        errors.Check(nameof(Steps), Steps.Count > 0 && Steps.Count <= 20, "must hold 1 to 20 steps");
        errors.Check(nameof(MoveDistanceAllowed), MoveDistanceAllowed >= 2f && MoveDistanceAllowed <= 100f, "must be between 2 and 100");
        errors.Check(nameof(TimeBetweenSteps), TimeBetweenSteps >= 0f && TimeBetweenSteps <= 10f, "must be between 0 and 10 seconds");
    }
}
