using System.Globalization;
using Kestrow.Engine.Desktop.Gallery;
using Kestrow.Engine.Desktop.Rendering;
using Kestrow.Engine.Desktop.Text;
using Kestrow.Engine.Testing;
using Raylib_cs;

namespace Gyre.ProgramTests.ChildProcesses;

/// <summary>
/// In a real window: the bytes the renderer allocates drawing the gallery (world, camera, interface and texts)
/// once its texts are made, and whether the text cache still holds a text, in the atlas or in a texture of its
/// own, after many frames without it. Prints "key value" lines.
/// </summary>
public static class RendererGarbage
{
    public const string Command = "renderer-garbage";

    public static int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(360, 640, "renderer garbage");
        if (!Raylib.IsWindowReady()) return 4;
        try
        {
            using var text = new TextRasterizer(Path.Combine(AppContext.BaseDirectory, "content", "fonts"));
            var host = TestHosts.Game();
            host.Screen.Width = 360;
            host.Screen.Height = 640;
            GalleryScene.Register(host);
            host.LoadSceneNow(GalleryScene.Name);
            host.StartScene();
            using (var renderer = new SceneRenderer(host, text))
            {
                void Frame()
                {
                    Raylib.BeginDrawing();
                    renderer.Draw(1);
                    Raylib.EndDrawing();
                }
                // The atlas comes with the second frame; a few more make the texts in it.
                for (int i = 0; i < 10; i++) Frame();
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 60; i++) Frame();
                Print("drawBytes", GC.GetAllocatedBytesForCurrentThread() - before);
            }

            using var cache = new TextTextureCache(text) { Atlas = new TextureAtlas() };
            var small = new TextRequest("7", 26.5f);
            // Far wider than a quarter of the atlas: a texture of its own.
            var wide = new TextRequest(new string('W', 60), 48);
            var smallFirst = cache.Get(small);
            var wideFirst = cache.Get(wide);
            for (int i = 0; i < cache.KeepFrames + 120; i++) cache.EndFrame();
            Print("atlasText", smallFirst.InAtlas ? 1 : 0);
            Print("ownText", wideFirst.InAtlas || !wideFirst.HasTexture ? 0 : 1);
            Print("atlasTextKept", ReferenceEquals(cache.Get(small), smallFirst) ? 1 : 0);
            Print("ownTextKept", ReferenceEquals(cache.Get(wide), wideFirst) ? 1 : 0);
        }
        finally { Raylib.CloseWindow(); }
        return 0;
    }

    private static void Print(string key, long value) => Console.Out.WriteLine(key + " " + value.ToString(CultureInfo.InvariantCulture));
}
