/*
 * Checks the loading of building templates, first from the shipped files and then from damaged
 * copies. For a bad file the test takes the shipped text, changes one place, writes it to a
 * temporary folder and loads that folder. The error must name both the file and the offending
 * field.
 */
using Hexlords.Engine;
using Hexlords.Game;

namespace Hexlords.Game.Tests.Buildings;

public sealed class BuildingContentTests : IDisposable
{
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "hexlords-buildings-" + Guid.NewGuid().ToString("N"));

    public BuildingContentTests()
    {
        Directory.CreateDirectory(mFolder);
    }

    public void Dispose() => Directory.Delete(mFolder, recursive: true);

    [Fact]
    public void ShippedTemplatesLoadWithOnePerLordType()
    {
        var content = BuildingContent.LoadDefault();
        for (int type = 0; type < BuildingContent.LORD_TYPES_COUNT; type++)
        {
            // The indexer casts a type to its position, so a template out of order would hand out
            // another building's values.
            Assert.Equal((BuildingType)type, content.Templates[type].Type);
        }
        Assert.True(content[BuildingType.GoldMine].GoldPerSec > 0);
        Assert.True(content[BuildingType.Castle].Damage > 0);
    }

    /// <summary>
    /// The second row leaves one upgrade price and the final repair price, so the village has fewer
    /// levels than sprites.
    /// </summary>
    [Theory]
    [InlineData("\"Price\": 150,", "\"Price\": -1,", "Village.Price must not be negative")]
    [InlineData("\"PricesUpgrade\": [200, 350, 500, 120],", "\"PricesUpgrade\": [200, 120],", "Village.UpgradeSpriteName needs one sprite per level")]
    [InlineData("\"Type\": \"GoldMine\",", "\"Type\": \"Village\",", "Village has two templates")]
    [InlineData("\"Damage\": 14,", "\"Damage\": 14, \"Colour\": 1,", "Colour")]
    public void BadFilesNameTheFileAndTheField(string original, string replacement, string expected)
    {
        string text = File.ReadAllText(Path.Combine(GameContent.DefaultFolder, BuildingContent.BUILDINGS_FILE));
        // Fails clearly if the shipped text has changed; otherwise IndexOf would give -1 and the
        // slice would throw.
        Assert.Contains(original, text);
        int at = text.IndexOf(original, StringComparison.Ordinal);
        // Replaces the first match alone, so the same text in another template stays as it is.
        text = text[..at] + replacement + text[(at + original.Length)..];
        File.WriteAllText(Path.Combine(mFolder, BuildingContent.BUILDINGS_FILE), text);

        ContentException exception = Assert.Throws<ContentException>(() => BuildingContent.Load(mFolder));

        Assert.Contains("buildings.json", exception.Message);
        Assert.Contains(expected, exception.Message);
    }
}
