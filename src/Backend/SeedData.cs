/*
 * Turns two JSON files in a folder into lookups for item prices and achievement definitions. Load
 * parses each file with ReadObject, checks it field by field and calls the private constructor
 * last, so the constructor can rely on checked entries and unique names. Faults found by the
 * checks leave as InvalidDataException, the type for which Program prints the message and exits
 * with 1 when the host's start throws it. Prices are copied out of the JSON once, so changing
 * Values later does not change PriceOf.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Hexlords.Backend;

/// <summary>
/// Game-wide values (values.json: "Catalog", "Youtuber", "Version", ...) and achievement definitions
/// (achievements.json), read and checked once at start. A bad file stops the start with an error naming the
/// file and the field.
/// </summary>
public sealed class SeedData
{
    public const string VALUES_FILE = "values.json";
    public const string ACHIEVEMENTS_FILE = "achievements.json";

    private readonly Dictionary<string, long> mPrices = new(StringComparer.Ordinal);

    private SeedData(JsonObject values, List<AchievementDefinition> achievements)
    {
        Values = values;
        Achievements = achievements;
        // ToDictionary throws on a repeated key; Load has already refused repeated names by the
        // same exact comparison.
        AchievementsByName = achievements.ToDictionary(a => a.Name, StringComparer.Ordinal);
        if (values["Catalog"] is JsonArray catalog)
        {
            foreach (JsonObject entry in catalog.OfType<JsonObject>())
            {
                string id = entry["ItemId"]!.GetValue<string>();
                // An entry without a gem price is listed at 0, unlike an item missing from the
                // catalogue, for which PriceOf answers null.
                long gems = entry["Price"]?["Gems"]?.GetValue<long>() ?? 0;
                // The first entry wins when an ItemId repeats: prices 5 and then 9 leave 5.
                mPrices.TryAdd(id, gems);
            }
        }
    }

    /// <summary>The game-wide values by key, as answered under "result".</summary>
    public JsonObject Values { get; }

    public IReadOnlyList<AchievementDefinition> Achievements { get; }
    public IReadOnlyDictionary<string, AchievementDefinition> AchievementsByName { get; }

    /// <summary>The catalogue's gem price of an item, or null when the catalogue does not sell it.</summary>
    public long? PriceOf(string itemId) => mPrices.TryGetValue(itemId, out long p) ? p : null;

    public static SeedData Load(string folder)
    {
        JsonObject values = ReadObject(folder, VALUES_FILE);
        CheckCatalog(values);
        JsonObject achievementsRoot = ReadObject(folder, ACHIEVEMENTS_FILE);
        var list = new List<AchievementDefinition>();
        if (achievementsRoot["achievements"] is not JsonArray array)
        {
            throw Invalid(ACHIEVEMENTS_FILE, "achievements", "must be an array");
        }

        for (int i = 0; i < array.Count; i++)
        {
            // Locates the element in error texts, counting from 0: a missing name in the second
            // entry reads "achievements.json: achievements[1].name must be a non-empty string".
            string at = "achievements[" + i + "]";
            if (array[i] is not JsonObject a)
            {
                throw Invalid(ACHIEVEMENTS_FILE, at, "must be an object");
            }

            string name = StringField(a, "name", ACHIEVEMENTS_FILE, at);
            if (!JsonArgs.IsName(name))
            {
                throw Invalid(ACHIEVEMENTS_FILE, at + ".name", "must be a plain name");
            }

            if (list.Any(x => x.Name == name))
            {
                throw Invalid(ACHIEVEMENTS_FILE, at + ".name", "repeats \"" + name + "\"");
            }

            if (a["config"] is not JsonObject config)
            {
                throw Invalid(ACHIEVEMENTS_FILE, at + ".config", "must be an object");
            }

            string unit = StringField(config, "unit", ACHIEVEMENTS_FILE, at + ".config");
            if (!JsonArgs.IsName(unit))
            {
                throw Invalid(ACHIEVEMENTS_FILE, at + ".config.unit", "must be a plain name");
            }

            long max;
            // Text or a fraction makes GetValue throw and a missing field gives 0. Both end as 0,
            // so the one test below refuses them together with zero and negative numbers.
            try { max = config["maxValue"]?.GetValue<long>() ?? 0; }
            catch (Exception e) when (e is InvalidOperationException or FormatException) { max = 0; }
            if (max <= 0)
            {
                throw Invalid(ACHIEVEMENTS_FILE, at + ".config.maxValue", "must be a whole number above 0");
            }

            long reward;
            // A missing reward is allowed and means 0, so an unreadable one becomes -1 to fail the
            // test below: 2.5 is refused, an absent field passes.
            try { reward = a["reward"]?.GetValue<long>() ?? 0; }
            catch (Exception e) when (e is InvalidOperationException or FormatException) { reward = -1; }
            if (reward < 0)
            {
                throw Invalid(ACHIEVEMENTS_FILE, at + ".reward", "must be a whole number of at least 0");
            }

            list.Add(new AchievementDefinition(name, unit, max, reward));
        }
        return new SeedData(values, list);
    }

    private static void CheckCatalog(JsonObject values)
    {
        // The catalogue is optional; a JSON null counts as absent too, and PriceOf then answers
        // null for every item.
        if (values["Catalog"] == null)
        {
            return;
        }

        if (values["Catalog"] is not JsonArray catalog)
        {
            throw Invalid(VALUES_FILE, "Catalog", "must be an array");
        }

        for (int i = 0; i < catalog.Count; i++)
        {
            string at = "Catalog[" + i + "]";
            if (catalog[i] is not JsonObject entry)
            {
                throw Invalid(VALUES_FILE, at, "must be an object");
            }

            string id = StringField(entry, "ItemId", VALUES_FILE, at);
            if (!JsonArgs.IsName(id))
            {
                throw Invalid(VALUES_FILE, at + ".ItemId", "must be a plain name");
            }

            JsonNode? gems = entry["Price"]?["Gems"];
            // The kind is tested first because AsValue throws on an object or array. TryGetValue
            // then refuses numbers that are no long, such as 2.5, so the constructor can read the
            // price without a check. A missing price passes.
            if (gems != null && (gems.GetValueKind() != JsonValueKind.Number || !gems.AsValue().TryGetValue<long>(out long g) || g < 0))
            {
                throw Invalid(VALUES_FILE, at + ".Price.Gems", "must be a whole number of at least 0");
            }
        }
    }

    private static JsonObject ReadObject(string folder, string file)
    {
        string path = Path.Combine(folder, file);
        try
        {
            // Parse answers null for the JSON text "null", and the cast gives null for an array or
            // plain value, so a root other than an object is refused. The catches below do not
            // take that error, as InvalidDataException is no IOException. A missing file does end
            // in the second one.
            return JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw Invalid(file, "(root)", "must be an object");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(path + ": not valid JSON (" + e.Message + ")");
        }
        catch (IOException e)
        {
            throw new InvalidDataException(path + ": cannot be read (" + e.Message + ")");
        }
    }

    private static string StringField(JsonObject o, string field, string file, string at)
    {
        JsonNode? node = o[field];
        // The kind is checked before the value is read, since GetValue throws on a number or an
        // object.
        if (node == null || node.GetValueKind() != JsonValueKind.String || node.GetValue<string>().Length == 0)
        {
            throw Invalid(file, at + "." + field, "must be a non-empty string");
        }

        return node.GetValue<string>();
    }

    /// <summary>
    /// Builds the exception without throwing it, so callers write "throw" themselves and the
    /// compiler sees that the path ends there.
    /// </summary>
    private static InvalidDataException Invalid(string file, string field, string what) =>
        new(file + ": " + field + " " + what);
}
