namespace Tilewright.Game.Economy;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;

/// <summary>The world sign of a resource sink, redrawn from the price and what has been paid.</summary>
public abstract class NeedResourcesViewBase : Component
{
    /// <summary>Redraws the sign from the price and the paid amounts.</summary>
    public abstract void UpdateView(CostData needResources, CostData haveResources);
}

/// <summary>
/// The sign of a single-resource price: the resource's icon and either "paid/price" or what is still missing.
/// Each redraw gives the sign a short punch, on the sign's own clock, so an instalment makes no tween.
/// </summary>
public sealed class NeedOneResourcesView : NeedResourcesViewBase
{
    /// <summary>The resource's icon.</summary>
    public WorldSprite? resourceIcon;

    /// <summary>The count text.</summary>
    public WorldText? resourceCount;

    [Tunable("shows paid/price (30/50); otherwise only what is still missing (20)")]
    public bool needSeparate = true;

    /// <summary>How far a redraw swells the sign, as a share of its scale at rest, and for how long (real time).</summary>
    public const float PunchShare = 0.1f;

    public const float PunchTime = 0.1f;

    private readonly ScaleKick punch = new();
    private string shownHaveText = "";
    private string shownNeedText = "";
    private Vector3 restScale = Vector3.One;
    private bool hasRestScale;

    /// <summary>The text the sign shows now.</summary>
    public string Text { get; private set; } = "";

    /// <summary>The resource whose icon the sign shows now.</summary>
    public ResourceType Icon { get; private set; }

    public override void UpdateView(CostData needResources, CostData haveResources)
    {
        var haveList = haveResources?.Cost;
        var needList = needResources?.Cost;
        var have = haveList is { Count: > 0 } && haveList[0] != null ? haveList[0].Count : 0;
        var needEntry = needList is { Count: > 0 } ? needList[0] : null;
        var need = needEntry?.Count ?? 0;

        // A redraw that would show the same (a sign set up again, or amounts over a thousand that moved under one
        // rounded text) keeps its text rather than making it anew: the number texts are shared, so the same text is
        // the same string.
        var haveText = needSeparate ? NumberTexts.Count(have) : "";
        var needText = NumberTexts.Count(needSeparate ? need : need - have);
        if (Text.Length == 0 || !ReferenceEquals(haveText, shownHaveText) || !ReferenceEquals(needText, shownNeedText))
        {
            Text = needSeparate ? haveText + "/" + needText : needText;
            shownHaveText = haveText;
            shownNeedText = needText;
        }

        Icon = needEntry?.ResourceType ?? ResourceType.None;
        if (resourceCount != null)
        {
            resourceCount.text = Text;
        }

        if (resourceIcon != null)
        {
            resourceIcon.sprite = ResourceTypes.NameOf(Icon);
        }

        Punch();
    }

    protected override void Awake() => RememberScale();

    protected override void LateUpdate() => punch.Step(Time.UnscaledDeltaTime);

    // A sign switched off mid-punch (its price paid) keeps no half-punched scale.
    protected override void OnDisable() => punch.Stop(restore: true);

    private void RememberScale()
    {
        if (!hasRestScale)
        {
            hasRestScale = true;
            restScale = Transform.LocalScale;
        }
    }

    // A punch starting from a half-punched scale would drift, so each starts again from the scale at rest.
    private void Punch()
    {
        RememberScale();
        Transform.DoKill();
        Transform.LocalScale = restScale;
        punch.Punch(Transform, restScale * PunchShare, PunchTime, 1, 1f);
    }
}

/// <summary>One row of a several-resource sign: "paid/price" and the resource's icon.</summary>
public sealed class NeedFewResourceItem : Component
{
    /// <summary>The count text.</summary>
    public WorldText? count;

    /// <summary>The resource's icon.</summary>
    public WorldSprite? icon;

    private string shownHaveText = "";
    private string shownNeedText = "";

    /// <summary>The text the row shows now.</summary>
    public string Text { get; private set; } = "";

    /// <summary>The icon's picture name.</summary>
    public string IconName { get; private set; } = "";

    public void UpdateValues(int needCount, int currentCount, string iconSprite)
    {
        var haveText = NumberTexts.Count(currentCount);
        var needText = NumberTexts.Count(needCount);
        if (Text.Length == 0 || !ReferenceEquals(haveText, shownHaveText) || !ReferenceEquals(needText, shownNeedText))
        {
            Text = haveText + "/" + needText;
            shownHaveText = haveText;
            shownNeedText = needText;
        }

        IconName = iconSprite ?? "";
        if (count != null)
        {
            count.text = Text;
        }

        if (icon != null)
        {
            icon.sprite = IconName;
        }
    }
}

/// <summary>
/// The sign of a several-resource price: a background plate sized to the number of entries and one row per entry,
/// in price order; rows beyond the price are hidden.
/// </summary>
public sealed class NeedFewResourcesView : NeedResourcesViewBase
{
    /// <summary>Plate width in world units.</summary>
    public const float BackWidth = 5.12f;

    /// <summary>Plate height for one entry; every further entry adds <see cref="RowHeight"/>.</summary>
    public const float BackHeight = 5.12f;

    public const float RowHeight = 1.7f;

    /// <summary>How far the plate rises per further entry, so it stays centred on the rows.</summary>
    public const float BackRise = 0.3f;

    /// <summary>The background plate.</summary>
    public WorldSprite? backSprite;

    /// <summary>The sign's content.</summary>
    public GameObject? container;

    /// <summary>Holds the rows.</summary>
    public GameObject? grid;

    /// <summary>The rows, collected from <see cref="grid"/> (inactive ones included) in hierarchy order.</summary>
    [Runtime]
    public NeedFewResourceItem[] items = Array.Empty<NeedFewResourceItem>();

    /// <summary>The sink on a parent object.</summary>
    [Runtime]
    public NeedResources? needResources;

    private bool collected;

    /// <summary>Number of rows shown now.</summary>
    public int ShownRows { get; private set; }

    public override void UpdateView(CostData needCostData, CostData haveCostData)
    {
        Collect();
        var need = needCostData?.Cost;
        var n = need?.Count ?? 0;
        ShownRows = Math.Min(n, items.Length);
        if (backSprite != null)
        {
            backSprite.Transform.LocalPosition = new Vector3(0f, (n - 1) * BackRise, 0f);
            backSprite.size = new Vector2(BackWidth, BackHeight + ((n - 1) * RowHeight));
        }

        for (var i = 0; i < items.Length; i++)
        {
            var row = items[i];
            if (row == null)
            {
                continue;
            }

            if (i < n && need![i] != null)
            {
                row.GameObject.SetActive(true);
                var entry = need[i];
                row.UpdateValues(entry.Count, haveCostData?.GetCount(entry.ResourceType) ?? 0, ResourceTypes.NameOf(entry.ResourceType));
            }
            else
            {
                row.GameObject.SetActive(false);
            }
        }
    }

    protected override void Awake() => Collect();

    private void Collect()
    {
        if (collected)
        {
            return;
        }

        collected = true;
        var rows = new List<NeedFewResourceItem>();
        (grid ?? GameObject).GetComponentsInChildren(rows, includeInactive: true);
        items = rows.ToArray();
        needResources = GetComponentInParent<NeedResources>(includeInactive: true);
    }
}
