using Hexlords.Desktop;

if (!CommandLine.TryParse(args, out DesktopOptions options, out string error))
{
    Console.Error.WriteLine("Hexlords: " + error);
    return 2;
}
if (options.Help)
{
    Console.Write(CommandLine.HelpText());
    return 0;
}
try
{
    using var host = new DesktopHost(options);
    host.Run();
    return host.ExitCode;
}
catch (Exception exception) when (exception is not OutOfMemoryException)
{
    // No display, no OpenGL, missing assets: say so plainly instead of a stack trace.
    Console.Error.WriteLine($"Hexlords could not run: {exception.GetType().Name}: {exception.Message}");
    Console.Error.WriteLine(exception.StackTrace);
    return 1;
}
