namespace Tilewright.Game.Economy;

using Tilewright.Engine;
using Tilewright.Game.UI;

/// <summary>
/// The panel over a resource seller: one row that exchanges a single batch, one that exchanges every whole batch the
/// stock holds. It floats in the world and comes and goes with a bounce; the seller fills it.
/// </summary>
public sealed class ResourceSellerWindow : Component
{
    [Tunable("shows and hides the panel in the world")]
    public ShowWorldElements? showWorldElements;

    [Tunable("the row that exchanges one batch")]
    public ResourceExchangeItem? countItem;

    [Tunable("the row that exchanges every whole batch in stock")]
    public ResourceExchangeItem? allItem;

    [Runtime]
    public ResourceType needResourceType;

    [Runtime]
    public ResourceType receiveResourceType;

    public bool IsShowNow { get; private set; }

    /// <summary>Both rows get the icons of the two types; the batch row runs one action, the all row the other.</summary>
    public void Initialization(Action onExchangeCountAction, Action onExchangeAllAction, ResourceType needResourceType, ResourceType receiveResourceType)
    {
        this.needResourceType = needResourceType;
        this.receiveResourceType = receiveResourceType;
        var need = ResourceTypes.NameOf(needResourceType);
        var receive = ResourceTypes.NameOf(receiveResourceType);
        countItem?.Initialization(need, receive, onExchangeCountAction);
        allItem?.Initialization(need, receive, onExchangeAllAction);
    }

    /// <summary>
    /// The batch row shows one batch and can be paid while the stock holds a batch; the all row shows every whole
    /// batch in stock and can be paid while that is at least one batch.
    /// </summary>
    public void UpdateValues(int needCount, int receiveCount, int allNeedCount, int allReceiveCount)
    {
        countItem?.UpdateValues(needCount, receiveCount, Stock.IsEnough(needResourceType, needCount));
        allItem?.UpdateValues(allNeedCount, allReceiveCount, allNeedCount > 0 && allNeedCount >= needCount);
    }

    public void Show()
    {
        IsShowNow = true;
        showWorldElements?.Show();
    }

    public void Hide()
    {
        IsShowNow = false;
        showWorldElements?.Hide();
    }
}
