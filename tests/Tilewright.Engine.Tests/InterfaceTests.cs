/*
 * Canvases, rectangles, buttons and joysticks are built in a new world for each test, then driven
 * the way a host drives them: the pointer or keys are set on world.Input, and world.Step lets the
 * interface react. Press, Release and Tap wrap that order, and a click shows up in the counter
 * that Count returns. World.Current and Screen are static state that the tests share, so both are
 * set again before each test. Pointer positions run down from the top of the screen while canvas
 * and screen rectangles run up from the bottom, which AddButton converts between.
 */
using System.Numerics;

namespace Tilewright.Engine.Tests;

public sealed class InterfaceTests
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so every case starts with an
    /// empty world. It has to be the current one before any GameObject is made, since the tests
    /// hand their objects to no world explicitly.
    /// </summary>
    private readonly World world = World.Current = new World();

    /// <summary>
    /// The size is static and a test that changes it would affect the next one. AddButton and the
    /// pointer positions used here rely on 1920×1080.
    /// </summary>
    public InterfaceTests() => Screen.SetSize(1920, 1080);

    /// <summary>
    /// At 1280×720 the scale is 720/1080, so the 200×100 panel becomes 133.333×66.667 and its
    /// margin 13.333, which puts the left edge at 1280 - 13.333 - 133.333 = 1133.333. At 2560×1080
    /// the scale is 1 and the panel just moves right with the corner: 2560 - 20 - 200 = 2340.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1700f, 960f, 200f, 100f)]
    [InlineData(1280, 720, 1133.333f, 640f, 133.333f, 66.667f)]
    [InlineData(2560, 1080, 2340f, 960f, 200f, 100f)]
    public void A_corner_panel_keeps_its_place_and_scales_with_the_screen_height(int width, int height, float x, float y, float w, float h)
    {
        Screen.SetSize(width, height);
        var canvas = MakeCanvas();
        var panel = AddRect(canvas.Transform, "Panel", anchorMin: Vector2.One, anchorMax: Vector2.One, pivot: Vector2.One, size: new Vector2(200, 100));
        panel.AnchoredPosition = new Vector2(-20, -20);

        // The left half of the panel, less 20 units, 10 in from its left edge.
        var half = AddRect(panel.Transform, "Half", anchorMin: Vector2.Zero, anchorMax: new Vector2(0.5f, 1f), pivot: Vector2.Zero, size: new Vector2(-20, 0));
        half.AnchoredPosition = new Vector2(10, 0);

        AssertRect(new Rect(x, y, w, h), panel.GetScreenRect());
        var scale = height / 1080f;
        AssertRect(new Rect(x + (10 * scale), y, 80 * scale, h), half.GetScreenRect());
        // Size is in canvas units and does not change with the screen: half of 200 less 20 is 80,
        // and the full height of 100 less 0 stays 100.
        Assert.Equal(new Vector2(80, 100), half.Size);
    }

    [Fact]
    public void Scaling_an_element_scales_it_and_its_children_about_its_pivot()
    {
        var canvas = MakeCanvas();
        var box = AddRect(canvas.Transform, "Box", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 200));
        box.AnchoredPosition = new Vector2(100, 100);
        var inner = AddRect(box.Transform, "Inner", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(50, 50));
        inner.AnchoredPosition = new Vector2(20, 0);

        box.Transform.LocalScale = new Vector3(2, 2, 1);

        // The box's pivot is its lower left corner, so it grows from (100, 100) to 400×400. The
        // inner centre is at (120, 100) inside the box, which doubled and moved by the box's
        // corner is (340, 300); taking off half of the doubled size gives (290, 250).
        AssertRect(new Rect(100, 100, 400, 400), box.GetCanvasRect());
        AssertRect(new Rect(290, 250, 100, 100), inner.GetCanvasRect());
    }

    /// <summary>
    /// The names are matched as strings in the test below. One that matches no branch there acts as
    /// a plain blocker, so a case must be renamed in both places. The flag says whether the button
    /// should still get its click.
    /// </summary>
    public static TheoryData<string, bool> BlockerCases() => new()
    {
        { "no blocker", true },
        { "blocker", false },
        { "blocker that catches no taps", true },
        { "blocker in a group that lets taps through", true },
        { "inactive blocker", true },
        { "blocker under the button", true },
    };

    [Theory]
    [MemberData(nameof(BlockerCases))]
    public void A_full_screen_blocker_over_a_button_stops_its_click(string setup, bool clicked)
    {
        var canvas = MakeCanvas();
        var button = AddButton(canvas.Transform, "Button", new Vector2(960, 540));
        var clicks = Count(button);
        if (setup != "no blocker")
        {
            // Anchors from corner to corner with a zero size stretch the blocker over the whole
            // canvas. It is added after the button and therefore lies on top of it.
            var blocker = AddRect(canvas.Transform, "Blocker", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero);
            var image = blocker.GameObject.AddComponent<UIImage>();
            image.color = Color.Black.WithAlpha(0.5f);
            image.raycastTarget = setup != "blocker that catches no taps";
            if (setup == "blocker in a group that lets taps through")
            {
                blocker.GameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
            }

            if (setup == "inactive blocker")
            {
                blocker.GameObject.SetActive(false);
            }

            if (setup == "blocker under the button")
            {
                blocker.Transform.SetParent(null);
                blocker.Transform.SetParent(canvas.Transform, keepWorld: false);
                // This call decides the order: whatever place re-parenting gave the blocker, the
                // button is now the last sibling and so on top.
                button.Transform.SetAsLastSibling();
            }
        }

        Tap(new Vector2(960, 540));

        Assert.Equal(clicked ? 1 : 0, clicks());
    }

    [Fact]
    public void A_non_interactable_group_stops_its_buttons_but_still_catches_taps()
    {
        var canvas = MakeCanvas();
        var under = AddButton(canvas.Transform, "Under", new Vector2(960, 540));
        // The window has no image of its own, so at the tapped point it is the Ok button's image
        // that catches the tap and keeps it from the button underneath.
        var window = AddRect(canvas.Transform, "Window", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero);
        var group = window.GameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        var button = AddButton(window.Transform, "Ok", new Vector2(960, 540));
        var underClicks = Count(under);
        var clicks = Count(button);

        Tap(new Vector2(960, 540));
        // Two separate rules are checked: the group stops Ok from clicking, and the tap still does
        // not fall through to Under. The pointer must also count as over the interface, and the
        // button must wear its disabled tint.
        Assert.Equal(0, clicks());
        Assert.Equal(0, underClicks());
        Assert.True(world.GetSystem<UIEventSystem>()!.IsPointerOverInterface(new Vector2(960, 540)));
        Assert.Equal(new Color(0.78f, 0.78f, 0.78f, 0.5f), button.CurrentTint);

        // The same objects are used again, so the group's flag has to be read afresh on each tap
        // and not remembered from when the button was made.
        group.interactable = true;
        Tap(new Vector2(960, 540));
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void Group_alpha_multiplies_down_the_tree()
    {
        var canvas = MakeCanvas();
        var outer = AddRect(canvas.Transform, "Outer", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero);
        outer.GameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = AddRect(outer.Transform, "Inner", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero);
        inner.GameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        inner.GameObject.AddComponent<UIImage>().color = Color.White.WithAlpha(0.8f);

        var items = world.GetSystem<UIEventSystem>()!.Build();

        // The outer rectangle has nothing to draw, so the one item is the inner image. Its group
        // alpha is 0.5 × 0.5 = 0.25, and the colour's own 0.8 brings the drawn alpha to 0.2.
        Assert.Equal(1, items.Count);
        Assert.Equal(0.25f, items[0].Alpha, 4);
        Assert.Equal(0.2f, items[0].Color.A, 4);
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_button()
    {
        var canvas = MakeCanvas();
        var left = AddButton(canvas.Transform, "Left", new Vector2(400, 540));
        var right = AddButton(canvas.Transform, "Right", new Vector2(1500, 540));
        var leftClicks = Count(left);
        var rightClicks = Count(right);

        // The left button spans 250 to 550 across and the right one 1350 to 1650, so the release
        // lands on the other button. Neither may click, and the left one must not stay pressed.
        Press(new Vector2(400, 540));
        Assert.True(left.IsPressed);
        Release(new Vector2(1500, 540));
        Assert.Equal((0, 0), (leftClicks(), rightClicks()));
        Assert.False(left.IsPressed);

        // This press hits empty space, 340 pixels above the buttons' top edge, so the release over
        // the left button has no press to complete.
        Press(new Vector2(960, 100));
        Release(new Vector2(400, 540));
        Assert.Equal((0, 0), (leftClicks(), rightClicks()));

        Tap(new Vector2(1500, 540));
        Assert.Equal((0, 1), (leftClicks(), rightClicks()));
    }

    [Fact]
    public void A_button_on_a_world_panel_is_clicked_through_the_camera()
    {
        // The canvas is given no camera, so it has to find this one. From z = -10 it sees the
        // panel at the origin in the middle of the screen, which is why a tap at (960, 540) hits
        // the button.
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);

        // A 2×2 m panel: 200 canvas units at 1 cm each, with a 1×1 m button in its middle.
        var panel = new GameObject("Panel");
        panel.Transform.Position = new Vector3(0, 0, 0);
        panel.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var canvas = panel.AddComponent<Canvas>();
        canvas.renderMode = CanvasRenderMode.WorldSpace;
        canvas.size = new Vector2(200, 200);
        var button = AddRect(panel.Transform, "Buy", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(100, 100))
            .GameObject.AddComponent<UIButton>();
        button.GameObject.AddComponent<UIImage>();
        var clicks = Count(button);

        Tap(new Vector2(960, 540));
        Assert.Equal(1, clicks());

        // The button's edge is 0.5 m off the centre; at 10 m that is well inside 100 pixels of the middle.
        var edge = camera.WorldToScreenPoint(new Vector3(0.6f, 0, 0));
        // Tap takes pointer coordinates, so the camera's screen point is converted first. World x
        // = 0.6 is still on the panel, which reaches to 1, but off the button, so the count stays
        // at 1.
        Tap(Screen.PointerToScreen(new Vector2(edge.X, edge.Y)));
        Assert.Equal(1, clicks());

        var screenRect = button.GetComponent<UIRect>()!.GetScreenRect();
        Assert.True(screenRect.Contains(new Vector2(960, 540)));
    }

    [Fact]
    public void The_safe_area_fitter_keeps_its_rectangle_out_of_the_notch()
    {
        Screen.SetSize(1000, 500);
        // Rectangles are measured from the bottom, so a height of 450 out of 500 leaves the top 50
        // pixels to the notch.
        Screen.SetSafeArea(new Rect(0, 0, 1000, 450));
        var canvas = MakeCanvas();
        canvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
        var root = new GameObject("Root");
        root.Transform.SetParent(canvas.Transform, keepWorld: false);
        root.AddComponent<SafeAreaFitter>();

        // No step has run yet, so the fitter must fit as soon as it is added. The test adds no
        // UIRect either; the fitter has to bring one.
        AssertRect(new Rect(0, 0, 1000, 450), root.GetComponent<UIRect>()!.GetScreenRect());

        Screen.SetSafeArea(new Rect(50, 0, 900, 500));
        // A later change of the safe area is picked up during a step, so the rectangle is compared
        // after one.
        world.Step(Dt);
        AssertRect(new Rect(50, 0, 900, 500), root.GetComponent<UIRect>()!.GetScreenRect());
    }

    /// <summary>
    /// With a radius of 100 and a dead zone of 0.1, a drag of 5 pixels counts as none, and 50 gives
    /// a plain 0.5, not stretched to make up for the dead zone. The drag (300, -400) is 500 long
    /// and is cut to length 1, giving 0.6 and 0.8. Up the screen is a negative pointer y but a
    /// positive axis.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(5f, 0f, 0f, 0f)]
    [InlineData(50f, 0f, 0.5f, 0f)]
    [InlineData(0f, -50f, 0f, 0.5f)]
    [InlineData(300f, -400f, 0.6f, 0.8f)]
    public void Joystick_axes_follow_the_drag_from_the_press(float dx, float dy, float x, float y)
    {
        var joystick = new VirtualJoystick { Radius = 100f, DeadZone = 0.1f };
        joystick.Begin(new Vector2(500, 500));
        joystick.Drag(new Vector2(500 + dx, 500 + dy));

        Assert.Equal(x, joystick.Axes.X, 4);
        Assert.Equal(y, joystick.Axes.Y, 4);

        joystick.End();
        Assert.Equal(Vector2.Zero, joystick.Axes);
    }

    [Fact]
    public void Keys_drag_and_stick_add_up_to_at_most_full_deflection()
    {
        var input = world.Input;
        var joystick = new VirtualJoystick();
        input.SetKey(Key.D, true);
        input.SetKey(Key.W, true);

        // D and W together would make (1, 1), about 1.414 long. It is shortened to length 1 with
        // both axes equal, near 0.707 each. Update also stores the result in the input, where game
        // code reads it.
        var axes = joystick.Update(input);

        Assert.Equal(1f, axes.Length(), 4);
        Assert.Equal(axes.X, axes.Y, 4);
        Assert.Equal(axes, input.Joystick);
    }

    [Fact]
    public void A_press_on_the_interface_does_not_start_the_joystick()
    {
        var canvas = MakeCanvas();
        AddButton(canvas.Transform, "Button", new Vector2(960, 540));
        var ui = world.GetSystem<UIEventSystem>()!;
        var joystick = new VirtualJoystick();
        var input = world.Input;

        input.SetPointer(new Vector2(960, 540), true);
        joystick.Update(input, ui);
        // The drag is as long as the one that gives (1, 0) further down, so a joystick wrongly
        // started by the first press would show here.
        input.SetPointer(new Vector2(1060, 540), true);
        Assert.Equal(Vector2.Zero, joystick.Update(input, ui));

        // The pointer has to be let go first: a joystick starts on a press, and moving a held
        // pointer off the button would not be a new one.
        input.SetPointer(new Vector2(1060, 540), false);
        joystick.Update(input, ui);
        input.SetPointer(new Vector2(100, 900), true);
        joystick.Update(input, ui);
        input.SetPointer(new Vector2(200, 900), true);
        Assert.Equal(new Vector2(1, 0), joystick.Update(input, ui));
    }

    [Fact]
    public void A_click_shorter_than_a_frame_clicks_the_button_once_and_starts_no_joystick()
    {
        var canvas = MakeCanvas();
        var button = AddButton(canvas.Transform, "Button", new Vector2(960, 540));
        var clicks = Count(button);
        var joystick = new VirtualJoystick();
        var ui = world.GetSystem<UIEventSystem>()!;

        // The button is reported as up, with the tap flag alone telling of the click. The joystick
        // is updated before the step, so it must itself find out that the press was on the
        // interface.
        world.Input.SetPointer(new Vector2(960, 540), false, tappedSinceLastFrame: true);
        Assert.Equal(Vector2.Zero, joystick.Update(world.Input, ui));
        world.Step(Dt);
        // A second, quiet frame shows that the tap is not counted again.
        world.Input.SetPointer(new Vector2(960, 540), false);
        world.Step(Dt);

        Assert.Equal(1, clicks());
        Assert.False(joystick.IsHeld);

        // Off the interface it neither clicks nor leaves the joystick held.
        world.Input.SetPointer(new Vector2(100, 900), false, tappedSinceLastFrame: true);
        joystick.Update(world.Input, ui);
        world.Step(Dt);
        Assert.False(joystick.IsHeld);
        Assert.Equal(1, clicks());
    }

    // While something outside the game holds the devices (a full-screen video), nothing of the game hears them: no
    // key through Input, no joystick, and a button already held down is let go without a click.
    [Fact]
    public void Blocked_input_reaches_no_key_no_joystick_and_no_button()
    {
        var canvas = MakeCanvas();
        var button = AddButton(canvas.Transform, "Button", new Vector2(960, 540));
        var clicks = Count(button);
        var joystick = new VirtualJoystick();
        var ui = world.GetSystem<UIEventSystem>()!;
        var input = world.Input;

        // The press happens before the block, so there is a click in progress for the block to
        // cancel.
        Press(new Vector2(960, 540));
        Assert.True(button.IsPressed);

        input.IsBlocked = true;
        input.SetKey(Key.W, true);
        input.SetKey(Key.PadA, true);
        // The static Input is what game code reads and it must be silent, while the world's own
        // input object still reports the real state, as the next assertion shows for PadA.
        Assert.False(Input.GetKey(Key.W) || Input.GetKeyDown(Key.W) || Input.GetKeyDown(Key.PadA));
        Assert.True(input.GetKeyDown(Key.PadA));
        Assert.Equal(Vector2.Zero, joystick.Update(input, ui));
        Assert.Equal(Vector2.Zero, Input.Joystick);
        // The step while blocked drops the press. The release that follows is over the same button
        // and would otherwise complete the click.
        world.Step(Dt);
        input.SetPointer(new Vector2(960, 540), false);
        world.Step(Dt);
        Assert.Equal(0, clicks());
        Assert.False(button.IsPressed);

        input.SetPointer(new Vector2(100, 900), true);
        joystick.Update(input, ui);
        Assert.False(joystick.IsHeld);

        // Given back, the held key reads again and a new tap clicks.
        input.IsBlocked = false;
        // W was set down during the block and not let go since: blocking hides the state from game
        // code and does not clear it.
        Assert.True(Input.GetKey(Key.W));
        // The press at (100, 900) is still held from the blocked part, so it is released here to
        // make the press inside Tap a new one.
        input.SetPointer(new Vector2(100, 900), false);
        Tap(new Vector2(960, 540));
        Assert.Equal(1, clicks());
    }

    /// <summary>
    /// A canvas with default settings scales with the screen height against 1080, so on the
    /// 1920×1080 screen one canvas unit is one pixel.
    /// </summary>
    private static Canvas MakeCanvas() => new GameObject("Canvas").AddComponent<Canvas>();

    /// <summary>
    /// The size is added to the span between the anchors. With both anchors at one point it is the
    /// size itself; with anchors from zero to one, a size of zero fills the parent. Parenting
    /// without keeping the world position leaves the local values as they are.
    /// </summary>
    private static UIRect AddRect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(parent, keepWorld: false);
        var rect = obj.AddComponent<UIRect>();
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.pivot = pivot;
        rect.sizeDelta = size;
        return rect;
    }

    /// <summary>A 300×200 button centred on a pointer position of a 1920×1080 screen.</summary>
    private static UIButton AddButton(Transform parent, string name, Vector2 pointer)
    {
        var rect = AddRect(parent, name, Vector2.Zero, Vector2.Zero, new Vector2(0.5f), new Vector2(300, 200));
        // The pointer's y runs down and the canvas's runs up, so y is taken from 1080. The anchor
        // is the parent's lower left corner, so the position holds when the parent covers the
        // whole canvas and the screen is 1080 high.
        rect.AnchoredPosition = new Vector2(pointer.X, 1080 - pointer.Y);
        // The image is what catches the pointer for the button, so a tap would find nothing here
        // without it.
        rect.GameObject.AddComponent<UIImage>();
        return rect.GameObject.AddComponent<UIButton>();
    }

    /// <summary>
    /// Returns a function and not a number, because the count is read after later taps. Both
    /// lambdas share the one captured variable.
    /// </summary>
    private static Func<int> Count(UIButton button)
    {
        var clicks = 0;
        button.Clicked += () => clicks++;
        return () => clicks;
    }

    /// <summary>
    /// The press is one whole frame: the interface sees the pointer during the step, so setting it
    /// without stepping would go unnoticed.
    /// </summary>
    private void Press(Vector2 pointer)
    {
        world.Input.SetPointer(pointer, true);
        world.Step(Dt);
    }

    private void Release(Vector2 pointer)
    {
        world.Input.SetPointer(pointer, false);
        world.Step(Dt);
    }

    /// <summary>
    /// This click takes two frames, down on one and up on the next, unlike the tap flag, which
    /// reports a whole click within one.
    /// </summary>
    private void Tap(Vector2 pointer)
    {
        Press(pointer);
        Release(pointer);
    }

    private static void AssertRect(Rect expected, Rect actual)
    {
        // The expected values are written with three decimals, such as 1133.333, so an exact
        // comparison would fail on the thirds that a scale of 2/3 produces.
        const float tolerance = 0.01f;
        Assert.True(
            MathF.Abs(expected.X - actual.X) < tolerance && MathF.Abs(expected.Y - actual.Y) < tolerance &&
            MathF.Abs(expected.Width - actual.Width) < tolerance && MathF.Abs(expected.Height - actual.Height) < tolerance,
            $"expected {expected}, got {actual}");
    }
}
