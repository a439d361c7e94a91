namespace Tilewright.Game.UI;

using Tilewright.Engine;

/// <summary>What a control of a menu does with its keys.</summary>
public enum MenuControlKind
{
    /// <summary>Enter, Space or the pad's A presses it; Left and Right move to the control beside it.</summary>
    Button,

    /// <summary>On or off: pressed, or Left and Right, flip it.</summary>
    Toggle,

    /// <summary>A value in steps: Left and Right step it, the pointer drags it along its track.</summary>
    Slider,

    /// <summary>One of a list: Left and Right step through it, a press takes the next.</summary>
    Choice,

    /// <summary>A page of a window: Left and Right go to the tab beside it, which shows its page at once.</summary>
    Tab,
}

/// <summary>
/// One control of a menu window: a row the focus highlight can stand on, which the keyboard, the gamepad and the
/// pointer all reach. A click on its body presses it (and brings the focus to it); its arrows step it; a slider's track
/// follows the pointer while held. What it means is its window's: the window hears it by <see cref="id"/>.
/// </summary>
public sealed class MenuControl : Component
{
    [Tunable("the name the window knows this control by")]
    public string id = "";

    [Tunable("button, toggle, slider, choice or tab")]
    public MenuControlKind kind = MenuControlKind.Button;

    [Tunable("the control's own button: a click presses it; the one on this object when left out")]
    public UIButton? body;

    [Tunable("the row's label; optional")]
    public UIText? label;

    [Tunable("the text showing the value (On, 80 %, 1280x720); optional")]
    public UIText? valueText;

    [Tunable("shown while the focus is on this control")]
    public GameObject? focusFrame;

    [Tunable("the arrow that steps the value down; optional")]
    public UIButton? decrease;

    [Tunable("the arrow that steps the value up; optional")]
    public UIButton? increase;

    [Tunable("a slider's filled part, stretched from the left of its track to its value; optional")]
    public UIImage? fill;

    [Tunable("a slider's knob, set along its bar at its value; optional")]
    public UIRect? knob;

    [Tunable("a toggle's switch picture, green while on and grey while off; optional")]
    public UIImage? switchImage;

    [Tunable("the picture a toggle's switch shows while on")]
    public string onSprite = "GreenBttn1";

    [Tunable("the picture a toggle's switch shows while off")]
    public string offSprite = "GreyBttn1";

    [Tunable("colour of the switch's text (a tab's label) while on")]
    public Color onTextColor = Color.White;

    [Tunable("colour of the switch's text (a tab's label) while off, dark on the grey")]
    public Color offTextColor = new(0.165f, 0.184f, 0.227f);

    private MenuWindow? window;

    /// <summary>Whether the focus is on it.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>The window this control belongs to.</summary>
    public MenuWindow? Window => window;

    /// <summary>Whether Left and Right change its value (rather than move the focus beside it).</summary>
    public bool Adjusts => kind is MenuControlKind.Toggle or MenuControlKind.Slider or MenuControlKind.Choice;

    /// <summary>Whether it is up and can take the focus.</summary>
    public bool IsAvailable => !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>The text its label shows.</summary>
    public string LabelText => label?.text ?? id;

    /// <summary>The text its value shows.</summary>
    public string ValueText => valueText?.text ?? "";

    /// <summary>Joins <paramref name="owner"/>: clicks and arrows go to it from now on.</summary>
    internal void Attach(MenuWindow owner)
    {
        if (window != null)
        {
            return;
        }

        window = owner;
        body ??= GameObject.GetComponent<UIButton>();
        if (body != null)
        {
            body.Clicked += OnBodyClicked;
        }

        if (decrease != null)
        {
            decrease.Clicked += OnDecrease;
        }

        if (increase != null)
        {
            increase.Clicked += OnIncrease;
        }

        SetFocused(false);
    }

    internal void SetFocused(bool focused)
    {
        IsFocused = focused;
        if (focusFrame != null && !focusFrame.IsDestroyed && focusFrame.ActiveSelf != focused)
        {
            focusFrame.SetActive(focused);
        }
    }

    /// <summary>Shows <paramref name="text"/> as its value.</summary>
    public void SetValue(string text)
    {
        if (valueText != null && !ReferenceEquals(valueText.text, text))
        {
            valueText.text = text;
        }
    }

    /// <summary>Shows a slider's value as the share <paramref name="share"/> (0…1) of its track.</summary>
    public void SetFill(float share)
    {
        share = MathUtil.Clamp01(share);
        if (fill?.GetComponent<UIRect>() is { } rect)
        {
            rect.anchorMax = rect.anchorMax with { X = share };
        }

        if (knob != null)
        {
            knob.anchorMin = knob.anchorMin with { X = share };
            knob.anchorMax = knob.anchorMax with { X = share };
        }
    }

    /// <summary>Shows a toggle's state on its switch.</summary>
    public void SetOn(bool on)
    {
        if (switchImage != null)
        {
            switchImage.sprite = on ? onSprite : offSprite;
        }

        if ((kind == MenuControlKind.Tab ? label : valueText) is { } text)
        {
            text.color = on ? onTextColor : offTextColor;
        }
    }

    // A slider follows the pointer along its track while the press that began on it is held.
    protected override void Update()
    {
        if (kind != MenuControlKind.Slider || window == null || body is not { IsPressed: true })
        {
            return;
        }

        // The bar the fill runs along is the fill's parent; the body is the taller target around it.
        var track = fill?.Transform.Parent?.GameObject.GetComponent<UIRect>() ?? body.GetComponent<UIRect>();
        if (track == null)
        {
            return;
        }

        var rect = track.GetScreenRect();
        if (rect.Width <= 0f)
        {
            return;
        }

        var pointer = Screen.PointerToScreen(World.Input.PointerPosition);
        window.Drag(this, MathUtil.Clamp01((pointer.X - rect.X) / rect.Width));
    }

    protected override void OnDestroy()
    {
        if (body != null)
        {
            body.Clicked -= OnBodyClicked;
        }

        if (decrease != null)
        {
            decrease.Clicked -= OnDecrease;
        }

        if (increase != null)
        {
            increase.Clicked -= OnIncrease;
        }
    }

    private void OnBodyClicked()
    {
        // A slider's value came from where it was held; the click only brings the focus.
        window?.Focus(this);
        if (kind != MenuControlKind.Slider)
        {
            window?.Activate(this);
        }
    }

    private void OnDecrease()
    {
        window?.Focus(this);
        window?.Adjust(this, -1);
    }

    private void OnIncrease()
    {
        window?.Focus(this);
        window?.Adjust(this, 1);
    }
}
