/*
 * Checks that NeutralSettings.Load rejects a damaged neutral file with a message that points at
 * the broken field. Each case swaps one fragment of the shipped file's text, writes the result to
 * a temporary folder of its own, and loads from there, so the shipped file is only read.
 */
using Hexlords.Engine;

namespace Hexlords.Game.Tests.Neutral;

public class NeutralContentTests
{
    [Theory]
    [InlineData("\"Type\": \"Giant\"", "\"Type\": \"Knight\"", "neutral.json: Troll.Type must be Giant")]
    [InlineData("\"BuildingsPositions\": [[-13, 9], [13, 9], [-13, -9], [13, -9], [0, 0]]", "\"BuildingsPositions\": []", "neutral.json: BuildingsPositions needs 1 to 32 entries")]
    [InlineData("\"TrollsPositions\": [[0, 10], [-9, -6], [9, -6]]", "\"TrollsPositions\": [[0, 10, 3]]", "TrollsPositions entries must be [x, y] pairs")]
    [InlineData("\"DetectionDistance\": 12", "\"DetectionDistance\": 18", "TrollLord.DetectionDistance must be below the distance at which a troll turns home")]
    [InlineData("\"HP\": 2500.0", "\"HP\": 0", "neutral.json: Troll.HP must be above 0")]
    public void ABrokenNeutralFileNamesTheFileAndTheField(string find, string replace, string expected)
    {
        string folder = Path.Combine(Path.GetTempPath(), "hexlords-neutral-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string text = File.ReadAllText(Path.Combine(GameContent.DefaultFolder, NeutralSettings.NEUTRAL_FILE));
            // Replace returns the text unchanged when nothing matches, so a reworded shipped file
            // must fail here, not later as a missing exception.
            Assert.Contains(find, text);
            File.WriteAllText(Path.Combine(folder, NeutralSettings.NEUTRAL_FILE), text.Replace(find, replace));
            ContentException error = Assert.Throws<ContentException>(() => NeutralSettings.Load(folder));
            Assert.Contains(expected, error.Message);
        }
        finally
        {
            // Runs even when an assertion throws, so failed cases leave no folder behind.
            Directory.Delete(folder, true);
        }
    }
}
