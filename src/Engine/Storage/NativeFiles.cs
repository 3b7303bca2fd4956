using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Kestrow.Engine.Storage;

/// <summary>What is at a path, looked at without following a link.</summary>
public enum EntryKind { Missing, Regular, Link, Directory, Pipe, Socket, Device, Other }

/// <summary>
/// The system calls saved files need and the runtime does not make: looking at a path without following it,
/// opening without blocking (a named pipe in place of a file would otherwise hang the open) and without
/// following a link, syncing a folder, a lock taken with flock, and the user database's home folder. On Unix
/// they go straight to the C library; elsewhere they fall back to what the runtime offers.
/// </summary>
public static class NativeFiles
{
    private static readonly bool Linux = OperatingSystem.IsLinux();
    private static readonly bool Mac = OperatingSystem.IsMacOS();
    /// <summary>Whether the calls below go to the C library (Linux and macOS; other systems use the runtime's calls).</summary>
    public static bool Direct => Linux || Mac;

    private static readonly bool ArmLayout = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm;
    private const int ORdOnly = 0, OWrOnly = 1, ORdWr = 2;
    private static int OCreat => Mac ? 0x200 : 0x40;
    private static int OAppend => Mac ? 0x8 : 0x400;
    private static int ONonBlock => Mac ? 0x4 : 0x800;
    private static int ONoFollow => Mac ? 0x100 : ArmLayout ? 0x8000 : 0x20000;
    private static int ODirectory => Mac ? 0x100000 : ArmLayout ? 0x4000 : 0x10000;
    private static int OCloExec => Mac ? 0x1000000 : 0x80000;

    private const int EIntr = 4, ENoEnt = 2, ENotDir = 20, EAcces = 13, EPerm = 1, EInval = 22;
    private static int ELoop => Mac ? 62 : 40;
    private static int ENotSup => Mac ? 45 : 95;
    private static int EWouldBlock => Mac ? 35 : 11;

