namespace Tilewright.Game.UI;

using System.Numerics;
using Tilewright.Engine;

/// <summary>
/// A window of controls over the game (the pause menu, the settings), reached by keyboard, gamepad and pointer alike:
/// a focus highlight on one control, the arrows, the d-pad or the stick move it to the nearest control that way,
/// Enter, Space or the pad's A press it, Left and Right step a slider, a choice or a toggle, and Esc or the pad's B go
/// back. Held arrows repeat. The window hears its controls by their ids.
/// </summary>
public abstract class MenuWindow : WindowBase
{
    // A held direction repeats after this long, then this often (real time, as the game stands still).
    private const float RepeatDelay = 0.4f;
    private const float RepeatEvery = 0.08f;
    private const float StickThreshold = 0.6f;

    private readonly List<MenuControl> controls = new(48);
    private MenuControl? focused;
    private Vector2 heldDirection;
    private float heldFor;
    private float nextRepeat;

    public override bool IsModal => true;

    /// <summary>The control the focus is on, if any.</summary>
    public MenuControl? Focused => focused is { IsAvailable: true } ? focused : null;

    /// <summary>Every control of the window, shown or not, in the order laid out.</summary>
    public IReadOnlyList<MenuControl> AllControls => controls;

    /// <summary>The control known as <paramref name="id"/>, or null.</summary>
    public MenuControl? Control(string id)
    {
        foreach (var control in controls)
        {
            if (control.id == id)
            {
                return control;
            }
        }

        return null;
    }

    public override void Initialization()
    {
        if (isInitialized)
        {
            return;
        }

        base.Initialization();
        FindControls();
    }

    /// <summary>Takes in controls made after the window was set up (rows made for a list).</summary>
    protected void FindControls()
    {
        GameObject.GetComponentsInChildren(controls, includeInactive: true);
        foreach (var control in controls)
        {
            control.Attach(this);
        }
    }

    public override void OpenWindow()
    {
        Initialization();
        Refresh();
        Show();
        Focus(FirstControl());
    }

    public override void CloseWindow() => Hide();

    /// <summary>Moves the focus to <paramref name="control"/> (null: none).</summary>
    public void Focus(MenuControl? control)
    {
        if (focused == control)
        {
            control?.SetFocused(true);
            return;
        }

        focused?.SetFocused(false);
        focused = control;
        focused?.SetFocused(true);
        OnFocusChanged(focused);
    }

    /// <summary>Presses <paramref name="control"/>, as Enter or a click does.</summary>
    public void Activate(MenuControl control) => OnActivate(control);

    /// <summary>Steps <paramref name="control"/> by <paramref name="step"/>, as Left or Right or its arrows do.</summary>
    public void Adjust(MenuControl control, int step) => OnAdjust(control, step);

    /// <summary>A slider held by the pointer at the share <paramref name="share"/> of its track.</summary>
    public void Drag(MenuControl control, float share) => OnDrag(control, share);

    public override void HandleKeys(InputState input)
    {
        if (Focused == null)
        {
            Focus(FirstControl());
        }

        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.PadA))
        {
            if (Focused is { } control)
            {
                OnActivate(control);
            }

            return;
        }

        var direction = Direction(input);
        if (direction == Vector2.Zero)
        {
            heldDirection = Vector2.Zero;
            return;
        }

        var dt = Time.UnscaledDeltaTime;
        if (direction != heldDirection)
        {
            heldDirection = direction;
            heldFor = 0f;
            nextRepeat = RepeatDelay;
        }
        else
        {
            heldFor += dt;
            if (heldFor < nextRepeat)
            {
                return;
            }

            nextRepeat += RepeatEvery;
        }

        Step(direction);
    }

    /// <summary>What the window shows, brought in line with what it shows the value of.</summary>
    protected abstract void Refresh();

    protected abstract void OnActivate(MenuControl control);

    protected virtual void OnAdjust(MenuControl control, int step)
    {
    }

    protected virtual void OnDrag(MenuControl control, float share)
    {
    }

    protected virtual void OnFocusChanged(MenuControl? control)
    {
    }

    /// <summary>A step of the focus the window takes itself (through a list longer than its view); false leaves it to the layout.</summary>
    protected virtual bool StepFrom(MenuControl from, Vector2 direction) => false;

    /// <summary>The first control that can take the focus.</summary>
    protected MenuControl? FirstControl()
    {
        foreach (var control in controls)
        {
            if (control.IsAvailable)
            {
                return control;
            }
        }

        return null;
    }

    // One step of a direction: up and down always move the focus; left and right change what adjusts, or move.
    private void Step(Vector2 direction)
    {
        if (Focused is not { } control)
        {
            return;
        }

        if (direction.X != 0f && control.Adjusts)
        {
            OnAdjust(control, direction.X > 0f ? 1 : -1);
            return;
        }

        if (StepFrom(control, direction))
        {
            return;
        }

        if (Nearest(control, direction) is { } next)
        {
            Focus(next);
            if (next.kind == MenuControlKind.Tab && control.kind == MenuControlKind.Tab)
            {
                OnActivate(next);
            }
        }
    }

    /// <summary>The nearest control whose centre lies that way, straight lines first.</summary>
    protected MenuControl? Nearest(MenuControl from, Vector2 direction)
    {
        var origin = Centre(from);
        MenuControl? best = null;
        var bestScore = float.MaxValue;
        foreach (var control in controls)
        {
            if (control == from || !control.IsAvailable)
            {
                continue;
            }

            var d = Centre(control) - origin;
            var along = Vector2.Dot(d, direction);
            if (along <= 1f)
            {
                continue;
            }

            var across = MathF.Abs((d.X * direction.Y) - (d.Y * direction.X));
            var score = along + (across * 2f);
            if (score < bestScore)
            {
                best = control;
                bestScore = score;
            }
        }

        return best;
    }

    private static Vector2 Centre(MenuControl control) =>
        control.GetComponent<UIRect>() is { } rect ? rect.GetCanvasRect().Center : Vector2.Zero;

    // Arrows and the d-pad; the stick pushed well over; W and S too, as the hero walks with them. Y grows upwards.
    private static Vector2 Direction(InputState input)
    {
        var stick = input.GamepadStick;
        if (input.GetKey(Key.Up) || input.GetKey(Key.PadUp) || input.GetKey(Key.W) || stick.Y > StickThreshold)
        {
            return Vector2.UnitY;
        }

        if (input.GetKey(Key.Down) || input.GetKey(Key.PadDown) || input.GetKey(Key.S) || stick.Y < -StickThreshold)
        {
            return -Vector2.UnitY;
        }

        if (input.GetKey(Key.Left) || input.GetKey(Key.PadLeft) || input.GetKey(Key.A) || stick.X < -StickThreshold)
        {
            return -Vector2.UnitX;
        }

        if (input.GetKey(Key.Right) || input.GetKey(Key.PadRight) || input.GetKey(Key.D) || stick.X > StickThreshold)
        {
            return Vector2.UnitX;
        }

        // A tap shorter than a frame is pressed without being held.
        if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.PadUp))
        {
            return Vector2.UnitY;
        }

        if (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.PadDown))
        {
            return -Vector2.UnitY;
        }

        if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.PadLeft))
        {
            return -Vector2.UnitX;
        }

        return input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.PadRight) ? Vector2.UnitX : Vector2.Zero;
    }
}
