using System.Globalization;
using System.Numerics;
using Brindle.CommonToolComponents;
using Kestrow.Engine;
using Kestrow.Engine.Physics;
using Kestrow.Engine.Rendering;
using Kestrow.Engine.Tweening;
using Kestrow.Engine.UI;

namespace Kestrow.Gyre;

public delegate void SuccessStart();
public delegate void SuccessComplete();
public delegate void FailStart();
public delegate void FailComplete();

/// <summary>Bounding box: centre and half-sizes.</summary>
public struct BoxBounds
{
    public Vector3 center;
    public Vector3 extents;
    public BoxBounds(Vector3 center, Vector3 extents) { this.center = center; this.extents = extents; }

    public readonly bool Contains(Vector3 p) =>
        p.X >= center.X - extents.X && p.X <= center.X + extents.X &&
        p.Y >= center.Y - extents.Y && p.Y <= center.Y + extents.Y &&
        p.Z >= center.Z - extents.Z && p.Z <= center.Z + extents.Z;
}

/// <summary>The play field: builds levels, fires dots on taps, and runs the outcome sequences.</summary>
public sealed class GameManager : MonobehaviourHelper
{
    public static GameManager? instance;
    public static event SuccessStart? OnSuccessStart;
    public static event SuccessComplete? OnSuccessComplete;
    public static event FailStart? OnFailStart;
    public static event FailComplete? OnFailComplete;

    public static void ResetStatics()
    {
        instance = null;
        OnSuccessStart = null; OnSuccessComplete = null; OnFailStart = null; OnFailComplete = null;
    }

    public WorldText? ArrowsNumTxt;
    public int ArrowsNum;
    public int GameDataNum;
    public BoxBounds bannerBounds;
    public float canvasSize;
    public int _level;
    public bool playerCanShoot;
    public bool isSuccess;
    public bool isGameOver;
    public int failNum;
    public float sizeDot;
    public int hideNum = 10;
    public Transform CircleTransform = null!;
    public Transform CircleBorder = null!;
    public List<ArrowManager> Arrows = new();
    public Prefab ArrowPrefab = null!;
    public SetLevelDataList LEVEL = new(1);
    public Sequence sequence;

    private readonly List<ArrowManager> _lineDots = new();
    private Camera? _camera;
    private Transform? _canvas;
    private Camera MainCamera => _camera ??= Scene.FindObjectOfType<Camera>()!;

    public int Level { get => _level; set => _level = value; }

    public float positionTouchBorder
    {
        get
        {
            var cam = MainCamera;
            float h = 2f * cam.OrthographicSize;
            float w = h * cam.Aspect;
            return MathF.Min(w, h) * 0.25f * 0.5f * LEVEL.lineRadius;
        }
    }

    protected override void OnCreated()
    {
        instance = this;
        if (Time.RealTimeSinceStartup < 20) Tweens.Init();
        var circle = Scene.Find("Circle")!;
        CircleTransform = circle.Transform.Find("SpriteCircleCenter")!;
        CircleBorder = circle.Transform.Find("Border")!;
        RepairKey(Constant.LEVEL_UNLOCKED);
        RepairKey(Constant.LAST_LEVEL_PLAYED);
        isGameOver = true;
        Arrows = new List<ArrowManager>();
        MainCamera.Transform.Position = new Vector3(0, 2, -10);
        PreparePoolArrows();
    }

    private void RepairKey(string key)
    {
        if (!Prefs.HasKey(key)) Prefs.SetInt(key, 1);
        if (Prefs.GetInt(key, 1) <= 0) Prefs.SetInt(key, 1);
    }

    protected override void OnStarted()
    {
        ArrowsNumTxt = CircleTransform.GetChild(0).GetChild(0).Owner.GetComponentInChildren<WorldText>(true);
        if (CircleTransform.Owner.GetComponentInChildren<SpriteRenderer>(true) is { } sr) sr.Color = constant.DotColor;
        canvasSize = Scene.Find("Canvas")?.Transform.LocalScale.X ?? 1;
        SetHideNum();
    }

