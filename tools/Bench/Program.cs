namespace Hexlords.Bench;

/// <summary>Runs one named benchmark: <c>dotnet run -c Release --project tools/Bench -- NAME [options]</c>.</summary>
public static class Program
{
    // Name → entry point. Each entry returns the process exit code.
    private static readonly Dictionary<string, Func<string[], int>> BENCHES = new()
    {
        ["ai"] = AiBench.Run,
        ["physics"] = PhysicsBench.Run,
        ["backend"] = BackendBench.Run,
        ["hostile"] = HostileBench.Run,
        ["render"] = RenderBench.Run,
        ["relay"] = RelayBench.Run,
        ["sim"] = SimBench.Run,
        ["startup"] = StartupBench.Run,
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !BENCHES.TryGetValue(args[0], out Func<string[], int>? run))
        {
            Console.Error.WriteLine("usage: Hexlords.Bench <" + string.Join("|", BENCHES.Keys.Order()) + "> [options]");
            return args.Length == 0 ? 0 : 2;
        }
        return run(args[1..]);
    }
}
