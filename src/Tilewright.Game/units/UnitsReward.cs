namespace Tilewright.Game.Units;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Analytics;
using Tilewright.Game.Economy;

/// <summary>
/// The loot of an enemy or animal: when the unit dies its loot goes into the stock, and if the hero is near he sees
/// it: an amount pop-up per entry and a few pieces that hop out of the body and drop into him.
/// </summary>
public sealed class UnitsReward : Component
{
    /// <summary>Radius about the unit in which thrown pieces start.</summary>
    public const float PieceRadius = 0.15f;

    [Tunable("most pieces thrown per loot entry")]
    public int maxResourceCount = 3;

    [Tunable("the hero must be closer than this to see the loot fly")]
    public float maxDistance = 30f;

    [Tunable("the loot")]
    public CostData Cost = new();

    private readonly Action<Health> onDeath;
    private Health? health;
    private bool subscribed;

    public UnitsReward() => onDeath = OnDeath;

    /// <summary>Adds the loot to the stock and, with the hero near, shows it flying into him.</summary>
    public void OnDeath(Health dead)
    {
        var position = Transform.Position;
        var backPack = PlayerBackPack.GetPlayerBackPack();
        var distance = backPack == null ? float.MaxValue : Vector3.Distance(position, backPack.Transform.Position);
        var entries = Cost?.Cost;
        if (entries == null)
        {
            return;
        }

        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            if (entry == null || entry.Count <= 0)
            {
                continue;
            }

            Stock.Add(entry.ResourceType, entry.Count, GameAnalResType.enemyDeath, "", needEvent: true);
            if (distance < maxDistance && backPack != null)
            {
                ResourceView.PopUp(entry.Count, position, entry.ResourceType);
                ResAnim(entry.Count, position, backPack.GameObject, entry.ResourceType);
            }
        }
    }

    /// <summary>Throws up to <see cref="maxResourceCount"/> pieces of the type from <paramref name="pos"/> that drop into <paramref name="miner"/>.</summary>
    public void ResAnim(int count, Vector3 pos, GameObject? miner, ResourceType resourcesType)
    {
        if (miner == null)
        {
            return;
        }

        PieceScatter.ThrowBatch(resourcesType, pos, PieceRadius, Math.Min(maxResourceCount, count), miner.Transform);
    }

    protected override void OnEnable()
    {
        if (subscribed)
        {
            return;
        }

        health = GetComponent<Health>();
        if (health != null)
        {
            subscribed = true;
            health.OnDeath += onDeath;
        }
    }

    protected override void OnDestroy()
    {
        if (health != null && subscribed && !health.IsDestroyed)
        {
            health.OnDeath -= onDeath;
        }
    }
}