    public void SetHideNum() => hideNum = 10;

    protected override void OnEnabled()
    {
        InputTouch.OnTouchScreen += OnTouch;
        CanvasManager.OnCreateGame += CreateGame;
    }

    protected override void OnDisabled()
    {
        InputTouch.OnTouchScreen -= OnTouch;
        CanvasManager.OnCreateGame -= CreateGame;
    }

    public void CreateGame(int level)
    {
        playerCanShoot = false;
        isGameOver = true;
        Time.TargetFrameRate = 60;
        Time.TimeScale = 1;
        // No collection here. Play allocates nothing, so no collection can start during a level; a full one
        // at every build cost its frame up to a millisecond for nothing. The runtime's own young collections
        // take the few tens of KB each level leaves (its saves), every few dozen levels. Pause and resume still collect.
        _level = SetLevelDataList.MapToRecord(level);
        MainCamera.BackgroundColor = constant.BackgroundColor;
        DespawnAll();
        Arrows = new List<ArrowManager>();
        LEVEL = levelManager.GetLevel(_level);
        CircleBorder.LocalScale = Vector3.One;
        ArrowsNum = LEVEL.numberDotsToCreate;
        SetCenterBallNum(ArrowsNum);
        CreateDotsOnCircle();
        CreateListArrows();
        PositioningArrowsToShoot();
        LaunchRotateCircle();
        isGameOver = false;
        playerCanShoot = true;
        isSuccess = false;
        if (failNum > 5) CanvasManager.instance?.ShowUnlockBtn();
        else CanvasManager.instance?.HideUnlockBtn();
        DataManager.DataUpload("start" + GameDataNum.ToString(CultureInfo.InvariantCulture));
        GetBannerBounds();
        CanvasManager.instance?.ResetTopBtnZone();
    }

    private void CreateDotsOnCircle()
    {
        int n = LEVEL.numberDotsOnCircle;
        float r = positionTouchBorder;
        for (int i = 0; i < n; i++)
        {
            float a = i * 360f / n;
            CircleBorder.EulerZ = a;
            var d = SpawnArrowPrefab();
            if (d == null) { Log.Error($"The dot pool is empty; level {_level} cannot place all its dots."); break; }
            d.Transform.Position = new Vector3(0, -r, 0);
            d.Transform.SetParent(CircleBorder, true);
            d.Transform.EulerZ = 0;
            d.SetActive(true);
            if (d.GetComponent<Collider2D>() is { } c) c.Enabled = true;
            var am = d.GetComponent<ArrowManager>()!;
            am.ActivateLine();
            am.ActivateNum(false);
        }
    }

    private void CreateListArrows()
    {
        for (int k = 1; k <= LEVEL.numberDotsToCreate; k++)
        {
            var d = SpawnArrowPrefab();
            if (d == null) { Log.Error($"The dot pool is empty; level {_level} cannot queue all its dots."); break; }
            var am = d.GetComponent<ArrowManager>()!;
            am.SetNum(k);
            am.ActivateNum(true);
            if (d.GetComponent<Collider2D>() is { } c) c.Enabled = false;
            d.Transform.SetParent(CircleTransform, true);
            if (sizeDot == 0 && am.ArrowSprite != null)
            {
                var (min, max) = am.ArrowSprite.Bounds;
                sizeDot = (max.X - min.X) * 1.1f;
            }
            Arrows.Add(am);
        }
        ArrowsNum = Arrows.Count;
        // A dot comes from wherever the pool kept it (far above the view, or on the ring of the last
        // level): start each one slot below its own, so the queue rises into place instead of flying
        // down through the ring.
        var q = QueueLayout();
        for (int i = 0; i < Arrows.Count; i++) Arrows[i].Transform.Position = new Vector3(0, q.SlotY(i + 1), 0);
    }

