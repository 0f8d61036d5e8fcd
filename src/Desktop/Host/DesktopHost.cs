/*
 * Opens the game window and drives one App through MonoGame's callbacks. LoadContent tries to take
 * the profile lock, creates the App, loads the art and builds one scene: the profile-in-use
 * message, the benchmark, the demo or the match. After that Update steps the App, and Draw renders
 * its world and UI, feeds the statistics and ends a run limited by --frames. An exception in the
 * step or the drawing, other than running out of memory, is logged once and the loop goes on.
 * UnloadContent takes everything down in an order that matters, and ExitCode tells the caller how
 * the run went.
 */
using System.Diagnostics;
using Hexlords.Desktop.Art;
using Hexlords.Desktop.Demo;
using Hexlords.Desktop.Input;
using Hexlords.Desktop.Play;
using Hexlords.Desktop.Rendering;
using Hexlords.Desktop.Text;
using Hexlords.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using XnaGameTime = Microsoft.Xna.Framework.GameTime;

namespace Hexlords.Desktop;

/// <summary>
/// The window and its frame loop: each frame polls input (through the App's input source), steps the App and
/// draws its world and UI. It owns the MonoGame side only; everything it draws it reads from the App.
/// </summary>
public sealed class DesktopHost : Microsoft.Xna.Framework.Game
{
    public const string TITLE = "Hexlords";

    private readonly DesktopOptions mOptions;
    private readonly GraphicsDeviceManager mGraphics;
    /// <summary>
    /// Runs from construction, so its first reading in Update includes the loading time.
    /// </summary>
    private readonly Stopwatch mClock = Stopwatch.StartNew();
    /// <summary>
    /// Null until LoadContent has run, like the other nullable parts below; Update and Draw return
    /// early while it is.
    /// </summary>
    private App? mApp;
    private GpuAtlas? mAtlas;
    private FontLibrary? mFonts;
    private SpriteBatch? mBatch;
    private WorldRenderer? mWorld;
    private UiRenderer? mUiRenderer;
    private DesktopInput? mInput;
    private FrameStats? mStats;
    private MatchLauncher? mMatch;
    /// <summary>
    /// Counts frames whose drawing failed too, so a --frames run still ends when every draw throws.
    /// </summary>
    private int mFramesDrawn;
    private ProfileLock? mProfileLock;
    /// <summary>
    /// Set only when the profile is in use elsewhere; UnloadContent deletes the folder.
    /// </summary>
    private string? mScratchRoot;
    /// <summary>
    /// The last size the window had outside full screen, restored when full screen is left.
    /// </summary>
    private int mWindowedWidth;
    private int mWindowedHeight;
    /// <summary>
    /// Seconds on mClock at the previous Update, not ticks; 0 means there has been none yet.
    /// </summary>
    private double mLastTicks;
    /// <summary>
    /// Measured in Update and handed to the statistics by the Draw that follows.
    /// </summary>
    private double mStepSeconds;
    private readonly HashSet<string> mReported = new(StringComparer.Ordinal);
    private readonly StopSignals mStopSignals = new();

