namespace Tilewright.Engine;

/// <summary>The base of what a tap can press: a button or a toggle. It tints the picture on its own object.</summary>
public abstract class UISelectable : Component
{
    [Tunable("reacts to taps; when off it still blocks them")]
    public bool interactable = true;

    [Tunable("tint at rest")]
    public Color normalColor = Color.White;

    [Tunable("tint while held down")]
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);

    [Tunable("tint while it does not react")]
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>A press that began on it is still held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The tint to multiply onto the picture on the same object.</summary>
    public Color CurrentTint => !IsInteractable() ? disabledColor : IsPressed ? pressedColor : normalColor;

    /// <summary>Enabled, active, switched interactable, and no canvas group above says otherwise.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !IsActiveAndEnabled)
        {
            return false;
        }

        for (var t = Transform; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<CanvasGroup>() is { } group)
            {
                if (!group.interactable)
                {
                    return false;
                }

                if (group.ignoreParentGroups)
                {
                    break;
                }
            }
        }

        return true;
    }

    /// <summary>A full tap (press and release on it) happened.</summary>
    internal abstract void OnTap();

    protected override void OnDisable() => IsPressed = false;
}

/// <summary>A tappable button; a press and a release on it raise <see cref="Clicked"/>.</summary>
public sealed class UIButton : UISelectable
{
    /// <summary>Raised on every click, handlers in the order added; a failing handler is logged and the rest still run.</summary>
    public event Action? Clicked;

    /// <summary>Clicks the button as a tap would, if it is interactable.</summary>
    public void Click()
    {
        if (IsInteractable())
        {
            Raise();
        }
    }

    internal override void OnTap() => Raise();

    private void Raise()
    {
        var handlers = Clicked;
        if (handlers == null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler).Invoke();
            }
            catch (Exception e)
            {
                Log.Error($"Click handler of {this} failed: {e}");
            }
        }
    }
}

/// <summary>An on/off switch; a tap flips it and raises <see cref="ValueChanged"/>.</summary>
public sealed class UIToggle : UISelectable
{
    [Tunable("whether it starts switched on")]
    public bool isOn;

    /// <summary>Raised with the new value whenever it changes.</summary>
    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value)
            {
                return;
            }

            isOn = value;
            var handlers = ValueChanged;
            if (handlers == null)
            {
                return;
            }

            foreach (var handler in handlers.GetInvocationList())
            {
                try
                {
                    ((Action<bool>)handler).Invoke(value);
                }
                catch (Exception e)
                {
                    Log.Error($"Value handler of {this} failed: {e}");
                }
            }
        }
    }

    /// <summary>Changes the value without raising <see cref="ValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => isOn = value;

    internal override void OnTap() => IsOn = !isOn;
}
