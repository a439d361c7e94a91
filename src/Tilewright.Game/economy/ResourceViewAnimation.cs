namespace Tilewright.Game.Economy;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Buildings;

/// <summary>
/// The look of a resource node: its depletion stages, the bump of a hit, the pieces that hop from the node into the
/// miner with a "+N" pop-up, the "Need N lvl" tip when the hero's tool is too weak, and the regrowth. It only shows:
/// the node decides what a hit takes. Hits far from the hero show little or nothing, so distant workers cost nearly
/// nothing.
/// </summary>
public sealed class ResourceViewAnimation : Component
{
    /// <summary>Beyond this distance from the hero a hit shows nothing at all.</summary>
    public const float PunchRange = 15f;

    /// <summary>Beyond this distance from the hero a hit shows only its bump: no pieces, no pop-up.</summary>
    public const float PiecesRange = 7f;

    [Tunable("most pieces one hit throws")]
    public int maxResourceCount = 15;

    [Tunable("radius of the sphere above the node in which pieces appear")]
    public float radius = 0.15f;

    [Tunable("how far a hit squashes the model's height, as a share of its scale")]
    public float punch = 0.1f;

    [Tunable("the model also turns a little as it grows back")]
    public bool respawnRotate;

    private StagesView? stagesView;
    private Transform? viewModel;
    private Vector3 startScale = Vector3.One;
    private bool setUp;

    // Both animations are built once and replayed: workers hit and empty nodes all game long.
    private Sequence? bump;
    private Sequence? regrowth;

    /// <summary>The model that bumps and grows: the first child, unless replaced.</summary>
    public Transform? ViewModel
    {
        get
        {
            Setup();
            return viewModel;
        }
    }

    /// <summary>The model's scale when the view was made.</summary>
    public Vector3 StartScale
    {
        get
        {
            Setup();
            return startScale;
        }
    }

    /// <summary>
    /// A hit on the node by <paramref name="miner"/> that yields <paramref name="resourceCount"/> of
    /// <paramref name="resourceType"/>. With a tool too weak (per <paramref name="correctEquipLevelData"/>) the tip
    /// shows instead of any pieces.
    /// </summary>
    public void OnHit(int resourceCount, GameObject? miner, ResourceType resourceType, CorrectEquipLevelData? correctEquipLevelData)
    {
        Setup();
        var d = DistanceFromHero(miner);
        if (d < PunchRange)
        {
            Punch();
        }

        if (correctEquipLevelData is { IsCorrectLevel: false } tooWeak)
        {
            ShowTip(tooWeak);
            return;
        }

        if (d >= PiecesRange || miner == null)
        {
            return;
        }

        var position = Transform.Position;
        ResourceView.PopUp(resourceCount, position, resourceType);
        ResAnim(resourceCount, position, miner, resourceType);
    }

    /// <summary>Throws up to <see cref="maxResourceCount"/> pieces from <paramref name="position"/> that drop into <paramref name="miner"/>.</summary>
    public void ResAnim(int count, Vector3 position, GameObject miner, ResourceType resourcesType)
    {
        PieceScatter.ThrowBatch(resourcesType, position, radius, Math.Min(maxResourceCount, count), miner.Transform);
    }

    /// <summary>The node grows back: the full look, growing from nothing, then a wobble.</summary>
    public void RespawnAnimation()
    {
        Setup();
        SetStage(0);
        if (viewModel == null)
        {
            return;
        }

        var t = viewModel;
        t.DoKill();
        t.LocalScale = Vector3.Zero;
        if (regrowth != null && TweenSystem.Of(World).Replay(regrowth))
        {
            return;
        }

        regrowth = Tweens.Sequence()
            .Append(t.DoScale(startScale, 0.5f))
            .Append(t.DoShakeScale(0.3f, new Vector3(-0.1f), 10, 90f, true));
        if (respawnRotate)
        {
            regrowth.Insert(0f, t.DoLocalRotate(new Vector3(0f, 100f, 0f), 0.5f, RotateMode.LocalAxisAdd));
        }

        regrowth.SetTarget(t);
    }

    /// <summary>Shows depletion stage <paramref name="stage"/> (0 full, 3 empty) without a bump.</summary>
    public void SetStage(int stage)
    {
        Setup();
        stagesView?.SetStage(stage, false);
    }

    /// <summary>Replaces the model that bumps and grows.</summary>
    public void SetViewModel(Transform model)
    {
        Setup();
        viewModel = model;
        startScale = model.LocalScale;

        // The kept animations move the old model; the next hit or regrowth builds them for this one.
        bump = null;
        regrowth = null;
    }

    protected override void Awake() => Setup();

    // The node may ask for a stage while its view is still switched off (and so not yet awake).
    private void Setup()
    {
        if (setUp)
        {
            return;
        }

        setUp = true;
        stagesView = GetComponent<StagesView>();
        if (Transform.ChildCount > 0)
        {
            viewModel = Transform.GetChild(0);
            startScale = viewModel.LocalScale;
        }
    }

    private void Punch()
    {
        if (viewModel == null)
        {
            return;
        }

        var t = viewModel;
        t.DoKill();
        t.LocalScale = startScale;
        if (bump != null && TweenSystem.Of(World).Replay(bump))
        {
            return;
        }

        bump = Tweens.Sequence()
            .Append(t.DoPunchScale(new Vector3(0f, -punch, 0f), 0.15f, 10, 1f).SetEase(Ease.Linear))
            .Append(t.DoScaleY(startScale.Y, 0.1f))
            .SetTarget(t);
    }

    private void ShowTip(CorrectEquipLevelData data)
    {
        var tip = ObjectPool.GetObject(ViewObjectType.Tip, false);
        if (tip != null)
        {
            CacheComponents.GetCachedComponent<TipView>(tip)?.StartAnimation(Transform.Position, data.LevelEquip, data.PlayerUpgradeType);
        }
    }

    private static float DistanceFromHero(GameObject? miner)
    {
        var hero = PlayerBackPack.GetPlayerBackPack();
        if (hero == null || miner == null)
        {
            return float.PositiveInfinity;
        }

        return Vector3.Distance(hero.Transform.Position, miner.Transform.Position);
    }
}
