namespace Tilewright.Game.UI;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Buildings;

/// <summary>
/// The running boosts on the HUD, one row each in the order they started, under the quest panel: the kind's icon and a
/// bar draining with the time left, refreshed every <see cref="wait"/> seconds of game time, so it stops with the game.
/// </summary>
public sealed class BoostPanel : Component
{
    /// <summary>Logged when a boost ends that has no row.</summary>
    public const string NoRowError = "Что то пошло не так!!!!!!!!!!!!";

    [Tunable("the row made for each boost (kept inactive)")]
    public BoostPanelItem? itemTemplate;

    [Tunable("the parent of the rows")]
    public Transform? grid;

    [Tunable("canvas units from one row to the next, downwards")]
    public float rowStep = 92f;

    [Tunable("game seconds between two refreshes of the bars")]
    public float wait = 0.2f;

    private readonly List<BoostPanelItem> items = new(4);
    private readonly Action<UnitBoostData> onActivate;
    private readonly Action<UnitBoostData> onEnd;
    private readonly Action<UnitBoostData> onChange;
    private float untilRefresh;
    private bool subscribed;

    public BoostPanel()
    {
        onActivate = AddItem;
        onEnd = RemoveItem;
        onChange = OnChangeData;
    }

    /// <summary>The rows shown, in the order their boosts started.</summary>
    public IReadOnlyList<BoostPanelItem> Items => items;

    /// <summary>A row for a boost that started or resumed.</summary>
    public void AddItem(UnitBoostData data)
    {
        if (itemTemplate == null)
        {
            return;
        }

        var parent = grid ?? Transform;
        var row = GameObject.Instantiate(itemTemplate.GameObject, parent);
        row.SetActive(true);
        var item = row.GetComponent<BoostPanelItem>()!;
        item.Set(data, data.BoostType.ToString());
        items.Add(item);
        PlaceRows();
    }

    /// <summary>Takes away the row of the boost that ended.</summary>
    public void RemoveItem(UnitBoostData data)
    {
        for (var i = 0; i < items.Count; i++)
        {
            if (ReferenceEquals(items[i].CurrentUnitBoostData, data))
            {
                var item = items[i];
                items.RemoveAt(i);
                GameObject.Destroy(item.GameObject);
                PlaceRows();
                return;
            }
        }

        Log.Error(NoRowError);
    }

    protected override void Awake()
    {
        itemTemplate?.GameObject.SetActive(false);
    }

    protected override void Start()
    {
        if (!subscribed)
        {
            subscribed = true;
            UnitsBoost.OnActivateBoost += onActivate;
            UnitsBoost.OnEndBoost += onEnd;
            UnitsBoost.OnChangeData += onChange;
        }

        // Boosts already running when the HUD comes up (resumed at the world's start) get their rows too.
        foreach (var data in UnitsBoost.GetBoosters())
        {
            if (!Shows(data))
            {
                AddItem(data);
            }
        }

        untilRefresh = wait;
    }

    protected override void Update()
    {
        untilRefresh -= Time.DeltaTime;
        if (untilRefresh > 0f)
        {
            return;
        }

        untilRefresh = wait;
        for (var i = 0; i < items.Count; i++)
        {
            items[i].Refresh();
        }
    }

    protected override void OnDestroy()
    {
        if (!subscribed)
        {
            return;
        }

        UnitsBoost.OnActivateBoost -= onActivate;
        UnitsBoost.OnEndBoost -= onEnd;
        UnitsBoost.OnChangeData -= onChange;
    }

    // A boost taken again starts its bar full at once rather than at the next refresh.
    private void OnChangeData(UnitBoostData data)
    {
        for (var i = 0; i < items.Count; i++)
        {
            if (ReferenceEquals(items[i].CurrentUnitBoostData, data))
            {
                items[i].Refresh();
            }
        }
    }

    private bool Shows(UnitBoostData data)
    {
        foreach (var item in items)
        {
            if (ReferenceEquals(item.CurrentUnitBoostData, data))
            {
                return true;
            }
        }

        return false;
    }

    private void PlaceRows()
    {
        for (var i = 0; i < items.Count; i++)
        {
            items[i].Transform.LocalPosition = new Vector3(0f, -i * rowStep, 0f);
        }
    }
}
