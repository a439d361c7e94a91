namespace Tilewright.Game.Buildings;

using System.Globalization;
using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Economy;
using Tilewright.Game.UI;

/// <summary>
/// The town hall's panel: four offers, each "x" and the amount of a material given beside "x" and the coins received,
/// on a button that is green while the stock can pay it and grey while it cannot (looked at when the panel opens and
/// after each exchange). A tap exchanges one batch.
/// Keys (as bound): the keyboard's 1 to 4 press the four offers. The gamepad has fewer buttons than offers, so one offer is
/// picked (framed) at a time: A exchanges the picked one and Y picks the next, round the four. The panel opens with the
/// first offer the stock can pay picked, and when an exchange leaves the picked one unpaid the pick moves on to the
/// next that can be paid, so pressing A again and again sells what there is. The key caps show the keyboard's digits,
/// or the pad's A on the picked offer and Y beside "next" once the player last used the gamepad.
/// </summary>
public sealed class TownHallWindow : Component, IPromptKeyOwner
{
    public const int OfferCount = 4;

    /// <summary>The action that exchanges the picked offer: the panel's main button (the pad's A).</summary>
    public const GameAction ExchangeAction = GameAction.PanelMain;

    /// <summary>The action that picks the next offer (the pad's Y).</summary>
    public const GameAction NextAction = GameAction.TownHallNextOffer;

    /// <summary>The actions of the four offers, in panel order (the keyboard's 1 to 4).</summary>
    public static readonly GameAction[] OfferActions = [GameAction.TownHallOffer1, GameAction.TownHallOffer2, GameAction.TownHallOffer3, GameAction.TownHallOffer4];

    /// <summary>The materials of the four offers, in panel order: wood, stone, dead wood, dark stone.</summary>
    public static readonly ResourceType[] OfferTypes = [ResourceType.Tree1, ResourceType.Rock1, ResourceType.DeadTree1, ResourceType.Rock2];

    [Tunable("what comes and goes with the panel")]
    public GameObject? container;

    [Tunable("the wood offer's button")]
    public UIButton? sellWoodButton;

    [Tunable("the stone offer's button")]
    public UIButton? sellRockButton;

    [Tunable("the dead wood offer's button")]
    public UIButton? sell2WoodButton;

    [Tunable("the dark stone offer's button")]
    public UIButton? sell2RockButton;

    public UIText? woodGiveCount;
    public UIText? woodGetCount;
    public UIText? rockGiveCount;
    public UIText? rockGetCount;
    public UIText? rock2GiveCount;
    public UIText? rock2GetCount;
    public UIText? wood2GiveCount;
    public UIText? wood2GetCount;

    [Tunable("shows and hides the panel in the world")]
    public ShowWorldElements? showWorldElements;

    [Tunable("each offer's key cap, in panel order (wood, stone, dead wood, dark stone); optional")]
    public List<GameObject> keyCaps = new();

    [Tunable("each key cap's letter, in panel order")]
    public List<UIText> keyCapTexts = new();

    [Tunable("each offer's frame, shown on the offer the gamepad has picked; optional")]
    public List<GameObject> pickFrames = new();

    [Tunable("the cap of the pad button that picks the next offer; optional")]
    public GameObject? nextKeyCap;

    [Tunable("its letter")]
    public UIText? nextKeyCapText;

    // The two looks of an offer's button.
    private const string GreenSprite = "GreenBttn1";
    private const string GreySprite = "GreyBttn1";

    private readonly bool[] payable = new bool[OfferCount];
    private readonly UIButton?[] buttons = new UIButton?[OfferCount];
    private readonly Action[] clicks = new Action[OfferCount];
    private Action<ResourceType>? onSellButtonClick;
    private bool attached;

    public bool IsShowNow { get; private set; }

    /// <summary>The offer the gamepad's A exchanges, by panel index.</summary>
    public int Picked { get; private set; }

    public Vector3 PromptPosition => Transform.Position;

    /// <summary>Whether the offer at <paramref name="index"/> could be paid when the panel was last filled.</summary>
    public bool IsPayable(int index) => payable[index];

    /// <summary>Each button calls <paramref name="onSellButtonClick"/> with its material; then the offers are filled.</summary>
    public void Initialization(IReadOnlyDictionary<ResourceType, (int Give, int Coins)> exchangeData, Action<ResourceType> onSellButtonClick)
    {
        this.onSellButtonClick = onSellButtonClick;
        buttons[0] = sellWoodButton;
        buttons[1] = sellRockButton;
        buttons[2] = sell2WoodButton;
        buttons[3] = sell2RockButton;
        if (!attached)
        {
            attached = true;
            for (var i = 0; i < OfferCount; i++)
            {
                var type = OfferTypes[i];
                clicks[i] = () => this.onSellButtonClick?.Invoke(type);
                if (buttons[i] != null)
                {
                    buttons[i]!.Clicked += clicks[i];
                }
                else
                {
                    Log.ErrorOnce($"town hall button {Transform.GetPath()} {i}", $"{Transform.GetPath()}: the town hall's {type} offer has no button.");
                }
            }
        }

        UpdateValues(exchangeData);
    }

