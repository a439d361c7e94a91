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

    /// <summary>The group carrying the window's opacity and input (after initialisation).</summary>
    public CanvasGroup? CanvasGroup => canvasGroup;

    public abstract void OpenWindow();

    public abstract void CloseWindow();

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
        var group = Group();
        fade?.Kill();
        fade = group.DoFade(1f, ShowFadeTime).SetEase(Ease.Linear).SetUpdate(true);
        group.SetInput(true);
    }

    /// <summary>Fades out (0.25 s) and stops taking taps at once; nothing if already hidden.</summary>
    public void Hide()
    {
        if (!IsShow)
        {
            return;
        }

        IsShow = false;
        var group = Group();
        fade?.Kill();
        fade = group.DoFade(0f, HideFadeTime).SetEase(Ease.Linear).SetUpdate(true);
        group.SetInput(false);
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
