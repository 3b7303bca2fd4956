using System.Runtime.InteropServices;
using Tmds.DBus.Protocol;

namespace Kestrow.Gyre.Services.Desktop;

/// <summary>
/// Reads whether the desktop asks applications to reduce motion: GNOME's "enable-animations" through the
/// settings portal (or gsettings where there is no portal), Windows' client-area animations, macOS's
/// reduce-motion preference. It may block for a moment, so the game calls it off its own thread; anything
/// that cannot be read counts as "not reduced".
/// </summary>
public static class DesktopMotionPreference
{
    public const string Namespace = "org.gnome.desktop.interface";
    public const string Key = "enable-animations";
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(2);

    /// <summary>The reader for the running system; null where there is none.</summary>
    public static Func<bool>? ForThisSystem()
    {
        if (OperatingSystem.IsLinux()) return () => FromPortal(DBusAddress.Session) ?? FromGsettings() ?? false;
        if (OperatingSystem.IsWindows()) return WindowsAnimationsOff;
        if (OperatingSystem.IsMacOS()) return () => ParseDefaults(Output("defaults", "read", "com.apple.universalaccess", "reduceMotion")) ?? false;
        return null;
    }

    /// <summary>True when the portal says animations are off, false when on, null when it cannot say.</summary>
    public static bool? FromPortal(string? address)
    {
        if (address == null) return null;
        try
        {
            using var bus = new DBusConnection(address);
            var read = Task.Run(async () =>
            {
                await bus.ConnectAsync().ConfigureAwait(false);
                return await ReadAsync(bus).ConfigureAwait(false);
            });
            if (!read.Wait(Timeout)) return null;
            return read.Result is { } enabled ? !enabled : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    private static Task<bool?> ReadAsync(DBusConnection bus)
    {
        MessageBuffer message;
        using (var writer = bus.GetMessageWriter())
        {
            // Read (rather than the newer ReadOne) is there on every portal; it wraps the value in one more variant.
            writer.WriteMethodCallHeader(destination: "org.freedesktop.portal.Desktop", path: "/org/freedesktop/portal/desktop",
                @interface: "org.freedesktop.portal.Settings", member: "Read", signature: "ss");
            writer.WriteString(Namespace);
            writer.WriteString(Key);
            message = writer.CreateMessage();
        }
        return bus.CallMethodAsync(message, static (Message m, object? _) =>
        {
            var v = m.GetBodyReader().ReadVariantValue();
            while (v.Type == VariantValueType.Variant) v = v.GetVariantValue();
            return v.Type == VariantValueType.Bool ? v.GetBool() : (bool?)null;
        });
    }

    /// <summary>True when gsettings says animations are off, false when on, null when it cannot say.</summary>
    public static bool? FromGsettings() => ParseGsettings(Output("gsettings", "get", Namespace, Key));

    /// <summary>gsettings prints "true" or "false": reduced when false.</summary>
    public static bool? ParseGsettings(string? output) => output?.Trim() switch
    {
        "false" => true,
        "true" => false,
        _ => null,
    };

    /// <summary>defaults prints 1 when reduce motion is on, 0 when off (and fails when it was never set).</summary>
    public static bool? ParseDefaults(string? output) => output?.Trim() switch
    {
        "1" or "true" or "YES" => true,
        "0" or "false" or "NO" => false,
        _ => null,
    };

    private static string? Output(string program, params string[] args) =>
        Executables.OnPath.Find(program) is { } path ? Executables.OutputOf(Executables.StartInfo(path, args), Timeout) : null;

    private const uint SpiGetClientAreaAnimation = 0x1042;

    private static bool WindowsAnimationsOff()
    {
        bool on = true;
        return SystemParametersInfo(SpiGetClientAreaAnimation, 0, ref on, 0) && !on;
    }

    [DllImport("user32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool SystemParametersInfo(uint action, uint param, [MarshalAs(UnmanagedType.Bool)] ref bool value, uint winIni);
}
