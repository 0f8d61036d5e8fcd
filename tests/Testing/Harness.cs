using Hexlords.Engine;

namespace Hexlords.Testing;

/// <summary>
/// Runs several complete clients in one process, frame by frame, on one shared manual clock. Each client has
/// its own data folder (a profile under a temporary root deleted on dispose), its own seed, scripted input and
/// a captured log. <see cref="Step()"/> advances the clock, then steps every participant and client in order;
/// nothing waits on real time, so tests are deterministic.
/// <code>using var harness = new Harness(2);
/// harness.Clients[0].Input.Tap();
/// harness.StepFrames(10);</code>
/// </summary>
public sealed class Harness : IDisposable
{
    private readonly List<TestClient> mClients = new();
    private readonly List<IHarnessParticipant> mParticipants = new();
    private readonly HarnessOptions mOptions;
    private bool mDisposed;

    public Harness(int clients = 1, HarnessOptions? options = null)
    {
        mOptions = options ?? new HarnessOptions();
        DataRoot = Path.Combine(Path.GetTempPath(), "hexlords-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataRoot);
        for (int i = 0; i < clients; i++)
        {
            AddClient();
        }
    }

    /// <summary>Real time of every client; moved only by the harness.</summary>
    public ManualClock Clock { get; } = new();

    /// <summary>The temporary folder that holds every client's data folder.</summary>
    public string DataRoot { get; }

    public IReadOnlyList<TestClient> Clients => mClients;

    public TestClient this[int index] => mClients[index];

    /// <summary>Frames stepped so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Adds a client; <paramref name="configure"/> may change its options before it is created.</summary>
    public TestClient AddClient(string? name = null, Action<AppOptions>? configure = null)
    {
        int index = mClients.Count;
        var input = new ScriptedInput();
        var log = new CaptureLogSink();
        var options = new AppOptions
        {
            Name = name ?? $"client{index}",
            Seed = mOptions.BaseSeed + index,
            Clock = Clock,
            InputSource = input,
            DataRoot = DataRoot,
            Profile = $"client{index}",
            ConsoleLog = mOptions.ConsoleLog,
            FileLog = mOptions.FileLog,
            RethrowExceptions = mOptions.RethrowExceptions,
            ViewportPixels = mOptions.ViewportPixels,
        };
        options.LogSinks.Add(log);
        configure?.Invoke(options);
        var client = new TestClient(index, App.Create(options), input, log);
        mClients.Add(client);
        return client;
    }

    public void AddParticipant(IHarnessParticipant participant) => mParticipants.Add(participant);

    /// <summary>One frame of the default frame time.</summary>
    public void Step() => Step(mOptions.FrameSeconds);

    /// <summary>Advances the clock by <paramref name="frameSeconds"/>, then runs one frame of everything.</summary>
    public void Step(float frameSeconds)
    {
        ObjectDisposedException.ThrowIf(mDisposed, this);
        Clock.Advance(frameSeconds);
        foreach (IHarnessParticipant participant in mParticipants)
        {
            participant.BeforeFrame(frameSeconds);
        }
        foreach (TestClient client in mClients)
        {
            client.App.Step(frameSeconds);
        }
        foreach (IHarnessParticipant participant in mParticipants)
        {
            participant.AfterFrame(frameSeconds);
        }
        FrameCount++;
    }

    public void StepFrames(int frames, float? frameSeconds = null)
    {
        for (int i = 0; i < frames; i++)
        {
            Step(frameSeconds ?? mOptions.FrameSeconds);
        }
    }

    /// <summary>Steps frames until at least <paramref name="seconds"/> of clock time have passed.</summary>
    public void StepSeconds(float seconds, float? frameSeconds = null)
    {
        float frame = frameSeconds ?? mOptions.FrameSeconds;
        double end = Clock.Now + seconds - frame * 1e-3;
        while (Clock.Now < end)
        {
            Step(frame);
        }
    }

    /// <summary>
    /// Steps until the condition holds (checked before each frame) or <paramref name="maxFrames"/> have run;
    /// true when it held. Bounded by frames, never by wall-clock time.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, float? frameSeconds = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            Step(frameSeconds ?? mOptions.FrameSeconds);
        }
        return condition();
    }

    public void Dispose()
    {
        if (mDisposed)
        {
            return;
        }
        mDisposed = true;
        foreach (TestClient client in mClients)
        {
            client.App.Dispose();
        }
        try
        {
            Directory.Delete(DataRoot, recursive: true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
