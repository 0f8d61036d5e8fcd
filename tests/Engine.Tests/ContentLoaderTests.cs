/*
 * Parses small JSON texts into the private record types below and checks both the typed result and
 * the errors. The types combine required members, range and length attributes, and a hand-written
 * Validate, so one parse exercises conversion, attribute checks and cross-field rules. Bad input
 * must surface as a ContentException that carries the file name and a field path for each problem.
 * The last test takes the same rules through ContentStore and a real file.
 */
using System.ComponentModel.DataAnnotations;

namespace Hexlords.Engine.Tests;

public class ContentLoaderTests
{
    private enum Kind
    {
        Melee,
        Ranged,
    }

    private sealed class SoldierValues : IValidatable
    {
        public required string Name { get; init; }

        [Range(0.1, 20)]
        public float Speed { get; init; } = 1;

        public Kind Kind { get; init; }

        /// <summary>
        /// MinRange and MaxRange are fields, not properties, so loading them shows that the loader
        /// fills public fields too.
        /// </summary>
        public float MinRange = 0;

        public float MaxRange = 0;

        public void Validate(ContentErrors errors)
        {
            // Compares two members, which a Range attribute on one of them can't do. Equal values
            // pass, so the defaults of 0 and 0 are valid.
            if (MinRange > MaxRange)
            {
                errors.Add(nameof(MinRange), $"{MinRange} is above MaxRange {MaxRange}");
            }
        }
    }

    private sealed class Units
    {
        [MinLength(1)]
        public List<SoldierValues> Soldiers { get; init; } = new();

        public Dictionary<string, SoldierValues> Named { get; init; } = new();

        [Range(1, 100)]
        public int MaxSoldier { get; init; } = 50;
    }

    /// <summary>
    /// The lower-case maxSoldier must still reach MaxSoldier; its 60 differs from the default of
    /// 50, so a skipped key would be noticed.
    /// </summary>
    private const string GOOD = """
        {
          // Comments and trailing commas are fine.
          "maxSoldier": 60,
          "Soldiers": [ { "Name": "Archer", "Speed": 2.5, "Kind": "Ranged", "MinRange": 1, "MaxRange": 6 }, ],
        }
        """;

    [Fact]
    public void AGoodFileLoadsIntoTypedRecords()
    {
        Units units = new ContentLoader().Parse<Units>(GOOD, "units.json");
        Assert.Equal(60, units.MaxSoldier);
        SoldierValues archer = Assert.Single(units.Soldiers);
        Assert.Equal(("Archer", 2.5f, Kind.Ranged, 6f), (archer.Name, archer.Speed, archer.Kind, archer.MaxRange));
    }

    [Theory]
    [InlineData("""{ "Soldiers": [ { "Name": "A", "Speed": 50 } ] }""", "Soldiers[0].Speed", "between 0.1 and 20")]
    [InlineData("""{ "Soldiers": [ { "Name": "A" }, { "Name": "B", "MinRange": 5, "MaxRange": 2 } ] }""", "Soldiers[1].MinRange", "above MaxRange")]
    [InlineData("""{ "Soldiers": [ { "Speed": 1 } ] }""", "", "'Name'")]
    [InlineData("""{ "Soldiers": [ { "Name": "A", "Sped": 1 } ] }""", "Soldiers[0]", "Sped")]
    [InlineData("""{ "Soldiers": [ { "Name": "A", "Speed": "fast" } ] }""", "Soldiers[0].Speed", "could not be converted")]
    [InlineData("""{ "Soldiers": [ { "Name": null } ] }""", "Soldiers[0].Name", "")]
    [InlineData("""{ "Soldiers": [ { "Name": "A", "Kind": "Flying" } ] }""", "Soldiers[0].Kind", "")]
    [InlineData("""{ "Soldiers": [] }""", "Soldiers", "minimum length")]
    [InlineData("""{ "Soldiers": [ { "Name": "A" } ], "Named": { "boss": { "Name": "B", "Speed": 0 } } }""", "Named[boss].Speed", "between")]
    [InlineData("""{ "Soldiers": [ { "Name": "A" } ], "MaxSoldier": 0 }""", "MaxSoldier", "between 1 and 100")]
    [InlineData("""{ "Soldiers": [ { "Name": "A" } """, "", "line")]
    public void ABadFileNamesTheFileAndTheField(string json, string field, string problem)
    {
        ContentException exception = Assert.Throws<ContentException>(() => new ContentLoader().Parse<Units>(json, "content/units.json"));

        Assert.Equal("content/units.json", exception.File);
        // Each row may break one rule only. That is why the MaxSoldier and Named rows still list a
        // valid soldier: an empty list would add a minimum length error.
        ContentError error = Assert.Single(exception.Errors);
        // Only the start of the path is compared, ignoring case. List items appear by index, as in
        // Soldiers[0].Speed, and dictionary entries by key, as in Named[boss].Speed.
        Assert.StartsWith(field, error.Field, StringComparison.OrdinalIgnoreCase);
        Assert.Contains(problem, error.Problem, StringComparison.OrdinalIgnoreCase);
        Assert.StartsWith("content/units.json: ", exception.Message);
    }

    [Fact]
    public void EveryProblemOfAFileIsReportedAtOnce()
    {
        // Speed 0 is below 0.1, Speed 99 is above 20 and MaxSoldier 500 is above 100, so a loader
        // that stopped at the first failure would report one error instead of three.
        const string JSON = """{ "Soldiers": [ { "Name": "A", "Speed": 0 }, { "Name": "B", "Speed": 99 } ], "MaxSoldier": 500 }""";
        ContentException exception = Assert.Throws<ContentException>(() => new ContentLoader().Parse<Units>(JSON, "units.json"));
        Assert.Equal(new[] { "MaxSoldier", "Soldiers[0].Speed", "Soldiers[1].Speed" }, exception.Errors.Select(e => e.Field).Order());
    }

    [Fact]
    public void AMissingFileIsAContentErrorAndTheStoreKeepsLoadedRecords()
    {
        var store = new ContentStore();
        string path = Path.Combine(Path.GetTempPath(), "hexlords-missing-" + Guid.NewGuid().ToString("N") + ".json");
        ContentException exception = Assert.Throws<ContentException>(() => store.Load<Units>(path));
        Assert.Equal(path, exception.File);
        // A failed load must leave no record behind.
        Assert.False(store.TryGet(out Units? _));

        // The same path and store are used again, so this also shows that the earlier failure does
        // not block a later load.
        File.WriteAllText(path, GOOD);
        try
        {
            store.Load<Units>(path);
            Assert.Equal(60, store.Get<Units>().MaxSoldier);
        }
        finally
        {
            // Runs even when an assertion fails, so no file stays in the temp folder.
            File.Delete(path);
        }
    }
}