    /// <summary>Writes each offer's amounts and gives its button the look of whether the stock can pay it now.</summary>
    public void UpdateValues(IReadOnlyDictionary<ResourceType, (int Give, int Coins)> exchangeData)
    {
        Fill(0, exchangeData, woodGiveCount, woodGetCount);
        Fill(1, exchangeData, rockGiveCount, rockGetCount);
        Fill(2, exchangeData, wood2GiveCount, wood2GetCount);
        Fill(3, exchangeData, rock2GiveCount, rock2GetCount);
        if (!payable[Picked])
        {
            PickNextPayable(Picked);
        }
    }

    /// <summary>Shows the panel with the first offer the stock can pay picked.</summary>
    public void Show()
    {
        IsShowNow = true;
        Picked = 0;
        PromptKeys.Listen(this);
        showWorldElements?.Show();
    }

    public void Hide()
    {
        IsShowNow = false;
        PromptKeys.Forget(this);
        ShowKeys(false);
        showWorldElements?.Hide();
    }

    /// <summary>Picks the next offer round the four (the gamepad's Y).</summary>
    public void PickNext() => Picked = (Picked + 1) % OfferCount;

    /// <summary>Presses an offer's button, as a tap would.</summary>
    public void Press(int index)
    {
        Picked = index;
        buttons[index]?.Click();
    }

    // On the keyboard the digits press the offers, so the main button's key is the pad's alone here.
    public bool TakesKey(Key key) =>
        IsShowNow && IsActiveAndEnabled && key != Key.None
        && (key == Controls.PadOf(ExchangeAction) || PromptKeys.IsKeyOf(NextAction, key) || IsOfferKey(key));

    protected override void Awake() => ShowKeys(false);

    protected override void Update()
    {
        if (!IsShowNow)
        {
            return;
        }

        // Its keys are taken alike, so the nearest panel that takes one mostly takes all; the caps show while any is its.
        var exchangeKey = Controls.PadOf(ExchangeAction);
        var mine = PromptKeys.Answers(this, exchangeKey) || PromptKeys.Answers(this, NextAction);
        for (var i = 0; i < OfferCount && !mine; i++)
        {
            mine = PromptKeys.Answers(this, OfferActions[i]);
        }

        ShowKeys(mine);
        if (!mine)
        {
            return;
        }

        for (var i = 0; i < OfferCount; i++)
        {
            if (PromptKeys.Pressed(this, OfferActions[i]))
            {
                Press(i);
                return;
            }
        }

        if (PromptKeys.Pressed(this, NextAction))
        {
            PickNext();
        }
        else if (PromptKeys.Answers(this, exchangeKey) && Input.GetKeyDown(exchangeKey))
        {
            Press(Picked);
        }
    }

    protected override void OnDisable()
    {
        PromptKeys.Forget(this);
        ShowKeys(false);
    }

    protected override void OnDestroy()
    {
        PromptKeys.Forget(this);
        for (var i = 0; i < OfferCount; i++)
        {
            if (buttons[i] is { IsDestroyed: false } button && clicks[i] != null)
            {
                button.Clicked -= clicks[i];
            }
        }
    }

    private static void SetActive(GameObject? obj, bool active)
    {
        if (obj != null && !obj.IsDestroyed && obj.ActiveSelf != active)
        {
            obj.SetActive(active);
        }
    }

    private static bool IsOfferKey(Key key)
    {
        for (var i = 0; i < OfferCount; i++)
        {
            if (PromptKeys.IsKeyOf(OfferActions[i], key))
            {
                return true;
            }
        }

        return false;
    }

    private static string Times(int amount) => "x" + amount.ToString(CultureInfo.InvariantCulture);

    private void Fill(int index, IReadOnlyDictionary<ResourceType, (int Give, int Coins)> exchangeData, UIText? give, UIText? get)
    {
        var type = OfferTypes[index];
        if (!exchangeData.TryGetValue(type, out var offer))
        {
            payable[index] = false;
            return;
        }

        if (give != null)
        {
            give.text = Times(offer.Give);
        }

        if (get != null)
        {
            get.text = Times(offer.Coins);
        }

        payable[index] = Stock.IsEnough(type, offer.Give);
        if (buttons[index]?.GetComponent<UIImage>() is { } image)
        {
            image.sprite = payable[index] ? GreenSprite : GreySprite;
        }
    }

    // From the offer after `from`, round the four; the pick stays where it is when nothing can be paid.
    private void PickNextPayable(int from)
    {
        for (var step = 1; step <= OfferCount; step++)
        {
            var index = (from + step) % OfferCount;
            if (payable[index])
            {
                Picked = index;
                return;
            }
        }
    }

    private void ShowKeys(bool shown)
    {
        var pad = shown && PromptKeys.LastUsedGamepad;
        for (var i = 0; i < OfferCount; i++)
        {
            var cap = i < keyCaps.Count ? keyCaps[i] : null;
            SetActive(cap, shown && (!pad || i == Picked));
            if (shown && i < keyCapTexts.Count && keyCapTexts[i] != null)
            {
                keyCapTexts[i].text = pad ? Controls.Label(ExchangeAction, pad: true) : Controls.Label(OfferActions[i], pad: false);
            }

            SetActive(i < pickFrames.Count ? pickFrames[i] : null, pad && i == Picked);
        }

        SetActive(nextKeyCap, pad);
        if (pad && nextKeyCapText != null)
        {
            nextKeyCapText.text = Controls.Label(NextAction, pad: true);
        }
    }
}
