using System.Numerics;
using System.Runtime.ExceptionServices;
using Hexlords.Engine.Physics;
using Hexlords.Engine.UI;

namespace Hexlords.Engine;

/// <summary>
/// One running client: its scene, clocks, input, random generator, camera, UI, stored settings, credentials,
/// log, templates, routines, timers, content and single instances. Everything the game keeps "statically"
/// lives here and is reached through <see cref="Current"/>, so that several clients can run in one process
/// (the test harness runs many). Enter an app (<see cref="Enter"/>) before calling game code for it;
/// <see cref="Step"/> enters by itself.
/// <para>A frame (<see cref="Step"/>) runs, in order: posted work from other threads; the input latch (and
/// "Tap" offered to the UI); Start of newly enabled components; Update of every component by update order;
/// routines; timers; physics (bodies placed from transforms, the step with its contact hooks, transforms
/// moved from bodies); the visibility pass; UI tweens; the end-of-frame destruction.</para>
/// </summary>
public sealed class App : IDisposable
{
    /// <summary>Longest physics step; a long frame (loading, a hiccup) must not tunnel bodies.</summary>
    public const float MAX_PHYSICS_STEP = 0.1f;

    [ThreadStatic]
    private static App? sCurrent;

    private bool mInFrame;
    private bool mDisposed;

    private App(AppOptions options)
    {
        Options = options;
        Name = options.Name;
        Log = new Log(options.Name);
        if (options.ConsoleLog)
        {
            Log.AddSink(new ConsoleLogSink());
        }
        foreach (ILogSink sink in options.LogSinks)
        {
            Log.AddSink(sink);
        }
        DataFolder = DataFolder.For(options.DataRoot, options.Profile);
        try
        {
            DataFolder.Ensure();
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot create the data folder {DataFolder.Path}: {exception.Message}");
        }
        if (options.FileLog)
        {
            Log.AddSink(new RollingFileLogSink(DataFolder.Path));
        }
        IClock clock = options.Clock ?? new SystemClock();
        Time = new GameTime(clock);
        Random = new DeterministicRandom(options.Seed ?? Environment.TickCount);
        Input = new Input(options.InputSource);
        Layers = new PhysicsLayers();
        foreach (string layer in options.PhysicsLayers)
        {
            Layers.Add(layer);
        }
        Physics = new PhysicsWorld(Layers, options.PhysicsCellSize);
        Camera = new OrthoCamera { ViewportPixels = options.ViewportPixels };
        Ui = new UiSystem();
        Ui.ScreenSize = options.ViewportPixels;
        Scene = new Scene(this);
        Routines = new Routines(this);
        Timers = new Timers(this);
        Templates = new TemplateRegistry(this);
        Settings = new StoredSettings(DataFolder.File("settings.json"), Log);
        Credentials = new CredentialStore(DataFolder.File("credentials.json"), Log);
    }

    /// <summary>The client entered on this thread, or none.</summary>
    public static App? Current => sCurrent;

    /// <summary>The client entered on this thread; throws when none is.</summary>
    public static App RequireCurrent() =>
        sCurrent ?? throw new InvalidOperationException("no App is entered on this thread (use app.Enter())");

    internal static void SetCurrent(App? app) => sCurrent = app;

    public static App Create(AppOptions? options = null) => new(options ?? new AppOptions());

    public AppOptions Options { get; }

    public string Name { get; }

    public Scene Scene { get; }

    public GameTime Time { get; }

    public Input Input { get; }

    public DeterministicRandom Random { get; }

    public OrthoCamera Camera { get; }

    /// <summary>Names of the physics layers and which of them collide.</summary>
    public PhysicsLayers Layers { get; }

    public PhysicsWorld Physics { get; }

    public UiSystem Ui { get; }

    public StoredSettings Settings { get; }

    public CredentialStore Credentials { get; }

    public DataFolder DataFolder { get; }

    public Log Log { get; }

    public TemplateRegistry Templates { get; }

    public Routines Routines { get; }

    public Timers Timers { get; }

    public ContentStore Content { get; } = new();

    public SingletonRegistry Singletons { get; } = new();

    public MainThreadQueue MainThreadQueue { get; } = new();

    /// <summary>Per-client values of <see cref="AppLocal{T}"/>.</summary>
    internal Dictionary<object, object> Locals { get; } = new(ReferenceEqualityComparer.Instance);

    public bool HasFocus { get; private set; } = true;

    public bool IsPaused { get; private set; }

    /// <summary>Set when the game asked to quit; the host ends the process.</summary>
    public bool IsQuitRequested { get; private set; }

    public void RequestQuit() => IsQuitRequested = true;

    /// <summary>Makes this client current on this thread until the scope is disposed.</summary>
    public AppScope Enter()
    {
        App? previous = sCurrent;
        sCurrent = this;
        return new AppScope(previous);
    }

    /// <summary>Sets the window size for the camera and the UI.</summary>
    public void SetViewport(Vector2 pixels)
    {
        Camera.ViewportPixels = pixels;
        Ui.ScreenSize = Camera.ViewportPixels;
    }

