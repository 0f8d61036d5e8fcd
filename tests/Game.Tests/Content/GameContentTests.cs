/*
 * Checks the JSON content from both sides: the default folder must load whole, and a copy with one
 * edit must be refused with a message that names the trouble. The broken cases work in a temporary
 * folder, so the default files are only read. The last test collects the texts by reflection, so a
 * constant added to either text class is checked without an edit here.
 */
using Hexlords.Engine;

namespace Hexlords.Game.Tests;

public class GameContentTests
{
    [Fact]
    public void TheShippedContentLoadsWithEveryType()
    {
        var content = GameContent.LoadDefault();
        // Walking the enum catches a soldier type that the code knows but the content lacks. The
        // unit sizes are an array indexed by the enum's number.
        foreach (SoldierType type in Enum.GetValues<SoldierType>())
        {
            Assert.Equal(type, content[type].Type);
            Assert.True(content.Lord.UnitSizeByType[(int)type] > 0f);
        }
        Assert.True(content.Match.MaxSoldier <= Formation.CAPACITY);
    }

    /// <summary>
    /// A row holds the file, the text to find, its replacement and a part of the expected message.
    /// Turning the Mage's entry into a second Archer, for example, must be reported as "Archer
    /// appears twice".
    /// </summary>
    [Theory]
    [InlineData("match.json", "\"MapSize\": 240", "\"MapSize\": -5", "match.json: MapSize")]
    [InlineData("match.json", "\"MapSize\": 240,", "", "MapSize")]
    [InlineData("match.json", "\"MapSize\": 240", "\"MapSize\": 240, \"MapSzie\": 3", "MapSzie")]
    [InlineData("lord.json", "\"Sapper\": 0.5", "\"Sappers\": 0.5", "lord.json: UnitSizes.Sapper is missing")]
    [InlineData("lord.json", "\"#4CFF4C80\"", "\"green\"", "lord.json: YesBuild")]
    [InlineData("soldiers.json", "\"Type\": \"Mage\", \"Price\": 60", "\"Type\": \"Archer\", \"Price\": 60", "soldiers.json: Archer appears twice")]
    [InlineData("soldiers.json", "\"HP\": 70.0", "\"HP\": 0", "soldiers.json: Archer.HP must be above 0")]
    [InlineData("soldiers.json", "\"Type\": \"Mage\"", "\"Type\": 3", "soldiers.json: [5].Type")]
    [InlineData("camera.json", "\"BaseSize\": 9", "\"BaseSize\": \"big\"", "camera.json")]
    [InlineData("match.json", "\"MaxBuildings\": 14", "\"MaxBuildings\": 40", "match.json: MaxBuildings must not exceed the sum of BuildingAllowed")]
    [InlineData("match.json", "\"BuildingAllowed\": [6, 4, 3, 5]", "\"BuildingAllowed\": [6, 0, 3, 5]", "match.json: BuildingAllowed")]
    [InlineData("soldiers.json", "\"Projectile\": \"Arrow\"", "\"Projectile\": \"None\"", "soldiers.json: Archer.Projectile")]
    [InlineData("soldiers.json", "\"BlastRadius\": 3.0", "\"BlastRadius\": 0", "soldiers.json: Sapper.BlastRadius")]
    [InlineData("matchmaking.json", "\"MaxRandomJoinPlayers\": 14", "\"MaxRandomJoinPlayers\": 40", "matchmaking.json: MaxRandomJoinPlayers must be 1 up to MaxPlayers")]
    [InlineData("texts.en.json", "\"Menu.Play\": \"Play\",", "", "Menu.Play is missing from texts.en.json")]
    [InlineData("texts.zh.json", "\"Menu.Join\": \"加入\",", "\"Menu.Join\": \"加入\", \"Menu.Extra\": \"多\",", "Menu.Extra is missing from texts.en.json")]
    [InlineData("texts.en.json", "\"Menu.Play\": \"Play\"", "\"Menu.Play\": \" \"", "Menu.Play has no text")]
    public void ABrokenFileNamesTheFileAndTheField(string file, string find, string replace, string expected)
    {
        string folder = Path.Combine(Path.GetTempPath(), "hexlords-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The whole folder is copied because files are checked against each other: Menu.Extra
            // added to the Chinese texts is reported as missing from the English ones.
            foreach (string path in Directory.GetFiles(GameContent.DefaultFolder, "*.json"))
            {
                File.Copy(path, Path.Combine(folder, Path.GetFileName(path)));
            }
            string target = Path.Combine(folder, file);
            string text = File.ReadAllText(target);
            // Without this check a changed default value would make Replace do nothing, and the
            // test would fail for want of an exception instead of pointing at the stale row.
            Assert.Contains(find, text);
            File.WriteAllText(target, text.Replace(find, replace));
            ContentException error = Assert.Throws<ContentException>(() => GameContent.Load(folder));
            Assert.Contains(expected, error.Message);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void EveryTextTheRulesShowIsInBothLanguages()
    {
        TextTable texts = GameContent.LoadDefault().Texts;
        // IsLiteral keeps the constants; GetRawConstantValue throws on other fields.
        IEnumerable<string> shown = typeof(GameTexts).GetFields().Concat(typeof(BuildingTexts).GetFields())
            .Where(f => f.IsLiteral && f.Name != nameof(GameTexts.PLAYER_ALREADY_ADDED))
            .Select(f => (string)f.GetRawConstantValue()!);
        foreach (string text in shown)
        {
            // The Chinese text is its own key, and an unknown text comes back unchanged, as the
            // last assert shows. A constant without an entry could therefore pass here; the
            // English check below is what catches it.
            Assert.Equal(text, texts.Translate(text, Language.Chinese));
            Assert.NotEqual(text, texts.Translate(text, Language.English));
        }
        Assert.Equal("Not enough gold", texts.Translate(GameTexts.NOT_ENOUGH_GOLD, Language.English));
        Assert.Equal("someone's own words", texts.Translate("someone's own words", Language.English));
    }
}
