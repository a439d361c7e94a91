namespace Tilewright.Game.Economy;

using Tilewright.Game.App;

/// <summary>The economy's share of a run: the stock and the pool of flying resource pieces.</summary>
public sealed class EconomyState
{
    internal readonly Stock.State Stock = new();
    internal readonly PoolState<ResourceType, ResourcesPool> ResourcePool = new();
}
