/*
 * Builds a fixed demonstration scene in one pass: world shapes seen by a camera, then a canvas
 * with controls, a generated picture and the text samples. Register hands Build to the host under
 * Name; Build places the canvas parts with Rect and Stretch and gets its two textures from Checker
 * and Plus. Afterwards Spinner turns the ring and the first button's handler counts clicks. The
 * helpers at the end need no scene: they work out pixel positions from a window size and the
 * constants Build also uses, so a changed constant moves both the drawing and the expected
 * position.
 */
using System.Numerics;
using Kestrow.Engine.Rendering;
using Kestrow.Engine.UI;
using UiText = Kestrow.Engine.UI.Text;

namespace Kestrow.Engine.Desktop.Gallery;

/// <summary>
/// A sample scene that shows what the desktop renderer draws: world shapes, a turning ring,
/// buttons, a slider, a picture made in memory, and a line of text in each script the game ships.
/// Tests find its parts through the layout helpers below.
/// </summary>
public static class GalleryScene
{
    public const string Name = "Gallery";
    public static readonly Color Background = Color.FromHex("#1E2A3A");
    public static readonly Color CircleColor = Color.FromHex("#F2C94C");
    public static readonly Color RingColor = Color.FromHex("#56CCF2");
    public static readonly Color ButtonColor = Color.FromHex("#6FCF97");
    public static readonly Color ButtonClickedColor = Color.FromHex("#BB6BD9");
    /// <summary>
    /// Half the height of the view in world units: 5 shows 10 units from top to bottom, which is
    /// why CircleOnScreen divides the height by twice this value.
    /// </summary>
    public const float CameraSize = 5;
    /// <summary>
    /// In world units from the middle of the view, y upwards. CircleOnScreen takes the camera to be
    /// at the origin, where Build leaves it.
    /// </summary>
    public static readonly Vector2 CirclePosition = new(-1.6f, 3.4f);
    public const float CircleDiameter = 1.2f;

    /// <summary>The sample lines, one per script, in drawing order.</summary>
    public static readonly (string Script, string Text)[] Lines =
    [
        ("Latin", "The quick brown fox jumps over the lazy dog."),
        ("Cyrillic", "Съешь же ещё этих мягких французских булок."),
        ("Greek", "Ζαφείρι δέξου πάγκαλο, βαθῶν ψυχῆς τὸ σῆμα."),
        ("Vietnamese", "Tiếng Việt có dấu: ắằẳẵặ ếềểễệ ốồổỗộ đĐ"),
        ("Arabic", "مرحبا بالعالم، هذه لعبة جميلة ١٢٣"),
        ("Devanagari", "नमस्ते दुनिया, क्षत्रिय श्री द्वार"),
        ("Bengali", "নমস্কার বিশ্ব, ক্ষমা শ্রী"),
        ("Tamil", "வணக்கம் உலகம், ஸ்ரீ க்ஷ"),
        ("Thai", "สวัสดีชาวโลก ภาษาไทย น้ำ"),
        ("Chinese simplified", "你好世界，简体中文"),
        ("Chinese traditional", "你好世界，繁體中文"),
        ("Japanese", "こんにちは世界、カタカナ、日本語"),
        ("Korean", "안녕하세요 세계, 한국어"),
    ];

    // Layout in canvas units of the 720 x 1280 reference, measured from the top edge.
    private const float FirstLineY = 590, LineStep = 52, LineHeight = 48, LineFont = 32;
    /// <summary>
    /// Centre of the whole control row, in canvas units down from the top edge; the round button,
    /// its ring and the click counter share it.
    /// </summary>
    public const float ButtonY = 430;
    /// <summary>
    /// X is measured from the canvas's vertical centre line, so -190 lies left of the middle; the
    /// height comes from ButtonY.
    /// </summary>
    public static readonly Vector2 ButtonOffset = new(-190, 0);
    public static readonly Vector2 ButtonSize = new(240, 84);

