namespace Tilewright.Game.Economy;

using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.UI;

/// <summary>
/// One offer row of a seller's panel: what is given and what comes back, each with its icon and count, on a button
/// that looks green while the offer can be paid and grey while it cannot (it stays pressable: the seller decides).
/// </summary>
public sealed class ResourceExchangeItem : Component
{
    [Tunable("the row's button and its two looks")]
    public ButtonActive? exchangeButton;

    [Tunable("how much is given")]
    public UIText? needCountText;

    [Tunable("how much comes back")]
    public UIText? receiveCountText;

    [Tunable("the icon of what is given")]
    public UIImage? needResourceImage;

    [Tunable("the icon of what comes back")]
    public UIImage? receiveResourceImage;

    private Action? onButtonClick;
    private UIButton? attachedTo;

    /// <summary>Whether the offer could be paid when the row was last filled.</summary>
    public bool Available { get; private set; }

    /// <summary>Sets the two icons and the action the button runs (the last one given, however often it is called).</summary>
    public void Initialization(string needResourceSprite, string receiveResourceSprite, Action onButtonClick)
    {
        if (needResourceImage != null)
        {
            needResourceImage.sprite = needResourceSprite;
        }

        if (receiveResourceImage != null)
        {
            receiveResourceImage.sprite = receiveResourceSprite;
        }

        this.onButtonClick = onButtonClick;
        var button = exchangeButton?.GetButton();
        if (button != null && attachedTo == null)
        {
            attachedTo = button;
            button.Clicked += Click;
        }
        else if (button == null)
        {
            Log.ErrorOnce($"exchange row {Transform.GetPath()}", $"{Transform.GetPath()}: an exchange row without a button cannot be pressed.");
        }
    }

    /// <summary>Shows the two counts and the look of whether the offer can be paid now.</summary>
    public void UpdateValues(int needCount, int receiveCount, bool available)
    {
        if (needCountText != null)
        {
            needCountText.text = NumberTexts.Count(needCount);
        }

        if (receiveCountText != null)
        {
            receiveCountText.text = NumberTexts.Count(receiveCount);
        }

        Available = available;
        exchangeButton?.ActiveButton(available);
    }

    protected override void OnDestroy()
    {
        if (attachedTo != null && !attachedTo.IsDestroyed)
        {
            attachedTo.Clicked -= Click;
        }
    }

    private void Click() => onButtonClick?.Invoke();
}
