using System.Numerics;
using Kestrow.Engine;
using Kestrow.Engine.Physics;
using Kestrow.Engine.Rendering;
using Kestrow.Engine.UI;

namespace Kestrow.Gyre;

/// <summary>One dot: its look, its number and line, and the rule that two touching dots end the level.</summary>
public sealed class ArrowManager : MonobehaviourHelper
{
    private GameManager? _gameManager;
    public bool isTrigger = true;
    public SceneObject? line;
    public Vector3 defaultLineScale = new(500, 5, 1);
    public SpriteRenderer? ArrowSprite;
    public WorldText? textNum;

    public GameManager gameManager => _gameManager ??= Scene.FindObjectOfType<GameManager>()!;

    /// <summary>The game manager that last shot this dot, for its flight's callbacks.</summary>
    internal GameManager? Shooter;

    /// <summary>The dot's look when it was fired, from which it shrinks to its ring size in flight.</summary>
    internal float LaunchLook = 1;

    private Collider2D? Collider => Owner.GetComponent<Collider2D>();

    // The template's sizes of the disc and the number, taken before the first change of look.
    private Vector2 _discSize;
    private float _numberSize;
    private bool _lookKnown;

    /// <summary>How large the dot is drawn, relative to its size on the ring; its collider never changes.</summary>
    public float Look { get; private set; } = 1;

    protected override void OnStarted() => Reset();
    protected override void OnEnabled() => Reset();

    public void Reset()
    {
        if (line != null)
        {
            line.SetActive(false);
            if (line.GetComponent<SpriteRenderer>() is { } lr) lr.Color = constant.DotColor;
        }
        if (ArrowSprite != null) ArrowSprite.Color = constant.DotColor;
        // The look is left as it is: a dot's first start comes a frame after the queue has set it, and
        // every other road (the ring, a flight's end) sets it itself.
        if (Collider is { } c)
        {
            c.Enabled = false;
            c.IsTrigger = isTrigger;
        }
        if (Owner.GetComponent<Rigidbody2D>() == null) Owner.AddComponent<Rigidbody2D>();
        SetScale();
        if (line != null) line.Transform.LocalScale = defaultLineScale;
        DesactivateLine();
    }

    public void SetScale()
    {
        float s = Transform.Parent != null ? Transform.Parent.LocalScale.X : 1;
        if (s == 0) s = 1;
        Transform.LocalScale = new Vector3(1 / s, 1 / s, 1 / s);
    }

    /// <summary>
    /// Draws the disc and its number <paramref name="look"/> times their size on the ring. Queued dots wait
    /// larger so their numbers can be read; only the drawing changes, so contacts and aim are untouched.
    /// </summary>
    public void SetLook(float look)
    {
        if (ArrowSprite == null || textNum == null) return;
        if (!_lookKnown)
        {
            _discSize = ArrowSprite.Size;
            _numberSize = textNum.FontSize;
            _lookKnown = true;
        }
        if (look == Look) return;
        Look = look;
        ArrowSprite.Size = _discSize * look;
        textNum.FontSize = _numberSize * look;
    }

    public void ActivateLine()
    {
        SetScale();
        SetLook(1);
        if (Collider is { } c) c.Enabled = true;
        line?.SetActive(true);
        // Armed once more a moment later in real time; a kill-all of tweens cancels this step.
        Tweens.DelayedCall(0.01f, this, static a => a.ArmAgain(), realTime: true);
    }

    private void ArmAgain()
    {
        if (Owner.IsDestroyed) return;
        if (Collider is { } c) c.Enabled = true;
        line?.SetActive(true);
    }

    public void DesactivateLine() => line?.SetActive(false);

    public void SetLineScale(float width)
    {
        if (line != null) line.Transform.LocalScale = new Vector3(defaultLineScale.X, width, 1);
    }

    public void ActivateNum(bool activate) => textNum?.Owner.SetActive(activate);

    public void SetNum(int num)
    {
        if (textNum != null) textNum.Text = num.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void OnContactBegan(Collider2D other) => GameOverLogic(other.Owner);
    protected override void OnContactStays(Collider2D other) => GameOverLogic(other.Owner);

    public void GameOverLogic(SceneObject other)
    {
        if (gameManager.isGameOver || !other.Name.Contains("Arrow", StringComparison.Ordinal)) return;
        if (Collider is { } own) own.Enabled = false;
        if (other.GetComponent<Collider2D>() is { } oc) oc.Enabled = false;
        gameManager.AnimationCameraGameOver();
    }
}