    /// <summary>What is at <paramref name="path"/>; a link is reported as a link, never followed.</summary>
    public static EntryKind KindOf(string path)
    {
        if (Direct)
        {
            int err = Stat(path, null, out var mode, out _, out _);
            if (err == 0) return KindOfMode(mode);
            if (err is ENoEnt or ENotDir) return EntryKind.Missing;
        }
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget != null) return EntryKind.Link;
            if (info.Exists) return EntryKind.Regular;
            return Directory.Exists(path) ? EntryKind.Directory : EntryKind.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return EntryKind.Missing; }
    }

    public static string Describe(EntryKind kind) => kind switch
    {
        EntryKind.Directory => "a folder",
        EntryKind.Pipe => "a named pipe",
        EntryKind.Socket => "a socket",
        EntryKind.Device => "a device",
        EntryKind.Link => "a link",
        EntryKind.Missing => "missing",
        _ => "not a regular file",
    };

    private static EntryKind KindOfMode(int mode) => (mode & 0xF000) switch
    {
        0x8000 => EntryKind.Regular,
        0x4000 => EntryKind.Directory,
        0xA000 => EntryKind.Link,
        0x1000 => EntryKind.Pipe,
        0xC000 => EntryKind.Socket,
        0x2000 or 0x6000 => EntryKind.Device,
        _ => EntryKind.Other,
    };

    /// <summary>
    /// Opens a regular file for reading, or for appending (created when missing), never blocking and never
    /// through a link: anything that is not a regular file is refused with an <see cref="IOException"/>.
    /// </summary>
    public static SafeFileHandle OpenRegular(string path, bool append = false)
    {
        if (!Direct)
        {
            if (KindOf(path) is var k && k is not (EntryKind.Regular or EntryKind.Missing)) throw NotRegular(path, k);
            return append
                ? File.OpenHandle(path, FileMode.Append, FileAccess.Write, FileShare.Read)
                : File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        }
        int flags = (append ? OWrOnly | OAppend | OCreat : ORdOnly) | ONonBlock | ONoFollow | OCloExec;
        var handle = Open(path, flags, 0x1A4 /* 0644 */);
        CheckRegular(handle, path);
        return handle;
    }

    /// <summary>Opens (creating it) a regular file to lock, never blocking and never through a link.</summary>
    public static SafeFileHandle OpenForLock(string path, bool write)
    {
        var handle = Open(path, (write ? ORdWr | OCreat : ORdOnly) | ONonBlock | ONoFollow | OCloExec, 0x1A4);
        CheckRegular(handle, path);
        return handle;
    }

    /// <summary>An exclusive lock that does not wait: false when another process holds it.</summary>
    public static bool TryLock(SafeFileHandle handle)
    {
        while (true)
        {
            if (flock((int)handle.DangerousGetHandle(), 2 | 4 /* LOCK_EX | LOCK_NB */) == 0) return true;
            int errno = Marshal.GetLastPInvokeError();
            if (errno == EIntr) continue;
            if (errno == EWouldBlock) return false;
            throw Error(errno, "the lock file");
        }
    }

    /// <summary>The file's identity (device and inode), to tell whether a path still names the same file; null where unknown.</summary>
    public static (ulong Device, ulong Inode)? Identity(SafeFileHandle handle) =>
        Direct && Stat(null, handle, out _, out var dev, out var ino) == 0 ? (dev, ino) : null;

    /// <inheritdoc cref="Identity(SafeFileHandle)"/>
    public static (ulong Device, ulong Inode)? Identity(string path) =>
        Direct && Stat(path, null, out _, out var dev, out var ino) == 0 ? (dev, ino) : null;

    /// <summary>
    /// Makes the renames in a folder durable. The runtime will not open a folder as a file, so the folder is
    /// opened here and synced; a failure is thrown. Where the file system cannot sync a folder at all it is a
    /// no-op, as on Windows, whose folders cannot be flushed.
    /// </summary>
    public static void SyncFolder(string path)
    {
        if (!Direct) return;
        using var handle = Open(path, ORdOnly | ODirectory | OCloExec | ONonBlock, 0);
        while (fsync((int)handle.DangerousGetHandle()) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == EIntr) continue;
            if (errno == EInval || errno == ENotSup) return;
            throw Error(errno, path);
        }
    }

    /// <summary>The home folder the user database gives for this user, or null (not Unix, no entry, not absolute).</summary>
    public static string? UserDatabaseHome()
    {
        if (!Direct) return null;
        // struct passwd: name, passwd, uid, gid, [macOS: change, class,] gecos, dir, shell.
        int dirOffset = Mac ? 48 : 32;
        var pwd = Marshal.AllocHGlobal(128);
        try
        {
            for (int size = 1024; size <= 1 << 20; size *= 4)
            {
                var buffer = Marshal.AllocHGlobal(size);
                try
                {
                    int rc = getpwuid_r(getuid(), pwd, buffer, (nuint)size, out var result);
                    if (rc == 34 /* ERANGE */) continue;
                    if (rc != 0 || result == IntPtr.Zero) return null;
                    var dir = Marshal.PtrToStringUTF8(Marshal.ReadIntPtr(result, dirOffset));
                    return !string.IsNullOrEmpty(dir) && Path.IsPathRooted(dir) ? dir : null;
                }
                finally { Marshal.FreeHGlobal(buffer); }
            }
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        finally { Marshal.FreeHGlobal(pwd); }
    }

    private static SafeFileHandle Open(string path, int flags, int mode)
    {
        var bytes = Encoding.UTF8.GetBytes(path + "\0");
        while (true)
        {
            int fd = open(bytes, flags, mode);
            if (fd >= 0) return new SafeFileHandle(fd, ownsHandle: true);
            int errno = Marshal.GetLastPInvokeError();
            if (errno == EIntr) continue;
            if (errno == ELoop) throw new IOException($"{path} is a link; links are never followed", errno);
            throw Error(errno, path);
        }
    }

    private static void CheckRegular(SafeFileHandle handle, string path)
    {
        if (Stat(null, handle, out var mode, out _, out _) != 0) return;
        var kind = KindOfMode(mode);
        if (kind == EntryKind.Regular) return;
        handle.Dispose();
        throw NotRegular(path, kind);
    }

    private static IOException NotRegular(string path, EntryKind kind) =>
        new($"{path} is {Describe(kind)}, not a regular file", EInval);

    /// <summary>The system's error as the runtime would throw it (the error number is the HResult, as the runtime's own are on Unix).</summary>
    private static Exception Error(int errno, string path)
    {
        var message = $"{path}: {Marshal.GetPInvokeErrorMessage(errno)}";
        if (errno == EAcces || errno == EPerm) return new UnauthorizedAccessException(message) { HResult = errno };
        if (errno == ENoEnt) return new FileNotFoundException(message, path) { HResult = errno };
        return new IOException(message, errno);
    }

    /// <summary>lstat of a path, or fstat of a handle: 0, the error number, or -1 when the call is not available.</summary>
    private static int Stat(string? path, SafeFileHandle? handle, out int mode, out ulong device, out ulong inode)
    {
        mode = 0; device = 0; inode = 0;
        var buf = new byte[256];
        int rc;
        try
        {
            if (Linux)
            {
                // statx has one layout on every architecture, unlike struct stat.
                const int atFdCwd = -100, atSymlinkNoFollow = 0x100, atEmptyPath = 0x1000;
                rc = path != null
                    ? statx(atFdCwd, Encoding.UTF8.GetBytes(path + "\0"), atSymlinkNoFollow, 0x7ff, buf)
                    : statx((int)handle!.DangerousGetHandle(), [0], atEmptyPath, 0x7ff, buf);
                if (rc != 0) return Failed();
                mode = BitConverter.ToUInt16(buf, 28);
                inode = BitConverter.ToUInt64(buf, 32);
                device = ((ulong)BitConverter.ToUInt32(buf, 136) << 32) | BitConverter.ToUInt32(buf, 140);
                return 0;
            }
            bool arm = RuntimeInformation.ProcessArchitecture == Architecture.Arm64;
            rc = path != null
                ? (arm ? lstat_arm(Encoding.UTF8.GetBytes(path + "\0"), buf) : lstat_x64(Encoding.UTF8.GetBytes(path + "\0"), buf))
                : (arm ? fstat_arm((int)handle!.DangerousGetHandle(), buf) : fstat_x64((int)handle!.DangerousGetHandle(), buf));
            if (rc != 0) return Failed();
            // The 64-bit-inode struct stat: st_dev (int), st_mode (ushort), st_nlink, st_ino (ulong).
            mode = BitConverter.ToUInt16(buf, 4);
            device = BitConverter.ToUInt32(buf, 0);
            inode = BitConverter.ToUInt64(buf, 8);
            return 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return -1; }

        static int Failed()
        {
            int errno = Marshal.GetLastPInvokeError();
            return errno == 38 /* ENOSYS: statx filtered out */ ? -1 : errno;
        }
    }

    [DllImport("libc", SetLastError = true)] private static extern int open(byte[] path, int flags, int mode);
    [DllImport("libc", SetLastError = true)] private static extern int fsync(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int flock(int fd, int operation);
    [DllImport("libc", SetLastError = true)] private static extern int statx(int dirfd, byte[] path, int flags, uint mask, byte[] buf);
    [DllImport("libc", SetLastError = true, EntryPoint = "lstat")] private static extern int lstat_arm(byte[] path, byte[] buf);
    [DllImport("libc", SetLastError = true, EntryPoint = "fstat")] private static extern int fstat_arm(int fd, byte[] buf);
    [DllImport("libc", SetLastError = true, EntryPoint = "lstat$INODE64")] private static extern int lstat_x64(byte[] path, byte[] buf);
    [DllImport("libc", SetLastError = true, EntryPoint = "fstat$INODE64")] private static extern int fstat_x64(int fd, byte[] buf);
    [DllImport("libc")] private static extern uint getuid();
    [DllImport("libc")] private static extern int getpwuid_r(uint uid, IntPtr pwd, IntPtr buffer, nuint size, out IntPtr result);
}
