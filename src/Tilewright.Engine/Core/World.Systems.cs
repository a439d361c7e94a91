namespace Tilewright.Engine;

public sealed partial class World
{
    private readonly List<RegisteredSystem> systems = new();
    private readonly Dictionary<Type, RegisteredSystem> systemsByType = new();
    private int systemsVersion;

    /// <summary>
    /// Registers a system in its declared place (<see cref="SystemOrder"/>). A second system of the same type or of the
    /// same declared order is a programming error and throws.
    /// </summary>
    public T AddSystem<T>(T system)
        where T : class, IWorldSystem
    {
        var order = T.Order;
        if (systemsByType.ContainsKey(typeof(T)))
        {
            throw new InvalidOperationException($"This world already has a {typeof(T).Name}.");
        }

        var index = FindSystem(order);
        if (index >= 0)
        {
            throw new InvalidOperationException(
                $"{typeof(T).Name} and {systems[index].System.GetType().Name} both declare the order {order}; each system needs its own.");
        }

        var entry = new RegisteredSystem(system, order);
        systems.Insert(~index, entry);
        systemsByType[typeof(T)] = entry;
        systemsVersion++;
        return system;
    }

    public T? GetSystem<T>()
        where T : class, IWorldSystem =>
        systemsByType.TryGetValue(typeof(T), out var entry) ? (T)entry.System : null;

    /// <summary>The registered systems as they run, for tests and diagnostics.</summary>
    internal IEnumerable<Type> SystemTypesInRunOrder
    {
        get
        {
            foreach (var entry in systems)
            {
                yield return entry.System.GetType();
            }
        }
    }

    /// <summary>The system of this type, created and registered on first use.</summary>
    public T GetOrAddSystem<T>()
        where T : class, IWorldSystem, new() => GetSystem<T>() ?? AddSystem(new T());

    private void RunPhase(FramePhase phase)
    {
        var version = systemsVersion;
        for (var i = 0; i < systems.Count; i++)
        {
            var entry = systems[i];
            try
            {
                entry.System.OnPhase(this, phase);
            }
            catch (Exception e)
            {
                Log.Error($"{entry.System.GetType().Name} failed at {phase}: {e}");
            }

            // A system added meanwhile (a click enabling the first renderer) takes its declared place: it still runs at
            // this moment if that place is ahead, and nothing runs twice.
            if (systemsVersion != version)
            {
                version = systemsVersion;
                i = FindSystem(entry.Order);
            }
        }
    }

    /// <summary>Index of the system with this order, or the complement of where one would go.</summary>
    private int FindSystem(SystemOrder order)
    {
        int low = 0, high = systems.Count - 1;
        while (low <= high)
        {
            var mid = (low + high) >>> 1;
            var c = systems[mid].Order.CompareTo(order);
            if (c == 0)
            {
                return mid;
            }

            if (c < 0)
            {
                low = mid + 1;
            }
            else
            {
                high = mid - 1;
            }
        }

        return ~low;
    }

    // Holds the system as the interface (which, having a static member, cannot be a type argument) with its order.
    private readonly struct RegisteredSystem(IWorldSystem system, SystemOrder order)
    {
        public readonly IWorldSystem System = system;
        public readonly SystemOrder Order = order;
    }
}
