namespace Tilewright.Game.Art;

using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Buildings;

/// <summary>On an equipment look (a template per level, and each copy shown on the hero): what it is and where it goes.</summary>
public sealed class PlayerUpgradeItem : Component
{
    // Named upgradeType rather than type: "type" names the component itself in content files.
    [Tunable("the equipment this look belongs to")]
    public PlayerUpgradeType upgradeType;

    [Tunable("the attachment point it is shown on")]
    public UpgradeContainerType slotType;

    [Tunable("the lowest level at which this look applies")]
    public int level;

    [Tunable("where the swing trail sits on the item, in the item's space")]
    public System.Numerics.Vector3 trailPos;

    [Tunable("the swing trail's rotation on the item (Euler degrees)")]
    public System.Numerics.Vector3 trailRot;

    public PlayerUpgradeType GetUpgradeType() => upgradeType;

    public UpgradeContainerType GetContainerType() => slotType;

    public int GetLevel() => level;

    public System.Numerics.Vector3 GetTrailPos() => trailPos;

    public System.Numerics.Vector3 GetTrailRot() => trailRot;
}

/// <summary>Marks an attachment point that keeps its own item whatever the level.</summary>
public sealed class PlayerUpgradeIgnoreItem : Component
{
}

/// <summary>An attachment point on the hero's model: holds the item of its type shown there now.</summary>
public sealed class PlayerUpgradeContainer : Component
{
    // Named containerType rather than type: "type" names the component itself in content files.
    [Tunable("which attachment point this is")]
    public UpgradeContainerType containerType;

    /// <summary>The item attached now, or null.</summary>
    public PlayerUpgradeItem? playerUpgradeItem;

    /// <summary>The ignore marker on this point, if it has one.</summary>
    public PlayerUpgradeIgnoreItem? upgradeIgnoreItem;

    public UpgradeContainerType ContainerType => containerType;

    public PlayerUpgradeItem? GetItem() => playerUpgradeItem ??= FindItem();

    public bool IsIgnoreViewUpgrade() => (upgradeIgnoreItem ??= GameObject.GetComponent<PlayerUpgradeIgnoreItem>()) != null;

    /// <summary>Destroys the item attached now.</summary>
    public void DestroyItem()
    {
        if (GetItem() is { } item)
        {
            GameObject.Destroy(item.GameObject);
            playerUpgradeItem = null;
        }
    }

    public void SetNewItem(PlayerUpgradeItem item) => playerUpgradeItem = item;

    protected override void OnEnable()
    {
        // The item placed under the point in the content is the one it starts with.
        playerUpgradeItem ??= FindItem();
        upgradeIgnoreItem = GameObject.GetComponent<PlayerUpgradeIgnoreItem>();
    }

    // Hand slots start switched off, before they were ever enabled; their item is still the one below them.
    private PlayerUpgradeItem? FindItem() => GameObject.GetComponentInChildren<PlayerUpgradeItem>(includeInactive: true);
}

/// <summary>The equipment looks per level, in level order; the dressing code picks the look for a level from them.</summary>
public sealed class PlayerUpgradeTemplates : Component
{
    [Tunable("the looks, one template per type (or attachment point) and level")]
    public List<PlayerUpgradeItem?> templates = new();

    /// <summary>The one in the current world, found on first use.</summary>
    public static PlayerUpgradeTemplates? Instance => WorldScope.Current.Find<PlayerUpgradeTemplates>(includeInactive: true);

    public IReadOnlyList<PlayerUpgradeItem?> GetTemplates() => templates;

    /// <summary>The last look (in level order) of the type at or below <paramref name="level"/>, or null.</summary>
    public PlayerUpgradeItem? GetTemplate(PlayerUpgradeType type, int level) => Last(t => t.upgradeType == type, level);

    /// <summary>The last look (in level order) for the attachment point at or below <paramref name="level"/>, or null.</summary>
    public PlayerUpgradeItem? GetTemplate(UpgradeContainerType containerType, int level) => Last(t => t.slotType == containerType, level);

    protected override void Awake()
    {
        // A stable sort: looks of equal level keep the order they were written in.
        templates = templates.Where(t => t != null).OrderBy(t => t!.level).ToList();
    }

    private PlayerUpgradeItem? Last(Func<PlayerUpgradeItem, bool> match, int level)
    {
        PlayerUpgradeItem? found = null;
        foreach (var template in templates)
        {
            if (template != null && template.level <= level && match(template))
            {
                found = template;
            }
        }

        return found;
    }
}
