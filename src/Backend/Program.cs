namespace Hexlords.Backend;

/// <summary>
/// The service on its own: <c>dotnet run --project src/Backend -- --urls http://127.0.0.1:8080 [--sqlite FILE]
/// [--seed FOLDER]</c>. PostgreSQL: set HEXLORDS_BACKEND_POSTGRES to a connection string (kept out of the
/// command line so the password does not show in process lists), or pass --postgres.
/// </summary>
internal static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var options = new BackendOptions { Urls = "http://127.0.0.1:8080" };
        options.PostgresConnection = Environment.GetEnvironmentVariable("HEXLORDS_BACKEND_POSTGRES");
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--urls" when value != null: options.Urls = value; i++; break;
                case "--sqlite" when value != null: options.SqlitePath = value; i++; break;
                case "--postgres" when value != null: options.PostgresConnection = value; i++; break;
                case "--seed" when value != null: options.SeedFolder = value; i++; break;
                default:
                    Console.Error.WriteLine("unknown or incomplete option: " + args[i]);
                    Console.Error.WriteLine("usage: Hexlords.Backend [--urls URLS] [--sqlite FILE] [--postgres CONNECTION] [--seed FOLDER]");
                    return 2;
            }
        }
        BackendHost host;
        try
        {
            host = await BackendHost.StartAsync(options);
        }
        catch (InvalidDataException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        var stop = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
        await stop.Task;
        await host.DisposeAsync();
        return 0;
    }
}
