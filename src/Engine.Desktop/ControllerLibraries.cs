using System.Runtime.InteropServices;

namespace Kestrow.Engine.Desktop;

/// <summary>
/// Keeps the system's XInput library loaded for the life of the process on Windows. The window library loads
/// it for controllers when a window opens and frees it when the window closes; Wine's XInput runs a thread of
/// its own that can still be running when that happens, and the game then now and then crashed as it quit,
/// after saving. With a reference of our own the library is only unmapped when the process ends, after its
/// threads have stopped. On Windows itself it only keeps a system library loaded.
/// </summary>
public static class ControllerLibraries
{
    /// <summary>The window library's order: it takes the first of these that loads.</summary>
    private static readonly string[] XInputNames = ["xinput1_4.dll", "xinput1_3.dll", "xinput9_1_0.dll", "xinput1_2.dll", "xinput1_1.dll"];

    private static nint _held;

    /// <summary>Takes the reference, before the first window opens; once per process, nothing off Windows.</summary>
    public static void Hold()
    {
        if (!OperatingSystem.IsWindows() || _held != 0) return;
        foreach (var name in XInputNames)
        {
            if (!NativeLibrary.TryLoad(name, out var handle)) continue;
            _held = handle;
            return;
        }
    }
}
