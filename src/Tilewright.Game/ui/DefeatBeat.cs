namespace Tilewright.Game.UI;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Player;

/// <summary>
/// The screen's word on the hero's fall: the view dims, "Defeated" stamps in across a dark band and a line counts
/// down to his return to the camp; when he stands up there the band says so briefly and everything fades away. It
/// runs on real time, as the interface does, and changes its texts only when the count changes.
/// </summary>
public sealed class DefeatBeat : Component
{
    public const string DefeatedText = "Defeated";

    public const string ReadyText = "Back on your feet!";

    /// <summary>The countdown's lines, by whole seconds left (the last for anything beyond).</summary>
    public static readonly string[] CountdownTexts =
    [
        "Back to the camp…",
        "Back to the camp in 1…",
        "Back to the camp in 2…",
        "Back to the camp in 3…",
        "Back to the camp…",
    ];

    [Tunable("the whole piece's opacity")]
    public CanvasGroup? group;

    [Tunable("the full-screen shade over the view")]
    public UIImage? dim;

    [Tunable("the big word")]
    public UIText? title;

    [Tunable("the line under it")]
    public UIText? subtitle;

    [Tunable("colour of the big word on a fall")]
    public Color defeatedColor = new(0.92f, 0.28f, 0.22f, 1f);

    [Tunable("colour of the big word when he stands up again")]
    public Color readyColor = new(0.95f, 0.85f, 0.3f, 1f);

    [Tunable("opacity of the shade while he is down")]
    public float dimAlpha = 0.45f;

    [Tunable("seconds the piece takes to come in")]
    public float fadeInTime = 0.25f;

    [Tunable("seconds the word of his return stays before it fades")]
    public float readyTime = 1.1f;

    [Tunable("seconds the piece takes to fade away")]
    public float fadeOutTime = 0.4f;

    private PlayerActions? actions;
    private Beat beat;
    private float clock;
    private int shownCount = -1;
    private Color dimColor;

    private enum Beat
    {
        Hidden,
        Fallen,
        Ready,
    }

    /// <summary>Whether the piece is on screen.</summary>
    public bool IsShown => beat != Beat.Hidden;

    /// <summary>The big word shown now, or empty.</summary>
    public string Title => IsShown && title != null ? title.text : "";

    /// <summary>The line under it shown now, or empty.</summary>
    public string Subtitle => IsShown && subtitle != null ? subtitle.text : "";

    protected override void Awake()
    {
        group ??= GetComponent<CanvasGroup>();
        if (dim != null)
        {
            dimColor = dim.color;
        }

        SetShown(false);
    }

    protected override void OnDestroy()
    {
        if (actions != null && !actions.IsDestroyed)
        {
            actions.OnFell -= OnFell;
            actions.OnStoodUp -= OnStoodUp;
        }
    }

    protected override void Update()
    {
        if (actions == null || actions.IsDestroyed)
        {
            Attach();
            return;
        }

        if (beat == Beat.Hidden)
        {
            return;
        }

        clock += Time.UnscaledDeltaTime;
        if (beat == Beat.Fallen)
        {
            var t = fadeInTime > 0f ? MathUtil.Clamp01(clock / fadeInTime) : 1f;
            SetAlpha(t, t);

            // The word stamps in from a little larger.
            if (title != null)
            {
                title.Transform.LocalScale = new Vector3(1f + (0.35f * (1f - t) * (1f - t)));
            }

            ShowCount((int)MathF.Ceiling(actions.RespawnTimeLeft));
            return;
        }

        // Ready: the shade lifts at once, the word stays a moment and then all of it fades.
        var shade = fadeOutTime > 0f ? 1f - MathUtil.Clamp01(clock / fadeOutTime) : 0f;
        var after = clock - readyTime;
        var whole = after <= 0f ? 1f : fadeOutTime > 0f ? 1f - MathUtil.Clamp01(after / fadeOutTime) : 0f;
        SetAlpha(whole, shade);
        if (whole <= 0f)
        {
            beat = Beat.Hidden;
            SetShown(false);
        }
    }

    private void Attach()
    {
        var hero = PlayerController.Instance;
        var found = hero == null ? null : hero.GetComponent<PlayerActions>();
        if (found == null)
        {
            return;
        }

        actions = found;
        actions.OnFell += OnFell;
        actions.OnStoodUp += OnStoodUp;
        if (actions.IsFallen)
        {
            OnFell();
        }
    }

    private void OnFell()
    {
        beat = Beat.Fallen;
        clock = 0f;
        shownCount = -1;
        if (title != null)
        {
            title.text = DefeatedText;
            title.color = defeatedColor;
        }

        SetAlpha(0f, 0f);
        SetShown(true);
        ShowCount((int)MathF.Ceiling(actions?.RespawnTimeLeft ?? 0f));
    }

    private void OnStoodUp()
    {
        beat = Beat.Ready;
        clock = 0f;
        if (title != null)
        {
            title.text = ReadyText;
            title.color = readyColor;
            title.Transform.LocalScale = Vector3.One;
        }

        if (subtitle != null)
        {
            subtitle.text = "";
        }

        SetShown(true);
    }

    private void ShowCount(int seconds)
    {
        var index = Math.Clamp(seconds, 0, CountdownTexts.Length - 1);
        if (index == shownCount || subtitle == null)
        {
            return;
        }

        shownCount = index;
        subtitle.text = CountdownTexts[index];
    }

    private void SetAlpha(float whole, float shade)
    {
        if (group != null)
        {
            group.alpha = whole;
        }

        if (dim != null)
        {
            dim.color = dimColor.WithAlpha(dimAlpha * shade);
        }
    }

    private void SetShown(bool shown)
    {
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).GameObject;
            if (child.ActiveSelf != shown)
            {
                child.SetActive(shown);
            }
        }
    }
}
