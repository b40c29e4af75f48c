using Engine;

namespace Engine.Tests.Input;

/// <summary>The gamepad through the same pointer and keys as the mouse and keyboard, and the buttons' keyboard focus.</summary>
public class GamepadAndFocusTests
{
    private readonly ScriptedPointer _mouse = new();
    private readonly ScriptedKeys _keys = new();
    private readonly ScriptedGamepad _pad = new();
    private readonly PadPointer _pointer;

    public GamepadAndFocusTests()
    {
        Runtime.Reset();
        Log.ToConsole = false;
        Screen.Width = 1280;
        Screen.Height = 720;
        _pointer = new PadPointer(_mouse, _pad) { Speed = 1000f, DeadZone = 0.2f };
        Runtime.PointerSource = _pointer;
        Runtime.KeySource = new PadKeys(_keys, _pad);
    }

    private void Frame(float dt = 0.1f)
    {
        _pointer.Update(dt);
        Runtime.Tick(dt);
    }

    [Theory]
    [InlineData(1f, 0f, 740f, 360f)]     // full tilt right: 1000 px/s for 0.1 s
    [InlineData(0f, -0.6f, 640f, 310f)]  // half-way past the dead zone, down
    [InlineData(0.15f, 0f, 640f, 360f)]  // inside the dead zone: nothing
    [InlineData(-1f, 0f, 540f, 360f)]
    public void TheLeftStickMovesThePointerPastItsDeadZone(float x, float y, float expectedX, float expectedY)
    {
        _mouse.Position = new Vec2(640, 360);
        Frame();
        _pad.LeftStick = new Vec2(x, y);
        Frame();
        Assert.Equal(expectedX, Pointer.Position.X, 1e-2f);
        Assert.Equal(expectedY, Pointer.Position.Y, 1e-2f);
    }

    [Fact]
    public void TheTriggerHoldsThePointerTheScreenEdgeStopsItAndTheMouseTakesOverWhenItMoves()
    {
        _mouse.Position = new Vec2(1200, 360);
        Frame();
        _pad.LeftStick = new Vec2(1f, 0f);
        _pad.RightTrigger = 0.8f;
        Frame();
        Assert.True(Pointer.Pressed);
        Assert.Equal(1280f, Pointer.Position.X); // held on the screen's edge
        _pad.LeftStick = Vec2.Zero;
        _pad.RightTrigger = 0.3f; // eased off under the threshold
        Frame();
        Assert.True(Pointer.Released);
        _mouse.Position = new Vec2(100, 100); // the mouse moves: the pointer is under it again
        _mouse.IsDown = true;
        Frame();
        Assert.Equal(new Vec2(100, 100), Pointer.Position);
        Assert.True(Pointer.IsDown);
        _pad.Connected = false; // a pad pulled out leaves nothing held
        _mouse.IsDown = false;
        _pad.RightTrigger = 1f;
        Frame();
        Assert.False(Pointer.IsDown);
    }

    [Theory]
    [InlineData(PadButton.Start, Key.Escape)]
    [InlineData(PadButton.B, Key.Escape)]
    [InlineData(PadButton.A, Key.Enter)]
    [InlineData(PadButton.DPadUp, Key.Up)]
    [InlineData(PadButton.DPadDown, Key.Down)]
    [InlineData(PadButton.DPadLeft, Key.Left)]
    [InlineData(PadButton.DPadRight, Key.Right)]
    public void PadButtonsArriveAsTheKeysTheGameReads(PadButton button, Key key)
    {
        _pad.Set(button, true);
        Frame();
        Assert.True(Keyboard.Pressed(key));
        _pad.Set(button, false);
        _keys.Set(key, true); // the keyboard's own key still works beside the pad
        Frame();
        Assert.True(Keyboard.IsDown(key));
    }

    [Fact]
    public void ThePadsCrossMovesTheFocusToTheNearestButtonThatWayAndAPressesIt()
    {
        var canvas = UIBuild.ScreenCanvas("menu");
        var clicks = new List<string>();
        UIButton Make(string name, Vec2 at)
        {
            var b = UIBuild.Button(name, canvas.Object, name, Rgba.White, new Vec2(0.5f), at, new Vec2(160, 60));
            b.OnClick.AddListener(() => clicks.Add(name));
            return b;
        }
        var top = Make("top", new Vec2(0, 100));
        var middle = Make("middle", Vec2.Zero);
        var right = Make("right", new Vec2(300, 10));
        var bottom = Make("bottom", new Vec2(0, -100));
        middle.IsDefault = true;
        Frame();

        void Press(PadButton b)
        {
            _pad.Set(b, true);
            Frame();
            _pad.Set(b, false);
            Frame();
        }

        Press(PadButton.A); // nothing in focus: A presses the default button
        Assert.Equal(new[] { "middle" }, clicks);
        Press(PadButton.DPadDown); // the first step takes the focus to the default button
        Assert.Same(middle, UIFocus.Focused);
        Press(PadButton.DPadDown);
        Assert.Same(bottom, UIFocus.Focused);
        Press(PadButton.DPadDown); // nothing further down: the focus stays
        Assert.Same(bottom, UIFocus.Focused);
        Press(PadButton.DPadUp);
        Press(PadButton.DPadRight);
        Assert.Same(right, UIFocus.Focused);
        Press(PadButton.A);
        Assert.Equal(new[] { "middle", "right" }, clicks);

        // A panel over the menu hides its buttons from the focus as it does from the mouse.
        var cover = UIBuild.Image("cover", canvas.Object, null, Rgba.Black, new Vec2(0.5f), Vec2.Zero, new Vec2(1280, 720));
        Frame();
        Assert.Null(UIFocus.Focused);
        Press(PadButton.A);
        Assert.Equal(2, clicks.Count);
        cover.Object.SetActive(false);
        top.Interactable = false; // a button that can't be pressed is passed over
        Press(PadButton.DPadUp);
        Press(PadButton.DPadUp);
        Assert.Same(middle, UIFocus.Focused);
    }
}
