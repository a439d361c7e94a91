namespace Tilewright.Game.Buildings;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Economy;
using Tilewright.Game.UI;

/// <summary>
/// The panel over an upgrade building: the next level's icon, its price (one row per resource, red where the stock is
/// short) and the power it adds, with the button that buys it. At the top level it reads "MaxLevel" with the icon
/// centred and no rows.
/// </summary>
public sealed class PlayerUpgradeWindow : Component
{
    /// <summary>Where the icon sits beside the price rows, and where it sits alone.</summary>
    public static readonly Vector3 IconBesidePrice = new(-35.6f, -17f, 0f);

    public static readonly Vector3 IconCentred = new(0f, -17f, 0f);

    /// <summary>The colour of a price row the stock cannot pay.</summary>
    public static readonly Color NotEnoughColor = new(1f, 0.29f, 0.29f, 1f);

    // The panel has three row heights, so a price has at most three entries.
    private static readonly float[] OneRow = { -17f };
    private static readonly float[] TwoRows = { 10f, -30f };
    private static readonly float[] ThreeRows = { 10f, -17f, -44f };

    [Tunable("shows and hides the panel")]
    public ShowWorldElements? showWorldElements;

    [Tunable("the parent of the price rows; each row has an image as first child and a text as second")]
    public GameObject? itemsContainer;

    [Tunable("the button that buys the next level")]
    public UIButton? upgradeButton;

    [Tunable("\"Power +N\", or \"MaxLevel\" at the top")]
    public UIText? title;

    [Tunable("the next level's icon")]
    public UIImage? upgradeItemSprite;

    private readonly List<Transform> items = new(3);
    private Action? onUpgradeButtonClick;
    private Action? onRewardButtonClick;
    private bool attached;

    /// <summary>Whether the panel is up.</summary>
    public bool IsShowNow { get; private set; }

    /// <summary>The price rows, in child order.</summary>
    public IReadOnlyList<Transform> Items => items;

    /// <summary>The action the reward button calls (kept here beside the upgrade's for the building to hand out).</summary>
    public Action? OnRewardButtonClick => onRewardButtonClick;

    /// <summary>Stores both actions, ties the button to the upgrade and collects the rows.</summary>
    public void Initialization(Action onUpgradeButtonClick, Action onRewardButtonClick)
    {
        this.onUpgradeButtonClick = onUpgradeButtonClick;
        this.onRewardButtonClick = onRewardButtonClick;
        if (!attached && upgradeButton != null)
        {
            attached = true;
            upgradeButton.Clicked += UpgradeClicked;
        }

        CollectItems();
    }

    /// <summary>The row heights for <paramref name="itemsCount"/> price entries (one to three).</summary>
    public static IReadOnlyList<float> GetYPositions(int itemsCount) => itemsCount switch
    {
        <= 1 => OneRow,
        2 => TwoRows,
        _ => ThreeRows,
    };

    /// <summary>Redraws the panel for a price (null at the top level), the power the level adds and the icon to show.</summary>
    public void UpdateValues(CostData? costData, int nextPowerUpgrade, Sprite? upgradeIcon)
    {
        var price = costData?.Cost;
        var hasPrice = price is { Count: > 0 };
        if (upgradeItemSprite != null)
        {
            upgradeItemSprite.Sprite = upgradeIcon;
            upgradeItemSprite.Transform.LocalPosition = hasPrice ? IconBesidePrice : IconCentred;
        }

        if (items.Count == 0)
        {
            CollectItems();
        }

        var n = hasPrice ? Math.Min(price!.Count, ThreeRows.Length) : 0;
        var heights = GetYPositions(n);
        for (var i = 0; i < items.Count; i++)
        {
            var row = items[i];
            if (i >= n)
            {
                row.GameObject.SetActive(false);
                continue;
            }

            var entry = price![i];
            var position = row.LocalPosition;
            row.LocalPosition = new Vector3(position.X, heights[i], position.Z);
            row.GameObject.SetActive(true);
            if (row.ChildCount > 0 && row.GetChild(0).GameObject.GetComponent<UIImage>() is { } icon)
            {
                icon.Sprite = SpriteManager.GetSprite(ResourceTypes.NameOf(entry.ResourceType));
            }

            if (row.ChildCount > 1 && row.GetChild(1).GameObject.GetComponent<UIText>() is { } text)
            {
                text.text = TextFormater.CountTextToThousand(entry.Count);
                text.color = Stock.IsEnough(entry) ? Color.White : NotEnoughColor;
            }
        }

        if (title != null)
        {
            title.text = hasPrice ? "Power +" + nextPowerUpgrade.ToString(System.Globalization.CultureInfo.InvariantCulture) : "MaxLevel";
        }

        upgradeButton?.GameObject.SetActive(hasPrice);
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

    protected override void OnDestroy()
    {
        if (attached && upgradeButton != null && !upgradeButton.IsDestroyed)
        {
            upgradeButton.Clicked -= UpgradeClicked;
        }
    }

    private void CollectItems()
    {
        items.Clear();
        if (itemsContainer == null)
        {
            return;
        }

        var container = itemsContainer.Transform;
        for (var i = 0; i < container.ChildCount; i++)
        {
            items.Add(container.GetChild(i));
        }
    }

    private void UpgradeClicked() => onUpgradeButtonClick?.Invoke();
}
