/*
 * Run opens a window and makes two passes over the same Draw call, so the two files can differ
 * only by how the shapes were rendered. Pass 0 never begins the shader; pass 1 does. Each pass
 * flushes, reads the frame back through a native call and saves it before the frame ends. Exit
 * codes tell the outcomes apart: 0 for both files written, 4 for no window, 5 for no shader.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Kestrow.Engine.Desktop.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Gyre.ProgramTests.ChildProcesses;

/// <summary>
/// Draws one set of soft-edged shapes twice in a real window, as polygons and through the shape shader, and
/// writes each frame's RGBA bytes (top row first) to FOLDER/polygons.rgba and FOLDER/shader.rgba.
/// </summary>
public static class ShapePixels
{
    public const string Command = "shape-pixels";
    public const int Width = 360, Height = 200;

    public static int Run(string folder)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "shape pixels");
        if (!Raylib.IsWindowReady()) return 4;
        try
        {
            for (int pass = 0; pass < 2; pass++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new RlColor(24, 32, 48, 255));
                Rlgl.DisableBackfaceCulling();
                // The test on pass short-circuits, so Begin is not called for the polygon frame.
                // On failure polygons.rgba already exists, and the finally block still unloads and
                // closes.
                if (pass == 1 && !ShapeShader.Begin()) { Console.Error.WriteLine("the shape shader did not build"); return 5; }
                Draw();
                ShapeShader.End();
                // Shapes are batched, so without this flush the read below could miss geometry not
                // yet sent to the GPU.
                Rlgl.DrawRenderBatchActive();
                // Four bytes per pixel: 360 * 200 * 4 = 288000.
                var bytes = new byte[Width * Height * 4];
                nint px = ReadScreenPixels(Width, Height);
                Marshal.Copy(px, bytes, 0, bytes.Length);
                // The pixels were allocated natively, out of the garbage collector's reach, so
                // each pass frees its own block once copied.
                unsafe { NativeMemory.Free((void*)px); }
                File.WriteAllBytes(Path.Combine(folder, pass == 0 ? "polygons.rgba" : "shader.rgba"), bytes);
                Raylib.EndDrawing();
            }
        }
        finally
        {
            // Unloading needs the graphics context, which CloseWindow destroys, so it comes first.
            ShapeShader.Unload();
            Raylib.CloseWindow();
        }
        return 0;
    }

    [DllImport(Raylib.NativeLibName, EntryPoint = "rlReadScreenPixels")]
    private static extern nint ReadScreenPixels(int width, int height);

    /// <summary>Every kind of shape the shader takes, at sizes and places off the pixel grid, some overlapping.</summary>
    private static void Draw()
    {
        var white = new RlColor(240, 240, 240, 255);
        var amber = new RlColor(255, 190, 70, 255);
        SmoothShapes.Circle(new Vector2(30.3f, 30.7f), 20.4f, white);
        SmoothShapes.Circle(new Vector2(45.1f, 40.2f), 12.6f, new RlColor(220, 60, 60, 128));
        // Less than a pixel across: 0.8 wide.
        SmoothShapes.Circle(new Vector2(80.5f, 12.5f), 0.4f, white);
        SmoothShapes.Circle(new Vector2(95.2f, 14.8f), 3.3f, amber);
        SmoothShapes.Ellipse(new Vector2(140.4f, 30.1f), 30.2f, 11.7f, amber);
        SmoothShapes.Ring(new Vector2(220.6f, 45.3f), 34.2f * 0.9f, 34.2f, white);
        SmoothShapes.Ring(new Vector2(300.2f, 40.4f), 10.1f, 30.5f, amber);
        SmoothShapes.Ring(new Vector2(300.2f, 40.4f), 4.2f, 4.7f, white);
        // The origin is half the size (70.3 / 2 = 35.15, 3.2 / 2 = 1.6), so the bar turns about
        // its centre.
        SmoothShapes.Rectangle(new Vector2(40.2f, 110.6f), 70.3f, 3.2f, new Vector2(35.15f, 1.6f), 33, white);
        SmoothShapes.Rectangle(new Vector2(110.7f, 110.2f), 0.6f, 50.4f, new Vector2(0.3f, 25.2f), -12, white);
        SmoothShapes.Rectangle(new Vector2(130.3f, 90.8f), 40.4f, 30.2f, Vector2.Zero, 0, amber);
        SmoothShapes.RoundedRectangle(180.4f, 85.3f, 90.2f, 44.6f, 12.3f, new RlColor(60, 80, 110, 255));
        // The radius is half the height (40.2 / 2 = 20.1), which leaves no straight part on the
        // short sides.
        SmoothShapes.RoundedRectangle(190.2f, 140.7f, 60.5f, 40.2f, 20.1f, new RlColor(255, 190, 70, 160));
        SmoothShapes.RoundedRectangle(290.6f, 100.1f, 40.3f, 60.2f, 0.3f, white);
        // Reaches y = 175.6 + 60.3 = 235.9, past the height of 200, so the bottom edge cuts it.
        SmoothShapes.Circle(new Vector2(60.4f, 175.6f), 60.3f, new RlColor(90, 140, 230, 200));
    }
}
