using Hexlords.Backend.Storage;

namespace Hexlords.Backend.Analytics;

/// <summary>
/// "Hexlords.Backend analytics [--from YYYY-MM-DD] [--to YYYY-MM-DD] [--event NAME] [--json]", followed by the
/// usual storage options (--sqlite, --postgres, --settings, or their environment variables): prints how many of
/// each event were reported per UTC day, with the breakdown of their parameters, read straight from the database.
/// Opening the database brings its schema up to date, as a start of the service does.
/// </summary>
internal static class AnalyticsCommand
{
    public const string NAME = "analytics";

    public const string USAGE = """
        usage: Hexlords.Backend analytics [--from YYYY-MM-DD] [--to YYYY-MM-DD] [--event NAME] [--json] [options]

          --from, --to              the UTC days to count, both included (default: the last 7 days up to today)
          --event NAME              only that event
          --json                    the report as JSON instead of text
          options                   where the database is, as for the service: --sqlite FILE, --postgres ...,
                                    --settings FILE, or the HEXLORDS_BACKEND_* environment variables
        """;

    private static readonly string[] OWN = ["--from", "--to", "--event"];

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors)
    {
        if (args.Any(a => a is "--help" or "-h" or "-?"))
        {
            output.WriteLine(USAGE);
            return 0;
        }
        var own = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var rest = new List<string>();
        bool json = false;
        for (int i = 0; i < args.Length; i++)
        {
            (string? key, string? value) = Split(args[i]);
            if (key.Equals("--json", StringComparison.OrdinalIgnoreCase) && value == null)
            {
                json = true;
            }
            else if (OWN.Contains(key, StringComparer.OrdinalIgnoreCase))
            {
                value ??= i + 1 < args.Length ? args[++i] : null;
                if (value == null)
                {
                    return Fail(errors, "option " + key + " needs a value");
                }

                own[key] = value;
            }
            else
            {
                rest.Add(args[i]);
            }
        }
        AnalyticsQuery query;
        BackendOptions options;
        try
        {
            query = AnalyticsQuery.Parse(own.GetValueOrDefault("--from"), own.GetValueOrDefault("--to"), own.GetValueOrDefault("--event"), AnalyticsQuery.Today);
            options = BackendConfiguration.Load(rest.ToArray());
        }
        catch (ArgumentException e)
        {
            return Fail(errors, e.Message);
        }
        if (string.IsNullOrWhiteSpace(options.PostgresConnection) && !File.Exists(options.SqlitePath))
        {
            // Opening would create an empty database and report nothing: a mistyped path deserves better.
            errors.WriteLine("Hexlords.Backend analytics: there is no database at " + Path.GetFullPath(options.SqlitePath));
            return 1;
        }
        await using var store = BackendStore.Open(options);
        try
        {
            await store.MigrateAsync();
            AnalyticsReport report = await query.RunAsync(store);
            output.Write(json ? report.ToJson().ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n" : report.ToText());
            return 0;
        }
        catch (System.Data.Common.DbException e)
        {
            errors.WriteLine("Hexlords.Backend analytics: the database could not be read (" + e.Message + ")");
            return 1;
        }
    }

    private static (string Key, string? Value) Split(string arg)
    {
        int eq = arg.IndexOf('=');
        return eq > 0 ? (arg[..eq], arg[(eq + 1)..]) : (arg, null);
    }

    private static int Fail(TextWriter errors, string message)
    {
        errors.WriteLine("Hexlords.Backend analytics: " + message);
        errors.WriteLine("Hexlords.Backend analytics --help lists the options.");
        return 2;
    }
}
