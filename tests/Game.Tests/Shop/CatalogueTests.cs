/*
 * Cross-checks the shop skins and achievements of the default game content against the backend's
 * seed JSON, the text table and the SVG drawings in the repository. The static fields find the
 * repository root and load the content once for the class; Seed and the drawing check build their
 * paths from that root. The last test appends one item to a temporary copy of the catalogue, so
 * the real file is only read.
 */
using System.Text.Json.Nodes;
using Hexlords.Engine;

namespace Hexlords.Game.Tests.Shop;

/// <summary>The skin catalogue and the achievement definitions agree with the backend's seed, the texts and the art.</summary>
public sealed class CatalogueTests
{
    private static readonly string REPO = FindRepo();
    private static readonly ItemCatalogue ITEMS = ItemCatalogue.Load(GameContent.DefaultFolder);
    private static readonly GameContent CONTENT = GameContent.LoadDefault();

    /// <summary>
    /// Climbs from the test binaries to the folder holding Hexlords.slnx. Above the drive root
    /// Parent is null, which ends the loop and leads to the exception; thrown from a static
    /// initializer, it fails each test of the class.
    /// </summary>
    private static string FindRepo()
    {
        DirectoryInfo? folder = new(AppContext.BaseDirectory);
        while (folder != null && !File.Exists(Path.Combine(folder.FullName, "Hexlords.slnx")))
        {
            folder = folder.Parent;
        }
        return folder?.FullName ?? throw new InvalidOperationException("the repository root was not found");
    }

    private static JsonObject Seed(string file) => (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(REPO, "src/Backend/seed", file)))!;

    [Fact]
    public void TheBackendSellsExactlyTheSkinsThatAreNotFreeAtTheirKindOfPrice()
    {
        // ToDictionary throws on a repeated ItemId, so a duplicate in the seed fails here.
        var prices = Seed("values.json")["Catalog"]!.AsArray()
            .ToDictionary(e => e!["ItemId"]!.GetValue<string>(), e => e!["Price"]!["Gems"]!.GetValue<long>());
        ShopItemInfo[] sold = ITEMS.Items.Where(i => i.UnlockCondition != UnlockCondition.Free).ToArray();
        // Comparing the sorted ids catches both missing and extra entries, and ensures that the
        // price lookups below find their key.
        Assert.Equal(sold.Select(i => i.Id).Order(), prices.Keys.Order());
        // A skin to buy must cost more than 0 gems, while one unlocked in another way is listed at
        // exactly 0. The id is the failure message.
        Assert.All(sold, i => Assert.True(i.UnlockCondition == UnlockCondition.Buy ? prices[i.Id] > 0 : prices[i.Id] == 0, i.Id));
    }

    [Fact]
    public void EveryAchievementIsTheBackendsWithTheSameReward()
    {
        var rewards = Seed("achievements.json")["achievements"]!.AsArray()
            .ToDictionary(a => a!["name"]!.GetValue<string>(), a => a!["reward"]!.GetValue<long>());
        var settings = AchievementSettings.Load(GameContent.DefaultFolder);
        Assert.Equal(settings.Achievements.Select(a => a.Id).Order(), rewards.Keys.Order());
        Assert.All(settings.Achievements, a => Assert.Equal(rewards[a.Id], a.Reward));
    }

    [Fact]
    public void EveryNameHasItsTextsAndEveryPictureItsDrawing()
    {
        var settings = AchievementSettings.Load(GameContent.DefaultFolder);
        IEnumerable<string> keys = ITEMS.Items.Select(i => i.DisplayName)
            .Concat(ITEMS.Categories.Select(c => c.Text))
            .Concat(settings.Achievements.SelectMany(a => new[] { a.Name, a.Description }))
            .Concat(new[] { settings.HiddenName, settings.HiddenDescription });
        Assert.All(keys, key => Assert.True(CONTENT.Texts.Contains(key), key));
        // Empty names mean there is no such picture and are filtered out, or they would be looked
        // up as a file called ".svg".
        IEnumerable<string> sprites = ITEMS.Items.SelectMany(i => new[] { i.Id, i.ColoredSpriteName, i.WeaponSpriteName })
            .Concat(settings.Achievements.Select(a => a.ImageSprite)).Append(settings.HiddenSprite)
            .Where(s => s.Length > 0);
        Assert.All(sprites, s => Assert.True(File.Exists(Path.Combine(REPO, "assets/art", s + ".svg")), s));
        // Four skins at least for every soldier type.
        Assert.All(Enum.GetValues<SoldierType>(), t => Assert.True(ITEMS.Items.Count(i => i.Type == t && i.Id != SoldierSkins.TROLL_NECRO) >= 4, t.ToString()));
    }

    /// <summary>
    /// The shipped catalogue has 41 items, index 0 to 40, so the appended one is Items[41] and a
    /// good one makes 42. Adding a skin to the game means raising these numbers. "Archer_0x" is
    /// refused because it contains the existing id "Archer_0".
    /// </summary>
    [Theory]
    [InlineData("""{ "Id": "Archer_0x", "Type": "Archer", "Category": 0, "UnlockCondition": "Free" }""", "Items[41].Id holds the id \"Archer_0\" of another item")]
    [InlineData("""{ "Id": "Archer_9", "Type": "Archer", "Category": 9, "UnlockCondition": "Free" }""", "Items[41].Category must name a category")]
    [InlineData("""{ "Id": "Archer_9", "Type": "Archer", "Category": 1, "UnlockCondition": "Buy" }""", null)]
    public void ABadItemStopsTheStartNamingTheField(string item, string? problem)
    {
        string folder = Directory.CreateTempSubdirectory("items").FullName;
        try
        {
            string text = File.ReadAllText(Path.Combine(GameContent.DefaultFolder, ItemCatalogue.FILE));
            // Relies on the item array being the last one in the file: the text is cut before its
            // closing bracket, and the new item and both closing brackets are written after it.
            int end = text.LastIndexOf(']');
            File.WriteAllText(Path.Combine(folder, ItemCatalogue.FILE), text[..end].TrimEnd() + ",\n    " + item + "\n  ]\n}\n");
            if (problem == null)
            {
                Assert.Equal(42, ItemCatalogue.Load(folder).Items.Length);
                return;
            }
            ContentException error = Assert.Throws<ContentException>(() => ItemCatalogue.Load(folder));
            Assert.Contains(problem, error.Message);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
