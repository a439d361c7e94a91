namespace Tilewright.Game.UI;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Economy;
using Tilewright.Game.Player;

/// <summary>
/// The HUD button that sends the hero's army out and calls it back: red while the army is out, white otherwise. It is
/// on screen while the barracks has soldiers (or the army is out, so it can always be called back). A tap, its key (B)
/// or its pad button (Y), as bound, presses it; the key cap shows which, as the world buttons' caps do. A world button that takes
/// the same pad button wins it while the hero stands at that button, as the HUD is never nearer to him than it is.
/// </summary>
public sealed class BattleButton : Component, IPromptKeyOwner
{
    /// <summary>The tint while the army is out.</summary>
    public static readonly Color BattleTint = new(0.93f, 0.27f, 0.22f);

    /// <summary>Seconds between two looks at whether the button should be on screen.</summary>
    public const float ShowCheckInterval = 0.25f;

    [Tunable("the button; its image is tinted")]
    public UIButton? button;

    [Tunable("the object that holds the button; shown and hidden")]
    public GameObject? container;

    [Tunable("the action whose bound key and pad button press it")]
    public GameAction action = GameAction.Battle;

    [Tunable("the key cap; optional")]
    public GameObject? keyCap;

    [Tunable("the key cap's letter; optional")]
    public UIText? keyCapText;

    [Runtime]
    public float showCheckTime;

    private bool attached;

    /// <summary>Whether the button is on screen.</summary>
    public bool IsShown => container != null && container.ActiveSelf;

    public Vector3 PromptPosition => PromptKeys.HudPosition;

    public bool TakesKey(Key asked) => PromptKeys.IsKeyOf(action, asked) && IsShown && IsActiveAndEnabled;

    public void Show()
    {
        if (container != null && !container.ActiveSelf)
        {
            container.SetActive(true);
        }

        PromptKeys.Listen(this);
    }

    public void Hide()
    {
        if (container != null && container.ActiveSelf)
        {
            container.SetActive(false);
        }

        PromptKeys.Forget(this);
    }

    /// <summary>Calls the army back when it is out, sends it out otherwise.</summary>
    public void OnClick()
    {
        var army = PlayerArmy.Instance;
        if (army == null)
        {
            return;
        }

        if (army.IsBattleMode)
        {
            Tint(Color.White);
            army.EndBattleMode();
        }
        else
        {
            Tint(BattleTint);
            army.StartBattleMode();
        }
    }

    protected override void Awake()
    {
        Hide();
    }

    protected override void Start()
    {
        button ??= GetComponentInChildren<UIButton>(includeInactive: true);
        if (button != null && !attached)
        {
            attached = true;
            button.Clicked += OnClick;
        }
    }

    protected override void Update()
    {
        showCheckTime -= Time.UnscaledDeltaTime;
        if (showCheckTime <= 0f)
        {
            showCheckTime = ShowCheckInterval;
            var army = PlayerArmy.Instance;
            if (army != null && (army.IsBattleMode || army.HasSoldiers))
            {
                // In step with the army, which a journey to another island sends home without a tap.
                Tint(army.IsBattleMode ? BattleTint : Color.White);
                Show();
            }
            else
            {
                Hide();
            }
        }

        PromptKeys.ButtonKey(this, action, IsShown, keyCap, keyCapText, button);
    }

    protected override void OnDestroy()
    {
        PromptKeys.Forget(this);
        if (attached && button != null && !button.IsDestroyed)
        {
            button.Clicked -= OnClick;
        }
    }

    private void Tint(Color color)
    {
        if (button != null)
        {
            button.normalColor = color;
        }
    }
}
