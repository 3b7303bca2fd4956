using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Kestrow.Gyre.BareRaylib;

/// <summary>
/// A window drawn with nothing but raylib, to set the game's figures against: it opens a window as
/// the game does (same size, same flags, no multisampling), draws per frame the shapes it is given
/// (<see cref="BareScene"/>), prints the monotonic clock once its first frame is on screen, and
/// goes on drawing at 60 frames a second until it is stopped or <c>frames=N</c> have been drawn.
/// </summary>
/// <remarks>Arguments are <c>key=value</c>: the <see cref="BareScene.Keys"/> (per-frame means), <c>icons=FOLDER</c>
/// (PNG pictures to draw, one texture each), <c>frames=N</c>.</remarks>
public static class Program
{
    /// <summary>Start of the line printed after the first frame, followed by the clock reading (the game prints the same).</summary>
    public const string FirstFrameReport = "first frame presented at";

    public static int Main(string[] args)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var a in args)
        {
            int eq = a.IndexOf('=');
            if (eq <= 0) { Console.Error.WriteLine($"BareRaylib: expected key=value, got '{a}'"); return 2; }
            values[a[..eq]] = a[(eq + 1)..];
        }
        var shape = BareScene.Parse(values);
        long frames = values.TryGetValue("frames", out var f) ? long.Parse(f, CultureInfo.InvariantCulture) : 0;

        BareScene.OpenWindow(shape);
        using var scene = new BareScene(shape, values.GetValueOrDefault("icons"));
        Raylib.SetTargetFPS(60);
        for (long i = 0; (frames <= 0 || i < frames) && !Raylib.WindowShouldClose(); i++)
        {
            Raylib.BeginDrawing();
            scene.Draw(i);
            Raylib.EndDrawing();
            if (i == 0)
            {
                Console.Out.WriteLine($"{FirstFrameReport} {Stopwatch.GetTimestamp()}");
                Console.Out.Flush();
            }
        }
        scene.Dispose();
        Raylib.CloseWindow();
        return 0;
    }
}

/// <summary>
/// Per frame: ClearBackground, then as many lines, rings, circles, rounded rectangles, textures and
/// DrawText calls as a frame of the game drew, each of the game's mean size, spread over the window
/// and moving a little each frame.
/// </summary>
public sealed class BareScene : IDisposable
{
    /// <summary>The window's size when none is given: the game's default window.</summary>
    public const int DefaultWidth = 540, DefaultHeight = 960;

    /// <summary>Per-frame means from the game's frames, and the size of the game's window (<c>width</c>, <c>height</c>).</summary>
    public static readonly string[] Keys =
    [
        "circles", "circleRadius", "rings", "ringInner", "ringOuter", "rectangles", "rectangleLength", "rectangleThickness",
        "rounded", "roundedWidth", "roundedHeight", "roundedRadius", "images", "imageWidth", "imageHeight",
        "texts", "textCharacters", "textSize", "width", "height",
    ];

    private readonly int _width, _height;

    private readonly int _circles, _rings, _lines, _rounded, _images, _texts, _textSize;
    private readonly float _circleR, _ringIn, _ringOut, _lineLen, _lineThick, _rw, _rh, _rr, _iw, _ih;
    private readonly string _text;
    private readonly List<Texture2D> _textures = new();

