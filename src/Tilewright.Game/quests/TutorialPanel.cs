namespace Tilewright.Game.Quests;

using Tilewright.Engine;
using Tilewright.Game.App;

/// <summary>
/// The full-screen how-to-play card of a new game: a few lines on walking, working and paying. It fades in when the
/// tutorial starts (only while the tutorial is not done) and goes with a click, any key or the pad's A; the game runs
/// on under it. Its fades run on real time.
/// </summary>
public sealed class TutorialPanel : Component
{
    /// <summary>Seconds a fade takes.</summary>
    public const float FadeTime = 0.15f;

    [Tunable("what is shown and hidden")]
    public GameObject? container;

    [Tunable("the fade group of the card")]
    public CanvasGroup? canvasGroup;

    [Tunable("the full-screen button a click takes the card away with")]
    public UIButton? button;

    private readonly Action hidePanel;
    private readonly Action hidden;
    private bool shown;

    public TutorialPanel()
    {
        hidePanel = HidePanel;
        hidden = OnHidden;
    }

    /// <summary>The loaded world's card; null when it has none.</summary>
    public static TutorialPanel? Instance => WorldScope.Current.Find<TutorialPanel>(includeInactive: true);

    /// <summary>Whether the card is up (or fading in).</summary>
    public bool IsShown => shown;

    /// <summary>Catches taps and fades in to full opacity.</summary>
    public void Show()
    {
        shown = true;
        container?.SetActive(true);
        if (canvasGroup != null)
        {
            canvasGroup.SetInput(true);
            Tweens.Kill(canvasGroup);
            canvasGroup.DoFade(1f, FadeTime).SetUpdate(true);
        }
    }

    /// <summary>Lets taps through and fades out.</summary>
    public void Hide()
    {
        shown = false;
        if (canvasGroup == null)
        {
            OnHidden();
            return;
        }

        canvasGroup.SetInput(false);
        Tweens.Kill(canvasGroup);
        canvasGroup.DoFade(0f, FadeTime).SetUpdate(true).OnComplete(hidden);
    }

    /// <summary>The card's tap: it goes, and the game counts as started.</summary>
    public void HidePanel()
    {
        if (!shown)
        {
            return;
        }

        Hide();
        GameManager.OnTap();
    }

    protected override void Awake()
    {
        if (button != null)
        {
            button.Clicked += hidePanel;
        }

        // Hidden until the tutorial asks for it.
        if (canvasGroup != null)
        {
            canvasGroup.alpha = 0f;
            canvasGroup.SetInput(false);
        }

        container?.SetActive(false);
    }

    protected override void Update()
    {
        if (!shown)
        {
            return;
        }

        // Any key the devices report takes it away, the pad's buttons included.
        for (var key = Key.None + 1; key < Key.Count; key++)
        {
            if (Input.GetKeyDown(key))
            {
                HidePanel();
                return;
            }
        }
    }

    protected override void OnDestroy()
    {
        if (button != null)
        {
            button.Clicked -= hidePanel;
        }
    }

    private void OnHidden()
    {
        if (!shown)
        {
            container?.SetActive(false);
        }
    }
}