    /// <summary>
    /// Passes the method itself rather than a built scene, so each call fills the scene it is given
    /// and starts its own click count.
    /// </summary>
    public static void Register(GameHost host) => host.RegisterScene(Name, Build);

    public static void Build(Scene scene)
    {
        var camObj = scene.Add(new SceneObject("Main Camera"));
        var cam = camObj.AddComponent<Camera>();
        cam.BackgroundColor = Background;
        cam.OrthographicSize = CameraSize;

        var circle = scene.Add(new SceneObject("Circle"));
        circle.Transform.Position = new Vector3(CirclePosition, 0);
        var cr = circle.AddComponent<SpriteRenderer>();
        cr.Shape = SpriteShape.Circle;
        cr.Color = CircleColor;
        cr.Size = new Vector2(CircleDiameter);

        var square = scene.Add(new SceneObject("Square"));
        square.Transform.Position = new Vector3(0, 3.4f, 0);
        square.Transform.EulerZ = 20;
        var sq = square.AddComponent<SpriteRenderer>();
        sq.Shape = SpriteShape.Rectangle;
        sq.Color = Color.FromHex("#EB5757");
        sq.Size = new Vector2(0.8f);

        var ring = scene.Add(new SceneObject("Ring"));
        ring.Transform.Position = new Vector3(1.6f, 3.4f, 0);
        var rr = ring.AddComponent<SpriteRenderer>();
        rr.Shape = SpriteShape.Ring;
        rr.Color = RingColor;
        rr.Size = new Vector2(1.4f);
        rr.RingThickness = 0.18f;
        // The ring alone would look the same at any angle; the spoke and bead are its children, so
        // they turn with it and make the motion visible.
        ring.AddComponent<Spinner>();
        var spoke = ring.CreateChild("Spoke");
        var sp = spoke.AddComponent<SpriteRenderer>();
        sp.Shape = SpriteShape.Line;
        // A pivot at the left end, halfway up, puts that end on the ring's centre, so the spoke
        // reaches 0.62 outwards, to the centre of the bead.
        sp.Pivot = new Vector2(0, 0.5f);
        sp.Size = new Vector2(0.62f, 0.07f);
        sp.Color = Color.White;
        sp.SortingOrder = 1;
        var bead = ring.CreateChild("Bead");
        bead.Transform.LocalPosition = new Vector3(0.62f, 0, 0);
        var bd = bead.AddComponent<SpriteRenderer>();
        bd.Shape = SpriteShape.Circle;
        bd.Size = new Vector2(0.22f);
        bd.Color = Color.White;
        bd.SortingOrder = 1;

        var label = scene.Add(new SceneObject("WorldLabel"));
        label.Transform.Position = new Vector3(0, 2.45f, 0);
        var wt = label.AddComponent<WorldText>();
        wt.Text = "World text";
        wt.FontSize = 0.36f;
        wt.Color = Color.FromHex("#F4F6FA");

        var canvas = scene.Add(new SceneObject("Canvas", ui: true));
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        // CanvasScale repeats this resolution and the match value below. Change them in both
        // places, or LineRows and ButtonCentre no longer agree with what is drawn.
        scaler.ReferenceResolution = new Vector2(720, 1280);
        scaler.MatchWidthOrHeight = 0.5f;

        var title = Rect(canvas, "Title", 0, 52, new Vector2(680, 70));
        var tt = title.AddComponent<UiText>();
        tt.Value = "Drawing gallery";
        tt.FontSize = 42;
        tt.Bold = true;

        var button = Rect(canvas, "Button", ButtonOffset.X, ButtonY, ButtonSize);
        var bimg = button.AddComponent<Image>();
        bimg.Shape = ImageShape.RoundedRectangle;
        bimg.CornerRadius = 26;
        bimg.Color = ButtonColor;
        var btn = button.AddComponent<Button>();
        btn.TargetGraphic = bimg;
        var blabel = Stretch(button, "Label");
        var bl = blabel.AddComponent<UiText>();
        bl.Value = "Tap me";
        bl.FontSize = 34;
        bl.Bold = true;
        bl.Color = Color.FromHex("#17202E");

        var round = Rect(canvas, "RoundButton", 20, ButtonY, new Vector2(84, 84));
        var rimg = round.AddComponent<Image>();
        rimg.Shape = ImageShape.Circle;
        rimg.Color = Color.FromHex("#2E3B52");
        rimg.Sprite = Plus();
        round.AddComponent<Button>();
        var deco = Rect(canvas, "Deco", 20, ButtonY, new Vector2(104, 104));
        deco.AddComponent<Image>().Shape = ImageShape.Ring;
        // The ring is 104 wide over a button of 84 and shares its centre, so it must not take
        // pointer hits or it would keep them from the button beneath.
        deco.GetComponent<Image>()!.RaycastTarget = false;

        var counter = Rect(canvas, "Counter", 200, ButtonY, new Vector2(240, 60));
        var ct = counter.AddComponent<UiText>();
        ct.Value = "Clicks: 0";
        ct.FontSize = 32;
        // A local captured by the handler, so the count lives as long as the listener and belongs
        // to this one build of the scene.
        int clicks = 0;
        btn.OnClick.AddListener(() =>
        {
            clicks++;
            ct.Value = $"Clicks: {clicks}";
            // Odd counts show the clicked colour and even counts the first one: click 1 changes
            // it, click 2 changes it back.
            bimg.Color = clicks % 2 == 1 ? ButtonClickedColor : ButtonColor;
        });

        var slider = Rect(canvas, "Slider", -60, 510, new Vector2(520, 26));
        var sbg = slider.AddComponent<Image>();
        sbg.Shape = ImageShape.RoundedRectangle;
        sbg.CornerRadius = 13;
        sbg.Color = Color.FromHex("#2E3B52");
        var fill = Stretch(slider, "Fill");
        var fimg = fill.AddComponent<Image>();
        fimg.Shape = ImageShape.RoundedRectangle;
        fimg.CornerRadius = 13;
        fimg.Color = Color.FromHex("#FFB547");
        var sl = slider.AddComponent<Slider>();
        sl.FillRect = fill.RectTransform;
        sl.Value = 0.65f;

        var picture = Rect(canvas, "Picture", 270, 510, new Vector2(64, 64));
        picture.AddComponent<RawImage>().Texture = Checker("checker", 8, Color.FromHex("#F4F6FA"), Color.FromHex("#5B8CFF"));

        // Thirteen lines fill the canvas: the last is centred at 590 + 12 * 52 = 1214 and ends at
        // 1238 of 1280. A fourteenth would end at 1290, past the reference height, unless the step
        // or start changes.
        for (int i = 0; i < Lines.Length; i++)
        {
            var line = Rect(canvas, "Line " + Lines[i].Script, 0, FirstLineY + i * LineStep, new Vector2(680, LineHeight));
            var t = line.AddComponent<UiText>();
            t.Value = Lines[i].Text;
            t.FontSize = LineFont;
            t.Alignment = TextAlign.MiddleLeft;
            // Without wrapping a sample stays on one row, within the box that LineRows reports.
            t.Wrap = false;
        }
    }

