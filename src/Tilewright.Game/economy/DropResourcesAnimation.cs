namespace Tilewright.Game.Economy;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Audio;

/// <summary>How a batch of pieces is thrown.</summary>
public enum DropResourcesAnimationType
{
    /// <summary>One piece at a time, short random pauses between them, the landing spot sweeping across the target.</summary>
    OneByOneWithDelay = 0,

    /// <summary>Every piece at once; they hop up, then drop into the target together.</summary>
    All = 1,
}

/// <summary>
/// Throws resource pieces from the hero into a target while the backpack pays it. It only shows: the stock is changed
/// by the backpack. At most about the given number of pieces are shown, shared out between the types in proportion.
/// </summary>
public sealed class DropResourcesAnimation : Component
{
    /// <summary>How far the landing spot sweeps to the right of the target and back.</summary>
    private const float MaxRightPos = 1.1f;

    private const float RightStep = 0.1f;

    [Tunable("radius of the sphere around the hero in which pieces of a batch appear")]
    public float radius = 0.2f;


    private readonly List<Cost> costs = new();
    private readonly Stack<Cost> spareCosts = new();
    private Vector3 dropPosition;
    private bool throwing;
    private bool withDelay;
    private float waitLeft;
    private float rightPos;
    private float stepPos = RightStep;

    /// <summary>The target's position when the animation started.</summary>
    public Vector3 DropPosition => dropPosition;

    /// <summary>Pieces still to throw, per type.</summary>
    public IReadOnlyList<Cost> Costs => costs;

    /// <summary>Whether pieces are still being thrown one by one.</summary>
    public bool IsAnimating => throwing;

    /// <summary>
    /// Starts throwing the pieces for <paramref name="costData"/> (the amounts are copied now) at <paramref name="dropTarget"/>;
    /// each type gets its share of at most <paramref name="maxDropResCount"/> pieces, truncated.
    /// </summary>
    public void StartAnimation(CostData costData, Transform dropTarget, DropResourcesAnimationType animationType, bool delay, int maxDropResCount)
    {
        dropPosition = dropTarget.Position;
        ClearCosts();
        var list = costData?.Cost;
        if (list != null)
        {
            var total = 0;
            foreach (var entry in list)
            {
                total += entry?.Count ?? 0;
            }

            var shown = (float)Math.Min(maxDropResCount, total);
            foreach (var entry in list)
            {
                if (entry == null)
                {
                    continue;
                }

                var cost = spareCosts.Count > 0 ? spareCosts.Pop() : new Cost();
                cost.ResourceType = entry.ResourceType;
                cost.Count = total > 0 ? (int)(entry.Count / (float)total * shown) : 0;
                costs.Add(cost);
            }
        }

        if (animationType == DropResourcesAnimationType.All)
        {
            DropAllResourcesAnimation(costs, dropTarget);
            return;
        }

        StopAnimation();
        withDelay = delay;
        rightPos = 0f;
        stepPos = RightStep;
        waitLeft = 0f;
        throwing = true;
    }

    /// <summary>Stops throwing; pieces already in the air finish their flight.</summary>
    public void StopAnimation() => throwing = false;

    /// <summary>Throws every piece of <paramref name="batch"/> at once; each type's pieces drop into the target together, a little after the previous type's.</summary>
    public void DropAllResourcesAnimation(List<Cost> batch, Transform dropTarget)
    {
        var origin = Transform.Position;
        for (var i = 0; i < batch.Count; i++)
        {
            var entry = batch[i];
            var arc = 0.5f + (0.025f * i);
            for (var n = 0; n < entry.Count; n++)
            {
                if (!PieceScatter.ThrowBatchPiece(entry.ResourceType, origin, radius, arc, dropTarget, origin))
                {
                    break;
                }
            }
        }

        ClearCosts();
    }

    protected override void Update()
    {
        if (!throwing)
        {
            return;
        }

        if (waitLeft > 0f)
        {
            waitLeft -= World.Clock.DeltaTime;
            if (waitLeft > 0f)
            {
                return;
            }
        }

        if (costs.Count == 0)
        {
            throwing = false;
            return;
        }

        var index = World.Run().GameRandom.Next(costs.Count);
        var entry = costs[index];
        if (entry.Count <= 0)
        {
            costs.RemoveAt(index);
            spareCosts.Push(entry);
        }
        else
        {
            entry.Count--;
            DropOneByOneResourceAnim(entry.ResourceType, rightPos);
            rightPos += stepPos;
            if (rightPos <= 0f || rightPos >= MaxRightPos)
            {
                stepPos = -stepPos;
            }

            // Nothing of that type is left to pay with, so the stream ends with it.
            if (Stock.GetCount(entry.ResourceType) <= 0)
            {
                throwing = false;
                return;
            }
        }

        // A zero wait means the next piece comes next frame.
        waitLeft = withDelay ? 0.001f + (World.Run().GameRandom.NextFloat() * 0.149f) : 0f;
    }

    protected override void OnDisable() => throwing = false;

    private void DropOneByOneResourceAnim(ResourceType resourceType, float right)
    {
        var piece = TakePiece(resourceType);
        if (piece == null)
        {
            return;
        }

        var from = Transform.Position + new Vector3(0f, 1f, 0f);
        var force = 5f + (Looks.NextFloat() * 2.5f);
        var aim = dropPosition + (Vector3.UnitX * right);
        var toAim = aim - from;
        var dir = toAim.LengthSquared() > 1e-8f ? Vector3.Normalize(toAim) : Vector3.UnitY;
        var lift = 0.1f + (Looks.NextFloat() * 0.65f);
        var v = dir + (Vector3.UnitY * lift);
        var spin = PieceScatter.Cap(new Vector3(Looks.Next(-80, 80), Looks.Next(140, 260), Looks.Next(-80, 80)), 7f);
        piece.Throw(from, PieceScatter.RandomRotation(), 1.15f, force * v, spin, 0.3f, dropPosition + new Vector3(0f, -1.5f, 0f), null, 0.6f, 0.15f, 0.1f);
        piece.SetLandingSound(SoundNames.ResFly, 0.05f, 0.03f, Vector3.Zero);
    }

    // Where pieces fly and how they spin is looks only: it never changes what the game does.
    private static SeededRandom Looks => GameRun.Current.LooksRandom;

    internal static ResourcePoolObject? TakePiece(ResourceType resourceType)
    {
        var obj = ResourcesPool.GetObject(resourceType, false);
        return obj == null ? null : CacheComponents.GetCachedComponent<ResourcePoolObject>(obj);
    }

    private void ClearCosts()
    {
        foreach (var cost in costs)
        {
            spareCosts.Push(cost);
        }

        costs.Clear();
    }
}
