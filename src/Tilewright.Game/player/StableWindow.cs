namespace Tilewright.Game.Player;

using Tilewright.Engine;
using Tilewright.Game.Buildings;
using Tilewright.Game.UI;

/// <summary>
/// The stable's panel in the world: the current mount's name and picture, arrows to the owned mounts before and after
/// it (each shown only where there is one), and a button that seats the hero on it, or gets him down while he rides it.
/// </summary>
public sealed class StableWindow : Component
{
    public const string RideText = "Ride";

    public const string GetDownText = "Get off";

    [Tunable("the button that seats the hero on the mount shown, or gets him down")]
    public UIButton? changeMountButton;

    [Tunable("the arrow to the owned mount before the one shown")]
    public UIButton? prevMountButton;

    [Tunable("the arrow to the owned mount after the one shown")]
    public UIButton? nextMountButton;

    [Tunable("shows and hides the panel in the world")]
    public ShowWorldElements? showWorldElements;

    [Tunable("the mount's name")]
    public UIText? mountTitleText;

    [Tunable("the mount's picture")]
    public UIImage? mountImage;

    [Tunable("the ride button's label; optional")]
    public UIText? changeMountText;

    private readonly Action onChange;
    private readonly Action onPrev;
    private readonly Action onNext;
    private readonly Action refresh;
    private bool hooked;
    private bool warming;

    public StableWindow()
    {
        onChange = OnChangeMount;
        onPrev = () => Step(-1);
        onNext = () => Step(1);
        refresh = Refresh;
    }

    public bool IsShowNow { get; private set; }

    /// <summary>Hooks the three buttons and the stable's and the rider's announcements, and draws the current mount.</summary>
    public void Initialization()
    {
        if (!hooked)
        {
            hooked = true;
            if (changeMountButton != null)
            {
                changeMountButton.Clicked += onChange;
            }

            if (prevMountButton != null)
            {
                prevMountButton.Clicked += onPrev;
            }

            if (nextMountButton != null)
            {
                nextMountButton.Clicked += onNext;
            }

            PlayerStableManager.OnSetMount += refresh;
            PlayerMount.OnMount += refresh;
            PlayerMount.OnDisMount += refresh;
        }

        Refresh();
        Warm();
    }

    /// <summary>The owned mount nearest before (-1) or after (+1) <paramref name="from"/> in the kinds' order, or None.</summary>
    public static MountType Neighbour(MountType from, int direction)
    {
        var index = PlayerStableManager.GetMountTypeIndex(from);
        for (var i = index + direction; ; i += direction)
        {
            var type = PlayerStableManager.GetMountTypeIndex(i);
            if (i < (int)MountType.Cat || type == MountType.None)
            {
                return MountType.None;
            }

            if (PlayerStableManager.IsAvailableMount(type))
            {
                return type;
            }
        }
    }

    /// <summary>Draws the current mount: its name and picture, the arrows where there is an owned mount that way, the button's word.</summary>
    public void Refresh()
    {
        var current = PlayerStableManager.GetCurrentMount();
        var name = PlayerStableManager.NameOf(current);
        if (mountTitleText != null)
        {
            mountTitleText.text = name;
        }

        if (mountImage != null)
        {
            mountImage.sprite = name;
        }

        prevMountButton?.GameObject.SetActive(Neighbour(current, -1) != MountType.None);
        nextMountButton?.GameObject.SetActive(Neighbour(current, 1) != MountType.None);
        if (changeMountText != null)
        {
            changeMountText.text = IsRidingCurrent() ? GetDownText : RideText;
        }
    }

    public void Show()
    {
        Refresh();
        IsShowNow = true;
        showWorldElements?.Show();
    }

    public void Hide()
    {
        IsShowNow = false;
        showWorldElements?.Hide();
    }

    protected override void Update()
    {
        // The warming frame is over: the panel's parts have woken and started, and it goes back to waiting hidden.
        if (warming)
        {
            warming = false;
            if (!IsShowNow && showWorldElements != null)
            {
                foreach (var container in showWorldElements.containers)
                {
                    container?.SetActive(false);
                }
            }
        }
    }

    protected override void OnDestroy()
    {
        if (!hooked)
        {
            return;
        }

        PlayerStableManager.OnSetMount -= refresh;
        PlayerMount.OnMount -= refresh;
        PlayerMount.OnDisMount -= refresh;
    }

    // The panel's parts wake and start the first time it is switched on, which costs a little garbage; the stable
    // pays it when it comes to life, for one frame at the panel's hidden size, rather than when the hero walks up.
    private void Warm()
    {
        if (showWorldElements == null || IsShowNow)
        {
            return;
        }

        foreach (var container in showWorldElements.containers)
        {
            if (container != null && !container.ActiveSelf)
            {
                container.SetActive(true);
                warming = true;
            }
        }
    }

    private static bool IsRidingCurrent() =>
        PlayerMount.GetCurrentMount() != MountType.None && PlayerMount.GetCurrentMount() == PlayerStableManager.GetCurrentMount();

    // The ride button: a mount lent by a boost is the boost's to end; otherwise he gets on the mount shown (off
    // another first) or, riding it already, gets down.
    private void OnChangeMount()
    {
        var rider = PlayerMount.Instance;
        if (!IsShowNow || rider == null || UnitsBoost.IsActive(BoostType.PlayerMount))
        {
            return;
        }

        if (IsRidingCurrent())
        {
            rider.DisMount();
            return;
        }

        rider.DisMount();
        rider.Mount(PlayerStableManager.GetCurrentMount());
    }

    private void Step(int direction)
    {
        var next = Neighbour(PlayerStableManager.GetCurrentMount(), direction);
        if (IsShowNow && next != MountType.None)
        {
            PlayerStableManager.SetCurrentMount(next);
        }
    }
}
