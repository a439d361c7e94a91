namespace Tilewright.Game.Buildings;

using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Economy;

/// <summary>
/// The sign at a workers' building saying what waits in its warehouse: the resource's icon and the count. It pops up
/// to a swell and settles at half size, and shrinks away when hidden; its tweens run in real time.
/// </summary>
public sealed class WorkerBuildingWarehouseView : Component
{
    public const float ShownScale = 0.5f;
    public const float SwellScale = 0.7f;

    [Tunable("the resource's icon")]
    public WorldSprite? resourceSprite;

    [Tunable("the count waiting")]
    public WorldText? resourceCount;

    [Tunable("the sign's body, scaled in and out")]
    public GameObject? container;

    /// <summary>The resource shown; its building sets it.</summary>
    [Runtime]
    public ResourceType type;

    private Tween? growing;
    private Tween? settling;
    private Tween? swelling;
    private Tween? shrinking;
    private Action? settle;
    private Action? shrink;
    private Action? deactivate;

    /// <summary>The sign is up.</summary>
    public bool IsShowNow { get; private set; }

    public void Initialization(ResourceType resourceType)
    {
        type = resourceType;
        if (resourceSprite != null)
        {
            resourceSprite.sprite = ResourceTypes.NameOf(resourceType);
        }
    }

    public void UpdateView(int count)
    {
        if (resourceCount != null)
        {
            resourceCount.text = NumberTexts.Count(count);
        }
    }

    /// <summary>Up to a swell in 0.3 s, then settles to half size in 0.15 s.</summary>
    public void Show()
    {
        IsShowNow = true;
        if (container == null)
        {
            return;
        }

        var t = container.Transform;
        Stop();
        container.SetActive(true);
        settle ??= () => settling = Real(t.DoScale(ShownScale, 0.15f, settling ?? t.KeptScale()));
        growing = Real(t.DoScale(SwellScale, 0.3f, growing ?? t.KeptScale())).OnComplete(settle);
    }

    /// <summary>Swells in 0.15 s, shrinks to nothing in 0.2 s and switches off.</summary>
    public void Hide()
    {
        IsShowNow = false;
        if (container == null || !container.ActiveSelf)
        {
            return;
        }

        var t = container.Transform;
        var c = container;
        Stop();
        deactivate ??= () => c.SetActive(false);
        shrink ??= () => shrinking = Real(t.DoScale(System.Numerics.Vector3.Zero, 0.2f, shrinking ?? t.KeptScale())).OnComplete(deactivate);
        swelling = Real(t.DoScale(SwellScale, 0.15f, swelling ?? t.KeptScale())).OnComplete(shrink);
    }

    protected override void Awake()
    {
        IsShowNow = false;
        if (container != null)
        {
            container.Transform.LocalScale = System.Numerics.Vector3.Zero;
            container.SetActive(false);
        }
    }

    private static Tween Real(Tween tween) => tween.SetEase(Ease.Linear).SetUpdate(true);

    private void Stop()
    {
        growing?.Kill();
        settling?.Kill();
        swelling?.Kill();
        shrinking?.Kill();
    }
}
