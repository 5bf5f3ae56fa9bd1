using System.Numerics;
using Stormdrop.Engine;

namespace Stormdrop.Engine.Tests.UI;

public class PadNavigationTests
{
    /// <summary>Notes whether the frame's A press reached the updates, as the match's jump reads it.</summary>
    sealed class JumpReader : Behaviour
    {
        public int Jumps;
        protected override void Update()
        {
            if (Client.Input.WasPadPressed(PadButton.A)) Jumps++;
        }
    }

    sealed class Menu
    {
        public UiTestScene Ui { get; } = new();
        public List<string> Clicks { get; } = new();
        public UICanvas Canvas { get; }
        public UIButton Play { get; }
        public UIButton Shop { get; }
        public UIButton Quit { get; }
        public JumpReader Reader { get; }

        public Menu()
        {
            Ui.Client.Input.PadConnected = true;
            Canvas = Ui.Canvas();
            Play = Ui.Button("PLAY", Canvas, new Vector2(-100, 100), new Vector2(150, 50), Clicks).Button;
            Shop = Ui.Button("SHOP", Canvas, new Vector2(100, 100), new Vector2(150, 50), Clicks).Button;
            Quit = Ui.Button("QUIT", Canvas, new Vector2(80, -100), new Vector2(150, 50), Clicks).Button;
            Reader = Ui.Client.Scene.Create("Reader").Add<JumpReader>();
            Ui.Frame();
        }

        public UIButton? Highlighted => UIEventSystem.For(Ui.Client).Pad.Highlighted;

        public void Press(PadButton button)
        {
            Ui.Client.Input.PressPad(button);
            Ui.Frame();
            Ui.Client.Input.ReleasePad(button);
            Ui.Frame();
        }
    }

    [Fact]
    public void The_dpad_walks_the_buttons_and_a_presses_the_highlighted_one_without_jumping()
    {
        var menu = new Menu();
        Assert.Null(menu.Highlighted);

        menu.Press(PadButton.DPadDown);
        Assert.Same(menu.Play, menu.Highlighted);
        menu.Press(PadButton.DPadRight);
        Assert.Same(menu.Shop, menu.Highlighted);
        menu.Press(PadButton.DPadRight);
        Assert.Same(menu.Shop, menu.Highlighted);
        menu.Press(PadButton.DPadDown);
        Assert.Same(menu.Quit, menu.Highlighted);
        menu.Press(PadButton.DPadUp);
        Assert.Same(menu.Shop, menu.Highlighted);

        menu.Press(PadButton.A);
        Assert.Equal(new[] { "SHOP" }, menu.Clicks);
        Assert.Equal(0, menu.Reader.Jumps);

        menu.Press(PadButton.B);
        Assert.Null(menu.Highlighted);
        menu.Press(PadButton.A);
        Assert.Equal(new[] { "SHOP" }, menu.Clicks);
        Assert.Equal(1, menu.Reader.Jumps);
    }

    [Fact]
    public void The_mouse_takes_the_highlight_away_and_a_disabled_button_is_passed_over()
    {
        var menu = new Menu();
        menu.Press(PadButton.DPadDown);
        menu.Ui.PointerMove(new Vector2(10, 10));
        Assert.Null(menu.Highlighted);

        menu.Play.Interactable = false;
        menu.Press(PadButton.DPadDown);
        Assert.Same(menu.Shop, menu.Highlighted);
        menu.Press(PadButton.B);
        menu.Shop.PadNavigable = false;
        menu.Press(PadButton.DPadDown);
        Assert.Same(menu.Quit, menu.Highlighted);
        menu.Press(PadButton.B);
        menu.Shop.PadNavigable = true;
        menu.Press(PadButton.DPadDown);
        Assert.Same(menu.Shop, menu.Highlighted);
        menu.Shop.Object.SetActive(false);
        menu.Ui.Frame();
        Assert.Null(menu.Highlighted);
    }

    [Fact]
    public void Only_a_dialog_over_the_menu_can_be_reached()
    {
        var menu = new Menu();
        menu.Press(PadButton.DPadDown);
        Assert.Same(menu.Play, menu.Highlighted);

        // A dialog whose backdrop covers the whole screen, with its own two buttons.
        var dialog = menu.Ui.Canvas("Dialog", sortOrder: 5);
        menu.Ui.Rect("Backdrop", dialog, Vector2.Zero, new Vector2(1280, 720)).Add<UIImage>();
        var ok = menu.Ui.Button("OK", dialog, new Vector2(-80, 0), new Vector2(120, 40), menu.Clicks).Button;
        var cancel = menu.Ui.Button("CANCEL", dialog, new Vector2(80, 0), new Vector2(120, 40), menu.Clicks).Button;
        menu.Ui.Frame();
        Assert.Null(menu.Highlighted);

        menu.Press(PadButton.DPadRight);
        Assert.Same(ok, menu.Highlighted);
        menu.Press(PadButton.DPadDown);
        Assert.Same(ok, menu.Highlighted);
        menu.Press(PadButton.DPadRight);
        Assert.Same(cancel, menu.Highlighted);
        menu.Press(PadButton.A);
        Assert.Equal(new[] { "CANCEL" }, menu.Clicks);
    }
}
