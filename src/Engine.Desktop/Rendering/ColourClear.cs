using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Kestrow.Engine.Desktop.Rendering;

/// <summary>
/// Clears only the frame's colour. Raylib's clear also clears the depth buffer, which nothing here draws
/// with (shapes, texts and pictures never test depth): under a software renderer that second clear is a
/// read-modify-write of every pixel, since the stencil bits beside the depth are kept, and it cost about as
/// much as the colour clear itself. GL's own clear is called through the system's GL library, where every
/// platform exports it; where it cannot be found, raylib's clear is used.
/// </summary>
public static unsafe class ColourClear
{
    private const uint ColourBufferBit = 0x4000;
    private static delegate* unmanaged<float, float, float, float, void> _clearColour;
    private static delegate* unmanaged<uint, void> _clear;
    private static bool _looked;

    /// <summary>Clears the colour buffer of the current frame to <paramref name="colour"/>; call right after BeginDrawing.</summary>
    public static void Clear(RlColor colour)
    {
        if (!_looked) Find();
        if (_clear == null)
        {
            Raylib.ClearBackground(colour);
            return;
        }
        _clearColour(colour.R / 255f, colour.G / 255f, colour.B / 255f, colour.A / 255f);
        _clear(ColourBufferBit);
    }

    private static void Find()
    {
        _looked = true;
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glClearColor", out var cc) && NativeLibrary.TryGetExport(lib, "glClear", out var c))
            {
                _clearColour = (delegate* unmanaged<float, float, float, float, void>)cc;
                _clear = (delegate* unmanaged<uint, void>)c;
                return;
            }
        }
    }
}
