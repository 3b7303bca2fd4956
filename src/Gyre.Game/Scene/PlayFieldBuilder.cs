using System.Numerics;
using Kestrow.Engine;
using Kestrow.Engine.Audio;
using Kestrow.Engine.Physics;
using Kestrow.Engine.Rendering;

namespace Kestrow.Gyre;

/// <summary>The camera, the circle with its centre ball and turning ring, the dot template and the game controller.</summary>
public static class PlayFieldBuilder
{
    /// <summary>
    /// Dot diameter in world units (in the reference view; the pieces scale with the ring elsewhere): about
    /// as large as the fifteen dots of the busiest level allow around its ring with room to aim (level 12:
    /// seven hung and eight queued dots on a ring of 0.7, which bounds the dot at 0.160 of the full ring's
    /// radius). This is 0.156 of it: at the bound itself the built-in player no longer wins every level.
    /// </summary>
    public const float DotDiameter = 0.44f;
    /// <summary>Numbers on the dots: as large as "15" can be and stay inside its dot.</summary>
    public const float DotNumberSize = DotDiameter * 0.8f;
    /// <summary>Length of a dot's line: reaches the centre ball on the largest ring and stays hidden under it on the smallest.</summary>
    public const float LineLength = 2.1f;
    public const float LineWidth = 0.1f;
    public const float CenterBallRadius = 1.0f;

    public static void Build(SceneContext ctx)
    {
        var scene = ctx.Scene;
        var cam = scene.Add(new SceneObject("Main Camera"));
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = 20;
        camera.BackgroundColor = Theme.Background;
        cam.Transform.Position = new Vector3(0, 2, -10);
        cam.AddComponent<SetCameraColor>();
        var musicObj = cam.CreateChild("Music");
        var music = musicObj.AddComponent<AudioSource>();
        music.Clip = ctx.Host.Resources.Load<AudioClip>("sounds/music");
        music.Loop = true;
        music.Volume = 0.6f;

        var circle = scene.Add(new SceneObject("Circle"));
        circle.AddComponent<PlayFieldFit>().DotSpacing = DotDiameter * 1.1f;
        var center = circle.CreateChild("SpriteCircleCenter");
        var holder = center.CreateChild("NumHolder");
        var numObj = holder.CreateChild("Num");
        var num = numObj.AddComponent<WorldText>();
        num.FontSize = 1.1f;
        num.SortingOrder = 21;
        numObj.AddComponent<UpdateColorEqualCamColor>();
        var ball = center.AddComponent<SpriteRenderer>();
        ball.Shape = SpriteShape.Circle;
        ball.Size = new Vector2(CenterBallRadius * 2, CenterBallRadius * 2);
        ball.SortingOrder = 20;
        ball.Color = Theme.Dot;
        circle.CreateChild("Border");

        var managers = scene.Add(new SceneObject("GameManager"));
        managers.AddComponent<Constant>();
        var lm = managers.AddComponent<LevelManager>();
        lm.moreGamesLink = ctx.Config.Get("moreGamesUrl");
        managers.AddComponent<InputTouch>();
        var gm = managers.AddComponent<GameManager>();
        gm.ArrowPrefab = DotTemplate();

        var soundObj = scene.Add(new SceneObject("Sound"));
        var fx = soundObj.AddComponent<AudioSource>();
        var sound = soundObj.AddComponent<Sound>();
        sound.fx = fx;
        sound.music = music;
        var res = ctx.Host.Resources;
        sound.musicGame = music.Clip;
        sound.beepFX = res.Load<AudioClip>("sounds/shot");
        sound.failFX = res.Load<AudioClip>("sounds/fail");
        sound.successFX = res.Load<AudioClip>("sounds/success");

        var edit = scene.Add(new SceneObject("LevelEdit")).AddComponent<LevelEdit>();
        edit.DataText = res.Load<TextAsset>("level_override");
        edit.DoPrint = ctx.Config.GetBool("levelEditPrint", false);
        edit.DoReset = ctx.Config.GetBool("levelEditApply", false);
    }

    /// <summary>The dot: a disc with a trigger collider and a body, a line towards the centre, and its number.</summary>
    public static Prefab DotTemplate() => new("Arrow", () =>
    {
        var o = new SceneObject("Arrow");
        var sprite = o.AddComponent<SpriteRenderer>();
        sprite.Shape = SpriteShape.Circle;
        sprite.Size = new Vector2(DotDiameter, DotDiameter);
        sprite.SortingOrder = 10;
        var col = o.AddComponent<CircleCollider2D>();
        col.Radius = DotDiameter / 2;
        col.IsTrigger = true;
        o.AddComponent<Rigidbody2D>();

        var line = o.CreateChild("Line");
        line.Transform.LocalEulerZ = 90;
        var lr = line.AddComponent<SpriteRenderer>();
        lr.Shape = SpriteShape.Rectangle;
        lr.Pivot = new Vector2(0, 0.5f);
        lr.Size = new Vector2(LineLength / 500f, LineWidth / Constant.LINE_WIDHT);
        lr.SortingOrder = 5;

        var numObj = o.CreateChild("Num");
        var txt = numObj.AddComponent<WorldText>();
        txt.FontSize = DotNumberSize;
        txt.SortingOrder = 11;
        numObj.AddComponent<UpdateColorEqualCamColor>();
        numObj.AddComponent<DontRotate>();

        var am = o.AddComponent<ArrowManager>();
        am.line = line;
        am.ArrowSprite = sprite;
        am.textNum = txt;
        return o;
    });
}