    /// <summary>Runs one frame of <paramref name="frameSeconds"/> of frame time.</summary>
    public void Step(float frameSeconds)
    {
        ObjectDisposedException.ThrowIf(mDisposed, this);
        if (mInFrame)
        {
            throw new InvalidOperationException("Step called from inside a frame");
        }
        using AppScope scope = Enter();
        mInFrame = true;
        try
        {
            Time.BeginFrame(frameSeconds);
            MainThreadQueue.Drain(this);
            Input.Latch();
            RouteInputToUi();
            Scene.RunStarts();
            Scene.RunUpdates();
            Routines.Update();
            Timers.Update();
            StepPhysics();
            Scene.RunVisibility(Camera);
            Ui.Update(Time.FrameTime);
            Scene.FlushDestroyed();
        }
        finally
        {
            mInFrame = false;
        }
    }

    /// <summary>
    /// The UI sees input before the world: a "Tap" press the UI takes is hidden from the game until released,
    /// and while a text field has focus the typed text and the keys go to it instead of the game.
    /// </summary>
    private void StepPhysics()
    {
        Scene.SyncBodiesFromTransforms();
        try
        {
            Physics.Step(MathF.Min(Time.FrameTime, MAX_PHYSICS_STEP));
        }
        catch (Exception exception)
        {
            ReportException("physics step", exception);
        }
        Scene.SyncTransformsFromBodies();
    }

    private void RouteInputToUi()
    {
        if (!Options.RouteTapToUi)
        {
            return;
        }
        Vector2 pointer = Input.PointerPosition;
        if (pointer != mLastPointer)
        {
            mLastPointer = pointer;
            Ui.PointerMove(pointer);
        }
        if (Input.GetButtonDown(InputNames.TAP))
        {
            if (Ui.PointerDown(pointer))
            {
                Input.Suppress(InputNames.TAP);
            }
        }
        else if (Input.IsReleasedThisFrame(InputNames.TAP))
        {
            Ui.PointerUp(pointer);
        }
        if (!Ui.HasTextFocus)
        {
            Input.KeysTakenByUi = false;
            mBackspaceRepeat.Reset();
            mDeleteRepeat.Reset();
            mLeftRepeat.Reset();
            mRightRepeat.Reset();
            return;
        }
        if (Input.RawTypedText.Length > 0)
        {
            Ui.TypeText(Input.RawTypedText);
        }
        if (Input.IsKeyPressedThisFrame(Key.A) && (Input.IsHeldAnywhere(Key.LeftControl) || Input.IsHeldAnywhere(Key.RightControl)))
        {
            Ui.KeySelectAll();
        }
        float now = Time.RealTimeSinceStartup;
        for (int i = Repeats(mBackspaceRepeat, Key.Backspace, now); i > 0; i--)
        {
            Ui.KeyBackspace();
        }
        for (int i = Repeats(mDeleteRepeat, Key.Delete, now); i > 0; i--)
        {
            Ui.KeyDelete();
        }
        for (int i = Repeats(mLeftRepeat, Key.Left, now); i > 0; i--)
        {
            Ui.KeyLeft();
        }
        for (int i = Repeats(mRightRepeat, Key.Right, now); i > 0; i--)
        {
            Ui.KeyRight();
        }
        if (Input.IsKeyPressedThisFrame(Key.Return))
        {
            Ui.KeySubmit();
        }
        Input.KeysTakenByUi = true;
    }

    private int Repeats(KeyRepeat repeat, Key key, float now) =>
        repeat.Presses(Input.IsKeyPressedThisFrame(key), Input.IsHeldAnywhere(key), now);

    // Editing keys held in a text field repeat.
    private readonly KeyRepeat mBackspaceRepeat = new();
    private readonly KeyRepeat mDeleteRepeat = new();
    private readonly KeyRepeat mLeftRepeat = new();
    private readonly KeyRepeat mRightRepeat = new();

    private Vector2 mLastPointer;

    /// <summary>The app gained or lost focus; enabled components hear OnApplicationFocus.</summary>
    public void SetFocus(bool hasFocus)
    {
        if (HasFocus == hasFocus)
        {
            return;
        }
        HasFocus = hasFocus;
        using AppScope scope = Enter();
        if (!hasFocus)
        {
            // A press cut off by the focus change must not click when the window comes back.
            Ui.CancelPointer();
        }
        Scene.Broadcast(focus: true, hasFocus);
    }

    /// <summary>The app was paused or resumed; enabled components hear OnApplicationPause.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }
        IsPaused = paused;
        using AppScope scope = Enter();
        Scene.Broadcast(focus: false, paused);
    }

    /// <summary>Logs a fault of game code; rethrows it when the client was set up to.</summary>
    internal void ReportException(string where, Exception exception)
    {
        Log.Error($"{where} failed", exception);
        if (Options.RethrowExceptions)
        {
            ExceptionDispatchInfo.Capture(exception).Throw();
        }
    }

    /// <summary>Destroys every object (OnDisable, OnDestroy), saves the settings and closes the log.</summary>
    public void Dispose()
    {
        if (mDisposed)
        {
            return;
        }
        mDisposed = true;
        using (Enter())
        {
            bool rethrow = Options.RethrowExceptions;
            Options.RethrowExceptions = false;
            try
            {
                Scene.DestroyAll();
                Routines.StopEverything();
                Timers.CancelEverything();
                Settings.Save();
            }
            finally
            {
                Options.RethrowExceptions = rethrow;
                Singletons.Clear();
                Log.Dispose();
            }
        }
    }
}
