namespace Tilewright.Game.UI;

using Tilewright.Engine;

/// <summary>
/// The base of every full-screen window: its whole content fades in and out through the canvas group on its object,
/// in real time, and takes taps only while shown. <see cref="IsShow"/> switches at once; the fade takes its time.
/// </summary>
public abstract class WindowBase : Component
{
    public const float ShowFadeTime = 0.5f;
    public const float HideFadeTime = 0.25f;

    protected bool isInitialized;
    protected CanvasGroup? canvasGroup;

    private Tween? fade;

    /// <summary>Shown, or fading in.</summary>
    public bool IsShow { get; private set; }

    /// <summary>The registration this window answers to.</summary>
    public abstract WindowType WindowType { get; }

    public bool IsInitialized => isInitialized;

    /// <summary>
    /// A window over the game (a menu): while shown it pauses the game (a pause of its own), has the keys, and stands
    /// on the window stack, where the topmost hears Esc and the pad's B and closing it goes back to the one under it.
    /// </summary>
    public virtual bool IsModal => false;

    /// <summary>While true the topmost window hears every key itself, Esc and the pad's B included (a key being chosen).</summary>
    public virtual bool TakesAllKeys => false;

    /// <summary>The group carrying the window's opacity and input (after initialisation).</summary>
    public CanvasGroup? CanvasGroup => canvasGroup;

    public abstract void OpenWindow();

    public abstract void CloseWindow();

    /// <summary>Esc or the pad's B on the topmost window: closes it, unless the window has a step of its own to undo first.</summary>
    public virtual void OnBack() => CloseWindow();

    /// <summary>This frame's keys, for the topmost window only (from the frame after it came to the top).</summary>
    public virtual void HandleKeys(InputState input)
    {
    }

    /// <summary>Set-up that runs once; derived windows call it first in their own.</summary>
    public virtual void Initialization()
    {
        if (isInitialized)
        {
            return;
        }

        BaseInitialization();
        isInitialized = true;
    }

    /// <summary>Fades in (0.5 s) and takes taps at once; nothing if already shown.</summary>
    public void Show()
    {
        if (IsShow)
        {
            return;
        }

        IsShow = true;
        FadeTo(1f, ShowFadeTime);
        if (IsModal)
        {
            WindowStack.Push(this);
        }
    }

    /// <summary>Fades out (0.25 s) and stops taking taps at once; nothing if already hidden.</summary>
    public void Hide()
    {
        if (!IsShow)
        {
            return;
        }

        IsShow = false;
        FadeTo(0f, HideFadeTime);
        if (IsModal)
        {
            WindowStack.Remove(this);
        }
    }

    /// <summary>Another window opened over this one (it fades away but stays open), or the one over it closed.</summary>
    internal void Cover(bool covered)
    {
        if (IsShow)
        {
            FadeTo(covered ? 0f : 1f, HideFadeTime);
        }
    }

    protected override void OnDestroy()
    {
        if (IsModal)
        {
            WindowStack.Remove(this);
        }
    }

    // Real time: windows fade while the game under them stands still. Input follows at once.
    private void FadeTo(float alpha, float seconds)
    {
        var group = Group();
        fade?.Kill();
        fade = group.DoFade(alpha, seconds).SetEase(Ease.Linear).SetUpdate(true);
        group.SetInput(alpha > 0f);
    }

    protected void BaseInitialization()
    {
        canvasGroup = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();

        // A window starts hidden, whatever opacity its layout was drawn with.
        if (!IsShow)
        {
            canvasGroup.alpha = 0f;
            canvasGroup.SetInput(false);
        }
    }

    private CanvasGroup Group()
    {
        if (canvasGroup == null)
        {
            BaseInitialization();
        }

        return canvasGroup!;
    }
}
