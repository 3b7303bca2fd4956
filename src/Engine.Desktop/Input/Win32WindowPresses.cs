using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrow.Engine.Desktop.Input;

/// <summary>
/// Counts the left-button presses Windows sends the game's window: the window's procedure is wrapped by
/// one that counts WM_LBUTTONDOWN (and its double-click form) and hands every message on unchanged. The
/// messages are dispatched while the window library polls, on the main thread, so nothing is shared.
/// </summary>
public sealed unsafe class Win32WindowPresses : IPressEvents
{
    private const int GwlpWndProc = -4;
    private const uint WmLButtonDown = 0x0201, WmLButtonDblClk = 0x0203;

    // One game window per process; the wrapper is a static function, so its state is too.
    private static nint _previous;
    private static int _presses;

    private readonly nint _window;
    private bool _disposed;

    private Win32WindowPresses(nint window) => _window = window;

    /// <summary>Wraps the procedure of <paramref name="window"/> (an HWND); null, with the reason, when that cannot be done.</summary>
    public static Win32WindowPresses? Open(nint window, out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsWindows()) { problem = "not Windows"; return null; }
        if (window == 0) { problem = "the window has no handle"; return null; }
        if (_previous != 0) { problem = "the window is already watched"; return null; }
        delegate* unmanaged[Stdcall]<nint, uint, nint, nint, nint> proc = &WindowProcedure;
        var previous = SetWindowLongPtrW(window, GwlpWndProc, (nint)proc);
        if (previous == 0) { problem = $"the window's procedure cannot be wrapped (error {Marshal.GetLastPInvokeError()})"; return null; }
        _previous = previous;
        _presses = 0;
        return new Win32WindowPresses(window);
    }

    public int TakePresses()
    {
        int n = _presses;
        _presses = 0;
        return n;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvStdcall)])]
    private static nint WindowProcedure(nint hwnd, uint message, nint wParam, nint lParam)
    {
        if (message is WmLButtonDown or WmLButtonDblClk) _presses++;
        return CallWindowProcW(_previous, hwnd, message, wParam, lParam);
    }

    /// <summary>Puts the window's own procedure back; done before the window is closed.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        SetWindowLongPtrW(_window, GwlpWndProc, _previous);
        _previous = 0;
    }

    [DllImport("user32.dll", SetLastError = true)]
    private static extern nint SetWindowLongPtrW(nint window, int index, nint value);

    [DllImport("user32.dll")]
    private static extern nint CallWindowProcW(nint previous, nint window, uint message, nint wParam, nint lParam);
}
