namespace Tilewright.Game.Tests;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Units;
using Tilewright.Game.World;

/// <summary>
/// A small world for fighting units on open ground: targets that only stand and bleed, fighters made in code the way
/// the unit templates set them up, and the game's own unit templates.
/// </summary>
internal sealed class UnitsWorld : IDisposable
{
    public EconomyWorld Game { get; } = new();

    public World World => Game.World;

    public double Time => Game.Time;

    public void Dispose() => Game.Dispose();

    public void Step(int frames = 1) => Game.Step(frames);

    public void Run(float seconds) => Game.Run(seconds);

    public void RunUntil(Func<bool> condition, string what, float seconds = 10f) => Game.RunUntil(condition, what, seconds);

    /// <summary>A unit of <paramref name="side"/> that stands where it is put and never fights back.</summary>
    public Health Dummy(Vector3 at, HealthType side = HealthType.PlayerUnits, float max = 10f, float width = 1f, string name = "Dummy")
    {
        var obj = new GameObject(name);
        obj.SetActive(false);
        obj.Transform.Position = at;
        var volume = obj.AddComponent<CapsuleCollider>();
        volume.center = new Vector3(0f, 1f, 0f);
        var health = obj.AddComponent<Health>();
        health.maxHealth = max;
        health.HealthType = side;
        health.UnitWidth = width;
        obj.SetActive(true);
        return health;
    }

    /// <summary>A search sphere of <paramref name="radius"/> on a child of <paramref name="owner"/>, looking for <paramref name="targets"/>.</summary>
    public static SearchTarget AddSearch(GameObject owner, float radius, params HealthType[] targets)
    {
        var child = new GameObject("Search");
        child.Transform.SetParent(owner.Transform, false);
        var sphere = child.AddComponent<SphereCollider>();
        sphere.radius = radius;
        sphere.layer = SearchTarget.SearchLayer;
        var search = child.AddComponent<SearchTarget>();
        search.targets = targets.ToList();
        return search;
    }

    /// <summary>
    /// A fighter of the enemy side as the templates make one: health and body, agent and walker, damage, the
    /// behaviour <typeparamref name="T"/> and a search child. <paramref name="extra"/> adds to it before it wakes.
    /// </summary>
    public T Fighter<T>(Vector3 at, float radius = 6f, float speed = 3f, float width = 1f, int damage = 1, float max = 10f, Action<GameObject>? extra = null)
        where T : BattleUnitBase, new()
    {
        var obj = new GameObject(typeof(T).Name);
        obj.SetActive(false);
        obj.Transform.Position = at;
        var volume = obj.AddComponent<CapsuleCollider>();
        volume.center = new Vector3(0f, 1f, 0f);
        var health = obj.AddComponent<Health>();
        health.maxHealth = max;
        health.HealthType = HealthType.Enemy;
        health.UnitWidth = width;
        var agent = obj.AddComponent<NavMeshAgent>();
        agent.acceleration = 0f;
        agent.speed = speed;
        obj.AddComponent<NavigationMove>().Speed = speed;
        obj.AddComponent<DamageInfo>().Damage = damage;
        var unit = obj.AddComponent<T>();
        if (unit is RangeUnit ranged)
        {
            ranged.arrowTemplate = ArrowTemplate();
        }

        AddSearch(obj, radius, HealthType.PlayerUnits);
        extra?.Invoke(obj);
        obj.SetActive(true);
        return unit;
    }

    /// <summary>A plain flying arrow: no model, no slow visual.</summary>
    public static GameObject ArrowTemplate()
    {
        var template = new GameObject("Arrow");
        template.SetActive(false);
        template.AddComponent<Arrow>();
        return template;
    }

    /// <summary>A tile (open unless told otherwise) for tile units to stand on.</summary>
    public static Tile Tile(int tileId, TileState state = TileState.Open)
    {
        var obj = new GameObject("Tile" + tileId);
        obj.SetActive(false);
        var tile = obj.AddComponent<Tile>();
        tile.TileId = tileId;
        tile.State = state;
        obj.SetActive(true);
        return tile;
    }

    /// <summary>An instance of the game's template <paramref name="name"/>.</summary>
    public static GameObject FromContent(string name, Vector3 at = default)
    {
        var library = new ContentLibrary(ContentLibrary.FindRoot() ?? throw new InvalidOperationException("content folder not found"));
        ComponentTypes.Register(typeof(Health).Assembly);
        var built = library.GetTemplate(World.Current, name, out var error);
        Assert.True(built != null, error);
        built!.Transform.Position = at;
        var copy = GameObject.Instantiate(built);
        copy.Transform.Position = at;
        copy.SetActive(true);
        return copy;
    }

    /// <summary>The view pool with the game's pop-ups, and a piece pool.</summary>
    public void Pools()
    {
        var holder = new GameObject("ObjectPool");
        holder.SetActive(false);
        var pool = holder.AddComponent<ObjectPool>();
        foreach (var name in new[] { "ResourceView", "DamageView" })
        {
            var template = FromContent(name);
            template.SetActive(false);
            pool.templates.Add(template.GetComponent<ViewPoolObject>()!);
        }

        holder.SetActive(true);
        Game.PiecePool();
    }
}
