namespace Tilewright.Game.UI;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Economy;

/// <summary>
/// The row of resource counters at the top of the screen. A counter shows while its resource is above zero and
/// punches when the amount changes. The current world's list fixes which resources may appear and in which order:
/// the n-th counter always shows the n-th resource of the list, and the counters on screen close up from the left, so
/// the row reads the same after a restart whatever order the resources came in, and a hidden counter leaves no hole.
/// </summary>
public sealed class ResourcesPanel : Component
{
    private readonly List<ResourcePanelItem> panelItems = new();

    // Where each slot stands, from the authored counters: the first counter on screen takes the first slot, and so on.
    private readonly List<Vector3> slots = new();

    /// <summary>The panel of the scene, set when it starts.</summary>
    public static ResourcesPanel? Instance => WorldScope.Current.Get<ResourcesPanel>();

    internal IReadOnlyList<ResourcePanelItem> Items => panelItems;

    /// <summary>How many counters are on screen.</summary>
    public int ShownCount { get; private set; }

    /// <summary>How far the row reaches from the canvas's left edge, in canvas units; 0 with no counter on screen.</summary>
    public float ShownRight
    {
        get
        {
            if (ShownCount == 0 || slots.Count == 0 || panelItems.Count == 0)
            {
                return 0f;
            }

            var last = slots[Math.Min(ShownCount, slots.Count) - 1].X;
            var counter = panelItems[0].GetComponent<UIRect>();
            return Transform.LocalPosition.X + last + (counter?.sizeDelta.X ?? 0f);
        }
    }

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
        var item = GetPanelItem(resourceType);
        if (item == null)
        {
            return;
        }

        var wasShown = item.IsActive;
        item.UpdateItem(resourceType);
        if (wasShown != item.IsActive)
        {
            Pack();
        }
    }

    /// <summary>The counter of a resource: the one at the resource's place in the world's list; none for a resource the list leaves out.</summary>
    public ResourcePanelItem? GetPanelItem(ResourceType resourceType)
    {
        var list = WorldManager.Instance?.GetAvailableWorldPanelResources();
        var index = list?.IndexOf(resourceType) ?? -1;
        return index >= 0 && index < panelItems.Count ? panelItems[index] : null;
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
        if (list != null)
        {
            for (var i = 0; i < list.Count && i < panelItems.Count; i++)
            {
                panelItems[i].UpdateItem(list[i]);
            }
        }

        Pack();
    }

    /// <summary>Puts the counters on screen into the first slots, in list order.</summary>
    internal void Pack()
    {
        var next = 0;
        for (var i = 0; i < panelItems.Count && i < slots.Count; i++)
        {
            if (panelItems[i].IsActive)
            {
                panelItems[i].Transform.LocalPosition = slots[next++];
            }
        }

        ShownCount = next;
    }

    protected override void Start()
    {
        WorldScope.Of(this).Announce(this);
        panelItems.Clear();
        GameObject.GetComponentsInChildren(panelItems, includeInactive: true);
        slots.Clear();
        foreach (var item in panelItems)
        {
            slots.Add(item.Transform.LocalPosition);
        }

        Stock.OnAddResource -= OnStockChanged;
        Stock.OnAddResource += OnStockChanged;
        Stock.OnTakeResource -= OnStockChanged;
        Stock.OnTakeResource += OnStockChanged;
        WorldManager.OnInitialization -= InitializationPanel;
        WorldManager.OnInitialization += InitializationPanel;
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
