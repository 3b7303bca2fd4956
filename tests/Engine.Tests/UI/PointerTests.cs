/*
 * Drives pointer input through a small scene and checks which graphic is hit and when a button
 * clicks. Board builds the scene and counts clicks with a listener that is added before any a test
 * adds. Hit asks the interface directly for the topmost target, while Tap and the injected pointer
 * events go through the input and need a step to take effect. A new Board is made for each test,
 * so changes to its scene do not carry over.
 */
using System.Numerics;
using Engine.Tests.Support;
using Kestrow.Engine;
using Kestrow.Engine.UI;

namespace Engine.Tests.UI;

public class PointerTests
{
    /// <summary>
    /// A 720 × 1280 screen: a full-screen backdrop, a 200 × 100 button "Play" in the middle with a label,
    /// a panel "Cover" over the button's right half, and a second canvas left empty.
    /// </summary>
    private sealed class Board
    {
        public readonly World W;
        public readonly Canvas Main, Top;
        public readonly SceneObject Backdrop, Play, Cover, Label;
        public readonly Button PlayButton;
        public int Clicks;

        /// <summary>
        /// Play covers x 260 to 460 and Cover x 360 to 460, both y 590 to 690. PlayLeft is
        /// therefore on the button alone, PlayRight is on the button but under Cover, and Outside
        /// is on the backdrop only.
        /// </summary>
        public static readonly Vector2 PlayLeft = new(300, 640), PlayRight = new(420, 640), Outside = new(100, 100);

        /// <summary>
        /// The order of creation is the stacking order: Cover has to come after Play, and Play
        /// after Backdrop, or the points above would hit something else. The final step lays the
        /// scene out before the first use.
        /// </summary>
        public Board()
        {
            W = new World();
            Main = Canvas("Main", 0);
            Top = Canvas("Top", 1);
            Backdrop = Panel(Main.Owner, "Backdrop", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            Play = Panel(Main.Owner, "Play", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100));
            PlayButton = Play.AddComponent<Button>();
            PlayButton.OnClick.AddListener(() => Clicks++);
            Label = Play.CreateChild("Label", ui: true);
            Label.AddComponent<Text>().Value = "Play";
            Label.RectTransform!.Set(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            Cover = Panel(Main.Owner, "Cover", new(0.5f, 0.5f), new(0.5f, 0.5f), new(50, 0), new(100, 100));
            W.Step();
        }

        private Canvas Canvas(string name, int order)
        {
            var o = W.Scene.Add(new SceneObject(name, ui: true));
            o.AddComponent<CanvasScaler>();
            var c = o.AddComponent<Canvas>();
            c.SortingOrder = order;
            return c;
        }

        /// <summary>
        /// The Image is what makes the panel something a ray can hit. Tests also call this to add
        /// panels to a finished board.
        /// </summary>
        public static SceneObject Panel(SceneObject parent, string name, Vector2 aMin, Vector2 aMax, Vector2 pos, Vector2 size)
        {
            var o = parent.CreateChild(name, ui: true);
            o.RectTransform!.Set(aMin, aMax, pos, size);
            o.AddComponent<Image>();
            return o;
        }

        /// <summary>
        /// Returns the name of the object hit, or null when nothing is. The step comes first so
        /// that changes made just before the call count.
        /// </summary>
        public string? Hit(Vector2 p)
        {
            W.Step(); // layout is refreshed at the start of a frame
            return W.Host.Ui.HitTest(p)?.Owner.Name;
        }

        /// <summary>
        /// Press and release are both queued before the one step, so they arrive in the same frame.
        /// </summary>
        public void Tap(Vector2 p)
        {
            W.Headless.Tap(p);
            W.Step();
        }
    }