    /// <summary>Turns its object steadily, as the game's ring does.</summary>
    public sealed class Spinner : Behaviour
    {
        public float DegreesPerSecond { get; set; } = -90;
        /// <summary>
        /// Scaling by the frame time keeps the speed independent of the frame rate: at -90 a frame
        /// of 1/60 s turns it by -1.5 degrees, and a full turn takes four seconds.
        /// </summary>
        protected override void OnUpdate() => Transform.LocalEulerZ += DegreesPerSecond * Time.DeltaTime;
    }

    /// <summary>
    /// Anchors a child to the middle of the parent's top edge. Callers give y downwards, and it is
    /// negated here because the canvas's y grows upwards. The point is the centre of the box, as
    /// LineRows and ButtonCentre assume.
    /// </summary>
    private static SceneObject Rect(SceneObject parent, string name, float x, float yFromTop, Vector2 size)
    {
        var o = parent.CreateChild(name, ui: true);
        o.RectTransform!.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(x, -yFromTop), size);
        return o;
    }

    /// <summary>
    /// Anchors at opposite corners with no offset or extra size make the child cover its parent and
    /// follow its size.
    /// </summary>
    private static SceneObject Stretch(SceneObject parent, string name)
    {
        var o = parent.CreateChild(name, ui: true);
        o.RectTransform!.Set(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        return o;
    }

    /// <summary>A checkerboard made in memory, to show textures that come as raw pixels.</summary>
    private static Texture Checker(string name, int cells, Color a, Color b)
    {
        const int size = 64;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // Integer division gives the cell: with 8 cells, x = 7 is in column 0 and x = 8 in
            // column 1. An even sum of column and row takes colour a, so neighbouring cells
            // differ.
            var c = ((x * cells / size) + (y * cells / size)) % 2 == 0 ? a : b;
            // Four bytes a pixel, row after row: pixel (1, 1) starts at byte (64 + 1) * 4 = 260.
            int i = (y * size + x) * 4;
            px[i] = (byte)(c.R * 255); px[i + 1] = (byte)(c.G * 255); px[i + 2] = (byte)(c.B * 255); px[i + 3] = (byte)(c.A * 255);
        }
        return new Texture(name, size, size, rgba: px);
    }

    /// <summary>A white plus on a clear ground, like an icon file.</summary>
    private static Texture Plus()
    {
        const int size = 64;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // 31.5 is the midpoint of pixels 0 to 63, so the shape is symmetric. Each bar covers
            // pixels 26 to 37 across (12) and 10 to 53 along (44).
            bool on = (Math.Abs(x - 31.5f) < 6 && Math.Abs(y - 31.5f) < 22) || (Math.Abs(y - 31.5f) < 6 && Math.Abs(x - 31.5f) < 22);
            int i = (y * size + x) * 4;
            // Clear pixels are white too, so blending across an edge changes only the alpha and
            // leaves no dark fringe.
            px[i] = px[i + 1] = px[i + 2] = 255;
            px[i + 3] = on ? (byte)255 : (byte)0;
        }
        return new Texture("plus", size, size, rgba: px);
    }

    // ---- where things land on a screen of a given size (pixels, origin top-left) ----

    private static float CanvasScale(int width, int height) =>
        new CanvasScaler { ReferenceResolution = new Vector2(720, 1280), MatchWidthOrHeight = 0.5f }.ScaleFor(width, height);

    /// <summary>Centre of the world circle and its radius in pixels.</summary>
    public static (Vector2 Centre, float Radius) CircleOnScreen(int width, int height)
    {
        // Pixels per world unit: a height of 1280 gives 128, so in a 720 x 1280 window the circle
        // is centred at (155.2, 204.8) with radius 76.8. Y is subtracted because pixel rows count
        // downwards.
        float ppu = height / (2 * CameraSize);
        return (new Vector2(width / 2f + CirclePosition.X * ppu, height / 2f - CirclePosition.Y * ppu), CircleDiameter / 2 * ppu);
    }

    /// <summary>Top and bottom pixel rows of a sample line's box.</summary>
    public static (int Top, int Bottom) LineRows(int index, int width, int height)
    {
        float s = CanvasScale(width, height);
        float centre = (FirstLineY + index * LineStep) * s;
        return ((int)MathF.Floor(centre - LineHeight / 2 * s), (int)MathF.Ceiling(centre + LineHeight / 2 * s));
    }

    /// <summary>Centre of the "Tap me" button in window pixels.</summary>
    public static Vector2 ButtonCentre(int width, int height)
    {
        float s = CanvasScale(width, height);
        // X is scaled from the window's middle and y from its top, matching the anchor in Rect; at
        // scale 1 and width 720 this is (170, 430).
        return new Vector2(width / 2f + ButtonOffset.X * s, ButtonY * s);
    }
}