    /// <summary>Where the queue waits, for the level in play and the window as it is now.</summary>
    public QueueSlots QueueLayout() =>
        QueueSlots.For(hideNum, LEVEL.numberDotsToCreate, sizeDot, positionTouchBorder, QueueSlots.Floor(MainCamera));

    /// <summary>The layout the queue was last moved to.</summary>
    public QueueSlots QueueLaidOut { get; private set; }

    public void PositioningArrowsToShoot()
    {
        var q = QueueLaidOut = QueueLayout();
        for (int i = 0; i < Arrows.Count; i++)
        {
            var a = Arrows[i];
            Tweens.KillTarget(a.Transform);
            a.SetScale();
            a.SetLook(q.Look);
            Tweens.Move(a.Transform, new Vector3(0, q.SlotY(i), 0), 0.2f);
            if (a.GetComponent<Collider2D>() is { } c) c.Enabled = false;
            a.Owner.SetActive(i < q.Shown);
        }
    }

    private void LaunchRotateCircle()
    {
        if (sequence.IsActive) sequence.Kill();
        sequence = Tweens.Sequence();
        if (constant.AnimLineAtEachTurn)
        {
            _lineDots.Clear();
            CircleBorder.Owner.GetComponentsInChildren(false, _lineDots);
            sequence.Append(Tweens.Value(5, 15, 0.2f, this, static (g, width) => g.PulseLines(width)).SetLoops(6, LoopMode.Yoyo));
        }
        int r = Host.Random.Next(360, 500);
        float target = LEVEL.rotateRight ? r : -r;
        sequence.Append(Tweens.Rotate(CircleBorder, target, LEVEL.rotateDelay, RotationMode.Beyond360).SetEase(LEVEL.rotateEase));
        sequence.SetLoops(LEVEL.rotateLoopType == 2 ? 1 : 2, (LoopMode)LEVEL.rotateLoopType);
        sequence.OnStepComplete(this, static g => g.LaunchRotateCircle());
        sequence.Play();
    }

    private void PulseLines(float width)
    {
        foreach (var d in _lineDots) d.SetLineScale(width);
    }

    public SceneObject? SpawnArrowPrefab()
    {
        var d = ArrowPoolingManager.Instance.GetObject(ArrowPrefab.Name);
        d?.Transform.SetParent(CircleTransform, true);
        return d;
    }

    public void SetCenterBallNum(int num)
    {
        if (ArrowsNumTxt != null) ArrowsNumTxt.Text = num.ToString(CultureInfo.InvariantCulture);
    }

    public void ReSetCenterBallNum()
    {
        ArrowsNum--;
        SetCenterBallNum(ArrowsNum);
    }

    public void DespawnAll()
    {
        foreach (var o in ArrowPoolingManager.Instance.GetObjects(ArrowPrefab.Name))
        {
            if (!o.ActiveInHierarchy) continue;
            o.Transform.EulerZ = 0;
            var am = o.GetComponent<ArrowManager>()!;
            am.SetScale();
            am.DesactivateLine();
            o.Transform.SetParent(CircleTransform, true);
            o.SetActive(false);
        }
    }

    public void GetBannerBounds()
    {
        if (BAD.BADs?.bannerImg?.RectTransform is { } rt)
        {
            var size = rt.Size;
            bannerBounds = new BoxBounds(rt.Position, new Vector3(size.X * canvasSize, size.Y * canvasSize, 0));
        }
    }

    protected override void OnUpdate() => FollowCanvas();

