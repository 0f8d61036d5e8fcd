using System.Runtime.InteropServices;

namespace Hexlords.Desktop.Input;

/// <summary>
/// Every mouse-button press and release the window receives, in order, so that a click that starts and ends
/// between two frames still reaches the game. The window's mouse state is only read once per frame, which misses
/// such a click (a touchpad tap, a quick click, a scripted one); SDL, under MonoGame's desktop window, can call
/// us for each event as it arrives, and this class queues what it hears for <see cref="DesktopInput"/>.
/// </summary>
/// <remarks>
/// The queue holds <see cref="CAPACITY"/> events and drops the newest beyond that (the frame's own reading of the
/// mouse then still puts the button in the right state). When SDL cannot be found the queue stays empty and the
/// game reads the mouse once per frame as before; <see cref="Listening"/> says which.
/// </remarks>
internal sealed unsafe class MouseButtonEvents : IDisposable
{
    public const int CAPACITY = 64;
    public const byte LEFT = 1;
    public const byte RIGHT = 3;

    // SDL 2's event numbers and the layout of SDL_MouseButtonEvent (type, timestamp, windowID, which, button, ...).
    private const uint SDL_MOUSEBUTTONDOWN = 0x401;
    private const uint SDL_MOUSEBUTTONUP = 0x402;
    private const int BUTTON_OFFSET = 16;

    private readonly object mLock = new();
    private readonly (byte Button, bool Down)[] mQueue = new (byte, bool)[CAPACITY];
    private readonly delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int>, IntPtr, void> mDelEventWatch;
    private int mFirst;
    private int mCount;
    private GCHandle mSelf;

    public MouseButtonEvents()
    {
        IntPtr sdl = OpenSdl();
        if (sdl == IntPtr.Zero
            || !NativeLibrary.TryGetExport(sdl, "SDL_AddEventWatch", out IntPtr add)
            || !NativeLibrary.TryGetExport(sdl, "SDL_DelEventWatch", out IntPtr remove))
        {
            return;
        }
        mDelEventWatch = (delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int>, IntPtr, void>)remove;
        mSelf = GCHandle.Alloc(this);
        ((delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int>, IntPtr, void>)add)(&OnEvent, GCHandle.ToIntPtr(mSelf));
        Listening = true;
    }

    public bool Listening { get; private set; }

    /// <summary>The oldest queued press or release; false when none is left.</summary>
    public bool TryTake(out byte button, out bool down)
    {
        lock (mLock)
        {
            if (mCount == 0)
            {
                button = 0;
                down = false;
                return false;
            }
            (button, down) = mQueue[mFirst];
            mFirst = (mFirst + 1) % CAPACITY;
            mCount--;
            return true;
        }
    }

    /// <summary>Forgets what is queued (the window went to the background).</summary>
    public void Clear()
    {
        lock (mLock)
        {
            mCount = 0;
        }
    }

    public void Dispose()
    {
        if (!Listening)
        {
            return;
        }
        Listening = false;
        mDelEventWatch(&OnEvent, GCHandle.ToIntPtr(mSelf));
        mSelf.Free();
    }

    private void Add(byte button, bool down)
    {
        lock (mLock)
        {
            if (mCount < CAPACITY)
            {
                mQueue[(mFirst + mCount) % CAPACITY] = (button, down);
                mCount++;
            }
        }
    }

    // Runs inside SDL while it collects the window's events; an exception must not escape into native code.
    [UnmanagedCallersOnly]
    private static int OnEvent(IntPtr self, IntPtr sdlEvent)
    {
        try
        {
            uint type = *(uint*)sdlEvent;
            if ((type == SDL_MOUSEBUTTONDOWN || type == SDL_MOUSEBUTTONUP) && GCHandle.FromIntPtr(self).Target is MouseButtonEvents events)
            {
                events.Add(*((byte*)sdlEvent + BUTTON_OFFSET), type == SDL_MOUSEBUTTONDOWN);
            }
        }
        catch (Exception)
        {
            // A lost event only costs a click; the frame's own reading of the mouse still applies.
        }
        return 1;
    }

    // The same copy MonoGame loaded: the one it ships beside the program, looked up in the order it uses.
    private static IntPtr OpenSdl()
    {
        string file = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        string folder = OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux";
        string architecture = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "arm64" : "x64";
        string[] candidates =
        {
            Path.Combine(AppContext.BaseDirectory, "runtimes", $"{folder}-{architecture}", "native", file),
            Path.Combine(AppContext.BaseDirectory, "runtimes", folder, "native", file),
            Path.Combine(AppContext.BaseDirectory, file),
            file,
        };
        foreach (string candidate in candidates)
        {
            if ((candidate == file || File.Exists(candidate)) && NativeLibrary.TryLoad(candidate, out IntPtr handle))
            {
                return handle;
            }
        }
        return IntPtr.Zero;
    }
}
