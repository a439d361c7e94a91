namespace Tilewright.Game.UI;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Buildings;
using Tilewright.Game.Player;
using Tilewright.Game.World;

/// <summary>
/// The HUD's mount button, beside the battle button: it calls the stable's current mount and gets the hero down again
/// (a click, M, or the pad's X). It shows while the hero owns a mount and no mount boost lends him one,
/// lit while he rides; a journey to another island gets him down first.
/// </summary>
public sealed class PlayerMountButton : Component, IPromptKeyOwner
{
    public const float ShowTime = 0.5f;

    public const float HideTime = 0.25f;

    /// <summary>Real seconds between two looks at the hero, besides the events (a new island's hero starts on foot).</summary>
    public const float CheckInterval = 0.25f;

    [Tunable("fades the whole button in and out")]
    public CanvasGroup? fadeGroup;

    [Tunable("the button")]
    public UIButton? button;

    [Tunable("the picture of the stable's current mount")]
    public UIImage? mountImage;

    [Tunable("the button's face, lit while the hero rides")]
    public UIImage? mountBackImage;

    [Tunable("the face's picture while the hero rides")]
    public string activeButtonSprite = "Circle";

    [Tunable("the face's picture while he walks")]
    public string nonActiveButtonSprite = "Circle";

    [Tunable("the face's tint while the hero rides")]
    public Color activeButtonColor = new(0.36f, 0.72f, 0.3f);

    [Tunable("the face's tint while he walks")]
    public Color nonActiveButtonColor = new(0.23f, 0.2f, 0.25f);

    [Tunable("the action whose bound key and pad button press it")]
    public GameAction action = GameAction.Mount;

    [Tunable("the key cap; optional")]
    public GameObject? keyCap;

    [Tunable("the key cap's letter; optional")]
    public UIText? keyCapText;

    [Runtime]
    public bool isShowNow = true;

    [Runtime]
    public float checkTime;

    private readonly Action onClick;
    private readonly Action refresh;
    private readonly Action onTravelStart;
    private readonly Action<UnitBoostData> onBoost;
    private Tween? fade;
    private bool hooked;

    public PlayerMountButton()
    {
        onClick = OnClick;
        refresh = UpdateButton;
        onTravelStart = OnTravelStart;
        onBoost = _ => UpdateButton();
    }

    public bool IsShown => isShowNow;

    public Vector3 PromptPosition => PromptKeys.HudPosition;

    public bool TakesKey(Key asked) => PromptKeys.IsKeyOf(action, asked) && isShowNow && IsActiveAndEnabled;

    /// <summary>While riding: ends the mount boost if one lends the mount, else gets down. On foot: calls the stable's mount.</summary>
    public void OnClick()
    {
        var mount = PlayerMount.Instance;
        if (mount == null || !isShowNow)
        {
            return;
        }

        if (mount.isActiveNow)
        {
            if (UnitsBoost.IsActive(BoostType.PlayerMount))
            {
                UnitsBoost.DeactivateBooster(BoostType.PlayerMount);
            }
            else
            {
                mount.DisMount();
            }
        }
        else
        {
            mount.Mount(PlayerStableManager.GetCurrentMount());
        }
    }

    /// <summary>Hidden while the hero owns no mount or a boost lends him one; otherwise shown, lit while he rides.</summary>
    public void UpdateButton()
    {
        if (PlayerStableManager.GetAvailableMounts().Count == 0 || UnitsBoost.IsActive(BoostType.PlayerMount))
        {
            Hide();
            return;
        }

        var riding = PlayerMount.Instance is { isActiveNow: true };
        if (mountBackImage != null)
        {
            mountBackImage.sprite = riding ? activeButtonSprite : nonActiveButtonSprite;
            mountBackImage.color = riding ? activeButtonColor : nonActiveButtonColor;
        }

        if (mountImage != null)
        {
            var shown = PlayerMount.GetCurrentMount();
            mountImage.sprite = PlayerStableManager.NameOf(shown != MountType.None ? shown : PlayerStableManager.GetCurrentMount());
        }

        Show();
    }

    public void Show()
    {
        if (isShowNow)
        {
            return;
        }

        isShowNow = true;
        if (fadeGroup != null)
        {
            fade?.Kill();
            fade = fadeGroup.DoFade(1f, ShowTime).SetUpdate(true);
            fadeGroup.SetInput(true);
        }

        PromptKeys.Listen(this);
    }

    public void Hide()
    {
        if (!isShowNow)
        {
            return;
        }

        isShowNow = false;
        if (fadeGroup != null)
        {
            fade?.Kill();
            fade = fadeGroup.DoFade(0f, HideTime).SetUpdate(true);
            fadeGroup.SetInput(false);
        }

        PromptKeys.Forget(this);
    }

    protected override void OnEnable()
    {
        if (hooked)
        {
            return;
        }

        hooked = true;
        button ??= GetComponentInChildren<UIButton>(includeInactive: true);
        if (button != null)
        {
            button.Clicked += onClick;
        }

        TravelManager.OnTravelStart += onTravelStart;
        PlayerMount.OnMount += refresh;
        PlayerMount.OnDisMount += refresh;
        PlayerStableManager.OnSetMount += refresh;
        UnitsBoost.OnActivateBoost += onBoost;
        UnitsBoost.OnEndBoost += onBoost;
        PromptKeys.Listen(this);
        UpdateButton();
    }

    protected override void Update()
    {
        checkTime -= Time.UnscaledDeltaTime;
        if (checkTime <= 0f)
        {
            checkTime = CheckInterval;
            UpdateButton();
        }

        PromptKeys.ButtonKey(this, action, isShowNow, keyCap, keyCapText, button);
    }

    protected override void OnDestroy()
    {
        PromptKeys.Forget(this);
        if (!hooked)
        {
            return;
        }

        if (button != null && !button.IsDestroyed)
        {
            button.Clicked -= onClick;
        }

        TravelManager.OnTravelStart -= onTravelStart;
        PlayerMount.OnMount -= refresh;
        PlayerMount.OnDisMount -= refresh;
        PlayerStableManager.OnSetMount -= refresh;
        UnitsBoost.OnActivateBoost -= onBoost;
        UnitsBoost.OnEndBoost -= onBoost;
    }

    // A journey starts on foot: the mount stays on the island left behind.
    private void OnTravelStart() => PlayerMount.Instance?.DisMount();
}