    /// <summary>
    /// A desktop window changes size while a level is played, and the canvas's scale and the banner strip's
    /// place with it: the scale is read again and the ignored band recomputed whenever either moved, so the
    /// band stays twice the strip's size around it.
    /// </summary>
    private void FollowCanvas()
    {
        _canvas ??= Scene.Find("Canvas")?.Transform;
        if (_canvas == null || BAD.BADs?.bannerImg?.RectTransform is not { } rt) return;
        float scale = _canvas.LocalScale.X;
        if (scale == canvasSize && rt.Position == bannerBounds.center) return;
        canvasSize = scale;
        GetBannerBounds();
    }

    public void OnTouch(Vector2 touchPos)
    {
        if (introMenu != null && introMenu.UI is { ActiveSelf: true }) return;
        // The tap may come in the frame the window changed size, before this frame's update.
        FollowCanvas();
        var p = Input.PointerPosition;
        if (p.Y > Screen.Height * 0.5f && p.X > Screen.Width * 0.8f) return;
        if (p.Y > Screen.Height * 0.8f) return;
        if (bannerBounds.Contains(new Vector3(touchPos, 0))) return;
        if (isGameOver) return;
        if (!playerCanShoot) return;
        if (Arrows.Count > 0) ShootDot(Arrows[0]);
    }

    private void ShootDot(ArrowManager arrow)
    {
        playerCanShoot = false;
        if (arrow.GetComponent<Collider2D>() is { } c) c.Enabled = true;
        soundManager?.playFX(soundManager.beepFX);
        Arrows.RemoveAt(0);
        ArrowsNum--;
        SetCenterBallNum(ArrowsNum);
        PositioningArrowsToShoot();
        float r = positionTouchBorder;
        arrow.Transform.Position = new Vector3(0, -2 * sizeDot - r, 0);
        Tweens.KillTarget(arrow.Transform);
        // The dot carries its shooter, so the flight's callbacks need no closure and a shot allocates nothing.
        arrow.Shooter = this;
        arrow.LaunchLook = arrow.Look;
        // The end is taken in the units of the dot's parent, which scales with the ring: a window that changes
        // shape during the flight moves the end with the ring, and the dot still lands on it.
        float end = arrow.Transform.Parent is { } parent ? parent.InverseTransformPoint(new Vector3(0, -r, 0)).Y : -r;
        Tweens.LocalMoveY(arrow.Transform, end, 0.1f).SetEase(Ease.Linear)
            .OnUpdate(arrow, static a => a.Shooter!.Flying(a))
            .OnComplete(arrow, static a => a.Shooter!.Arrived(a));
    }

    private void Flying(ArrowManager arrow)
    {
        playerCanShoot = false;
        if (isGameOver) { Tweens.KillTarget(arrow.Transform); return; }
        // The dot takes its ring size over the first half of its flight (its collider has it throughout).
        float r = positionTouchBorder, y0 = -2 * sizeDot - r;
        float done = sizeDot > 0 ? (arrow.Transform.Position.Y - y0) / (2 * sizeDot) : 1;
        float start = arrow.LaunchLook;
        if (start > 1) arrow.SetLook(start + (1 - start) * Math.Clamp(done * 2, 0, 1));
    }

    private void Arrived(ArrowManager arrow)
    {
        arrow.ActivateLine();
        arrow.Transform.SetParent(CircleBorder, true);
        playerCanShoot = true;
        if (Arrows.Count == 0 && !isGameOver) isSuccess = true;
        if (isSuccess && !isGameOver) AnimationCameraSuccess();
        PositioningArrowsToShoot();
    }