    [Fact]
    public void The_topmost_raycast_target_takes_the_point()
    {
        var b = new Board();
        Assert.Equal("Play", b.Hit(Board.PlayLeft)); // the label is no raycast target
        Assert.Equal("Cover", b.Hit(Board.PlayRight));
        Assert.Equal("Backdrop", b.Hit(Board.Outside));
        Assert.Same(b.PlayButton, b.W.Host.Ui.HitButton(Board.PlayLeft));
        // Cover has no button, yet it hides the one beneath it: the search does not go on to lower
        // graphics.
        Assert.Null(b.W.Host.Ui.HitButton(Board.PlayRight));

        // Three ways to let rays through Cover are tried in turn. The first two are undone before
        // the next, so each result comes from one change; the group stays, and the later checks
        // use PlayLeft, which Cover does not reach.
        b.Cover.GetComponent<Image>()!.RaycastTarget = false;
        Assert.Equal("Play", b.Hit(Board.PlayRight));
        b.Cover.GetComponent<Image>()!.RaycastTarget = true;

        b.Cover.SetActive(false);
        Assert.Equal("Play", b.Hit(Board.PlayRight));
        b.Cover.SetActive(true);

        b.Cover.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Assert.Equal("Play", b.Hit(Board.PlayRight));

        // A later canvas wins whatever its tree order.
        Board.Panel(b.Top.Owner, "Shield", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Assert.Equal("Shield", b.Hit(Board.PlayLeft));
        // Below Main's order of 0 the shield loses to the button even though it fills the screen.
        b.Top.SortingOrder = -1;
        Assert.Equal("Play", b.Hit(Board.PlayLeft));
        b.Top.SortingOrder = 1;
        b.Top.Owner.SetActive(false);
        Assert.Equal("Play", b.Hit(Board.PlayLeft));
    }

    [Fact]
    public void A_hit_on_a_graphic_inside_a_button_belongs_to_the_button()
    {
        var b = new Board();
        // The label fills the button, so as a target it takes the hit itself. The button is then
        // found through the label's parent.
        b.Label.GetComponent<Text>()!.RaycastTarget = true;
        Assert.Equal("Label", b.Hit(Board.PlayLeft));
        Assert.Same(b.PlayButton, b.W.Host.Ui.HitButton(Board.PlayLeft));
        b.Tap(Board.PlayLeft);
        Assert.Equal(1, b.Clicks);
    }

    /// <summary>
    /// Each value names the one thing that differs from a plain tap. Tap and TurnedOffWhileHeld
    /// have no branch in the set-up switch, the latter because its change comes between press and
    /// release.
    /// </summary>
    public enum Case { Tap, ReleaseElsewhere, PressElsewhere, NotInteractable, GroupNotInteractable, ButtonDisabled, Covered, Inactive, TurnedOffWhileHeld, GroupIgnoresRays }

    [Theory]
    [InlineData(Case.Tap, 1)]
    [InlineData(Case.ReleaseElsewhere, 0)]
    [InlineData(Case.PressElsewhere, 0)]
    [InlineData(Case.NotInteractable, 0)]
    [InlineData(Case.GroupNotInteractable, 0)]
    [InlineData(Case.ButtonDisabled, 0)]
    [InlineData(Case.Covered, 0)]
    [InlineData(Case.Inactive, 0)]
    [InlineData(Case.TurnedOffWhileHeld, 0)]
    [InlineData(Case.GroupIgnoresRays, 0)]
    public void A_button_clicks_on_release_over_itself_only_when_interactable_and_on_top(Case c, int clicks)
    {
        var b = new Board();
        var input = b.W.Host.Input;
        Vector2 down = Board.PlayLeft, up = Board.PlayLeft;
        switch (c)
        {
            case Case.ReleaseElsewhere: up = Board.Outside; break;
            case Case.PressElsewhere: down = Board.Outside; break;
            case Case.NotInteractable: b.PlayButton.Interactable = false; break;
            case Case.GroupNotInteractable: b.Main.Owner.AddComponent<CanvasGroup>().Interactable = false; break;
            case Case.ButtonDisabled: b.PlayButton.Enabled = false; break;
            case Case.Covered: down = up = Board.PlayRight; break;
            case Case.Inactive: b.Play.SetActive(false); break;
            case Case.GroupIgnoresRays: b.Play.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
        }
        // The press gets a frame of its own, so that the pressed look can be read and the button
        // can be turned off while it is held.
        input.InjectPointerDown(down);
        b.W.Step();
        if (c == Case.Tap) Assert.Equal(ButtonVisual.Pressed, b.PlayButton.Visual);
        if (c == Case.TurnedOffWhileHeld) b.PlayButton.Interactable = false;
        input.InjectPointerUp(up);
        b.W.Step(2);
        Assert.Equal(clicks, b.Clicks);
        // The pointer is still over the button after the release, so it goes back to hover.
        if (c == Case.Tap) Assert.Equal(ButtonVisual.Hover, b.PlayButton.Visual);
    }

    [Fact]
    public void Press_and_release_in_one_frame_is_one_click_and_code_clicks_obey_the_same_rules()
    {
        var b = new Board();
        b.Tap(Board.PlayLeft);
        b.Tap(Board.PlayLeft);
        Assert.Equal(2, b.Clicks);

        // A click from code runs the listeners at once, without a step.
        b.PlayButton.Click();
        Assert.Equal(3, b.Clicks);
        b.PlayButton.Interactable = false;
        b.PlayButton.Click();
        Assert.Equal(ButtonVisual.Disabled, b.PlayButton.Visual);
        // The button is made interactable again but its object is switched off, so this refusal is
        // due to the inactive object alone. The count stays at 3 through both refused clicks.
        b.Play.SetActive(false);
        b.PlayButton.Interactable = true;
        b.PlayButton.Click();
        Assert.Equal(3, b.Clicks);
    }

    [Fact]
    public void A_click_handler_may_change_the_listeners_and_the_tree()
    {
        var b = new Board();
        int second = 0;
        b.PlayButton.OnClick.AddListener(() =>
        {
            b.PlayButton.OnClick.AddListener(() => second++);
            b.Play.SetActive(false);
        });
        b.Tap(Board.PlayLeft);
        Assert.Equal((1, 0), (b.Clicks, second)); // listeners added by a click run from the next click on
        // The first click switched the button off, and an inactive one takes no tap.
        b.Play.SetActive(true);
        b.Tap(Board.PlayLeft);
        Assert.Equal(2, b.Clicks);
        // The second tap runs the listener added by the first and adds another, which has to wait
        // in its turn. Running it at once would give 2.
        Assert.Equal(1, second);
    }
}
