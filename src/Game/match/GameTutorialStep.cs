using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// One step of the tutorial, as content/tutorial.json lists it: its hint, its set-up and completion rule, the
/// text key of its instruction (a format whose {0} is the number of soldiers bought during the step), the gold
/// that completes it when the lord holds exactly that much, and the gold it hands out when it starts.
/// </summary>
public sealed class GameTutorialStep : IValidatable
{
    public TutorialAnim Anim { get; init; }
    public TutorialAction Action { get; init; }
    public required string Description { get; init; }
    public int GoldGoal { get; init; }
    public int GiveGold { get; init; }

    void IValidatable.Validate(ContentErrors errors)
    {
        errors.Check(nameof(Description), Description.Length > 0, "must name a text");
        errors.Check(nameof(GoldGoal), GoldGoal >= 0 && GoldGoal <= 100000, "must be between 0 and 100000");
        errors.Check(nameof(GiveGold), GiveGold >= 0 && GiveGold <= 100000, "must be between 0 and 100000");
    }
}