    public void AnimationCameraSuccess()
    {
        if (isGameOver) return;
        failNum = 0;
        Pipburst.instance?.AniSmall();
        RandomAppsManager.instance?.RandomShowCtrl();
        RateUsManger.instance?.RateUIAutoShow();
        GameDataNum = Prefs.GetInt(Constant.LAST_LEVEL_PLAYED, 0);
        GameData_pass();
        playerCanShoot = false;
        soundManager?.playFX(soundManager.successFX);
        isGameOver = true;
        OnSuccessStart?.Invoke();

        var c0 = constant.BackgroundColor;
        const float t = 0.1f;
        var cam = MainCamera;
        cam.BackgroundColor = c0;
        bool gentle = ReducedMotion;
        // With reduced motion the colour comes up three times slower, and goes back while the next level
        // is prepared, so the build (which resets the background) finds it dark already: no cut.
        if (gentle) Tweens.Color(cam, constant.SuccessColor, GentleSuccessFade).SetEase(Ease.InOutSine);
        else Tweens.Color(cam, constant.SuccessColor, t);
        var ring = CircleBorder;
        Tweens.Scale(ring, new Vector3(2, 2, 2), 4 * t).OnComplete(() =>
        {
            Tweens.Scale(ring, Vector3.One, 4 * t).OnComplete(() => Tweens.Color(cam, c0, t));
            if (gentle) Tweens.Color(cam, c0, GentleSuccessFade).SetEase(Ease.InOutSine);
            OnSuccessComplete?.Invoke();
        });
    }

    /// <summary>With reduced motion, how long the win's colour takes to come and to go (the slide it overlaps takes as long).</summary>
    public const float GentleSuccessFade = 0.3f;

    public void GameData_pass()
    {
        var mm = MissionManager.Instance;
        if (mm != null)
        {
            for (int i = 0; i < 3; i++) mm.SetMissionNum(i, GameDataNum);
            mm.AddMissionNum(3);
        }
        DataManager.DataUpload("level" + GameDataNum.ToString(CultureInfo.InvariantCulture));
    }

    public void AnimationCameraGameOver()
    {
        if (isGameOver) return;
        failNum++;
        RandomAppsManager.instance?.RandomShowCtrl();
        GameDataNum = Prefs.GetInt(Constant.LAST_LEVEL_PLAYED, 0);
        GameData_fail();
        // Everything stops where it is, except the interface's transitions (see TweenGroups).
        Tweens.KillGroup(TweenGroups.Play);
        soundManager?.playFX(soundManager.failFX);
        isGameOver = true;
        playerCanShoot = false;
        OnFailStart?.Invoke();

        var c0 = constant.BackgroundColor;
        const float t = 0.3f;
        var cam = MainCamera;
        cam.BackgroundColor = c0;
        Tweens.Color(cam, constant.FailColor, t).OnComplete(() =>
        {
            Tweens.DelayedCall(t, () => OnFailComplete?.Invoke(), realTime: true);
            Tweens.Color(cam, c0, t).SetDelay(t).OnComplete(() => Tweens.Color(cam, c0, t).SetDelay(t / 2));
        });
        // The shake makes single pixels flicker; reduced motion leaves it out.
        if (!ReducedMotion) Tweens.ShakePosition(cam.Transform, t, 1, 10, 90, false, true);
    }

    public void GameData_fail()
    {
        MissionManager.Instance?.AddMissionNum(4);
        DataManager.DataUpload("fail" + GameDataNum.ToString(CultureInfo.InvariantCulture));
    }

    private void PreparePoolArrows()
    {
        ArrowPoolingManager.Instance.CreatePool(Scene, ArrowPrefab, 20, 30);
        foreach (var o in ArrowPoolingManager.Instance.GetObjects(ArrowPrefab.Name))
        {
            o.SetActive(true);
            o.Transform.EulerZ = 0;
            var am = o.GetComponent<ArrowManager>()!;
            am.SetScale();
            am.ActivateLine();
            o.Transform.SetParent(Transform, true);
            o.Transform.Position = new Vector3(0, 2 * Screen.Height, 0);
            o.SetActive(false);
        }
    }

    protected override void OnAppPause(bool paused)
    {
        GC.Collect();
        if (paused) Time.TimeScale = 0;
        else
        {
            Time.TimeScale = 1;
            Time.TargetFrameRate = 60;
        }
    }

    protected override void OnAppQuit() => Prefs.Save();
}
