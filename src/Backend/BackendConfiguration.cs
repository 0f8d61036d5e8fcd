/*
 * Builds the service's options by merging up to three sources into one case-insensitive dictionary
 * and binding that to a BackendOptions. Load first checks the shape of the command line, then
 * reads it and the environment, because either may name the settings file that has to be merged
 * beneath them. Merge turns short forms into property names, so that different spellings of one
 * option meet on one key. Only then are keys checked against the writable properties and values
 * converted. Configuration errors caught on the way are rethrown as ArgumentException.
 */
using Microsoft.Extensions.Configuration;

namespace Hexlords.Backend;

/// <summary>
/// The executable's options from configuration, later sources winning: a JSON settings file (--settings FILE, or
/// HEXLORDS_BACKEND_SETTINGS), environment variables named HEXLORDS_BACKEND_ + the option, and the command line.
/// Keys are <see cref="BackendOptions"/>' property names, any case, with the short forms below; an unknown key or
/// a value of the wrong form stops the start with a message naming it.
/// </summary>
internal static class BackendConfiguration
{
    public const string ENVIRONMENT_PREFIX = "HEXLORDS_BACKEND_";

    // Short forms kept from the first command line and environment (HEXLORDS_BACKEND_POSTGRES).
    private static readonly Dictionary<string, string> ALIASES = new(StringComparer.OrdinalIgnoreCase)
    {
        ["sqlite"] = nameof(BackendOptions.SqlitePath),
        ["postgres"] = nameof(BackendOptions.PostgresConnection),
        ["seed"] = nameof(BackendOptions.SeedFolder),
        ["max-connections"] = nameof(BackendOptions.MaxConnections),
        ["trusted-proxies"] = nameof(BackendOptions.TrustedProxies),
        ["json-logs"] = nameof(BackendOptions.JsonLogs),
        ["log-level"] = nameof(BackendOptions.MinimumLogLevel),
    };

    /// <summary>
    /// Names the settings file rather than an option, so it is looked up apart and removed before
    /// the check for unknown keys.
    /// </summary>
    private const string SETTINGS = "settings";

    // Options that stand alone on the command line, without a value.
    private static readonly string[] FLAGS = ["--json-logs", "--JsonLogs"];

    public const string USAGE = """
        usage: Hexlords.Backend [options]

          --urls URLS               addresses to listen on (default http://127.0.0.1:8080)
          --sqlite FILE             SQLite database file (default hexlords-backend.db)
          --postgres CONNECTION     PostgreSQL connection string (better: the environment variable
                                    HEXLORDS_BACKEND_POSTGRES, which process lists do not show)
          --seed FOLDER             folder with values.json and achievements.json
          --max-connections N       connections at once (lowered to fit the open-file limit)
          --trusted-proxies LIST    proxies whose X-Forwarded-For is believed: addresses or networks, comma-separated
          --json-logs               the console log as one JSON object per line
          --log-level LEVEL         Trace, Debug, Information (default), Warning, Error
          --settings FILE           a JSON file of settings
          --help                    this text

        Every setting of the service can be given by its name, on the command line (--MaxEventWait 00:00:20), as an
        environment variable (HEXLORDS_BACKEND_MAXEVENTWAIT) or in the settings file ({"MaxEventWait": "00:00:20"});
        the command line wins over the environment, and the environment over the file. Among them: MaxBodyBytes,
        AddressPermitsPerSecond, AddressBurst, GamerPermitsPerSecond, GamerBurst, SignupsPerMinute, SignupBurst,
        LoginFailuresPerAccount, LoginFailuresPerAddress, LoginFailureWindow, MaxGemsPerTransaction, MaxGemsPerDay,
        MaxGainPerTransaction, MaxGainPerDay, NewLoginMaxGrant, MaxBalancesPerGamer, MaxGamerDataKeys,
        MaxGamerDataBytes, MaxGamerDataBytesPerGamer, MaxDomainsPerGamer, MaxEventWait, EventRecheck, ShareLimits,
        ShedLoadAbove, KeepAliveTimeout, RequestHeadersTimeout, ShutdownDrain, ShutdownTimeout, MaxAnalyticsBatch,
        MaxAnalyticsBodyBytes, AnalyticsEventsPerMinute, AnalyticsEventBurst, OperatorSecret (best in the environment
        or the settings file), OperatorFailuresPerAddress.

        Hexlords.Backend analytics --help: the operator's report of analytics events, per day, from the database.
        The same report over HTTP: GET /v1/ops/analytics with "Authorization: Bearer OPERATORSECRET".

        Health: /health/live, /health/ready; metrics in the Prometheus format: /metrics. SIGTERM or Ctrl+C stops it.
        """;

