using System.Numerics;
using Engine.Tests.Support;
using Kestrow.Engine;
using Kestrow.Engine.UI;

namespace Engine.Tests.UI;

public class FocusNavigationTests
{
    /// <summary>Counts what the general navigation hands to its game.</summary>
    private sealed class Navigation : FocusNavigation
    {
        public SceneObject? Menu;
        public int Fires, Backs;
        protected override SceneObject? MenuLayer => Menu;
        protected override void Fire() => Fires++;
        protected override void Back() => Backs++;
        public Button? Back_ => BackControl;
    }

    /// <summary>
    /// A canvas holding a page with one button, a menu covering it with a small button and a large one marked
    /// preferred, and a closed window whose buttons are "Close" (unmarked) and "Done" (marked as its way back).
    /// </summary>
    private sealed class Board
    {
        public readonly World W = new();
        public readonly Navigation Nav;
        public readonly SceneObject Menu, Window;
        public readonly Button PageButton, MenuSmall, MenuPreferred, Close, Done;

        public Board(bool markDone = true)
        {
            var canvas = W.Scene.Add(new SceneObject("Canvas", ui: true));
            canvas.AddComponent<CanvasScaler>();
            canvas.AddComponent<Canvas>();
            PageButton = AddButton(canvas, "PageButton", new Vector2(0, -400), new Vector2(200, 100));
            Menu = Panel(canvas, "Menu");
            Menu.AddComponent<Image>(); // covers the page, as a menu does
            MenuSmall = AddButton(Menu, "Small", new Vector2(0, 300), new Vector2(400, 200));
            MenuPreferred = AddButton(Menu, "Preferred", new Vector2(0, -300), new Vector2(100, 100));
            MenuPreferred.Owner.AddComponent<PreferredFocus>();
            Window = Panel(canvas, "Window");
            Window.AddComponent<FocusScope>();
            Close = AddButton(Window, "Close", new Vector2(0, 200), new Vector2(300, 150));
            Done = AddButton(Window, "Done", new Vector2(0, -200), new Vector2(100, 100));
            if (markDone) Done.Owner.AddComponent<BackAction>();
            Window.SetActive(false);
            Nav = canvas.AddComponent<Navigation>();
            Nav.Menu = Menu;
            W.Step();
        }

        private static SceneObject Panel(SceneObject parent, string name)
        {
            var o = parent.CreateChild(name, ui: true);
            o.RectTransform!.Set(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            return o;
        }

        private static Button AddButton(SceneObject parent, string name, Vector2 pos, Vector2 size)
        {
            var o = parent.CreateChild(name, ui: true);
            o.RectTransform!.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), pos, size);
            var b = o.AddComponent<Button>();
            b.TargetGraphic = o.AddComponent<Image>();
            return b;
        }

        public void Key(Key k)
        {
            W.Headless.PressKey(k);
            W.Step();
        }
    }

    [Fact]
    public void The_focus_enters_a_window_leaves_it_for_where_it_was_and_finds_the_marked_way_back()
    {
        var b = new Board();
        b.Key(Key.Down);
        // The menu covers the page: its preferred button, although the other is larger.
        Assert.Same(b.MenuPreferred, b.Nav.Focus);
        Assert.Null(b.Nav.Back_);

        b.Window.SetActive(true);
        b.W.Step();
        // In a window the largest button takes the focus; the way back is the marked one, whatever its name.
        Assert.Same(b.Close, b.Nav.Focus);
        Assert.Same(b.Done, b.Nav.Back_);
        b.Key(Key.Down);
        Assert.Same(b.Done, b.Nav.Focus);

        b.Window.SetActive(false);
        b.W.Step();
        Assert.Same(b.MenuPreferred, b.Nav.Focus);
    }

    [Fact]
    public void A_control_named_close_is_no_way_back_unless_it_is_marked()
    {
        var b = new Board(markDone: false);
        b.Key(Key.Down);
        b.Window.SetActive(true);
        b.W.Step();
        Assert.Contains(b.Close, b.Nav.Reachable);
        Assert.Null(b.Nav.Back_);
    }

    [Fact]
    public void Presses_go_to_the_game_back_from_east_and_a_first_press_on_the_menu_fires()
    {
        var b = new Board();
        // The pointer led: the first Enter on the menu is its main choice, as before there was any focus.
        b.Key(Key.Enter);
        Assert.Equal(1, b.Nav.Fires);
        b.W.Headless.PressPad(PadButton.East);
        b.W.Step();
        Assert.Equal(1, b.Nav.Backs);
        Assert.Equal(InputDevice.Pad, b.Nav.LastDevice);

        b.Menu.SetActive(false);
        b.W.Step();
        // On the page with no field, the focus is on its button and Enter presses it.
        int clicks = 0;
        b.PageButton.OnClick.AddListener(() => clicks++);
        b.Key(Key.Enter);
        Assert.Same(b.PageButton, b.Nav.Focus);
        Assert.Equal(1, clicks);
    }
}
