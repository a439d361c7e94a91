namespace Tilewright.Game.UI;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Economy;

/// <summary>
/// The row of resource counters at the top of the screen. A counter shows while its resource is above zero and
/// punches when the amount changes; which resources may appear, and in which slot, is the current world's list.
/// </summary>
public sealed class ResourcesPanel : Component
{
    private readonly List<ResourcePanelItem> panelItems = new();
    private readonly List<ResourceType> savedResources = new();

    /// <summary>The panel of the scene, set when it starts.</summary>
    public static ResourcesPanel? Instance => WorldScope.Current.Get<ResourcesPanel>();

    internal IReadOnlyList<ResourcePanelItem> Items => panelItems;

    /// <summary>Brings the counter of a resource on screen when the stock holds any of it.</summary>
    public static void OnCheckResource(ResourceType resourceType)
    {
        if (Stock.GetCount(resourceType) > 0)
        {
            Instance?.UpdatePanelItem(resourceType);
        }
    }

    public void UpdatePanelItem(ResourceType resourceType)
    {
        var world = WorldManager.Instance;
        if (world == null || !world.IsAvailablePanelResource(resourceType))
        {
            return;
        }

        GetPanelItem(resourceType)?.UpdateItem(resourceType);
    }

    /// <summary>
    /// The counter a resource uses: the one showing it, else a hidden one that last showed it, else a hidden one, else
    /// the first not showing a kept resource. A counter on screen wins over a hidden one of the same resource, which the
    /// panel's rebuild at the world's start can leave behind.
    /// </summary>
    public ResourcePanelItem? GetPanelItem(ResourceType resourceType)
    {
        ResourcePanelItem? hiddenSame = null;
        foreach (var item in panelItems)
        {
            if (item.ResourceType == resourceType)
            {
                if (item.IsActive)
                {
                    return item;
                }

                hiddenSame ??= item;
            }
        }

        if (hiddenSame != null)
        {
            return hiddenSame;
        }

        foreach (var item in panelItems)
        {
            if (!item.IsActive)
            {
                item.UpdateItem(resourceType);
                return item;
            }
        }

        foreach (var item in panelItems)
        {
            if (!savedResources.Contains(item.ResourceType))
            {
                return item;
            }
        }

        return null;
    }

    public bool IsMaxPanelItem()
    {
        foreach (var item in panelItems)
        {
            if (!item.IsActive)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Rebuilds the counters from the world's list, in its order.</summary>
    public void InitializationPanel()
    {
        foreach (var item in panelItems)
        {
            item.IsActive = false;
        }

        var list = WorldManager.Instance?.GetAvailableWorldPanelResources();
        if (list == null)
        {
            return;
        }

        for (var i = 0; i < list.Count && i < panelItems.Count; i++)
        {
            if (Stock.GetCount(list[i]) > 0)
            {
                panelItems[i].UpdateItem(list[i]);
            }
        }
    }

    protected override void Start()
    {
        WorldScope.Of(this).Announce(this);
        panelItems.Clear();
        GameObject.GetComponentsInChildren(panelItems, includeInactive: true);
        Stock.OnAddResource -= OnStockChanged;
        Stock.OnAddResource += OnStockChanged;
        Stock.OnTakeResource -= OnStockChanged;
        Stock.OnTakeResource += OnStockChanged;
        WorldManager.OnInitialization -= InitializationPanel;
        WorldManager.OnInitialization += InitializationPanel;
        savedResources.Clear();
        savedResources.Add(ResourceType.Coin);
    }

    protected override void OnDestroy()
    {
        Stock.OnAddResource -= OnStockChanged;
        Stock.OnTakeResource -= OnStockChanged;
        WorldManager.OnInitialization -= InitializationPanel;
        WorldScope.Of(this).Withdraw(this);
    }

    private void OnStockChanged(ResourceType resourceType, int count) => UpdatePanelItem(resourceType);
}

/// <summary>One counter of the resources panel: an icon and an amount.</summary>
public sealed class ResourcePanelItem : Component
{
    [Tunable("the resource icon")]
    public UIImage? iconImage;

    [Tunable("the amount")]
    public UIText? countText;

    /// <summary>How far the counter swells on a change, as a share of its scale, and for how long (real time).</summary>
    public const float PunchShare = 0.25f;

    public const float PunchTime = 0.25f;

    private readonly ScaleKick punch = new();
    private bool isPlayAnim;

    /// <summary>The resource this counter last showed; kept while it is hidden.</summary>
    public ResourceType ResourceType { get; private set; }

    public bool IsActive
    {
        get => GameObject.ActiveSelf;
        set => GameObject.SetActive(value);
    }

    internal bool IsPlayingAnimation => isPlayAnim;

    public void UpdateItem(ResourceType resourceType)
    {
        var count = Stock.GetCount(resourceType);
        if (count <= 0)
        {
            IsActive = false;
            return;
        }

        ResourceType = resourceType;
        if (iconImage != null)
        {
            iconImage.sprite = ResourceTypes.NameOf(resourceType);
        }

        if (countText != null)
        {
            countText.text = NumberTexts.Count(count);
        }

        if (!IsActive)
        {
            IsActive = true;
        }

        PlayAnim();
    }

    /// <summary>
    /// A quick punch of the counter, in real time; a change during a running punch only updates the text. The punch
    /// runs on the counter's own clock, so a stock that changes every moment allocates nothing.
    /// </summary>
    public void PlayAnim()
    {
        if (isPlayAnim)
        {
            return;
        }

        isPlayAnim = true;
        punch.Punch(Transform, Transform.LocalScale * PunchShare, PunchTime, 1, 1f);
    }

    protected override void LateUpdate()
    {
        if (punch.Step(Time.UnscaledDeltaTime))
        {
            EndAnim();
        }
    }

    // A counter hidden mid-punch comes back at rest and ready to punch again.
    protected override void OnDisable()
    {
        if (isPlayAnim)
        {
            punch.Stop(restore: false);
            EndAnim();
        }
    }

    private void EndAnim()
    {
        Transform.LocalScale = Vector3.One;
        isPlayAnim = false;
    }
}