    /// <summary>
    /// A window of the game's size (the game sizes its first window to the monitor, so the same pixels are
    /// drawn and presented) with the game's window flags: resizable, running while unfocused, HiDPI on macOS only
    /// (elsewhere the game's window is sized in pixels, the content scale applied by the game); no multisampling.
    /// </summary>
    public static void OpenWindow(IReadOnlyDictionary<string, double> m)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (OperatingSystem.IsMacOS()) flags |= ConfigFlags.HighDpiWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Size(m, "width", DefaultWidth), Size(m, "height", DefaultHeight), "bare");
    }

    private static int Size(IReadOnlyDictionary<string, double> m, string key, int fallback) =>
        m.TryGetValue(key, out var v) && v >= 1 ? (int)Math.Round(v) : fallback;

    /// <summary>The <see cref="Keys"/> from text values; a missing key is 0.</summary>
    public static Dictionary<string, double> Parse(IReadOnlyDictionary<string, string> values)
    {
        var m = new Dictionary<string, double>();
        foreach (var k in Keys) m[k] = values.TryGetValue(k, out var v) ? double.Parse(v, CultureInfo.InvariantCulture) : 0;
        return m;
    }

    /// <param name="m">Counts and summed sizes per frame, by <see cref="Keys"/>.</param>
    /// <param name="icons">A folder of PNG pictures, each loaded as a texture of its own; without it one generated texture.</param>
    public BareScene(IReadOnlyDictionary<string, double> m, string? icons = null)
    {
        // Means per shape of the game's sums; the counts are the game's mean counts, rounded.
        _width = Size(m, "width", DefaultWidth); _height = Size(m, "height", DefaultHeight);
        int N(string k) => (int)Math.Round(m[k]);
        float Mean(string sum, string count) => m[count] > 0 ? (float)(m[sum] / m[count]) : 0;
        _circles = N("circles"); _rings = N("rings"); _lines = N("rectangles"); _rounded = N("rounded"); _images = N("images"); _texts = N("texts");
        _circleR = Mean("circleRadius", "circles"); _ringIn = Mean("ringInner", "rings"); _ringOut = Mean("ringOuter", "rings");
        _lineLen = Mean("rectangleLength", "rectangles"); _lineThick = Mean("rectangleThickness", "rectangles");
        _rw = Mean("roundedWidth", "rounded"); _rh = Mean("roundedHeight", "rounded"); _rr = Mean("roundedRadius", "rounded");
        _iw = Mean("imageWidth", "images"); _ih = Mean("imageHeight", "images");
        _textSize = Math.Max(1, (int)Math.Round(Mean("textSize", "texts")));
        _text = new string('8', Math.Max(1, (int)Math.Round(Mean("textCharacters", "texts"))));

        if (icons != null && Directory.Exists(icons))
            foreach (var path in Directory.GetFiles(icons, "*.png").Order(StringComparer.Ordinal).Take(Math.Max(1, _images)))
                _textures.Add(Raylib.LoadTexture(path));
        if (_textures.Count == 0)
        {
            var img = Raylib.GenImageChecked(64, 64, 8, 8, Color.White, Color.Blue);
            _textures.Add(Raylib.LoadTextureFromImage(img));
            Raylib.UnloadImage(img);
        }
    }

    public void Draw(long frame)
    {
        float turn = frame * 0.02f;
        var centre = new Vector2(_width / 2f, _height * 0.55f);
        Raylib.ClearBackground(new Color(23, 32, 46, 255));
        for (int i = 0; i < _lines; i++)
        {
            var d = Dir(turn + i * MathF.Tau / Math.Max(1, _lines));
            Raylib.DrawLineEx(centre - d * _lineLen / 2, centre + d * _lineLen / 2, _lineThick, Color.White);
        }
        for (int i = 0; i < _rings; i++)
            Raylib.DrawRing(centre + Dir(turn + i) * 40, _ringIn, _ringOut, 0, 360, 0, Color.SkyBlue);
        for (int i = 0; i < _circles; i++)
            Raylib.DrawCircleV(centre + Dir(turn + i * MathF.Tau / Math.Max(1, _circles)) * (120 + 20 * (i % 4)), _circleR, Color.RayWhite);
        for (int i = 0; i < _rounded; i++)
            Raylib.DrawRectangleRounded(new Rectangle(30 + 40 * (i % 8), 60 + 70 * (i / 8), _rw, _rh), _rw > 0 && _rh > 0 ? Math.Min(1, 2 * _rr / MathF.Min(_rw, _rh)) : 0, 0, Color.Orange);
        for (int i = 0; i < _images; i++)
        {
            var tex = _textures[i % _textures.Count];
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(60 + 60 * (i % 7), 140 + 60 * (i / 7), _iw, _ih), Vector2.Zero, 0, Color.White);
        }
        for (int i = 0; i < _texts; i++)
            Raylib.DrawText(_text, 40 + 30 * (i % 6), 40 + (int)(_textSize * 1.2f) * i % Math.Max(1, _height - 40), _textSize, Color.White);
    }

    private static Vector2 Dir(float a) => new(MathF.Cos(a), MathF.Sin(a));

    public void Dispose()
    {
        foreach (var t in _textures) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