    /// <summary>The options for these arguments and this environment; throws <see cref="ArgumentException"/> naming a bad setting.</summary>
    public static BackendOptions Load(string[] args, IDictionary<string, string?>? environment = null)
    {
        // A bare flag becomes "--json-logs=true", which CheckShape accepts as complete.
        // "--json-logs=false" matches no flag and passes unchanged, while in "--json-logs false"
        // the second word is refused as an unexpected argument.
        string[] commandLine = args.Select(a => FLAGS.Contains(a, StringComparer.OrdinalIgnoreCase) ? a + "=true" : a).ToArray();
        // Has to run before the command line is parsed: the configuration library would take the
        // second option in "--seed --sqlite" as the value of the first.
        CheckShape(commandLine);
        IConfigurationRoot fromCommandLine, fromEnvironment;
        try
        {
            fromCommandLine = new ConfigurationBuilder().AddCommandLine(commandLine).Build();
        }
        catch (FormatException e)
        {
            throw new ArgumentException(e.Message);
        }
        fromEnvironment = new ConfigurationBuilder().Add(new EnvironmentSource(environment)).Build();
        // Only these two sources can name the file; a "settings" key inside the file itself loads
        // nothing further.
        string? settings = fromCommandLine[SETTINGS] ?? fromEnvironment[SETTINGS];
        var merged = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        if (settings != null)
        {
            if (!File.Exists(settings))
            {
                throw new ArgumentException("settings file " + settings + " does not exist");
            }

            try
            {
                // The full path resolves a relative name against the working directory, as
                // File.Exists did; AddJsonFile alone would resolve it against the application's
                // base directory.
                Merge(merged, new ConfigurationBuilder().AddJsonFile(Path.GetFullPath(settings), optional: false).Build());
            }
            catch (InvalidDataException e)
            {
                // The inner exception, where there is one, carries the parser's own account of
                // what is wrong in the file.
                throw new ArgumentException("settings file " + settings + ": " + (e.InnerException?.Message ?? e.Message));
            }
        }
        // Order is precedence, since each merge overwrites equal keys. With SqlitePath "a.db" in
        // the file, HEXLORDS_BACKEND_SQLITE=b.db and --sqlite c.db, the one key SqlitePath ends as
        // "c.db".
        Merge(merged, fromEnvironment);
        Merge(merged, fromCommandLine);
        merged.Remove(SETTINGS);
        // Properties without a setter are left out, so naming one is refused as unknown.
        var known = typeof(BackendOptions).GetProperties().Where(p => p.CanWrite).Select(p => p.Name).ToHashSet(StringComparer.OrdinalIgnoreCase);
        foreach (string key in merged.Keys)
        {
            // Only the part before the first colon is compared, as in "Name:0" for a list element;
            // deeper names are left to the binder's own check below.
            if (!known.Contains(key.Split(':')[0]))
            {
                throw new ArgumentException("unknown setting \"" + key + "\"");
            }
        }

        // Values set before binding act as defaults: Bind replaces only what the merged settings
        // contain.
        var options = new BackendOptions { Urls = "http://127.0.0.1:8080", HandleSignals = true };
        try
        {
            // Conversion from text happens here, so a value of the wrong form surfaces as
            // InvalidOperationException, with the cause often in its inner exception.
            new ConfigurationBuilder().AddInMemoryCollection(merged).Build().Bind(options, o => o.ErrorOnUnknownConfiguration = true);
        }
        catch (InvalidOperationException e)
        {
            throw new ArgumentException(e.InnerException?.Message is { } inner ? e.Message + " (" + inner + ")" : e.Message);
        }
        return options;
    }

    /// <summary>Every "--name" has its value (after it or after "="), and nothing stands on its own.</summary>
    private static void CheckShape(string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal))
            {
                throw new ArgumentException("unexpected argument \"" + a + "\"");
            }

            if (a.Contains('='))
            {
                continue;
            }

            // A separate value may not begin with "--"; such a value has to be written as
            // "--name=--value".
            if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                throw new ArgumentException("option " + a + " needs a value");
            }

            // Skips the value just accepted. For "--sqlite a.db --urls=x" the index goes from 0
            // past "a.db" to 2.
            i++;
        }
    }

    /// <summary>Copies every value, short forms turned into option names.</summary>
    private static void Merge(Dictionary<string, string?> into, IConfiguration from)
    {
        foreach ((string? key, string? value) in from.AsEnumerable())
        {
            // AsEnumerable also yields section parents, which have no value of their own; copying
            // them would add keys that set nothing.
            if (value == null)
            {
                continue;
            }

            string first = key.Split(':')[0];
            // Only the first segment is translated and the rest is kept: "log-level" becomes
            // "MinimumLogLevel", and "seed:x" would become "SeedFolder:x".
            into[ALIASES.TryGetValue(first, out string? name) ? name + key[first.Length..] : key] = value;
        }
    }

    /// <summary>HEXLORDS_BACKEND_* variables, the prefix taken off, from the process or a given set.</summary>
    private sealed class EnvironmentSource(IDictionary<string, string?>? variables) : IConfigurationSource
    {
        public IConfigurationProvider Build(IConfigurationBuilder builder) => new Provider(variables);

        private sealed class Provider(IDictionary<string, string?>? variables) : ConfigurationProvider
        {
            /// <summary>
            /// Called by the library while the configuration is being built, so the variables are
            /// read once per call of BackendConfiguration.Load.
            /// </summary>
            public override void Load()
            {
                // A given set replaces the process environment entirely; the two are not mixed.
                IDictionary<string, string?> all = variables ?? Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
                    .ToDictionary(e => (string)e.Key, e => (string?)e.Value);
                foreach ((string? key, string? value) in all)
                {
                    if (key.StartsWith(ENVIRONMENT_PREFIX, StringComparison.OrdinalIgnoreCase))
                    {
                        // A double underscore stands for the section separator, which many shells
                        // do not allow in variable names. Single underscores stay, so
                        // HEXLORDS_BACKEND_MAXCONNECTIONS names an option, but
                        // HEXLORDS_BACKEND_MAX_CONNECTIONS matches neither the property nor the
                        // short form "max-connections".
                        Data[key[ENVIRONMENT_PREFIX.Length..].Replace("__", ":")] = value;
                    }
                }
            }
        }
    }
}
