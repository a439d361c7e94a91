namespace Tilewright.Game.Economy;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;

/// <summary>
/// The world sign of a resource sink, redrawn from the price and what has been paid. A sign that the window's edge
/// would cut or that a HUD panel would cover fades away until it stands clear again (the camera brings the nearest
/// one the hero can pay into the clear), so no sign is ever half drawn under the interface.
/// </summary>
public abstract class NeedResourcesViewBase : Component
{
    /// <summary>Seconds a sign takes to fade fully out or in.</summary>
    public const float FadeTime = 0.2f;

    private float alpha = 1f;
    private NeedResources? sink;

    /// <summary>The sink whose price the sign shows: the one on the sign's object or a parent.</summary>
    public NeedResources? Sink => sink != null && !sink.IsDestroyed ? sink : sink = GetComponentInParent<NeedResources>(includeInactive: true);

    /// <summary>Half the sign's width and height in world units, as it faces the camera.</summary>
    public abstract Vector2 HalfSize { get; }

    /// <summary>How much of the sign shows now: 1 clear, 0 faded out under the interface or past the window's edge.</summary>
    public float Alpha => alpha;

    /// <summary>Redraws the sign from the price and the paid amounts.</summary>
    public abstract void UpdateView(CostData needResources, CostData haveResources);

    /// <summary>Shows the sign at <paramref name="share"/> of its full opacity.</summary>
    protected abstract void ApplyAlpha(float share);

    /// <summary>Fades the sign towards hidden while it is not clear of the HUD and the window's edges, and back when it is.</summary>
    protected void StepFade()
    {
        var camera = Camera.Main;
        if (camera == null)
        {
            return;
        }

        var clear = PriceSignScreen.Project(this, camera, out var rect) && PriceSignScreen.IsClear(rect);
        var goal = clear ? 1f : 0f;
        if (alpha == goal)
        {
            return;
        }

        var step = Time.UnscaledDeltaTime / FadeTime;
        alpha = goal > alpha ? MathF.Min(goal, alpha + step) : MathF.Max(goal, alpha - step);
        ApplyAlpha(alpha);
    }

    /// <summary>A colour at a share of its own opacity.</summary>
    protected static Color Faded(Color colour, float share) => new(colour.R, colour.G, colour.B, colour.A * share);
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
    private Color iconColour = Color.White;
    private Color countColour = Color.White;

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

    /// <summary>The icon over the count: about as wide as the icon, from the icon's top to the count's foot.</summary>
    public override Vector2 HalfSize => new Vector2(0.7f, 0.75f) * Transform.LossyScale.X;

    protected override void Awake()
    {
        RememberScale();
        iconColour = resourceIcon?.color ?? Color.White;
        countColour = resourceCount?.color ?? Color.White;
    }

    protected override void LateUpdate()
    {
        punch.Step(Time.UnscaledDeltaTime);
        StepFade();
    }

    protected override void ApplyAlpha(float share)
    {
        if (resourceIcon != null)
        {
            resourceIcon.color = Faded(iconColour, share);
        }

        if (resourceCount != null)
        {
            resourceCount.color = Faded(countColour, share);
        }
    }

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
    private Color countColour = Color.White;
    private Color iconColour = Color.White;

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

    /// <summary>Shows the row at a share of its full opacity.</summary>
    public void SetAlpha(float share)
    {
        if (count != null)
        {
            count.color = new Color(countColour.R, countColour.G, countColour.B, countColour.A * share);
        }

        if (icon != null)
        {
            icon.color = new Color(iconColour.R, iconColour.G, iconColour.B, iconColour.A * share);
        }
    }

    protected override void Awake()
    {
        countColour = count?.color ?? Color.White;
        iconColour = icon?.color ?? Color.White;
    }
}

/// <summary>
/// The sign of a several-resource price: a background plate sized to the number of entries and one row per entry,
/// in price order; rows beyond the price are hidden. The sign is one flat board turned to the camera as a whole, so
/// its rows keep their spacing from any angle; its plate is a flat mesh just behind the rows, drawn with the world
/// before any picture, so it can never cover a row's icon.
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

    /// <summary>The mesh plate's width, and its height around one row; it grows by <see cref="RowHeight"/> a row.</summary>
    public const float PlateWidth = 6.4f;

    public const float PlateHeight = 2.3f;

    /// <summary>Where the first row stands on the board; the others follow <see cref="RowHeight"/> apart below it.</summary>
    public const float FirstRowY = 1.7f;

    /// <summary>The background plate as a picture; optional.</summary>
    public WorldSprite? backSprite;

    /// <summary>The background plate as a flat mesh (a plane turned to face the camera); optional.</summary>
    public MeshRenderer? backPlate;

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
    private Color plateColour = Color.White;

    /// <summary>Number of rows shown now.</summary>
    public int ShownRows { get; private set; }

    /// <summary>The plate as it is now: its width, and its height grown with the rows shown.</summary>
    public override Vector2 HalfSize => backPlate != null
        ? new Vector2(PlateWidth, PlateHeight + (Math.Max(0, ShownRows - 1) * RowHeight)) * (0.5f * Transform.LossyScale.X)
        : new Vector2(BackWidth, BackHeight + (Math.Max(0, ShownRows - 1) * RowHeight)) * (0.5f * Transform.LossyScale.X);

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

        // The mesh plate hugs the rows shown: centred on them, a row's height plus the steps between them.
        if (backPlate != null)
        {
            var rows = Math.Max(1, Math.Min(n, items.Length));
            var at = backPlate.Transform.LocalPosition;
            backPlate.Transform.LocalPosition = new Vector3(at.X, FirstRowY - ((rows - 1) * RowHeight * 0.5f), at.Z);
            backPlate.size = new Vector3(PlateWidth, 1f, PlateHeight + ((rows - 1) * RowHeight));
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

    protected override void Awake()
    {
        Collect();
        plateColour = backPlate?.color ?? backSprite?.color ?? Color.White;
    }

    protected override void LateUpdate() => StepFade();

    protected override void ApplyAlpha(float share)
    {
        // The mesh plate is solid: it shows while the sign is mostly there and goes with the rows' last fading.
        if (backPlate != null)
        {
            backPlate.visible = share > 0.5f;
        }

        if (backSprite != null)
        {
            backSprite.color = Faded(plateColour, share);
        }

        for (var i = 0; i < items.Length; i++)
        {
            items[i]?.SetAlpha(share);
        }
    }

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
