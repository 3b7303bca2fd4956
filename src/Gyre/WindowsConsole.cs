using System.Runtime.InteropServices;

namespace Kestrow.Gyre;

/// <summary>
/// The Windows build is a windowed program, so a double click opens no console. Started from a console, it
/// borrows that console for what it prints (--help, --version, errors); output sent to a file or a pipe
/// already has somewhere to go and is left alone.
/// </summary>
public static class WindowsConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutputHandle = -11;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        if (GetStdHandle(StdOutputHandle) != IntPtr.Zero) return;
        AttachConsole(AttachParentProcess);
    }

    [DllImport("kernel32.dll", SetLastError = true)]
    private static extern bool AttachConsole(int processId);

    [DllImport("kernel32.dll", SetLastError = true)]
    private static extern IntPtr GetStdHandle(int handle);
}
