/*
 * Runs the backend as a real process, for tests that need its executable, its printed output or
 * its exit. StartAsync launches it over a new temporary folder, and two handlers put its output
 * and error lines into mLines. WaitForLineAsync polls that queue; StartAsync uses it to learn the
 * address, and tests can use it afterwards for other lines. Dispose ends the process first and
 * deletes the folder last.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Hexlords.Backend.Tests;

/// <summary>
/// The service's own executable in a child process, on a free port it picks itself (read back from its
/// "listening on" line), with every line it prints kept. Killed on dispose if still running.
/// </summary>
internal sealed partial class BackendProcess : IDisposable
{
    private static readonly TimeSpan START_TIMEOUT = TimeSpan.FromSeconds(30);

    private readonly Process mProcess;
    private readonly string mFolder;
    /// <summary>
    /// Filled by the output handlers on background threads while a test reads it, so it has to be a
    /// concurrent collection.
    /// </summary>
    private readonly ConcurrentQueue<string> mLines = new();

    [GeneratedRegex("listening on (http://[^ ]+)")]
    private static partial Regex ListeningRegex();

    private BackendProcess(Process process, string folder)
    {
        mProcess = process;
        mFolder = folder;
    }

    /// <summary>
    /// Null until the listening line has been read; StartAsync returns the object only after that.
    /// </summary>
    public Uri BaseUrl { get; private set; } = null!;
    public Process Process => mProcess;
    public IReadOnlyCollection<string> Lines => mLines;

    /// <summary>Starts the service over a fresh SQLite file; <paramref name="openFiles"/> lowers its open-file limit.</summary>
    public static async Task<BackendProcess> StartAsync(string[]? args = null, int? openFiles = null)
    {
        string folder = Path.Combine(Path.GetTempPath(), "hexlords-backend-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string dll = Path.Combine(AppContext.BaseDirectory, "Hexlords.Backend.dll");
        // Port 0 lets the system choose a free port, so several processes can run side by side.
        var all = new List<string> { dll, "--urls", "http://127.0.0.1:0", "--sqlite", Path.Combine(folder, "backend.db") };
        all.AddRange(args ?? []);
        // The shell lowers its own limit and exec then replaces it with dotnet, so the process
        // held here is the service itself. The last "sh" fills $0; the arguments added below
        // become "$@" and keep their spaces.
        ProcessStartInfo info = openFiles == null
            ? new ProcessStartInfo("dotnet")
            : new ProcessStartInfo("/bin/sh") { ArgumentList = { "-c", "ulimit -n " + openFiles + " && exec dotnet \"$@\"", "sh" } };
        foreach (string a in all)
        {
            info.ArgumentList.Add(a);
        }

        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.RedirectStandardInput = true;
        info.UseShellExecute = false;
        var process = new Process { StartInfo = info };
        var backend = new BackendProcess(process, folder);
        // Both handlers are attached before the start so that no early line is missed. A null Data
        // marks the end of a stream and is no line.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) { backend.mLines.Enqueue(e.Data); } };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) { backend.mLines.Enqueue(e.Data); } };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        string line = await backend.WaitForLineAsync(l => ListeningRegex().IsMatch(l), START_TIMEOUT, "the service to listen");
        // The slash at the end makes relative paths such as v1/login/anonymous resolve below this
        // address.
        backend.BaseUrl = new Uri(ListeningRegex().Match(line).Groups[1].Value.TrimEnd('/') + "/");
        return backend;
    }

    /// <summary>The first line that matches, waiting at most <paramref name="timeout"/> for it.</summary>
    public async Task<string> WaitForLineAsync(Func<string, bool> match, TimeSpan timeout, string what)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            // Searches from the first line on each round, so a line printed before the call counts
            // too.
            string? found = mLines.FirstOrDefault(match);
            if (found != null)
            {
                return found;
            }

            if (watch.Elapsed > timeout)
            {
                Assert.Fail("timed out waiting for " + what + "; the service printed:\n" + string.Join("\n", mLines));
            }

            // Looks at the queue again, because the line may have arrived between the search above
            // and the exit.
            if (mProcess.HasExited && mLines.FirstOrDefault(match) == null)
            {
                Assert.Fail("the service ended (" + mProcess.ExitCode + ") before " + what + "; it printed:\n" + string.Join("\n", mLines));
            }

            await Task.Delay(20);
        }
    }

    public void Dispose()
    {
        // The process can end between the check and Kill, which then may throw
        // InvalidOperationException; the goal is reached anyway.
        try
        {
            if (!mProcess.HasExited)
            {
                mProcess.Kill(entireProcessTree: true);
                // Waits up to 5 seconds so that the database file is released before the folder is
                // deleted.
                mProcess.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        mProcess.Dispose();
        // A folder that cannot be deleted stays behind and does not fail the test.
        try { Directory.Delete(mFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