    public DesktopHost(DesktopOptions options)
    {
        mOptions = options;
        mWindowedWidth = options.Width;
        mWindowedHeight = options.Height;
        // The benchmark turns off the wait for the display as --no-vsync does, so the refresh rate
        // does not cap its frame times. With HardwareModeSwitch off, full screen is a borderless
        // window and the display mode stays as it is.
        mGraphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            // A 4096 atlas needs the full profile; Mesa's software GL has it.
            GraphicsProfile = GraphicsProfile.HiDef,
            SynchronizeWithVerticalRetrace = !options.NoVsync && !options.Bench,
            HardwareModeSwitch = false,
            IsFullScreen = options.Fullscreen,
        };
        // With a fixed step MonoGame may call Update several times for one Draw. A variable step
        // pairs them, and Update measures the frame time itself.
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = TITLE;
        Window.AllowUserResizing = true;
    }

    /// <summary>Exit code when the profile is open in another window.</summary>
    public const int EXIT_PROFILE_IN_USE = 4;

    /// <summary>Exit code for Program: non-zero when a screenshot or the start failed, or the profile was in use.</summary>
    public int ExitCode { get; private set; }

    /// <summary>The client this window shows (after LoadContent).</summary>
    public App? App => mApp;

    /// <summary>The game this window runs (not in the demo or bench scenes).</summary>
    public MatchLauncher? Match => mMatch;

    protected override void Initialize()
    {
        // The handlers are hooked up before base.Initialize, which calls LoadContent, so an event
        // may arrive while there is no App yet; hence the null checks.
        Window.ClientSizeChanged += (_, _) => OnResize();
        Activated += (_, _) => mApp?.SetFocus(true);
        Deactivated += (_, _) => mApp?.SetFocus(false);
        base.Initialize();
    }

    protected override void LoadContent()
    {
        // Created before the App, which takes it as its input source.
        mInput = new DesktopInput(this);
        var folder = DataFolder.For(mOptions.DataRoot, mOptions.Profile);
        string? profileInUse = null;
        // Tried before the App is created, because the result decides which data folder the App
        // gets. A failure does not end the start: the window still opens to show the message.
        if (!ProfileLock.TryTake(folder, out mProfileLock, out string reason))
        {
            profileInUse = ProfileInUseScreen.Message(folder, reason);
            Console.Error.WriteLine("Hexlords: " + profileInUse.Replace("\n", " "));
        }
        var appOptions = new AppOptions
        {
            DataRoot = mOptions.DataRoot,
            Profile = mOptions.Profile,
            InputSource = mInput,
            ViewportPixels = new System.Numerics.Vector2(GraphicsDevice.Viewport.Width, GraphicsDevice.Viewport.Height),
            FileLog = !mOptions.Bench,
        };
        if (profileInUse != null)
        {
            // The other window owns every file of that profile: this one only shows the message, from a scratch folder.
            mScratchRoot = Path.Combine(Path.GetTempPath(), "hexlords-unused-" + Guid.NewGuid().ToString("N"));
            // Root, profile and file log all change together, so the App is pointed away from the
            // folder that the other window holds.
            appOptions.DataRoot = mScratchRoot;
            appOptions.Profile = null;
            appOptions.FileLog = false;
            ExitCode = EXIT_PROFILE_IN_USE;
        }
        mApp = App.Create(appOptions);
        Log log = mApp.Log;
        if (!mInput.HearsEveryClick)
        {
            log.Debug("mouse clicks are read once per frame: the window's mouse events cannot be heard here");
        }
        string assets = AssetsFolder();
        var clock = Stopwatch.StartNew();
        // The cache comes from the folder of the requested profile, even when the App itself runs
        // from the scratch folder.
        AtlasImage image = AtlasBuilder.Load(Path.Combine(assets, "art"), folder.SharedCache, log.Warning);
        if (profileInUse == null)
        {
            // Only done while holding the profile's lock, since otherwise another window is using
            // that folder.
            RemoveOldProfileCache(folder, log);
        }
        // This and the next reading are running totals of one clock: 300, 380 and a final 400 are
        // logged as 300 ms to load, 80 ms to upload and 20 ms for the font.
        long loaded = clock.ElapsedMilliseconds;
        mAtlas = new GpuAtlas(GraphicsDevice, image);
        long uploaded = clock.ElapsedMilliseconds;
        mFonts = new FontLibrary(Path.Combine(assets, "fonts", FontLibrary.FONT_FILE));
        log.Info($"atlas: {mAtlas.Count} pictures on {image.Width}×{image.Height}, read or built in {loaded} ms, " +
            $"on the GPU in {uploaded - loaded} ms; font in {clock.ElapsedMilliseconds - uploaded} ms; " +
            $"{(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms since the process started");
        mBatch = new SpriteBatch(GraphicsDevice);
        mWorld = new WorldRenderer(mAtlas, mFonts, log.Warning);
        mUiRenderer = new UiRenderer(GraphicsDevice, mAtlas, mFonts, log.Warning);
        mApp.SetViewport(new System.Numerics.Vector2(GraphicsDevice.Viewport.Width, GraphicsDevice.Viewport.Height));
        using (mApp.Enter())
        {
            // The order of the branches is their priority: the in-use message beats --bench, which
            // beats --demo. Only the last branch sets mMatch, so it stays null in the other
            // scenes.
            if (profileInUse != null)
            {
                ProfileInUseScreen.Build(mApp, profileInUse);
            }
            else if (mOptions.Bench)
            {
                BenchScene.Build(mApp, mAtlas.Names, mOptions.BenchSoldiers);
                if (mOptions.BenchHud)
                {
                    mApp.Scene.CreateObject("BenchHud").AddComponent<BenchHud>().Build(mApp.Ui);
                }
            }
            else if (mOptions.Demo)
            {
                DemoScene.Build(mApp, mAtlas.Names);
            }
            else
            {
                mMatch = MatchLauncher.Start(mApp, mOptions);
            }
            // Stays null without these options, which turns the statistics calls in Draw into
            // no-ops.
            if (mOptions.Bench || mOptions.Stats)
            {
                mStats = new FrameStats();
            }
            if (mOptions.Camera is { } camera)
            {
                // X and Y are the centre and Z is the size, as ParseCamera stored them.
                mApp.Camera.Position = new System.Numerics.Vector2(camera.X, camera.Y);
                mApp.Camera.Size = camera.Z;
                // A screenshot of a part of the map: the match camera does not follow the lord away from it.
                if (mMatch != null && mApp.Singletons.Get<Hexlords.Game.Game>()?.Camera is { } follow)
                {
                    follow.Enabled = false;
                    mFixedCamera = camera;
                }
            }
            // Can only switch grey on; without --grey the camera keeps the state it has.
            mApp.Camera.GrayScale |= mOptions.Grey;
        }
    }

    /// <summary>
    /// Set only when --camera is used in a match that has its own camera. Update then writes it
    /// back after each step; in the other scenes the camera is placed just once.
    /// </summary>
    private System.Numerics.Vector3? mFixedCamera;

    protected override void Update(XnaGameTime gameTime)
    {
        // Checked before the App test, so a stop request is obeyed even while there is no App.
        // Exit only asks the loop to end, hence the return.
        if (mStopSignals.IsRequested)
        {
            Exit();
            return;
        }
        if (mApp is null)
        {
            return;
        }
        HandleFullscreenShortcut();
        double now = mClock.Elapsed.TotalSeconds;
        // The first frame has no predecessor, and now would hold the whole loading time, so it
        // counts as 1/60 s. Later frames use the difference: 2.516 after 2.500 gives 0.016 s.
        float frameSeconds = mLastTicks == 0 ? 1f / 60f : (float)(now - mLastTicks);
        mLastTicks = now;
        long stepStart = Stopwatch.GetTimestamp();
        try
        {
            mApp.Step(frameSeconds);
            if (mFixedCamera is { } fixedCamera)
            {
                // The lord's arrival jumps the camera to it: put it back.
                mApp.Camera.Position = new System.Numerics.Vector2(fixedCamera.X, fixedCamera.Y);
                mApp.Camera.Size = fixedCamera.Z;
            }
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            // A failed step skips the camera reset above for this frame, but the timing and the
            // quit check below still run.
            ReportOnce("the frame step", exception);
        }
        mStepSeconds = Stopwatch.GetElapsedTime(stepStart).TotalSeconds;
        if (mApp.IsQuitRequested)
        {
            Exit();
        }
        base.Update(gameTime);
    }

    protected override void Draw(XnaGameTime gameTime)
    {
        if (mApp is null || mBatch is null || mWorld is null || mUiRenderer is null)
        {
            return;
        }
        // Taken before anything is drawn, so the figures cover the clear, the world and the UI.
        // Only allocations on this thread are counted.
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        long drawStart = Stopwatch.GetTimestamp();
        GraphicsDevice.Clear(new Color(34, 44, 32));
        try
        {
            mWorld.Draw(mBatch, mApp);
            if (!mOptions.HideUi)
            {
                mUiRenderer.Draw(mBatch, mApp.Ui, mApp.Time.RealTimeSinceStartup);
            }
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            // A fault in drawing loses this frame, not the game: say it once and carry on.
            ReportOnce("drawing", exception);
            // If the fault came between Begin and End, the batch is still open, and the next
            // frame's Begin would throw.
            EndBatchQuietly();
        }
        mFramesDrawn++;
        if (mFramesDrawn == 1)
        {
            // Measured from the start of the process, so it includes the runtime's own start,
            // which mClock misses.
            double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            mApp.Log.Info($"first frame drawn {sinceStart:F0} ms after the process started");
            mStats?.FirstFrame(sinceStart);
        }
        else if (mFramesDrawn == 2)
        {
            // Left to the second frame to keep its cost out of the first-frame time reported
            // above; it shows up in the second frame's figures instead.
            mAtlas!.PrepareGrey();
        }
        mStats?.Frame(mClock.Elapsed.TotalSeconds, (int)GraphicsDevice.Metrics.DrawCount, mWorld.LastSpriteCount,
            GC.GetAllocatedBytesForCurrentThread() - allocatedBefore, mStepSeconds, Stopwatch.GetElapsedTime(drawStart).TotalSeconds,
            mWorld.LastSortTime.TotalSeconds);
        // Frames is 0 for a run without a limit. With --frames 3 the third draw saves the
        // screenshot, prints the statistics and asks to exit.
        if (mOptions.Frames > 0 && mFramesDrawn >= mOptions.Frames)
        {
            if (mOptions.Screenshot is not null && !Screenshot.Save(GraphicsDevice, mOptions.Screenshot, mApp.Log))
            {
                // Replaces EXIT_PROFILE_IN_USE if that was set before.
                ExitCode = 3;
            }
            if (mStats is not null)
            {
                Console.WriteLine(mStats.ToJson(GraphicsDevice.Viewport.Width, GraphicsDevice.Viewport.Height, mAtlas!.Count));
            }
            Exit();
        }
        base.Draw(gameTime);
    }

    protected override void UnloadContent()
    {
        mInput?.Dispose();
        mUiRenderer?.Dispose();
        mAtlas?.Dispose();
        mFonts?.Dispose();
        mBatch?.Dispose();
        // Disconnecting needs a living App, so it comes before the App is disposed and runs inside
        // its Enter scope.
        if (mApp != null && mMatch != null)
        {
            using (mApp.Enter())
            {
                mMatch.Disconnect();
            }
        }
        mApp?.Dispose();
        mMatch?.Dispose();
        // Released only after the App and the match are gone, so no other window can take the
        // profile while this one may still be using its files.
        mProfileLock?.Dispose();
        if (mScratchRoot != null)
        {
            // Must follow the App's disposal, since the scratch folder was its data root.
            try
            {
                Directory.Delete(mScratchRoot, recursive: true);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                // A few bytes in the temporary folder; the system clears it.
            }
        }
        mStopSignals.Dispose();
        base.UnloadContent();
    }

    // Profiles once kept a copy of the atlas cache each; the one copy now lives beside all profiles.
    private static void RemoveOldProfileCache(DataFolder folder, Log log)
    {
        string old = Path.Combine(folder.Path, DataFolder.CACHE_FOLDER);
        // Without a named profile nothing is removed.
        if (folder.Profile == null || !Directory.Exists(old))
        {
            return;
        }
        try
        {
            Directory.Delete(old, recursive: true);
            log.Info($"removed this profile's own atlas cache ({old}); every profile shares {folder.SharedCache}");
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // A failure is only logged; the folder is still there, so the next start with this
            // profile tries again.
            log.Debug($"could not remove the old atlas cache {old}: {exception.Message}");
        }
    }

    private void ReportOnce(string where, Exception exception)
    {
        // Add returns false for a known key, so a fault repeated every frame is logged once. The
        // message is part of the key, so one whose text changes is logged for each new text.
        if (mReported.Add(where + exception.GetType().FullName + exception.Message))
        {
            mApp?.Log.Error($"{where} failed; later frames go on", exception);
        }
    }

    private void EndBatchQuietly()
    {
        try
        {
            // End throws InvalidOperationException when no batch is open, which is expected if the
            // fault came outside one.
            mBatch?.End();
        }
        catch (InvalidOperationException)
        {
            // it was not begun
        }
    }

    private void OnResize()
    {
        Rectangle client = Window.ClientBounds;
        // A minimised window can report an empty size; returning here keeps the last real size for
        // later.
        if (client.Width <= 0 || client.Height <= 0)
        {
            return;
        }
        if (!mGraphics.IsFullScreen)
        {
            // The size the player gave the window; leaving full screen comes back to it.
            mWindowedWidth = client.Width;
            mWindowedHeight = client.Height;
            // ApplyChanges can raise the size event again; comparing first stops this from calling
            // itself without end.
            if (mGraphics.PreferredBackBufferWidth != client.Width || mGraphics.PreferredBackBufferHeight != client.Height)
            {
                mGraphics.PreferredBackBufferWidth = client.Width;
                mGraphics.PreferredBackBufferHeight = client.Height;
                mGraphics.ApplyChanges();
            }
        }
        // Runs in full screen too, and after ApplyChanges, so the App gets the size that is really
        // drawn to.
        mApp?.SetViewport(new System.Numerics.Vector2(GraphicsDevice.Viewport.Width, GraphicsDevice.Viewport.Height));
    }

    // F11 or Alt+Enter, once per press; leaving full screen returns to the last windowed size.
    private void HandleFullscreenShortcut()
    {
        // The toggle is taken before IsActive is tested, so a press seen while the window is
        // inactive is dropped, not kept for later.
        if (mInput is null || !mInput.TakeFullscreenToggle() || !IsActive)
        {
            return;
        }
        if (!mGraphics.IsFullScreen)
        {
            // Full screen uses the display's current size, so the picture is drawn at the
            // desktop's resolution.
            mGraphics.PreferredBackBufferWidth = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode.Width;
            mGraphics.PreferredBackBufferHeight = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode.Height;
        }
        else
        {
            mGraphics.PreferredBackBufferWidth = mWindowedWidth;
            mGraphics.PreferredBackBufferHeight = mWindowedHeight;
        }
        // Flipped after the size is chosen, so that one ApplyChanges applies both.
        mGraphics.IsFullScreen = !mGraphics.IsFullScreen;
        mGraphics.ApplyChanges();
        // Called directly, so the App learns the new viewport whether or not the window raises a
        // size event.
        OnResize();
        mApp?.Log.Debug($"{(mGraphics.IsFullScreen ? "full screen" : "windowed")} at {mGraphics.PreferredBackBufferWidth}×{mGraphics.PreferredBackBufferHeight}");
    }

    private string AssetsFolder()
    {
        if (mOptions.AssetsRoot is not null)
        {
            return mOptions.AssetsRoot;
        }
        // Based on the program's own folder, not the working directory, so the art is found
        // wherever the program is started from.
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }
}
