namespace Hexlords.Backend;

/// <summary>
/// The service on its own: <c>dotnet run --project src/Backend -- --urls http://127.0.0.1:8080 [--sqlite FILE]</c>;
/// <c>--help</c> lists every option. Runs until SIGTERM or Ctrl+C, then stops cleanly and logs its final line.
/// <c>-- analytics ...</c> prints the analytics report instead (<see cref="Analytics.AnalyticsCommand"/>).
/// </summary>
internal static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Length > 0 && args[0] == Analytics.AnalyticsCommand.NAME)
        {
            return await Analytics.AnalyticsCommand.RunAsync(args[1..], Console.Out, Console.Error);
        }
        if (args.Any(a => a is "--help" or "-h" or "-?"))
        {
            Console.Out.WriteLine(BackendConfiguration.USAGE);
            return 0;
        }
        BackendOptions options;
        try
        {
            options = BackendConfiguration.Load(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("Hexlords.Backend: " + e.Message);
            Console.Error.WriteLine("Hexlords.Backend --help lists the options.");
            return 2;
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
        await host.WaitForShutdownAsync();
        await host.DisposeAsync();
        return 0;
    }
}
