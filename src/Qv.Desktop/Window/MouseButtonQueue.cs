using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Qv.Desktop.Window;

/// <summary>
/// Keeps every press and release of the left mouse button in order between frames. Raylib keeps only the
/// button's state at the end of each event poll, so a press and a release inside one frame (a touchpad tap,
/// automation) leave no trace in it; this queue hooks the windowing layer's button callback in front of Raylib's
/// own and records each transition with the pointer position it happened at.
/// <para>
/// The windowing layer is linked inside Raylib's library and not exported, so its functions are found in the
/// library's symbol table; the hook is taken only when the callback it replaces is exactly Raylib's, and
/// otherwise (another platform, another build) <see cref="Hooked"/> stays false and Raylib's per-frame states
/// are all there is. A native callback has no object to reach, so the queue's storage is static: one window per
/// process.
/// </para>
/// </summary>
public sealed unsafe class MouseButtonQueue : IDisposable
{
    private const int Capacity = 64;
    private const int LeftButton = 0;
    private const int PressAction = 1;

    private static readonly Transition[] Transitions = new Transition[Capacity];
    private static int _count;
    private static delegate* unmanaged<nint, int, int, int, void> _raylibCallback;

    private readonly delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, nint> _setCallback;
    private readonly nint _window;

    private MouseButtonQueue(delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, nint> setCallback, nint window)
    {
        _setCallback = setCallback;
        _window = window;
    }

    /// <summary>A press (<c>Down</c>) or release of the left button at a window position.</summary>
    public readonly record struct Transition(bool Down, Vector2 Position);

    /// <summary>True when the queue receives the button's transitions.</summary>
    public bool Hooked => _window != 0;

    /// <summary>
    /// Looks up the windowing layer's functions on the thread pool: reading the library's symbol table needs no
    /// window, so it runs while the window opens. <see cref="Install(Task{Functions?})"/> then takes the result.
    /// </summary>
    public static Task<Functions?> BeginLocate() => OperatingSystem.IsLinux() ? Task.Run(Locate) : Task.FromResult<Functions?>(null);

    /// <summary>
    /// Hooks the open window's button callback with the functions <see cref="BeginLocate"/> found; a queue that is
    /// not <see cref="Hooked"/> when that cannot be done safely.
    /// </summary>
    public static MouseButtonQueue Install(Task<Functions?> located)
    {
        var none = new MouseButtonQueue(null, 0);
        if (!OperatingSystem.IsLinux() || _raylibCallback != null || located.GetAwaiter().GetResult() is not { } functions)
        {
            return none;
        }

        var window = functions.CurrentContext();
        if (window == 0)
        {
            return none;
        }

        var previous = functions.SetCallback(window, &OnButton);
        if (previous != functions.RaylibCallback)
        {
            functions.SetCallback(window, (delegate* unmanaged<nint, int, int, int, void>)previous);
            return none;
        }

        _raylibCallback = (delegate* unmanaged<nint, int, int, int, void>)previous;
        _count = 0;
        return new MouseButtonQueue(functions.SetCallback, window);
    }

    /// <summary>Copies the transitions since the last call, oldest first, and forgets them; returns how many.</summary>
    public int Drain(Span<Transition> into)
    {
        var count = Math.Min(_count, into.Length);
        Transitions.AsSpan(0, count).CopyTo(into);
        _count = 0;
        return count;
    }

    public void Dispose()
    {
        if (_window != 0 && _raylibCallback != null)
        {
            _setCallback(_window, _raylibCallback);
            _raylibCallback = null;
        }
    }

    // Runs inside the event poll on the frame thread. Raylib's callback first, so the recorded position is the
    // one the pointer had when the button moved; nothing here may throw into native code.
    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int modifiers)
    {
        _raylibCallback(window, button, action, modifiers);
        if (button == LeftButton && _count < Capacity)
        {
            Transitions[_count++] = new Transition(action == PressAction, Raylib.GetMousePosition());
        }
    }

    private static Functions? Locate()
    {
        try
        {
            var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            if (!NativeLibrary.TryGetExport(library, "InitWindow", out var exported) || LoadedFile(exported) is not { } loaded)
            {
                return null;
            }

            var symbols = ElfSymbols.Read(File.ReadAllBytes(loaded.Path));
            if (symbols?.Find("InitWindow") is not { } initWindow || loaded.Base + (nint)initWindow != exported
                || symbols.Find("glfwGetCurrentContext") is not { } currentContext
                || symbols.Find("glfwSetMouseButtonCallback") is not { } setCallback
                || symbols.Find("MouseButtonCallback") is not { } raylibCallback)
            {
                return null;
            }

            return new Functions(
                (delegate* unmanaged<nint>)(loaded.Base + (nint)currentContext),
                (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, nint>)(loaded.Base + (nint)setCallback),
                loaded.Base + (nint)raylibCallback);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    // The file a loaded function comes from and the address its library was loaded at.
    private static (string Path, nint Base)? LoadedFile(nint function)
    {
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc) || !NativeLibrary.TryGetExport(libc, "dladdr", out var dladdr))
        {
            return null;
        }

        DlInfo info;
        if (((delegate* unmanaged<nint, DlInfo*, int>)dladdr)(function, &info) == 0 || info.FileName == 0 || info.FileBase == 0)
        {
            return null;
        }

        return Marshal.PtrToStringUTF8(info.FileName) is { Length: > 0 } path ? (path, info.FileBase) : null;
    }

    /// <summary>The windowing layer's functions in the loaded library: its current window, its button callback's setter and Raylib's callback.</summary>
    public readonly struct Functions(
        delegate* unmanaged<nint> currentContext,
        delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, nint> setCallback,
        nint raylibCallback)
    {
        internal readonly delegate* unmanaged<nint> CurrentContext = currentContext;
        internal readonly delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, nint> SetCallback = setCallback;
        internal readonly nint RaylibCallback = raylibCallback;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint FileBase;
        public nint SymbolName;
        public nint SymbolAddress;
    }
}
