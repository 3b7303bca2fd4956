/*
 * Keeps a dot harmless until it is armed, then turns its touch with another dot into a game over.
 * Reset, run at start and on every enabling, restores the look and switches off collider and line;
 * ActivateLine switches both on, so it has to come after Reset. From then on both contact
 * callbacks lead to GameOverLogic, which hands over to the GameManager.
 */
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

    /// <summary>
    /// Looked up on first use and then kept; contacts dereference it, so the scene must hold a
    /// GameManager by then.
    /// </summary>
    public GameManager gameManager => _gameManager ??= Scene.FindObjectOfType<GameManager>()!;

    /// <summary>The game manager that last shot this dot, for its flight's callbacks.</summary>
    internal GameManager? Shooter;

    private Collider2D? Collider => Owner.GetComponent<Collider2D>();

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
        if (Collider is { } c)
        {
            c.Enabled = false;
            c.IsTrigger = isTrigger;
        }
        // Reset runs repeatedly, so the body is added only when missing.
        if (Owner.GetComponent<Rigidbody2D>() == null) Owner.AddComponent<Rigidbody2D>();
        SetScale();
        // Undoes any thickness set by SetLineScale.
        if (line != null) line.Transform.LocalScale = defaultLineScale;
        DesactivateLine();
    }

    /// <summary>
    /// Cancels the direct parent's scale: under a parent at 2 the dot gets 0.5. Only X is read, so
    /// the parent is taken as uniformly scaled, and 0 counts as 1 to avoid dividing by zero.
    /// </summary>
    public void SetScale()
    {
        float s = Transform.Parent != null ? Transform.Parent.LocalScale.X : 1;
        if (s == 0) s = 1;
        Transform.LocalScale = new Vector3(1 / s, 1 / s, 1 / s);
    }

    public void ActivateLine()
    {
        SetScale();
        if (Collider is { } c) c.Enabled = true;
        line?.SetActive(true);
        // Armed once more a moment later in real time; a kill-all of tweens cancels this step.
        Tweens.DelayedCall(0.01f, this, static a => a.ArmAgain(), realTime: true);
    }

    private void ArmAgain()
    {
        // The dot may have been destroyed during the delay.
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
        // Contacts after the game is over are ignored, as are objects whose name lacks "Arrow" in
        // exactly that case.
        if (gameManager.isGameOver || !other.Name.Contains("Arrow", StringComparison.Ordinal)) return;
        // Both colliders go off before the game over starts, which disarms the pair.
        if (Collider is { } own) own.Enabled = false;
        if (other.GetComponent<Collider2D>() is { } oc) oc.Enabled = false;
        gameManager.AnimationCameraGameOver();
    }
}
