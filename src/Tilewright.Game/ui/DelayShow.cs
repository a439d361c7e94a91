namespace Tilewright.Game.UI;

using Tilewright.Engine;

/// <summary>
/// Fades an interface element in after a delay (real time), and lets it take taps a short, fixed while after it was
/// asked to show, so a tap meant for what was there before does not land on it.
/// </summary>
public sealed class DelayShow : Component
{
    public const float FadeInTime = 1f;
    public const float FadeOutTime = 0.2f;
    public const float InputDelay = 0.7f;

    [Tunable("seconds of real time before the fade-in starts")]
    public float delayTime;

    private CanvasGroup? canvasGroup;
    private Tween? fade;
    private Tween? inputOn;

    public void Show()
    {
        var group = Group();
        group.SetInput(false);
        StopRunning();

        // No ease is set: the fade takes the tweens' default ease.
        fade = group.DoFade(1f, FadeInTime).SetDelay(delayTime).SetUpdate(true);
        inputOn = Tweens.DelayedCall(InputDelay, () => group.SetInput(true), realTime: true).SetLink(GameObject);
    }

    public void Hide()
    {
        var group = Group();
        StopRunning();
        fade = group.DoFade(0f, FadeOutTime).SetUpdate(true);
        group.SetInput(false);
    }

    protected override void Awake()
    {
        var group = Group();
        group.alpha = 0f;
        group.SetInput(false);
    }

    private void StopRunning()
    {
        fade?.Kill();

        // A hide before the input delay is over keeps the element untappable.
        inputOn?.Kill();
    }

    private CanvasGroup Group()
    {
        if (canvasGroup == null || canvasGroup.IsDestroyed)
        {
            canvasGroup = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        }

        return canvasGroup;
    }
}
